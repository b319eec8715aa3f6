/*
 * Checks how anchors, pivot, position and size delta become screen rectangles, and how those react
 * to resizing and rotation. BuildLayout creates a canvas with three elements, two of them siblings
 * of "margin", which has two children of its own; tests look them up by path. Some tests read
 * ScreenRect directly without a frame, while others run the loop to see drawing commands or
 * size-change calls. AssertRect, also used by other test classes, compares rectangles with a small
 * tolerance.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

public sealed class RectangleTransformTests : UiTest
{
    /// <summary>
    /// For "margin/half" at 800 x 600, the parent starts at 10 and is 780 wide, so the left anchor
    /// of 0.5 falls at 10 + 390 = 400 and the remaining width is 390.
    /// </summary>
    public static TheoryData<string, int, int, Rect> Layouts => new()
    {
        // Stretched over the canvas with a 10-pixel margin.
        { "margin", 800, 600, new Rect(10, 10, 780, 580) },
        { "margin", 1280, 720, new Rect(10, 10, 1260, 700) },

        // Fixed 200 x 100, centred.
        { "centred", 800, 600, new Rect(300, 250, 200, 100) },
        { "centred", 1280, 720, new Rect(540, 310, 200, 100) },

        // Bottom-right corner, pivot at its own bottom right, 20 pixels in.
        { "corner", 800, 600, new Rect(730, 530, 50, 50) },
        { "corner", 1280, 720, new Rect(1210, 650, 50, 50) },

        // Right half of "margin", anchored by fractions of the parent, not of the screen.
        { "margin/half", 800, 600, new Rect(400, 10, 390, 580) },
        { "margin/half", 1280, 720, new Rect(640, 10, 630, 700) },

        // A 40-pixel bar across the top of "margin", moved down 5.
        { "margin/bar", 800, 600, new Rect(10, 15, 780, 40) },
        { "margin/bar", 1280, 720, new Rect(10, 15, 1260, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsLayOutAgainstTheParentAtAnyWindowSize(string path, int width, int height, Rect expected)
    {
        Backend.SetSize(width, height);
        var canvas = BuildLayout();

        var rect = canvas.Find(path)!.GetComponent<RectangleTransform>()!;

        AssertRect(expected, rect.ScreenRect);
    }

    [Fact]
    public void AResizeMovesTheLayoutAndTheDrawing()
    {
        var canvas = BuildLayout();
        // Gives the element something to draw, so its rectangle shows up in the recorded commands.
        canvas.Find("margin")!.AddComponent<Image>();
        Loop.RunFrame();
        AssertRect(new Rect(10, 10, 780, 580), Drawn.Single().Rect);

        Backend.SetSize(1280, 720);
        Loop.RunFrame();

        AssertRect(new Rect(10, 10, 1260, 700), Drawn.Single().Rect);
    }

    [Fact]
    public void SizeChangeCallsGoToObjectsWhoseRectangleOrAnEnclosingOneChanged()
    {
        // The list is static and shared by the probes, so it is emptied before each phase;
        // leftovers would otherwise fail the comparisons.
        SizeProbe.Calls.Clear();
        var canvas = BuildLayout();
        foreach (var path in new[] { "margin", "margin/half", "centred" })
        {
            canvas.Find(path)!.AddComponent<SizeProbe>();
        }

        // This object has no rectangle and no canvas above it, so it can react to the screen size
        // alone.
        new SceneObject("plain").AddComponent<SizeProbe>();
        Loop.RunFrame();
        Assert.Empty(SizeProbe.Calls);

        // A resize reaches every element (even a fixed-size one, whose screen changed) and plain objects.
        Backend.SetSize(1024, 768);
        Loop.RunFrame();
        // Names are sorted because the order of the calls is not part of what is checked.
        Assert.Equal(["centred", "half", "margin", "plain"], SizeProbe.Calls.Order());

        // A size delta reaches its own object and those laid out in it, once.
        SizeProbe.Calls.Clear();
        canvas.Find("margin")!.GetComponent<RectangleTransform>()!.SizeDelta = new Vector2(-40, -40);
        Loop.RunFrame();
        // The second frame would add duplicate names if the change were reported more than once.
        Loop.RunFrame();
        Assert.Equal(["half", "margin"], SizeProbe.Calls.Order());

        // Moving without resizing is no size change.
        SizeProbe.Calls.Clear();
        canvas.Find("centred")!.GetComponent<RectangleTransform>()!.AnchoredPosition = new Vector2(30, 0);
        Loop.RunFrame();
        Assert.Empty(SizeProbe.Calls);
    }

    [Fact]
    public void RotationAboutZTurnsTheRectangleAndItsChildrenAboutThePivot()
    {
        var canvas = NewCanvas();
        var panel = NewElement(canvas, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100));
        panel.AddComponent<Image>();
        // Anchored to the middle of the panel's right edge, the child has its pivot at (500, 300)
        // before the turn.
        var child = NewElement(panel, "child", new(1, 0.5f), new(1, 0.5f), new(20, 20));
        child.AddComponent<Image>();

        // Positive Z turns anticlockwise on screen: the child on the panel's right moves to its top.
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Loop.RunFrame();

        var drawn = Drawn;
        Assert.Equal(DrawCommandKind.FillRotatedRect, drawn[0].Kind);
        // The rectangle is passed unturned, with pivot and angle beside it; the renderer applies
        // the rotation.
        AssertRect(new Rect(300, 250, 200, 100), drawn[0].Rect);
        Assert.Equal(new Vector2(400, 300), drawn[0].Pivot);
        Assert.Equal(-90f, drawn[0].Degrees, 0.01f);
        Assert.Equal(-90f, drawn[1].Degrees, 0.01f);
        // The child's offset from the panel's pivot, (100, 0), turns into (0, -100), which puts
        // its pivot at (400, 200).
        Assert.Equal(400f, drawn[1].Pivot.X, 0.01f);
        Assert.Equal(200f, drawn[1].Pivot.Y, 0.01f);

        var rect = panel.GetComponent<RectangleTransform>()!;
        // Relative to the pivot this point is 90 above; turned back it lies 90 along the 200-pixel
        // width, within the half width of 100. The next point is 80 to the side, which becomes 80
        // along the height, beyond the half height of 50.
        Assert.True(rect.Contains(new Vector2(400, 210)));   // inside once turned upright
        Assert.False(rect.Contains(new Vector2(480, 300)));  // inside only before turning
    }

    [Fact]
    public void AnObjectWithoutACanvasAboveLaysOutInTheScreen()
    {
        var loose = new SceneObject("loose");
        var rect = loose.AddComponent<RectangleTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;

        AssertRect(new Rect(0, 0, 800, 600), rect.ScreenRect);
        Assert.Null(rect.ParentRectangle);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }

    /// <summary>
    /// Position and size are in pixels with Y pointing down. For "corner" at 800 x 600, the pivot
    /// lands at (780, 580), and subtracting the size of 50 gives (730, 530).
    /// </summary>
    private static SceneObject BuildLayout()
    {
        var canvas = NewCanvas();
        var margin = NewElement(canvas, "margin", Vector2.Zero, Vector2.One, new(-20, -20));
        NewElement(canvas, "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100));
        NewElement(canvas, "corner", Vector2.One, Vector2.One, new(50, 50), pivot: Vector2.One, position: new(-20, -20));
        NewElement(margin, "half", new(0.5f, 0), Vector2.One, Vector2.Zero);
        NewElement(margin, "bar", Vector2.Zero, new(1, 0), new(0, 40), pivot: Vector2.Zero, position: new(0, 5));
        return canvas;
    }

    private sealed class SizeProbe : Behaviour
    {
        /// <summary>
        /// Static so that one list gathers the calls from all probes, whichever object they sit on.
        /// </summary>
        public static List<string> Calls { get; } = [];

        protected override void OnSizeChanged() => Calls.Add(SceneObject.Name);
    }
}
