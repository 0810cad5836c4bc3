using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Jitter2.Dynamics;
using CityCircuit.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCircuit.Platform.Physics;

/// <summary>
/// Room made up front in the physics engine's own contact books, so that a car touching something for the
/// first time (a wall, another car, a kerb it never met) does not grow them in the middle of a step. The
/// engine keeps these books private and grows them on demand; they are reached by name when a world or a
/// body is made, so a newer engine that renames one logs a warning once and simply grows as before.
/// </summary>
static class ContactReserve
{
    /// <summary>Contacts one body is expected to hold at once (a car in a tight spot, a wall against a queue of cars).</summary>
    public const int PerBody = 4;
    /// <summary>Contacts the whole world is expected to hold at once, and the contact objects kept ready for them.</summary>
    public const int PerWorld = 256, Pooled = 64;
    /// <summary>Islands (groups of touching bodies) kept ready for the merging and splitting of cars that meet and part.</summary>
    const int PooledIslands = 16;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo? bodyContacts = typeof(JBody).GetField("InternalContacts", Fields);
    static readonly FieldInfo? bodyConnections = typeof(JBody).GetField("InternalConnections", Fields);
    static bool warned;

    public static void ForWorld(World world)
    {
        try
        {
            if (!rehearsed) Rehearse();
            // the contacts by pair are split into shards, each its own table
            var shards = (Array)Field(Field(world, "arbiters"), "dictionaries");
            foreach (var shard in shards) Reserve(shard, Math.Max(PerBody, PerWorld / shards.Length));
            var pool = (Stack<Arbiter>)Field(world, "arbiterPool");
            pool.EnsureCapacity(PerWorld);
            for (int i = pool.Count; i < Pooled; i++) pool.Push(new Arbiter());
            foreach (var name in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters", "handleToIsland", "sortedContacts", "islandRanges"])
                Reserve(Field(world, name), PerWorld);
            var islands = (Stack<Island>)Field(world, "islandPool");
            islands.EnsureCapacity(PerWorld);
            for (int i = islands.Count; i < PooledIslands; i++)
            {
                var island = new Island();
                Reserve(Field(island, "InternalBodies"), PerBody);
                islands.Push(island);
            }
            // the search that splits an island when two cars part keeps its queues per thread, made on first use
            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw new TypeLoadException("Jitter2.Collision.IslandHelper");
            foreach (var name in (ReadOnlySpan<string>)["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"])
            {
                var field = helper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) ?? throw new MissingFieldException(helper.Name, name);
                if (field.GetValue(null) == null) field.SetValue(null, Activator.CreateInstance(field.FieldType, PerWorld));
            }
            // the queues of contacts put off in a step are made per thread on first use: the stepping thread's now
            foreach (var name in (ReadOnlySpan<string>)["deferredContacts", "deferredConstraints", "deferredSmallConstraints"])
                Reserve(((ThreadLocal<Queue<int>>)Field(world, name)).Value!, PerBody);
        }
        catch (Exception e) { Warn(e); }
    }

    public static void ForBody(JBody body)
    {
        try
        {
            Reserve(bodyContacts?.GetValue(body) ?? throw new MissingFieldException(nameof(JBody), "InternalContacts"), PerBody);
            Reserve(bodyConnections?.GetValue(body) ?? throw new MissingFieldException(nameof(JBody), "InternalConnections"), PerBody);
        }
        catch (Exception e) { Warn(e); }
    }

    static bool rehearsed;

    /// <summary>
    /// Once a run: two boxes meet on a floor and part again in a scratch world, so that what the engine makes
    /// on its very first contact (its code, its per-thread scratch) is made now and not in the first crash.
    /// </summary>
    static void Rehearse()
    {
        rehearsed = true;
        using var scratch = new World { SolveMode = SolveMode.Deterministic };
        var floor = scratch.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.MotionType = MotionType.Static;
        var a = scratch.CreateRigidBody();
        a.AddShape(new BoxShape(1f));
        a.Position = new JVector(0f, 1f, 0f);
        var b = scratch.CreateRigidBody();
        b.AddShape(new BoxShape(1f));
        b.Position = new JVector(0.9f, 1f, 0f);
        for (int i = 0; i < 5; i++) scratch.Step(1f / 50f, multiThread: false);
        b.Position = new JVector(8f, 1f, 0f);
        for (int i = 0; i < 5; i++) scratch.Step(1f / 50f, multiThread: false);
    }

    static object Field(object owner, string name) =>
        owner.GetType().GetField(name, Fields)?.GetValue(owner) ?? throw new MissingFieldException(owner.GetType().Name, name);

    /// <summary>Grows a list, stack, set or table to hold <paramref name="capacity"/> without growing again.</summary>
    static void Reserve(object collection, int capacity)
    {
        // the engine's own bag keeps its EnsureCapacity private
        var ensure = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])
            ?? throw new MissingMethodException(collection.GetType().Name, "EnsureCapacity");
        ensure.Invoke(collection, [capacity]);
    }

    static void Warn(Exception e)
    {
        if (warned) return;
        warned = true;
        Log.Warn($"physics: no room could be made in the engine's contact books ({e.GetType().Name}: {e.Message}); they grow as needed");
    }
}
