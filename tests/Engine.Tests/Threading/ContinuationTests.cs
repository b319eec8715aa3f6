/*
 * Checks that asynchronous code in components returns to the main thread and that its failures are
 * logged. Continuations are queued in the MainThreadSynchronizationContext and run when Loop runs
 * a frame, so the tests alternate between queuing work and running single frames.
 */
using System.Runtime.CompilerServices;
using Corvel.Engine.Scene;
using Corvel.Engine.Threading;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tests.Threading;

public sealed class ContinuationTests : EngineTest
{
    [Fact]
    public void AwaitInAComponentResumesOnTheMainThreadInALaterFrame()
    {
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var mainThread = Environment.CurrentManagedThreadId;
        Loop.RunFrames(2);
        Assert.Equal(1, waiter.StartedFrame);

        var worker = new Thread(() => waiter.Source.SetResult(42));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The result is already set, but the worker only queued the continuation. It runs in the
        // next frame, number 3.
        Assert.Null(waiter.ResumedFrame);
        Loop.RunFrame();

        Assert.Equal(3, waiter.ResumedFrame);
        Assert.Equal(mainThread, waiter.ResumedThread);
        Assert.Equal(42, waiter.Result);
    }

    [Fact]
    public void PostsRunLaterInOrderAndNotInline()
    {
        Loop.RunFrame();
        var context = Assert.IsType<MainThreadSynchronizationContext>(SynchronizationContext.Current);
        var order = new List<int>();
        context.Post(_ => order.Add(1), null);
        // The inner post is made while the queue is being run, so it waits for the following frame
        // and 3 comes after 2.
        context.Post(_ => context.Post(_ => order.Add(3), null), null);
        context.Post(_ => order.Add(2), null);
        Assert.Empty(order);

        Loop.RunFrame();
        Assert.Equal([1, 2], order);
        Loop.RunFrame();
        Assert.Equal([1, 2, 3], order);
    }

    [Fact]
    public void AsyncVoidAndUnobservedTaskExceptionsReachTheLog()
    {
        new SceneObject("thrower").AddComponent<AsyncThrower>();
        Loop.RunFrames(3);
        Assert.Contains(Exceptions, e => e.Contains("async void failed"));

        DropFaultedTask();
        // An unobserved exception is reported only when the faulted task is finalized, so the task
        // must first be unreachable and collected.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Loop.RunFrame();
        Assert.Contains(Exceptions, e => e.Contains("nobody looked"));
        Assert.False(Loop.HasQuit);
    }

    /// <summary>
    /// Inlining could keep the task alive in the caller's frame and stop the collection from
    /// finding it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask()
    {
        var source = new TaskCompletionSource();
        source.SetException(new InvalidOperationException("nobody looked"));
    }

    public sealed class Waiter : Behaviour
    {
        public int StartedFrame;
        public int? ResumedFrame;
        public int ResumedThread;
        public int Result;
        public readonly TaskCompletionSource<int> Source = new();

        protected override async void OnStart()
        {
            StartedFrame = Time.FrameCount;
            // The await captures the main thread's context here, which is why a result set by the
            // worker does not resume on the worker.
            Result = await Source.Task;
            ResumedFrame = Time.FrameCount;
            ResumedThread = Environment.CurrentManagedThreadId;
        }
    }

    public sealed class AsyncThrower : Behaviour
    {
        protected override async void OnStart()
        {
            await Task.Yield();
            throw new InvalidOperationException("async void failed");
        }
    }
}
