namespace Corvel.Engine.Timing;

/// <summary>A source of time in seconds; only differences between readings matter.</summary>
public interface IClock
{
    /// <summary>The current reading in seconds.</summary>
    double Now { get; }
}
