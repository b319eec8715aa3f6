/*
 * Paints one control in two layers: the background of the chosen style state, then the image and
 * text inside the padding. The image is sized first, because it can narrow the width left for
 * text; the text is then measured, and both are aligned as one block. Lines are broken again while
 * drawing, with the same wrap width as the measurement. Nothing is kept between calls, and a clip
 * pushed here is popped before returning.
 */
using System.Numerics;
using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>Draws a style's background and a content's image and text into a screen rectangle.</summary>
internal static class GuiPainter
{
    public static void Draw(IRenderer renderer, Rect rect, GuiStyle style, GuiContent? content, bool active)
    {
        // Background and text colour come from the same state, so an active text colour shows only
        // when the active state has a background too.
        var state = active && style.Active.HasBackground ? style.Active : style.Normal;
        var background = state.ResolveBackground(renderer);
        if (background != null)
        {
            var b = style.Border;
            renderer.DrawTexture(background, rect, Color.White, new Border(b.Left, b.Right, b.Top, b.Bottom));
        }

        if (content != null)
        {
            DrawContent(renderer, rect, style, content, state.TextColor);
        }
    }

    private static void DrawContent(IRenderer renderer, Rect rect, GuiStyle style, GuiContent content, Color color)
    {
        var image = style.ImagePosition == ImagePosition.TextOnly ? null : content.ResolveImage(renderer);
        var text = style.ImagePosition == ImagePosition.ImageOnly ? string.Empty : content.Text;
        // Leaves before the clip is pushed, so push and pop stay paired.
        if (image == null && text.Length == 0)
        {
            return;
        }

        var pad = style.Padding;
        // Padding larger than the control gives zero room, not a negative size: width 10 with 8 on
        // both sides gives 0.
        var inner = new Rect(rect.X + pad.Left, rect.Y + pad.Top, Math.Max(0, rect.Width - pad.Horizontal), Math.Max(0, rect.Height - pad.Vertical));
        var clip = style.Clipping == TextClipping.Clip;
        if (clip)
        {
            // Cuts at the control's full rectangle, so content may still run into the padding.
            renderer.PushClip(rect);
        }

        var imageSize = image == null ? Vector2.Zero : FitImage(image, inner, style.ImagePosition);
        var imageLeft = image != null && style.ImagePosition == ImagePosition.ImageLeft;
        // Only an image on the left takes width from the text: room 100 and image 30 wrap at 70.
        // The minimum of 1 keeps the limit positive when the image fills the room.
        var wrap = style.WordWrap ? Math.Max(1, inner.Width - (imageLeft ? imageSize.X : 0)) : float.PositiveInfinity;
        var textSize = text.Length == 0 ? Vector2.Zero : style.MeasureBlock(renderer, text, wrap, image != null);
        // A 32x32 image with 50x16 text makes a block of 82x32 side by side, or 50x48 stacked.
        var block = style.ImagePosition switch
        {
            _ when image == null => textSize,
            ImagePosition.ImageLeft => new Vector2(imageSize.X + textSize.X, Math.Max(imageSize.Y, textSize.Y)),
            ImagePosition.ImageAbove => new Vector2(Math.Max(imageSize.X, textSize.X), imageSize.Y + textSize.Y),
            _ => imageSize,
        };

        var (column, row) = AlignmentGrid.Split((int)style.Alignment);
        var x = inner.X + AlignmentGrid.Offset(inner.Width, block.X, column);
        var y = inner.Y + AlignmentGrid.Offset(inner.Height, block.Y, row);
        var textX = x;
        var textY = y;
        if (image != null)
        {
            switch (style.ImagePosition)
            {
                case ImagePosition.ImageLeft:
                    renderer.DrawTexture(image, new Rect(x, y + ((block.Y - imageSize.Y) / 2), imageSize.X, imageSize.Y), Color.White);
                    textX = x + imageSize.X;
                    textY = y + ((block.Y - textSize.Y) / 2);
                    break;
                case ImagePosition.ImageAbove:
                    renderer.DrawTexture(image, new Rect(x + ((block.X - imageSize.X) / 2), y, imageSize.X, imageSize.Y), Color.White);
                    textY = y + imageSize.Y;
                    break;
                default:
                    renderer.DrawTexture(image, new Rect(x, y, imageSize.X, imageSize.Y), Color.White);
                    break;
            }
        }

        if (text.Length > 0)
        {
            DrawLines(renderer, style, text, wrap, textX, textY, textSize.X, column, color);
        }

        if (clip)
        {
            renderer.PopClip();
        }
    }

    private static void DrawLines(IRenderer renderer, GuiStyle style, string text, float wrap, float x, float y, float blockWidth, int column, Color color)
    {
        var fontSize = style.EffectiveFontSize;
        var lineHeight = TextMeasure.LineHeight(renderer, fontSize, style.Bold);
        var textStyle = new TextStyle(fontSize, style.Bold, color);
        var lines = new TextLines(text, wrap, fontSize, style.Bold, renderer);
        var lineY = y;
        while (lines.Next(out var start, out var length, out var width))
        {
            if (length > 0)
            {
                // Each line is aligned on its own within the measured text width, by the same
                // column as the block.
                var lineX = x + AlignmentGrid.Offset(blockWidth, width, column);
                // Only the drawn position is rounded; lineY keeps its fraction, so a line height
                // of 16.4 draws at 0, 16, 33 without drifting.
                renderer.DrawText(text.AsSpan(start, length), new Vector2(MathF.Round(lineX), MathF.Round(lineY)), textStyle);
            }

            // Empty lines draw nothing but still take their height.
            lineY += lineHeight;
        }
    }

    /// <summary>The image's size scaled down (never up), keeping its shape, to fit the room it has.</summary>
    private static Vector2 FitImage(Texture image, Rect inner, ImagePosition position)
    {
        if (image.Width <= 0 || image.Height <= 0)
        {
            return Vector2.Zero;
        }

        var scale = 1f;
        if (inner.Height > 0 && image.Height > inner.Height)
        {
            scale = inner.Height / image.Height;
        }

        // Tests the width after the height scaling: 200x100 in 80x50 first gets 0.5, and 100 is
        // still over 80, so 0.4 gives 80x40. An image on the left skips this and stays 100x50.
        if (position != ImagePosition.ImageLeft && inner.Width > 0 && image.Width * scale > inner.Width)
        {
            scale = inner.Width / image.Width;
        }

        return new Vector2(image.Width * scale, image.Height * scale);
    }
}
