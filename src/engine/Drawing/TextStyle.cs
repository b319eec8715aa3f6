namespace Corvel.Engine.Drawing;

/// <summary>How a run of text is drawn.</summary>
public readonly record struct TextStyle(float FontSize, bool Bold, Color Color);
