using System.Numerics;
using Corvel.Engine.Drawing;

namespace Corvel.Engine.UI;

/// <summary>Text in its rectangle: font size, bold, colour, alignment, and wrapping at the rectangle's width.</summary>
/// <remarks>
/// Lines break at "\n" and, with <see cref="Wrap"/>, between words (or inside a word too wide for a line,
/// which is how CJK text without spaces wraps). Lines that do not fit the height overflow it; the text is
/// not clipped. Rotation does not turn text: it is drawn upright about its rectangle's place.
/// </remarks>
public sealed partial class TextLabel : Graphic
{
    /// <summary>The text shown.</summary>
    public string Text = "";

    /// <summary>Font size in pixels.</summary>
    public float FontSize = 14;

    /// <summary>Whether the text is bold.</summary>
    public bool Bold;

    /// <summary>Placement of the lines in the rectangle.</summary>
    public TextAlignment Alignment = TextAlignment.UpperLeft;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap = true;

    internal override void Draw(IRenderer renderer, ElementFrame frame)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0)
        {
            return;
        }

        var rect = frame.Rect;
        var lines = LinesFor(renderer, rect.Width);
        var lineHeight = renderer.MeasureText("Hg", FontSize, Bold).Y;
        var blockHeight = lineHeight * lines.Count;
        var (column, row) = AlignmentGrid.Split((int)Alignment);
        var y = rect.Y + AlignmentGrid.Offset(rect.Height, blockHeight, row);
        var style = new TextStyle(FontSize, Bold, Color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = rect.X + AlignmentGrid.Offset(rect.Width, line.Width, column);
            renderer.DrawText(line.Text, new Vector2(x, y), style);
            y += lineHeight;
        }
    }
}
