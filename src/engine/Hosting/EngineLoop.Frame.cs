/*
 * Runs one engine frame as a fixed sequence of steps on the main thread. RunFrame drives
 * everything: it polls the backend, runs hooks, world calls, routines and continuations, then
 * draws and cleans up. Drawers sit in one list sorted by order, hooks in one list per FrameStep
 * value. Drawing passes through the cached _render delegate to the backend, which calls back into
 * DrawAll. A quit request only sets a flag, so the frame in progress completes before RunQuit ends
 * the loop.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Logging;
using Corvel.Engine.Platform;
using Corvel.Engine.Routines;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Engine.Threading;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Hosting;

public sealed partial class EngineLoop
{
    private readonly List<IFrameDrawer> _drawers = [];
    private readonly List<Action>[] _hooks = [[], [], []];

    /// <summary>Runs one frame; after the quit sequence it does nothing.</summary>
    /// <exception cref="InvalidOperationException">Called off the main thread or after disposal.</exception>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HasQuit)
        {
            return;
        }

        if (!MainThread.IsCurrent)
        {
            throw new InvalidOperationException("The frame loop runs on the thread that started it.");
        }

        // An await captures the current context, so _context must be current again before this
        // frame's code runs, or continuations would miss the RunPending call below.
        if (!ReferenceEquals(SynchronizationContext.Current, _context))
        {
            SynchronizationContext.SetSynchronizationContext(_context);
        }

        Time.BeginFrame();
        Log.DeliverPending();

        if (Backend != null)
        {
            Guard(_beginFrame);
        }

        CheckSize();
        RunHooks(FrameStep.AfterInput);
        World.RunStartCalls();
        World.RunUpdateCalls();
        RoutineScheduler.Tick(Time.FrameCount);
        _context.RunPending();
        RunHooks(FrameStep.Tweens);
        if (Backend != null)
        {
            Guard(_render);
        }

        World.ProcessDestroyed();
        RunHooks(FrameStep.EndOfFrame);
        Preferences.SaveIfDue(Clock.Now);
        Log.DeliverPending();

        // Closing the window takes the same path as RequestQuit, within this same frame.
        if (Backend is { CloseRequested: true })
        {
            _quitRequested = true;
        }

        if (_quitRequested)
        {
            RunQuit();
        }
    }

    /// <summary>Adds a drawer to the drawing step; drawers run by ascending order, equal orders as added.</summary>
    public void AddDrawer(IFrameDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        var index = _drawers.Count;
        // Searching from the end keeps equal orders as added: with orders 0, 100, 100, a new 100
        // goes to index 3 and a new 0 to index 1.
        while (index > 0 && _drawers[index - 1].Order > drawer.Order)
        {
            index--;
        }

        _drawers.Insert(index, drawer);
    }

    /// <summary>Removes a drawer; false when it was not added.</summary>
    public bool RemoveDrawer(IFrameDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>Runs <paramref name="action"/> at <paramref name="step"/> of every frame, after hooks added earlier.</summary>
    public void AddStepHook(FrameStep step, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        HooksOf(step).Add(action);
    }

    /// <summary>Removes a hook; false when it was not added.</summary>
    public bool RemoveStepHook(FrameStep step, Action action) => HooksOf(step).Remove(action);

    /// <summary>
    /// The enum value is the index, so a new FrameStep value needs another list in _hooks.
    /// </summary>
    private List<Action> HooksOf(FrameStep step) =>
        (int)step >= 0 && (int)step < _hooks.Length ? _hooks[(int)step] : throw new ArgumentOutOfRangeException(nameof(step), step, null);

    private void RunHooks(FrameStep step)
    {
        var hooks = _hooks[(int)step];
        // Count is read again on each pass, so a hook added to this step by a running hook still
        // runs this frame.
        for (var i = 0; i < hooks.Count; i++)
        {
            Guard(hooks[i]);
        }
    }

    private void DrawAll()
    {
        var renderer = Backend!.Renderer;
        for (var i = 0; i < _drawers.Count; i++)
        {
            // Caught per drawer, so one failure does not cost the later drawers their turn.
            try
            {
                _drawers[i].Draw(renderer);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void CheckSize()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        if (width != _lastWidth || height != _lastHeight)
        {
            // Stored before the call, so one change is reported once even if the call throws.
            _lastWidth = width;
            _lastHeight = height;
            World.RunSizeChanged();
        }
    }

    private void RunQuit()
    {
        World.RunApplicationQuit();
        World.DestroyAll(SceneManager.Scenes);
        Preferences.Save();
        Log.DeliverPending();
        HasQuit = true;
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
