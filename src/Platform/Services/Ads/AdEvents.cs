namespace CityCircuit.Platform.Services.Ads;

/// <summary>
/// Events waiting for the main thread: a client posts them as they happen and <see cref="Deliver"/>
/// runs them in order. An event posted while delivering waits for the next delivery, so a handler that
/// loads the next advert does not hear its answer in the same call.
/// </summary>
public sealed class AdEvents
{
    readonly Queue<Action> waiting = new();
    readonly object gate = new();

    public int Count { get { lock (gate) return waiting.Count; } }

    public void Post(Action happened)
    {
        lock (gate) waiting.Enqueue(happened);
    }

    public void Deliver()
    {
        int n;
        lock (gate) n = waiting.Count;
        for (int i = 0; i < n; i++)
        {
            Action next;
            lock (gate) next = waiting.Dequeue();
            try { next(); }
            catch (Exception e) { Core.Log.Error($"advert event handler failed: {e}"); }
        }
    }
}
