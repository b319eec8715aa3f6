namespace Corvel.Engine.Modules;

/// <summary>One module whose supplementary metadata was registered: its assembly name and version.</summary>
public sealed record RegisteredMetadata(string Name, Version Version);
