namespace Corvel.Engine.Drawing;

/// <summary>An axis-aligned rectangle in pixels; origin at the top left, y downward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;
}

/// <summary>Border widths of a nine-slice image, in texture pixels.</summary>
public readonly record struct Border(int Left, int Right, int Top, int Bottom)
{
    public static readonly Border None = default;
}
