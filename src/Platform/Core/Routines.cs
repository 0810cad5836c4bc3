/*
 * Drives iterator bodies that pause at each yielded Wait. Start runs a body to its first yield at
 * once; Run then resumes the listed routines whose wait is over. Bodies advance only through
 * MoveNext, which stores the yielded Wait and turns a duration into a deadline for Ready to
 * compare with the clock. Stopping just clears IsRunning, and Run drops such entries after its
 * pass.
 */
namespace CityCircuit.Platform.Core;

/// <summary>
/// Frame must keep the value 0, because Wait.Frame returns the default struct.
/// </summary>
public enum WaitKind { Frame, GameSeconds, RealSeconds, Task, Until }

/// <summary>
/// What a resumable routine waits for before it goes on: <c>yield return Wait.Frame;</c>,
/// <c>Wait.Seconds(2)</c> (game time: held while the time scale is 0), <c>Wait.RealSeconds(2)</c>,
/// <c>Wait.For(task)</c> or <c>Wait.Until(() =&gt; ready)</c>. A struct, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Task? Task;
    public readonly Func<bool>? Condition;

    Wait(WaitKind kind, float duration = 0f, Task? task = null, Func<bool>? condition = null)
    {
        Kind = kind; Duration = duration; Task = task; Condition = condition;
    }

    public static Wait Frame => default;
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds);
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    public static Wait For(Task task) => new(WaitKind.Task, task: task);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);
}

/// <summary>A running routine; stop it with <see cref="Stop"/>. It ends on its own when its component is destroyed.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    public Component Owner { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Current;
    /// <summary>
    /// Read on the game or real clock according to Current.Kind; 0 and unused for the other kinds.
    /// </summary>
    internal double WaitUntil;
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Advances every routine once per frame. A routine on an inactive object waits until it is active again.</summary>
public sealed class Routines
{
    readonly Engine engine;
    readonly List<Routine> running = new();
    readonly List<Routine> started = new();
    bool advancing;

    internal Routines(Engine engine) => this.engine = engine;

    public int Count => running.Count + started.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        // A body that ends or throws before its first yield is never listed. During a pass the
        // routine goes to the second list, because Run re-reads running.Count and would otherwise
        // resume it in the same pass.
        if (MoveNext(routine)) (advancing ? started : running).Add(routine);
        return routine;
    }

    /// <summary>
    /// Marks without removing, so a routine body may call it while Run is walking the list.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in started) if (r.Owner == owner) r.IsRunning = false;
    }

    bool MoveNext(Routine routine)
    {
        bool more;
        // A throwing body ends only its own routine; the error is logged and the pass goes on.
        try { more = routine.Body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"routine of {routine.Owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more)
        {
            routine.IsRunning = false;
            return false;
        }
        routine.Current = routine.Body.Current;
        // The deadline is fixed at the yield: Seconds(2) at game time 10 gives 12. It keeps
        // counting down while the owner is inactive, so an overdue routine resumes in the first
        // pass after reactivation.
        routine.WaitUntil = routine.Current.Kind switch
        {
            WaitKind.GameSeconds => engine.Time.GameTime + routine.Current.Duration,
            WaitKind.RealSeconds => engine.Time.RealTime + routine.Current.Duration,
            _ => 0,
        };
        return routine.IsRunning;
    }

    /// <summary>
    /// A null task or condition counts as ready. A failed or cancelled task is also completed, so
    /// the body has to inspect the outcome itself.
    /// </summary>
    bool Ready(Routine routine) => routine.Current.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.GameSeconds => engine.Time.GameTime >= routine.WaitUntil - 1e-9,
        WaitKind.RealSeconds => engine.Time.RealTime >= routine.WaitUntil - 1e-9,
        WaitKind.Task => routine.Current.Task == null || routine.Current.Task.IsCompleted,
        WaitKind.Until => routine.Current.Condition == null || routine.Current.Condition(),
        _ => true,
    };

    internal void Run()
    {
        advancing = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var r = running[i];
                if (!r.IsRunning) continue;
                if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
                // Activity is tested first, so an Until condition is not called for an inactive
                // object.
                if (!r.Owner.Owner.ActiveInHierarchy || !Ready(r)) continue;
                MoveNext(r);
            }
        }
        finally { advancing = false; }
        running.RemoveAll(static r => !r.IsRunning);
        if (started.Count > 0)
        {
            // A routine stopped while still in this list moves over too, and the next pass drops
            // it.
            running.AddRange(started);
            started.Clear();
        }
    }

    internal void Clear()
    {
        running.Clear();
        started.Clear();
    }
}
