/*
 * Calls component methods, given by name, once game time reaches their due time. Add finds the
 * method by reflection and stores a delegate; Run calls each due entry and moves a repeating one
 * on by its interval. Cancel only marks entries, which Run prunes after its pass. Timers added by
 * a callback wait in a second list until that pass ends.
 */
using System.Reflection;

namespace CityCircuit.Platform.Core;

/// <summary>
/// Named timer callbacks counted in game time. A repeating timer that falls behind after a stall catches
/// up one call per frame rather than firing a burst.
/// </summary>
public sealed class Timers
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Callback = null!;
        public double Due;
        public float Interval; // < 0: once
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all instances, hence the lock around its use. Failed lookups are stored as null,
    /// so a wrong name is searched for only once per type.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    readonly Engine engine;
    readonly List<Entry> entries = new();
    readonly List<Entry> adding = new();
    bool running;

    internal Timers(Engine engine) => this.engine = engine;

    public int Count => entries.Count + adding.Count;

    /// <summary>
    /// A negative delay counts as zero. The method must return void, or binding it to Action
    /// throws.
    /// </summary>
    internal void Add(Component owner, string methodName, float delay, float interval)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{owner.GetType().Name} has no parameterless method '{methodName}' to call on a timer.");
            return;
        }
        var entry = new Entry
        {
            Owner = owner,
            Name = methodName,
            Callback = (Action)method.CreateDelegate(typeof(Action), owner),
            Due = engine.Time.GameTime + MathF.Max(0f, delay),
            Interval = interval,
        };
        (running ? adding : entries).Add(entry);
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            // Searches one class at a time from the concrete type upwards, because reflection does
            // not return a base class's private methods through a derived type. The most derived
            // match wins.
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    internal void Cancel(Component owner, string? methodName)
    {
        Mark(entries, owner, methodName);
        Mark(adding, owner, methodName);
    }

    /// <summary>
    /// A null name matches every timer of the owner.
    /// </summary>
    static void Mark(List<Entry> list, Component owner, string? name)
    {
        foreach (var e in list)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        foreach (var e in adding) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Run()
    {
        double now = engine.Time.GameTime;
        running = true;
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Owner.IsDestroyed || e.Due > now + 1e-9) continue;
                // Updated before the call, so a one-shot is no longer pending inside its own
                // callback and can be added again there. Stepping from Due keeps the rhythm: with
                // Due 1.0, interval 0.5 and now 2.2, three passes move it to 1.5, 2.0 and 2.5. An
                // interval of 0 fires on every pass.
                if (e.Interval < 0f) e.Cancelled = true;
                else e.Due += e.Interval;
                try { e.Callback(); }
                catch (Exception ex) { Log.Error($"timer {e.Owner.GetType().Name}.{e.Name} failed: {ex}"); }
            }
        }
        finally { running = false; }
        entries.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
        if (adding.Count > 0)
        {
            // Joining only now means that a timer added by a callback with no delay first fires in
            // the next pass.
            entries.AddRange(adding);
            adding.Clear();
        }
    }

    internal void Clear()
    {
        entries.Clear();
        adding.Clear();
    }
}
