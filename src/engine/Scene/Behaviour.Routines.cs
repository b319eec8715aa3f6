using System.Collections;
using Corvel.Engine.Routines;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Scene;

public abstract partial class Behaviour
{
    private readonly List<Routine> _routines = [];

    /// <summary>Starts a step-wise routine hosted by this behaviour; its first step runs inside this call.</summary>
    /// <remarks>The routine stops when the host's object is destroyed or deactivated.</remarks>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsRemoved || SceneObject.IsMarkedForDestroy || !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"A routine cannot start on '{SceneObject.Name}': the object is inactive or destroyed.");
        }

        _routines.RemoveAll(static r => r.IsDone);
        var started = new Routine(routine, this);
        _routines.Add(started);
        RoutineScheduler.Add(started);
        started.Step(Time.FrameCount);
        return started;
    }

    /// <summary>Stops a routine that this behaviour hosts; its finally blocks run.</summary>
    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Host == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine that this behaviour hosts.</summary>
    public void StopAllRoutines()
    {
        // Stopping runs finally blocks, which may start or stop routines; work on a copy.
        var routines = _routines.ToArray();
        _routines.Clear();
        foreach (var routine in routines)
        {
            routine.Stop();
        }
    }
}
