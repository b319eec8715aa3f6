using Corvel.Engine.Drawing;

namespace Corvel.Engine.UI;

/// <summary>A texture (or, without one, a plain colour) stretched over its rectangle, shown up to a fill amount.</summary>
/// <remarks>
/// The texture is looked up by name through the renderer when first drawn and kept until the name
/// changes; a missing texture draws the plain colour. A border draws nine-sliced when the image is not
/// rotated; a partial fill then clips the sliced image. Otherwise only the filled part of the texture is drawn.
/// </remarks>
public sealed class Image : Graphic
{
    /// <summary>Name of the texture in the packaged resources; null or empty for a plain colour.</summary>
    public string? TextureName;

    /// <summary>Nine-slice border in texture pixels.</summary>
    public Border Border;

    /// <summary>Shown part, from 0 (nothing) to 1 (all); values outside are clamped when drawn.</summary>
    public float FillAmount = 1f;

    /// <summary>The direction of the fill.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;

    private IRenderer? _loadedFrom;
    private string? _loadedName;
    private Texture? _texture;

    /// <summary>The texture last resolved from <see cref="TextureName"/>; null before the first draw or when missing.</summary>
    public Texture? Texture => _texture;

    internal override void Draw(IRenderer renderer, ElementFrame frame)
    {
        var fill = float.IsNaN(FillAmount) ? 0 : Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0)
        {
            return;
        }

        var full = frame.Rect;
        var filled = full with { Width = full.Width * fill };
        var texture = Resolve(renderer);
        if (texture == null)
        {
            if (frame.Degrees == 0)
            {
                renderer.FillRect(filled, Color);
            }
            else
            {
                renderer.FillRotatedRect(filled, frame.PivotPoint, frame.Degrees, Color);
            }

            return;
        }

        if (frame.Degrees == 0 && (Border != default || fill >= 1))
        {
            DrawSliced(renderer, texture, full, filled, fill);
            return;
        }

        var source = new Rect(0, 0, texture.Width * fill, texture.Height);
        renderer.DrawTexturePart(texture, source, filled, frame.PivotPoint, frame.Degrees, Color);
    }

    private void DrawSliced(IRenderer renderer, Texture texture, Rect full, Rect filled, float fill)
    {
        if (fill >= 1)
        {
            renderer.DrawTexture(texture, full, Color, Border);
            return;
        }

        renderer.PushClip(filled);
        renderer.DrawTexture(texture, full, Color, Border);
        renderer.PopClip();
    }

    private Texture? Resolve(IRenderer renderer)
    {
        if (string.IsNullOrEmpty(TextureName))
        {
            _loadedName = null;
            _texture = null;
            return null;
        }

        if (!ReferenceEquals(_loadedFrom, renderer) || !string.Equals(_loadedName, TextureName, StringComparison.Ordinal))
        {
            _loadedFrom = renderer;
            _loadedName = TextureName;
            _texture = renderer.LoadTexture(TextureName);
        }

        return _texture;
    }
}
