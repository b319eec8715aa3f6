/*
 * Measures how much room text and image need in a style, for direct callers and for the layout
 * pass, which calls the internal CalcHeight overload once a wrapped entry has its width. The
 * methods drop whichever part ImagePosition leaves out, have MeasureBlock measure the text, let
 * Combine join it with the image, and add padding last. Fixed sizes above 0 replace the measured
 * result, padding included.
 */
using System.Numerics;
using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

public sealed partial class GuiStyle
{
    /// <summary>The size that <paramref name="content"/> needs in this style: text on its lines (unwrapped), image, padding; fixed sizes win.</summary>
    public Vector2 CalcSize(GuiContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var renderer = Gui.MeasuringRenderer;
        var image = ImagePosition == ImagePosition.TextOnly ? null : content.ResolveImage(renderer);
        var text = ImagePosition == ImagePosition.ImageOnly ? string.Empty : content.Text;
        // An infinite wrap width leaves only the text's own line breaks. With text 50 by 16, an
        // image 20 by 24 on the left and padding 4 on each side, the result is 78 by 32.
        var textSize = MeasureBlock(renderer, text, float.PositiveInfinity, image != null);
        var size = Combine(textSize, image);
        var width = FixedWidth > 0 ? FixedWidth : size.X + Padding.Horizontal;
        var height = FixedHeight > 0 ? FixedHeight : size.Y + Padding.Vertical;
        return new Vector2(width, height);
    }

    /// <summary>The height that <paramref name="content"/> needs at <paramref name="width"/> (wrapped when the style wraps).</summary>
    public float CalcHeight(GuiContent content, float width)
    {
        ArgumentNullException.ThrowIfNull(content);
        return CalcHeight(content.Text, content.ResolveImage(Gui.MeasuringRenderer), width);
    }

    /// <summary>
    /// The image arrives unfiltered from both callers, so ImagePosition is applied here again.
    /// </summary>
    internal float CalcHeight(string text, Texture? image, float width)
    {
        if (FixedHeight > 0)
        {
            return FixedHeight;
        }

        var renderer = Gui.MeasuringRenderer;
        if (ImagePosition == ImagePosition.TextOnly)
        {
            image = null;
        }

        if (ImagePosition == ImagePosition.ImageOnly)
        {
            text = string.Empty;
        }

        var wrap = float.PositiveInfinity;
        if (WordWrap)
        {
            // Text wraps in what padding and a left image leave over: at width 200 with padding 6
            // and 6 and a 32 pixel image, 156. The floor of 1 keeps the wrap width positive when
            // the control is narrower than its edges.
            wrap = Math.Max(1, width - Padding.Horizontal - (image != null && ImagePosition == ImagePosition.ImageLeft ? image.Width : 0));
        }

        var size = Combine(MeasureBlock(renderer, text, wrap, image != null), image);
        return size.Y + Padding.Vertical;
    }

    /// <summary>The least width of wrapped content: its longest word, with image and padding.</summary>
    internal float CalcMinWrapWidth(string text, Texture? image)
    {
        if (FixedWidth > 0)
        {
            return FixedWidth;
        }

        var renderer = Gui.MeasuringRenderer;
        var longest = 0f;
        var start = 0;
        // Runs one step past the end so that the last word is closed like the others.
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ' ' && text[i] != '\n')
            {
                continue;
            }

            // Empty between two neighbouring separators, where there is no word to measure.
            if (i > start)
            {
                longest = Math.Max(longest, TextMeasure.Measure(renderer, text.AsSpan(start, i - start), EffectiveFontSize, Bold).X);
            }

            start = i + 1;
        }

        var imageWidth = image != null && ImagePosition is ImagePosition.ImageLeft ? image.Width : 0;
        return longest + imageWidth + Padding.Horizontal;
    }

    /// <summary>Width of the widest line and height of all lines; an empty text is one empty line unless an image stands in.</summary>
    internal Vector2 MeasureBlock(IRenderer? renderer, string text, float wrapWidth, bool hasImage)
    {
        var fontSize = EffectiveFontSize;
        if (text.Length == 0)
        {
            // Without an image an empty text still takes one line's height, so an empty label does
            // not collapse to its padding.
            return hasImage ? Vector2.Zero : new Vector2(0, TextMeasure.LineHeight(renderer, fontSize, Bold));
        }

        var lineHeight = TextMeasure.LineHeight(renderer, fontSize, Bold);
        var lines = new TextLines(text, wrapWidth, fontSize, Bold, renderer);
        var widest = 0f;
        var count = 0;
        while (lines.Next(out _, out _, out var width))
        {
            widest = Math.Max(widest, width);
            count++;
        }

        return new Vector2(widest, count * lineHeight);
    }

    private Vector2 Combine(Vector2 text, Texture? image)
    {
        if (image == null)
        {
            return text;
        }

        // Left adds widths and takes the larger height; above does the reverse. In the remaining
        // case the image alone sets the size.
        return ImagePosition switch
        {
            ImagePosition.ImageLeft => new Vector2(image.Width + text.X, Math.Max(image.Height, text.Y)),
            ImagePosition.ImageAbove => new Vector2(Math.Max(image.Width, text.X), image.Height + text.Y),
            _ => new Vector2(image.Width, image.Height),
        };
    }
}
