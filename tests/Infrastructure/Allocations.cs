namespace CityCircuit.Tests;

/// <summary>
/// What a piece of work allocates on the calling thread. The runtime's per-thread count can come out a few
/// kilobytes high when the collector stops the threads during the work (a collection, or a step of one running
/// in the background), even though the work allocated nothing; in the whole suite other tests set collections
/// off at any moment. So work that shows bytes while the collector paused the process is done again, a few
/// times, and the count of the last try is returned: a real allocation shows in every try, the miscount does not.
/// </summary>
static class Allocations
{
    /// <summary>Bytes allocated by <paramref name="work"/>, made ready each try by <paramref name="prepare"/> (which is not counted).</summary>
    public static long Of<T>(Func<T> prepare, Action<T> work, int tries = 4)
    {
        long bytes = 0;
        for (int i = 0; i < tries; i++)
        {
            T state = prepare();
            TimeSpan paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            work(state);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || GC.GetTotalPauseDuration() == paused) return bytes;
        }
        return bytes;
    }

    /// <summary>Bytes allocated by <paramref name="work"/>, which must be fit to run again on a miscounted try.</summary>
    public static long Of(Action work, int tries = 4) => Of(() => 0, _ => work(), tries);
}
