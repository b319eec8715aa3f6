namespace Corvel.Engine.Bundles;

/// <summary>One asset as the publisher's manifest records it: its name, byte length and SHA-256.</summary>
public sealed record SignedAsset(string Name, long Length, byte[] Sha256);
