using System.Numerics;

namespace Corvel.Engine.Drawing;

/// <summary>The drawing primitives the engine uses; coordinates in pixels, origin at the top left.</summary>
/// <remarks>Main thread only, and only inside the frame loop's drawing step.</remarks>
public interface IRenderer
{
    void FillRect(Rect rect, Color color);

    /// <summary>Fills <paramref name="rect"/> turned by <paramref name="degrees"/> (clockwise) about <paramref name="pivot"/> (absolute pixels).</summary>
    void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color);

    /// <summary>Draws a texture stretched over <paramref name="rect"/>, keeping a nine-slice border unstretched.</summary>
    void DrawTexture(Texture texture, Rect rect, Color tint, Border border = default);

    /// <summary>Draws the part <paramref name="source"/> (texture pixels) of a texture into <paramref name="rect"/>, turned about <paramref name="pivot"/>.</summary>
    void DrawTexturePart(Texture texture, Rect source, Rect rect, Vector2 pivot, float degrees, Color tint);

    /// <summary>Draws one line of text with its top left at <paramref name="position"/>; no wrapping.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, TextStyle style);

    /// <summary>Size of one line of text in pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Restricts drawing to the intersection of <paramref name="rect"/> and the current clip.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>A texture from the packaged resources by name (path below the packaged folder, without extension or with ".png"); null when absent.</summary>
    Texture? LoadTexture(string name);
}
