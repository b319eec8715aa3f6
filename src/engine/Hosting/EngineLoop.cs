using Corvel.Engine.Gui;
using Corvel.Engine.Logging;
using Corvel.Engine.Platform;
using Corvel.Engine.Routines;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Engine.Threading;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Hosting;

/// <summary>The frame loop on the main thread, windowed or headless; tests step it frame by frame.</summary>
/// <remarks>
/// One frame: input and window events (size change), first-frame calls, per-frame calls, routines,
/// continuations, tweens, drawing, end of frame (destruction). Starting a loop starts a fresh world on the
/// calling thread, which becomes the main thread; disposing it tears that world down.
/// </remarks>
public sealed partial class EngineLoop : IDisposable
{
    private static EngineLoop? _current;

    private readonly MainThreadSynchronizationContext _context = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly Action _draw;
    private readonly Action _render;
    private readonly Action _beginFrame;
    private bool _quitRequested;
    private bool _disposed;
    private int _lastWidth;
    private int _lastHeight;

    private EngineLoop(IEngineBackend? backend, IClock clock)
    {
        Backend = backend;
        Clock = clock;

        // Made once: a method group or lambda passed per frame would allocate a delegate every frame.
        _draw = DrawAll;
        _render = () => Backend!.Render(_draw);
        _beginFrame = () => Backend!.BeginFrame();
        _previousContext = SynchronizationContext.Current;
    }

    /// <summary>The loop started last and not yet disposed.</summary>
    public static EngineLoop Current => _current ?? throw new InvalidOperationException("No engine loop has been started.");

    /// <summary>True while a started loop has not been disposed.</summary>
    public static bool HasCurrent => _current != null;

    /// <summary>The window backend; null when headless (nothing is drawn).</summary>
    public IEngineBackend? Backend { get; }

    /// <summary>The clock that time and the preferences schedule come from.</summary>
    public IClock Clock { get; }

    /// <summary>Frames per second that <see cref="Run"/> aims at with a window; headless runs are unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames begun since the loop started.</summary>
    public int FrameCount => Time.FrameCount;

    /// <summary>True once the quit sequence has run; no further frame runs.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Starts a fresh world without a window.</summary>
    public static EngineLoop StartHeadless(IClock? clock = null) => Begin(null, clock);

    /// <summary>Starts a fresh world that draws through <paramref name="backend"/>.</summary>
    public static EngineLoop Start(IEngineBackend backend, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        return Begin(backend, clock);
    }

    /// <summary>Ends the loop after the current frame: application-quit calls, destruction calls, then the preferences are saved.</summary>
    public void RequestQuit() => _quitRequested = true;

    internal bool IsQuitRequested => _quitRequested;

    /// <summary>Runs <paramref name="frames"/> frames, fewer if the loop quits.</summary>
    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames && !HasQuit; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame) or <paramref name="maxFrames"/> have run.</summary>
    /// <returns>Whether the condition holds at the end.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Runs frames until the application quits or the window is closed; with a window, at <see cref="TargetFrameRate"/>.</summary>
    public void Run()
    {
        var pacing = new SystemClock();
        var next = pacing.Now;
        while (!HasQuit)
        {
            RunFrame();
            if (Backend == null || TargetFrameRate <= 0)
            {
                continue;
            }

            next += 1.0 / TargetFrameRate;
            var wait = next - pacing.Now;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                // Behind schedule: start counting again rather than rushing to catch up.
                next = pacing.Now;
            }
        }
    }

    /// <summary>Tears the world down without calls, so the next loop starts clean.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (ReferenceEquals(_current, this))
        {
            ResetWorld();
            UnobservedExceptions.Uninstall();
            _current = null;
        }

        _context.Clear();
        if (ReferenceEquals(SynchronizationContext.Current, _context))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    private static EngineLoop Begin(IEngineBackend? backend, IClock? clock)
    {
        _current?.Dispose();
        var loop = new EngineLoop(backend, clock ?? new SystemClock());
        MainThread.Bind();
        ResetWorld();
        Time.Reset(loop.Clock);
        SynchronizationContext.SetSynchronizationContext(loop._context);
        UnobservedExceptions.Install();
        _current = loop;
        loop.AddDrawer(new GuiDrawer());
        loop._lastWidth = Screen.Width;
        loop._lastHeight = Screen.Height;
        return loop;
    }

    private static void ResetWorld()
    {
        World.Reset();
        SceneManager.Reset();
        RoutineScheduler.Reset();
        Screen.Reset();
    }
}
