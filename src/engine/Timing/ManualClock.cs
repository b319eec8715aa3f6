namespace Corvel.Engine.Timing;

/// <summary>A clock that moves only when a test sets or advances it.</summary>
public sealed class ManualClock(double start = 0) : IClock
{
    /// <inheritdoc/>
    public double Now { get; set; } = start;

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Must be zero or more.");
        }

        Now += seconds;
    }
}
