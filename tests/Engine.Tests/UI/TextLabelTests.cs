/*
 * Checks how a label breaks, places and styles its text, by running a frame and reading the
 * recorded text commands, one per line. The Label helper fixes the top-left corner at (100, 100)
 * and the font size at 10, so expected positions follow from the headless character widths.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

public sealed class TextLabelTests : UiTest
{
    // Headless measure at font size 10: Latin 5 pixels a character, CJK 10; lines 12 high.
    [Theory]
    [InlineData("short", 50f, true, new[] { "short" })]
    [InlineData("hello world again", 50f, true, new[] { "hello", "world", "again" })]
    [InlineData("one two three", 40f, true, new[] { "one two", "three" })]
    [InlineData("abcdefghijkl", 25f, true, new[] { "abcde", "fghij", "kl" })]   // a word too wide breaks inside
    [InlineData("正在下载资源", 35f, true, new[] { "正在下", "载资源" })]
    [InlineData("a\nb c", 200f, true, new[] { "a", "b c" })]
    [InlineData("hello world again", 50f, false, new[] { "hello world again" })]
    public void TextWrapsAtTheRectangleWidth(string text, float width, bool wrap, string[] lines)
    {
        // "hello world" needs 11 * 5 = 55 pixels and breaks at width 50, while "one two" needs 35
        // and fits in 40. The space at a break is dropped from both lines.
        var label = Label(width, 100);
        label.Text = text;
        label.Wrap = wrap;

        Loop.RunFrame();

        var drawn = Drawn;
        Assert.Equal(lines, drawn.Select(c => c.Text));
        Assert.Equal(Enumerable.Range(0, lines.Length).Select(i => 100f + (12f * i)), drawn.Select(c => c.Rect.Y));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 100f, 100f)]
    [InlineData(TextAlignment.MiddleCenter, 125f, 120f)]
    [InlineData(TextAlignment.LowerRight, 150f, 140f)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAlignment alignment, float x, float y)
    {
        // The free space is 100 - 50 = 50 across and 52 - 12 = 40 down. Centring adds half of
        // each, giving (125, 120); lower right adds all of it, giving (150, 140).
        var label = Label(100, 52);
        label.Text = "abcdefghij"; // 50 wide, 12 high
        label.Alignment = alignment;

        Loop.RunFrame();

        var drawn = Assert.Single(Drawn);
        Assert.Equal(new Vector2(x, y), new Vector2(drawn.Rect.X, drawn.Rect.Y));
    }

    [Fact]
    public void StyleReachesTheRenderer()
    {
        var label = Label(300, 50);
        label.Text = "正在下载3/12";
        label.FontSize = 20;
        label.Bold = true;
        label.Color = new Color(1, 1, 0);

        Loop.RunFrame();

        var drawn = Assert.Single(Drawn);
        Assert.Equal((DrawCommandKind.Text, "正在下载3/12", 20f, true, new Color(1, 1, 0)), (drawn.Kind, drawn.Text, drawn.FontSize, drawn.Bold, drawn.Color));

        // Emptying the text must remove the earlier line from the next frame, with no empty text
        // command left.
        label.Text = "";
        Loop.RunFrame();
        Assert.Empty(Drawn);
    }

    private static TextLabel Label(float width, float height)
    {
        var obj = NewElement(NewCanvas(), "label", Vector2.Zero, Vector2.Zero, new(width, height), pivot: Vector2.Zero, position: new(100, 100));
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = 10;
        return label;
    }
}
