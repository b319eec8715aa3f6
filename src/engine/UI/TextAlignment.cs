namespace Corvel.Engine.UI;

/// <summary>Where a <see cref="TextLabel"/> places its lines in its rectangle.</summary>
/// <remarks>Declared row by row: placement reads the value as a position on a three-by-three grid.</remarks>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
