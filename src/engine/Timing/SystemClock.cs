using System.Diagnostics;

namespace Corvel.Engine.Timing;

/// <summary>The machine's monotonic real-time clock.</summary>
public sealed class SystemClock : IClock
{
    /// <inheritdoc/>
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
