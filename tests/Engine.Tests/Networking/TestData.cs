using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

internal static class TestData
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>A byte pattern whose value at every offset is known, so any slice can be checked.</summary>
    public static byte At(long offset) => (byte)((offset * 31 + (offset >> 13)) & 0xFF);

    public static byte[] Pattern(long start, int count)
    {
        var bytes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            bytes[i] = At(start + i);
        }

        return bytes;
    }

    public static async Task<HttpRequest> FinishAsync(this HttpRequest request)
    {
        await request.Completion.WaitAsync(Bound);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>Polls like a frame loop until the condition holds; fails after the bound.</summary>
    public static void PollUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; frame < 100_000 && watch.Elapsed < Bound; frame++)
        {
            if (condition())
            {
                return;
            }

            Thread.Sleep(1);
        }

        Assert.Fail("timed out waiting for " + what);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkingCollection
{
    // The stall limit is a process-wide setting, so the tests that send requests run one at a time.
    public const string Name = "Networking";
}
