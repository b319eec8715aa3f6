namespace Corvel.Engine.Timing;

/// <summary>The unscaled real-time clock and frame count of the running loop.</summary>
/// <remarks>Read on the main thread; the values of the frame are fixed when the frame begins.</remarks>
public static class Time
{
    private static IClock _clock = new SystemClock();
    private static double _start = _clock.Now;
    private static double _frameTime;

    /// <summary>Seconds of real time since the loop started, read now.</summary>
    public static float RealtimeSinceStartup => (float)(_clock.Now - _start);

    /// <summary>Seconds since the loop started, as of the beginning of this frame.</summary>
    public static float UnscaledTime => (float)_frameTime;

    /// <summary>Seconds between the beginnings of the previous frame and this one.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since the loop started; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        _frameTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }

    internal static void BeginFrame()
    {
        var now = _clock.Now - _start;
        UnscaledDeltaTime = FrameCount == 0 ? 0 : (float)(now - _frameTime);
        _frameTime = now;
        FrameCount++;
    }
}
