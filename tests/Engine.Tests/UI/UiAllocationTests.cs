/*
 * Measures that a settled UI adds no managed allocation to a frame. The same number of frames is
 * measured first on an empty world and then with an image, a label with a button, and two running
 * tweens, and the two byte counts must match. The Frames helper advances the manual clock and
 * moves the pointer before running the loop. QuietBackend discards drawing, so recorded commands
 * cannot distort the count.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;
using Corvel.Engine.Tweens;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

public sealed class UiAllocationTests : IDisposable
{
    private readonly ManualClock _clock = new(0);
    private readonly EngineLoop _loop;

    public UiAllocationTests()
    {
        _loop = EngineLoop.Start(new QuietBackend(), _clock);
        InputState.Current = new InputState();
    }

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void ASteadyFrameOfLayoutDrawingInputAndTweensAllocatesNothing()
    {
        // The loop's own per-frame cost, measured on an empty world, is not the UI's.
        Frames(5);
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        var emptyBefore = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        var empty = GC.GetAllocatedBytesForCurrentThread() - emptyBefore;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = Element(canvas, "bar");
        bar.AddComponent<Image>().TextureName = "bar";
        bar.GetComponent<Image>()!.FillAmount = 0.5f;
        // A border together with a partial fill sends the image through the clipped drawing path.
        bar.GetComponent<Image>()!.Border = new Border(2, 2, 2, 2);
        var tip = Element(canvas, "tip");
        tip.AddComponent<TextLabel>().Text = "正在下载3/12 files of the first package";
        tip.AddComponent<Button>();
        // Endless loops keep both tweens running through the measured frames, so neither finishes
        // and drops out of the measurement.
        Corvel.Engine.Tweens.Tweens.RotateLocal(bar.Transform, new Vector3(0, 0, 360), 100, RotateMode.FastBeyond360).SetLoops(-1);
        // Twenty frames of 0.016 seconds make 0.32 seconds, so this 0.1-second tween also passes
        // several turns of its loop while being measured.
        Corvel.Engine.Tweens.Tweens.Rotate(tip.Transform, new Vector3(0, 0, 15), 0.1f).SetEase(Ease.InQuart).SetLoops(-1, LoopType.Yoyo);
        // The new objects need their own warm-up, since building them and laying them out for the
        // first time may allocate.
        Frames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(empty, allocated);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(0.016);
            // The existing input state is changed in place; a new one per frame would itself be
            // counted. The moving pointer stays within the elements.
            InputState.Current.MousePosition = new Vector2(100 + i, 100);
            _loop.RunFrame();
        }
    }

    private static SceneObject Element(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        var rect = obj.AddComponent<RectangleTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-40, -40);
        return obj;
    }

    /// <summary>A backend whose renderer keeps nothing, so only the engine's own allocations count.</summary>
    private sealed class QuietBackend : IEngineBackend, IRenderer
    {
        /// <summary>
        /// Created once and returned for any name, so texture lookups add no allocation.
        /// </summary>
        private readonly Texture _texture = new("bar", 32, 32, null);

        public int ScreenWidth => 640;

        public int ScreenHeight => 480;

        public bool CloseRequested => false;

        public IRenderer Renderer => this;

        public void BeginFrame()
        {
        }

        /// <summary>
        /// The callback must run, otherwise the drawing step would be skipped and the test would
        /// measure too little.
        /// </summary>
        public void Render(Action draw) => draw();

        public void TakeScreenshot(string path)
        {
        }

        public void Dispose()
        {
        }

        public void FillRect(Rect rect, Color color)
        {
        }

        public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color)
        {
        }

        public void DrawTexture(Texture texture, Rect rect, Color tint, Border border = default)
        {
        }

        public void DrawTexturePart(Texture texture, Rect source, Rect rect, Vector2 pivot, float degrees, Color tint)
        {
        }

        public void DrawText(ReadOnlySpan<char> text, Vector2 position, TextStyle style)
        {
        }

        /// <summary>
        /// Uses the headless text metrics, so the label gets real sizes to wrap and align by.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold) => HeadlessRenderer.Measure(text, fontSize);

        public void PushClip(Rect rect)
        {
        }

        public void PopClip()
        {
        }

        public Texture? LoadTexture(string name) => _texture;
    }
}
