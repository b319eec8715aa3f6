namespace Corvel.Engine.Threading;

/// <summary>Knows which thread runs the frame loop.</summary>
public static class MainThread
{
    private static int _id = Environment.CurrentManagedThreadId;

    /// <summary>True when the caller runs on the frame loop's thread.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _id;

    /// <summary>Makes the calling thread the main thread; the loop calls this when it starts.</summary>
    public static void Bind() => _id = Environment.CurrentManagedThreadId;
}
