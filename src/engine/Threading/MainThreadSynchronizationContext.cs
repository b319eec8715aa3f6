using System.Collections.Concurrent;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Threading;

/// <summary>Runs continuations of awaited tasks on the main thread, in the frame loop's continuation step.</summary>
/// <remarks>
/// Contract: a post never runs inside <see cref="Post"/>; it runs later, on the main thread, during the
/// continuation step of a frame, in the order of posting from any thread. Work posted while that step runs
/// waits for the next frame, so a continuation that yields cannot stall the loop. <see cref="Send"/> runs
/// inline on the main thread and blocks another thread until the main thread has run it. An exception
/// thrown by posted work (an async void method's included) is logged as an exception and the step goes on.
/// </remarks>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    /// <summary>Number of posts waiting for the next continuation step.</summary>
    public int PendingCount => _queue.Count;

    /// <inheritdoc/>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <inheritdoc/>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsCurrent)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure != null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the posts queued before this call; the frame loop calls it once a frame.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal void Clear() => _queue.Clear();
}
