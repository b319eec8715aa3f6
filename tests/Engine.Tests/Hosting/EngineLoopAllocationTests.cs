/*
 * Checks that running frames without any scene content allocates no managed memory, both with a
 * backend and headless. Frames advances a manual clock and runs the loop; the test warms the loop
 * up, then compares the thread's allocation counter before and after 100 frames. The backend and
 * the drawer do next to nothing, so the loop itself is what gets measured.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tests.Hosting;

public sealed class EngineLoopAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFrameOfAnEmptyWorldAllocatesNothing(bool withBackend)
    {
        var clock = new ManualClock(0);
        using var backend = new QuietBackend();
        using var loop = withBackend ? EngineLoop.Start(backend, clock) : EngineLoop.StartHeadless(clock);
        loop.AddDrawer(new QuietDrawer());
        // Lets one-time allocations happen before the measurement starts.
        Frames(loop, clock, 10);

        // Counts this thread only, so tests running in parallel do not distort the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(loop, clock, 100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 warm-up frames plus 100 measured ones; the headless loop does not touch the backend.
        Assert.Equal(withBackend ? 110 : 0, backend.Frames);
    }

    private static void Frames(EngineLoop loop, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(0.016);
            loop.RunFrame();
        }
    }

    private sealed class QuietDrawer : IFrameDrawer
    {
        public int Order => 0;

        public void Draw(IRenderer renderer)
        {
        }
    }

    /// <summary>A backend that keeps nothing, so only the loop's own allocations count.</summary>
    private sealed class QuietBackend : IEngineBackend
    {
        public int Frames { get; private set; }

        public int ScreenWidth => 320;

        public int ScreenHeight => 200;

        public bool CloseRequested => false;

        public IRenderer Renderer { get; } = new HeadlessRenderer();

        public void BeginFrame() => Frames++;

        /// <summary>
        /// Has to call draw, or the drawing path would drop out of the measurement.
        /// </summary>
        public void Render(Action draw) => draw();

        public void TakeScreenshot(string path)
        {
        }

        public void Dispose()
        {
        }
    }
}
