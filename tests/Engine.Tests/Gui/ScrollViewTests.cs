/*
 * Checks how a scroll view limits its offset, sizes its bars, moves and clips its content and
 * follows a dragged thumb. Most tests draw through ListOf, which puts one row of a chosen height
 * into a 100 by 100 area and returns the offset that BeginScrollView gave back. SkinWithBars
 * supplies bars of a chosen width whose textures can be found by name in the recording renderer. A
 * skin has to be set before the frame that should use it.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using static Corvel.Engine.Gui.GuiLayoutOption;

namespace Corvel.Engine.Tests.ImmediateGui;

using Gui = Corvel.Engine.Gui.Gui;

[Collection("Gui")]
public sealed class ScrollViewTests : GuiTest
{
    /// <summary>
    /// The view is 100 high and the content 300, so y may go from 0 to 200.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 0, 200)] // past the end: held at content − view
    [InlineData(-5, -30, 0, 0)] // before the start
    [InlineData(0, 120, 0, 120)] // inside: kept
    [InlineData(40, 50, 0, 50)] // content as wide as the view: no sideways room
    public void OffsetIsKeptInsideTheContent(float x, float y, float expectedX, float expectedY)
    {
        var returned = new List<(GuiEventType, Vector2)>();
        Frame(() => returned.Add((PassType, ListOf(new Vector2(x, y), 300))));

        // The layout pass returns the offset as given, because the content is only being measured
        // then. The limit shows in the repaint.
        Assert.Equal((GuiEventType.Layout, new Vector2(x, y)), returned[0]);
        Assert.Equal((GuiEventType.Repaint, new Vector2(expectedX, expectedY)), returned[1]);
    }

    [Fact]
    public void ContentThatFitsHoldsTheOffsetAtZero()
    {
        var offset = Vector2.Zero;
        // The content of 80 fits the view of 100, so there is no room to scroll and 70 becomes 0.
        // The variable is set in each pass and ends with the repaint's value.
        Frame(() => offset = ListOf(new Vector2(0, 70), 80));

        Assert.Equal(Vector2.Zero, offset);
    }

    [Fact]
    public void BarOfWidthZeroShowsNothingAndTakesNoRoom()
    {
        var skin = SkinWithBars(0);
        Gui.Skin = skin;
        Rect row = default;
        var offset = Vector2.Zero;
        Frame(() => offset = ListOf(new Vector2(0, 500), 300, r => row = r));

        // Hiding the bar does not switch off the limit: 300 - 100 leaves 200.
        Assert.Equal(new Vector2(0, 200), offset);
        Assert.Equal(100, row.Width);
        Assert.DoesNotContain(Renderer.Textures, t => t.Texture is "track" or "thumb");
    }

    [Fact]
    public void VisibleBarNarrowsTheViewAndDrawsItsThumbAtTheOffset()
    {
        Gui.Skin = SkinWithBars(10);
        Rect row = default;
        Frame(() => ListOf(new Vector2(0, 100), 300, r => row = r));

        Assert.Equal(90, row.Width);
        var track = Renderer.Textures.Single(t => t.Texture == "track").Rect;
        var thumb = Renderer.Textures.Single(t => t.Texture == "thumb").Rect;
        Assert.Equal(new Rect(90, 0, 10, 100), track);

        // The thumb is a third of the track (view 100 of content 300), half way along at offset 100 of 200.
        Assert.Equal(100f / 3, thumb.Height, 3);
        // The thumb can travel 100 - 33.3 = 66.7, and half of that is 33.3.
        Assert.Equal((100 - (100f / 3)) / 2, thumb.Y, 3);
    }

    [Fact]
    public void ContentIsTranslatedByTheOffsetAndClippedToTheView()
    {
        Frame(() =>
        {
            // The area starts away from the origin, so the expected positions contain both the
            // area's place and the scroll offset.
            Gui.BeginArea(new Rect(10, 20, 100, 100));
            Gui.BeginScrollView(new Vector2(0, 40));
            Gui.Label("row", Plain(), Height(300));
            Gui.EndScrollView();
            Gui.EndArea();
        });

        var text = Renderer.Texts.Single();
        Assert.Equal(new Vector2(10, 20 - 40), text.Position);
        // The last clip pushed is the scroll view's own. Its width is the area's 100 less 12 for
        // the built-in vertical bar.
        Assert.Equal(new Rect(10, 20, 88, 100), Renderer.Clips[^1]);
        Assert.Equal(0, Renderer.OpenClips);
    }

    [Fact]
    public void DraggingTheThumbMovesTheOffsetAndTheReleaseEndsIt()
    {
        Gui.Skin = SkinWithBars(10);
        var offset = Vector2.Zero;
        // Feeds the returned offset into the next call. The caller holds the scroll position, so
        // without this a drag would start again from the old value.
        void Draw() => offset = ListOf(offset, 300);

        // The bar covers x 90 to 100 and the thumb starts at y 0 to 33.3, so this press takes hold
        // of the thumb.
        Pointer(95, 10, held: true, pressed: true);
        Frame(Draw);
        // A move of 33.3 is half of the thumb's 66.7 of travel, hence half of the 200 of scroll
        // room.
        Pointer(95, 43.333f, held: true);
        Frame(Draw);
        Assert.Equal(100, offset.Y, 1);

        // Now 80 from the press, more than the travel, so the offset stops at 200.
        Pointer(95, 90, held: true);
        Frame(Draw);
        Assert.Equal(200, offset.Y, 1);

        // After the release, a drag that did not start on the thumb moves nothing.
        Pointer(95, 90, held: false, released: true);
        Frame(Draw);
        Pointer(50, 50, held: true);
        Frame(Draw);
        Pointer(50, 10, held: true);
        Frame(Draw);
        Assert.Equal(200, offset.Y, 1);
    }

    [Fact]
    public void ButtonScrolledOutOfViewCannotBePressed()
    {
        var clicks = 0;
        void Draw()
        {
            Gui.BeginArea(new Rect(0, 0, 100, 100));
            Gui.BeginScrollView(new Vector2(0, 150));
            Gui.Label("spacer", Plain(), Height(120));
            if (Gui.Button("b", Plain(), Height(20)))
            {
                clicks++;
            }

            // Makes the content 120 + 20 + 200 = 340 high, which allows offsets up to 240. Without
            // this row the offset of 150 would be cut to 40 and the button would come into view.
            Gui.Label("rest", Plain(), Height(200));
            Gui.EndScrollView();
            Gui.EndArea();
        }

        // The button stands at content 120..140, above the view that starts at 150: its screen place is -30..-10.
        // A press at y 5 lies inside the view but below the button, so nothing is hit.
        Pointer(10, 5, held: true, pressed: true, released: false);
        Frame(Draw);
        Pointer(10, 5, held: false, released: true);
        Frame(Draw);

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The horizontal bar gets no height, so the view keeps its full 100 and the sums in the tests
    /// stay simple.
    /// </summary>
    private static GuiSkin SkinWithBars(float width)
    {
        var skin = new GuiSkin();
        skin.VerticalScrollbar.FixedWidth = width;
        skin.VerticalScrollbar.Normal.BackgroundName = "track";
        skin.VerticalScrollbarThumb.FixedWidth = width;
        skin.VerticalScrollbarThumb.Normal.BackgroundName = "thumb";
        skin.HorizontalScrollbar.FixedHeight = 0;
        skin.HorizontalScrollbarThumb.FixedHeight = 0;
        return skin;
    }

    /// <summary>
    /// Draws a single row of contentHeight and returns the offset that the scroll view settled on
    /// in this pass. The optional callback gets the row's rectangle in the repaint pass only, when
    /// places are final.
    /// </summary>
    private Vector2 ListOf(Vector2 offset, float contentHeight, Action<Rect>? row = null)
    {
        // The bar textures must be known before the scroll view draws, or the renderer would
        // return null for them.
        Renderer.KnownTextures.UnionWith(["track", "thumb"]);
        Gui.BeginArea(new Rect(0, 0, 100, 100));
        var result = Gui.BeginScrollView(offset);
        Gui.Label("row", Plain(), Height(contentHeight));
        if (PassType == GuiEventType.Repaint)
        {
            row?.Invoke(Gui.GetLastRect());
        }

        Gui.EndScrollView();
        Gui.EndArea();
        return result;
    }
}
