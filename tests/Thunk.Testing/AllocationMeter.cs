namespace Thunk.Testing;

/// <summary>Bytes allocated on the calling thread, for the checks that steady frames allocate nothing.</summary>
public static class AllocationMeter
{
    /// <summary>What <paramref name="action"/> allocates on this thread; build the delegate before, so it is not counted.</summary>
    public static long BytesAllocatedBy(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
