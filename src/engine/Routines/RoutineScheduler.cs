namespace Corvel.Engine.Routines;

/// <summary>Resumes waiting routines once a frame, in the order they were started.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> _routines = [];

    internal static int Count => _routines.Count;

    internal static void Add(Routine routine) => _routines.Add(routine);

    internal static void Tick(int frame)
    {
        // Routines started during this pass already ran their first step this frame and are skipped.
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone && routine.LastStepFrame != frame && routine.IsReady)
            {
                routine.Step(frame);
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    internal static void Reset() => _routines.Clear();
}
