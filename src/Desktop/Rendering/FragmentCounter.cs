namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Counts, per phase of a frame, the fragments that passed the depth test (an occlusion query of samples passed):
/// on a software rasteriser about the pixels a phase shaded. For profiling only: a result is read as soon as its phase
/// ends, which waits for the drawing, so it is used only while the phases are waited out anyway.
/// </summary>
static unsafe class FragmentCounter
{
    const int SamplesPassed = 0x8914, QueryResult = 0x8866;

    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<int, uint, void> beginQuery;
    static delegate* unmanaged<int, void> endQuery;
    static delegate* unmanaged<uint, int, uint*, void> getQueryObjectuiv;
    static bool looked, running;
    static uint query;

    /// <summary>Ends the running count (if any) and returns it; starts the next one unless <paramref name="last"/>. 0 where queries are missing.</summary>
    public static long Take(bool last)
    {
        if (!looked) Look();
        if (beginQuery == null) return 0;
        uint passed = 0;
        if (running)
        {
            endQuery(SamplesPassed);
            uint id = query;
            getQueryObjectuiv(id, QueryResult, &passed);
            running = false;
        }
        if (!last)
        {
            beginQuery(SamplesPassed, query);
            running = true;
        }
        return passed;
    }

    static void Look()
    {
        looked = true;
        IntPtr gen = NativeGl.Function("glGenQueries"), begin = NativeGl.Function("glBeginQuery"), end = NativeGl.Function("glEndQuery"),
            get = NativeGl.Function("glGetQueryObjectuiv");
        if (gen == IntPtr.Zero || begin == IntPtr.Zero || end == IntPtr.Zero || get == IntPtr.Zero)
        {
            CityCircuit.Platform.Core.Log.Warn("occlusion queries were not found: fragment counts read 0");
            return;
        }
        genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        endQuery = (delegate* unmanaged<int, void>)end;
        getQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)get;
        uint id;
        genQueries(1, &id);
        query = id;
        beginQuery = (delegate* unmanaged<int, uint, void>)begin;
    }
}
