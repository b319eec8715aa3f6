/*
 * Polls a condition about every 10 ms until it holds or a UTC deadline passes.
 */
namespace Corvel.Common.Tests.Support;

internal static class Poll
{
    /// <summary>Waits until <paramref name="condition"/> holds, failing after <paramref name="seconds"/>.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // Reached only after the condition has failed, so one that already holds returns even
            // with zero seconds.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }

            await Task.Delay(10);
        }
    }
}
