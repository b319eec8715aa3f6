using System.Collections.Concurrent;
using Corvel.Engine.Threading;

namespace Corvel.Common.Tests.Support;

/// <summary>A stand-in main loop: one thread that runs posted work in order and records what escapes it.</summary>
internal sealed class SingleThreadContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ConcurrentQueue<Exception> _unhandled = new();
    private readonly Thread _thread;

    public SingleThreadContext()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "test main loop" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Exceptions that escaped posted work, as the engine would report them.</summary>
    public IReadOnlyCollection<Exception> Unhandled => _unhandled.ToArray();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs <paramref name="action"/> on the loop and completes when it has returned.</summary>
    public Task RunAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(_ =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }, null);
        return done.Task;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Loop()
    {
        SetSynchronizationContext(this);
        MainThread.Bind();
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                // Recorded for the test to assert on; the loop keeps running like the engine's.
                _unhandled.Enqueue(ex);
            }
        }
    }
}
