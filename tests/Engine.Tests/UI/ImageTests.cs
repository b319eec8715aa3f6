/*
 * Checks what images send to the renderer by running a frame and reading the headless renderer's
 * recorded commands. The Bar helper supplies a textured 200 x 20 image for the fill tests, which
 * vary the fill amount, texture, border and rotation. Other tests build small hierarchies to check
 * drawing order, skipped elements and the canvas's place among the loop's drawers. Tests that care
 * about clipping read the raw command list, since Drawn leaves clip commands out.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

public sealed class ImageTests : UiTest
{
    // The headless renderer makes up 32 x 32 textures; the bar is 200 x 20 at (300, 290).
    [Theory]
    [InlineData(0.5f, DrawCommandKind.TexturePart, 100f, 16f)]
    [InlineData(0.25f, DrawCommandKind.TexturePart, 50f, 8f)]
    [InlineData(1f, DrawCommandKind.Texture, 200f, 0f)]
    [InlineData(1.5f, DrawCommandKind.Texture, 200f, 0f)]   // clamped to full
    public void FillAmountDrawsOnlyTheFilledPartFromTheLeft(float fill, DrawCommandKind kind, float width, float sourceWidth)
    {
        // At fill 0.25 the drawn width is 200 * 0.25 = 50 and the source width 32 * 0.25 = 8, so
        // the texture is cut, not squeezed. A full bar uses the plain texture command, whose
        // source width stays 0.
        var image = Bar();
        image.FillAmount = fill;

        Loop.RunFrame();

        var drawn = Assert.Single(Drawn);
        Assert.Equal(kind, drawn.Kind);
        Assert.Equal("bar", drawn.TextureName);
        RectangleTransformTests.AssertRect(new Rect(300, 290, width, 20), drawn.Rect);
        Assert.Equal(sourceWidth, drawn.Source.Width, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AnEmptyFillDrawsNothing(float fill)
    {
        // NaN is in the list because it fails ordinary comparisons: a check such as fill <= 0
        // would let it through.
        Bar().FillAmount = fill;

        Loop.RunFrame();

        Assert.Empty(Drawn);
    }

    [Fact]
    public void AColourImageAndASlicedImageFillByWidthToo()
    {
        var plain = Bar();
        plain.TextureName = null;
        plain.Color = new Color(1, 0, 0);
        plain.FillAmount = 0.5f;
        // This second Bar call makes its own canvas. The command indexes below rely on the canvas
        // created first being drawn first.
        var sliced = Bar();
        sliced.Border = new Border(4, 4, 4, 4);
        sliced.FillAmount = 0.5f;

        Loop.RunFrame();

        // The colour image gives one command and the sliced image three: push clip, texture, pop
        // clip.
        var commands = Backend.HeadlessRenderer.Commands;
        Assert.Equal(DrawCommandKind.FillRect, commands[0].Kind);
        RectangleTransformTests.AssertRect(new Rect(300, 290, 100, 20), commands[0].Rect);
        Assert.Equal(new Color(1, 0, 0), commands[0].Color);

        // The sliced image keeps its border shape: drawn whole, clipped to the filled part.
        Assert.Equal(DrawCommandKind.PushClip, commands[1].Kind);
        RectangleTransformTests.AssertRect(new Rect(300, 290, 100, 20), commands[1].Rect);
        Assert.Equal(DrawCommandKind.Texture, commands[2].Kind);
        RectangleTransformTests.AssertRect(new Rect(300, 290, 200, 20), commands[2].Rect);
        Assert.Equal(new Border(4, 4, 4, 4), commands[2].Border);
        Assert.Equal(DrawCommandKind.PopClip, commands[3].Kind);
    }

    [Fact]
    public void ARotatedFilledImageTurnsItsFilledPartAboutThePivot()
    {
        var image = Bar();
        image.FillAmount = 0.5f;
        image.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        Loop.RunFrame();

        var drawn = Assert.Single(Drawn);
        Assert.Equal(DrawCommandKind.TexturePart, drawn.Kind);
        RectangleTransformTests.AssertRect(new Rect(300, 290, 100, 20), drawn.Rect);
        // The pivot stays at the centre of the whole bar, (400, 300), not at (350, 300), the
        // centre of the filled half. Otherwise the filled part would shift as the fill changes.
        Assert.Equal(new Vector2(400, 300), drawn.Pivot);
        // A positive Z angle is anticlockwise, while the renderer's degrees run the other way,
        // hence the changed sign.
        Assert.Equal(-30f, drawn.Degrees, 0.01f);
    }

    [Fact]
    public void ElementsDrawInHierarchyOrderAndInactiveOnesAreSkipped()
    {
        var canvas = NewCanvas();
        var back = NewElement(canvas, "back", Vector2.Zero, Vector2.One, Vector2.Zero);
        back.AddComponent<Image>().TextureName = "back";
        var panel = NewElement(canvas, "panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.AddComponent<Image>().TextureName = "panel";
        NewElement(panel, "icon", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>().TextureName = "icon";
        NewElement(canvas, "front", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>().TextureName = "front";

        Loop.RunFrame();
        Assert.Equal(["back", "panel", "icon", "front"], Drawn.Select(c => c.TextureName));

        // Deactivating the panel also hides its child icon, while the back element is skipped
        // through its component's Enabled flag alone. That leaves just the front image.
        panel.SetActive(false);
        back.GetComponent<Image>()!.Enabled = false;
        Loop.RunFrame();
        Assert.Equal(["front"], Drawn.Select(c => c.TextureName));

        panel.SetActive(true);
        canvas.SetActive(false);
        Loop.RunFrame();
        Assert.Empty(Drawn);
    }

    [Fact]
    public void TheCanvasDrawsBeforeLaterDrawersAndStopsWhenItsObjectGoes()
    {
        var canvas = NewCanvas();
        Bar(canvas);
        var later = new Recorder();
        Loop.AddDrawer(later);

        Loop.RunFrame();
        Assert.Single(Drawn);
        // One command was already recorded when the later drawer ran, so the canvas had drawn
        // before it.
        Assert.Equal(1, later.CommandsBefore);

        SceneObject.Destroy(canvas);
        Loop.RunFrame();
        Loop.RunFrame();
        Assert.Empty(Drawn);
    }

    private Image Bar(SceneObject? canvas = null)
    {
        // Centred in the 800 x 600 screen, the bar starts at 400 - 100 = 300 and 300 - 10 = 290.
        // Without a canvas argument, a new canvas is made per call.
        var image = NewElement(canvas ?? NewCanvas(), "bar", new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 20)).AddComponent<Image>();
        image.TextureName = "bar";
        return image;
    }

    private sealed class Recorder : Engine.Hosting.IFrameDrawer
    {
        /// <summary>
        /// Places this drawer after the canvas; with an order before it, CommandsBefore would be 0.
        /// </summary>
        public int Order => 100;

        public int CommandsBefore { get; private set; }

        /// <summary>
        /// Stores the number of commands recorded so far in the frame, and draws nothing itself.
        /// </summary>
        public void Draw(IRenderer renderer) => CommandsBefore = ((HeadlessRenderer)renderer).Commands.Count;
    }
}
