/// <summary>Counts the bytes an action allocates on this thread after warming it up.</summary>
internal static class Allocation
{
    public static long Of(Action action)
    {
        action();
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
