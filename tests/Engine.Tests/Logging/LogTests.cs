/*
 * Checks that messages logged on a worker thread are held back until the main thread runs a frame,
 * and then arrive there in order with their types. The worker has ended before the frame runs, so
 * the order is fixed.
 */
using Corvel.Engine.Logging;

namespace Corvel.Engine.Tests.Logging;

public sealed class LogTests : EngineTest
{
    [Fact]
    public void MessagesFromAnotherThreadArriveOnTheMainThreadInOrderWithTypes()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        LogCallback onThread = (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        Log.MessageReceived += onThread;
        try
        {
            var worker = new Thread(() =>
            {
                Log.Info("one");
                Log.Warning("two");
                Log.Error("three");
                Log.Assert(false, "four");
                Log.Exception(new InvalidOperationException("five"));
            });
            worker.Start();
            // The time limit makes a blocked logger fail the test instead of hanging it.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
            Assert.Empty(Messages);

            Loop.RunFrame();
        }
        finally
        {
            // The event is static, so a handler left behind would be called in later tests.
            Log.MessageReceived -= onThread;
        }

        Assert.Equal(
            [(LogType.Log, "one"), (LogType.Warning, "two"), (LogType.Error, "three"), (LogType.Assert, "four"), (LogType.Exception, "System.InvalidOperationException: five")],
            Messages);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }
}
