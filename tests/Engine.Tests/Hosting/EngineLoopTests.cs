/*
 * Checks the order of steps within a frame, how time and frame limits are counted, how quitting
 * ends a run, and that the device identifier is stored. In the order test the backend, the drawers
 * and the step hooks all write to one shared list, so their sequence across objects can be
 * compared. The other tests use the Loop and Clock inherited from the base class and move time
 * only by advancing that clock.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Platform;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tests.Hosting;

public sealed class EngineLoopTests : EngineTest
{
    [Fact]
    public void HooksAndDrawersRunAtTheirStepsInOrder()
    {
        var order = new List<string>();
        using var backend = new RecordingBackend(order);
        using var loop = EngineLoop.Start(backend, Clock);
        // Drawers are added highest order first and hooks last step first, so the expected
        // sequence can come only from sorting, not from the order of adding.
        loop.AddDrawer(new Drawer(100, order));
        loop.AddDrawer(new Drawer(0, order));
        loop.AddStepHook(FrameStep.EndOfFrame, () => order.Add("end"));
        loop.AddStepHook(FrameStep.Tweens, () => order.Add("tweens"));
        loop.AddStepHook(FrameStep.AfterInput, () => order.Add("input"));

        loop.RunFrame();

        Assert.Equal(["begin", "input", "tweens", "render", "draw0", "draw100", "end"], order);
        backend.Width = 640;
        order.Clear();
        // The next frame must pick up both changes made to the backend: the new width and the wish
        // to close.
        backend.Close = true;
        loop.RunFrame();
        Assert.True(loop.HasQuit);
        Assert.Equal(640, Screen.Width);
    }

    [Fact]
    public void TimeFollowsTheClockAndRunUntilStopsAtTheLimit()
    {
        Clock.Advance(0.5);
        Loop.RunFrame();
        Clock.Advance(0.25);
        Loop.RunFrame();

        Assert.Equal(2, Time.FrameCount);
        // Total time is 0.5 + 0.25, while the delta covers only the last frame.
        Assert.Equal(0.75f, Time.UnscaledTime, 1e-5f);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 1e-5f);
        // The condition never holds, so all 5 allowed frames run, 2 + 5 = 7, and the result is
        // false.
        Assert.False(Loop.RunUntil(() => false, 5));
        Assert.Equal(7, Loop.FrameCount);
        // Stops as soon as the condition holds, after 2 frames of the 100 allowed.
        Assert.True(Loop.RunUntil(() => Loop.FrameCount >= 9, 100));
        Assert.Equal(9, Loop.FrameCount);

        Application.Quit();
        Assert.True(Application.IsQuitting);
        // Of the 10 frames asked for only one still runs after the quit, which takes the count
        // from 9 to 10.
        Loop.RunFrames(10);
        Assert.Equal(10, Loop.FrameCount);
    }

    [Fact]
    public void DeviceIdentifierIsStablePerInstallation()
    {
        var first = Device.Identifier;
        Assert.Equal(first, Device.Identifier);
        // The file must hold exactly the identifier, without a line break or other extra text.
        Assert.Equal(first, File.ReadAllText(Path.Combine(Corvel.Engine.Storage.Storage.WritableFolder, Device.IdentifierFileName)));
        Assert.False(string.IsNullOrEmpty(Device.Model));
        Assert.True(Device.SystemMemorySize > 0);
    }

    private sealed class Drawer(int order, List<string> log) : IFrameDrawer
    {
        public int Order => order;

        public void Draw(IRenderer renderer) => log.Add("draw" + order);
    }

    private sealed class RecordingBackend(List<string> log) : IEngineBackend
    {
        public int Width { get; set; } = 320;

        public bool Close { get; set; }

        public int ScreenWidth => Width;

        public int ScreenHeight => 200;

        public bool CloseRequested => Close;

        /// <summary>
        /// Null is enough, because Drawer only writes to the log and does not use the renderer.
        /// </summary>
        public IRenderer Renderer => null!;

        public void BeginFrame()
        {
            InputState.Current.ClearEdges();
            log.Add("begin");
        }

        public void Render(Action draw)
        {
            // Logged before draw is called, which is why "render" stands ahead of the drawers'
            // entries.
            log.Add("render");
            draw();
        }

        public void TakeScreenshot(string path)
        {
        }

        public void Dispose()
        {
        }
    }
}
