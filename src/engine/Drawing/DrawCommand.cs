using System.Numerics;

namespace Corvel.Engine.Drawing;

/// <summary>The kind of a recorded drawing call.</summary>
public enum DrawCommandKind
{
    FillRect,
    FillRotatedRect,
    Texture,
    TexturePart,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One drawing call as the headless renderer recorded it.</summary>
/// <param name="Kind">Which call it was.</param>
/// <param name="Rect">The target rectangle; for text, the position with the measured size; for a push, the clip pushed.</param>
/// <param name="Color">Fill, tint or text colour.</param>
/// <param name="Clip">The clip in force when the call was made (after the push for <see cref="DrawCommandKind.PushClip"/>); null for none.</param>
/// <param name="Text">The text drawn, for text calls.</param>
/// <param name="TextureName">The texture's name, for texture calls.</param>
public sealed record DrawCommand(
    DrawCommandKind Kind,
    Rect Rect,
    Color Color,
    Rect? Clip,
    string? Text = null,
    string? TextureName = null)
{
    /// <summary>Rotation in degrees, clockwise, for rotated calls.</summary>
    public float Degrees { get; init; }

    /// <summary>Pivot in absolute pixels, for rotated calls.</summary>
    public Vector2 Pivot { get; init; }

    /// <summary>Source rectangle in texture pixels, for texture-part calls.</summary>
    public Rect Source { get; init; }

    /// <summary>Nine-slice border, for texture calls.</summary>
    public Border Border { get; init; }

    /// <summary>Font size, for text calls.</summary>
    public float FontSize { get; init; }

    /// <summary>Bold flag, for text calls.</summary>
    public bool Bold { get; init; }
}
