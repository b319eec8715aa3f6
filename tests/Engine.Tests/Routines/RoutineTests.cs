using System.Collections;
using Corvel.Engine.Routines;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTest
{
    private readonly List<string> _steps = [];
    private readonly Host _host;

    public RoutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
        Loop.RunFrame();
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOneStepPerFrame()
    {
        var routine = _host.StartRoutine(Counting("r", 3));
        Assert.Equal(["r0@1"], _steps);

        Loop.RunFrames(2);
        Assert.Equal(["r0@1", "r1@2", "r2@3"], _steps);
        Assert.False(routine.IsDone);
        // The third step ended at a yield, so a fourth resume in frame 4 is needed to leave the
        // loop and finish the routine.
        Loop.RunFrame();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitsForOperationsRoutinesAndTasks()
    {
        var operation = new Flag();
        var source = new TaskCompletionSource();
        var inner = _host.StartRoutine(Counting("inner", 2));
        _host.StartRoutine(Waiting(operation, inner, source.Task));

        // Frames 2 to 4 pass with the operation pending. It is done from frame 5, where the waiter
        // moves on to the inner routine; that one has already ended, yet the waiter resumes only
        // in frame 6. The task then holds it through frames 7 and 8 until frame 9.
        Loop.RunFrames(3);
        Assert.Equal(["inner0@1", "wait-op@1", "inner1@2"], _steps);
        operation.Done = true;
        Loop.RunFrames(2);
        Assert.Equal(["inner0@1", "wait-op@1", "inner1@2", "wait-routine@5", "wait-task@6"], _steps);
        Loop.RunFrames(2);
        Assert.Equal(5, _steps.Count);
        source.SetResult();
        Loop.RunFrame();
        Assert.Equal("done@9", _steps[^1]);
    }

    [Fact]
    public void DestroyingOrDeactivatingTheHostStopsItsRoutinesAndRunsFinally()
    {
        var other = new SceneObject("other").AddComponent<Host>();
        var first = _host.StartRoutine(WithFinally("a"));
        var second = other.StartRoutine(WithFinally("b"));

        SceneObject.Destroy(_host.SceneObject);
        // Destroying ends the routine at once, before another frame runs; for the deactivated host
        // the test looks only after two frames.
        Assert.True(first.IsDone);
        other.SceneObject.SetActive(false);
        Loop.RunFrames(2);

        Assert.True(second.IsDone);
        Assert.Equal(["a-step", "b-step", "a-finally", "b-finally"], _steps);
    }

    [Fact]
    public void AnExceptionEndsOnlyItsOwnRoutine()
    {
        var failing = _host.StartRoutine(Failing());
        _host.StartRoutine(Counting("ok", 3));

        Loop.RunFrames(3);

        Assert.True(failing.IsDone);
        Assert.Contains("ok2@3", _steps);
        Assert.Single(Exceptions, e => e.Contains("step failed"));
    }

    [Fact]
    public void StopRoutineFromInsideItsOwnStepRunsFinallyAfterTheStep()
    {
        Routine? self = null;
        // The first step runs inside StartRoutine, before self is assigned. The iterator therefore
        // yields once before it calls the delegate, which reads the variable only then.
        self = _host.StartRoutine(StopsItself(() => self!));
        Loop.RunFrame();

        Assert.True(self.IsDone);
        Assert.Equal(["before-stop", "finally"], _steps);
    }

    private IEnumerator Counting(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _steps.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
    }

    private IEnumerator Waiting(Flag operation, Routine inner, Task task)
    {
        _steps.Add($"wait-op@{Time.FrameCount}");
        yield return operation;
        _steps.Add($"wait-routine@{Time.FrameCount}");
        yield return inner;
        _steps.Add($"wait-task@{Time.FrameCount}");
        yield return task;
        _steps.Add($"done@{Time.FrameCount}");
    }

    private IEnumerator WithFinally(string name)
    {
        // An abandoned iterator runs its finally block only when it is disposed, so the "-finally"
        // entries prove that stopping disposes it. A "-resumed" entry would mean it was stepped
        // again.
        try
        {
            _steps.Add(name + "-step");
            while (true)
            {
                yield return null;
                _steps.Add(name + "-resumed");
            }
        }
        finally
        {
            _steps.Add(name + "-finally");
        }
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    private IEnumerator StopsItself(Func<Routine> self)
    {
        try
        {
            yield return null;
            _steps.Add("before-stop");
            // The iterator is still executing here, so its finally block cannot run yet. The step
            // continues to the next yield, the cleanup follows, and "after-stop" is never logged.
            _host.StopRoutine(self());
            yield return null;
            _steps.Add("after-stop");
        }
        finally
        {
            _steps.Add("finally");
        }
    }

    public sealed class Host : Behaviour
    {
    }

    private sealed class Flag : AsyncOperation
    {
        /// <summary>
        /// Settable so that a test decides between which frames the operation completes.
        /// </summary>
        public bool Done { get; set; }

        public override bool IsDone => Done;
    }
}
