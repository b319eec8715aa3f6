using System.Collections;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;

namespace Corvel.Engine.Routines;

/// <summary>A step-wise routine run by the frame loop; yield it from another routine to wait for it.</summary>
/// <remarks>
/// A step may yield null (resume next frame), an <see cref="AsyncOperation"/> or a <see cref="Routine"/>
/// (resume once it is done) or a <see cref="Task"/> (resume once it has completed); anything else counts
/// as null. A waiting routine is resumed at most once a frame. Main thread only.
/// </remarks>
public sealed class Routine : AsyncOperation
{
    private IEnumerator? _steps;
    private object? _waitFor;
    private bool _running;
    private bool _stopRequested;
    private bool _done;

    internal Routine(IEnumerator steps, Behaviour? host)
    {
        _steps = steps;
        Host = host;
    }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public override bool IsDone => _done;

    internal Behaviour? Host { get; }

    internal int LastStepFrame { get; private set; } = -1;

    internal bool IsReady => _waitFor switch
    {
        null => true,
        AsyncOperation operation => operation.IsDone,
        Task task => task.IsCompleted,
        _ => true,
    };

    internal void Step(int frame)
    {
        if (_done || _steps == null)
        {
            return;
        }

        LastStepFrame = frame;
        _running = true;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception ex)
        {
            _running = false;
            Finish();
            Log.Exception(ex);
            return;
        }

        _running = false;
        if (!more || _stopRequested)
        {
            Finish();
            return;
        }

        _waitFor = _steps.Current;
        if (ReferenceEquals(_waitFor, this))
        {
            Finish();
            Log.Error("A routine yielded itself and was stopped.");
        }
    }

    /// <summary>Ends the routine without another step; its iterator is disposed, so finally blocks run.</summary>
    internal void Stop()
    {
        if (_done)
        {
            return;
        }

        if (_running)
        {
            // An iterator cannot be disposed from inside its own step; the step ends it when it returns.
            _stopRequested = true;
            return;
        }

        Finish();
    }

    private void Finish()
    {
        _done = true;
        _waitFor = null;
        var steps = _steps;
        _steps = null;
        if (steps is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
