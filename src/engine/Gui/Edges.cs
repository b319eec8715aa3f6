namespace Corvel.Engine.Gui;

/// <summary>Widths on the four sides of a rectangle, in pixels (margin, padding, nine-slice border).</summary>
public readonly record struct Edges(int Left, int Right, int Top, int Bottom)
{
    /// <summary>The sum of left and right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>The sum of top and bottom.</summary>
    public int Vertical => Top + Bottom;

    /// <summary>The same width on all four sides.</summary>
    public static Edges All(int width) => new(width, width, width, width);
}
