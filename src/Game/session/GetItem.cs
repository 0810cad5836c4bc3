using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Session;

/// <summary>
/// The coins of a city level, on the player's car. In normal mode it places the level's coins one by one
/// at coin spots near the car that the camera can see, never more than <see cref="maxActiveItems"/> at a
/// time and never twice at one spot; a spot the camera sees past the buildings is taken before one behind
/// them, so a new coin is in sight where the city allows it; touching a coin pays it, shows the pick-up effect and sounds; the
/// last coin ends the level. The coins and the pick-up effect are made once, when the drive starts, and
/// then only shown and hidden: placing and taking a coin allocates nothing.
/// </summary>
public sealed class GetItem : Component, ITriggerListener
{
    public const string CoinName = "itemMoney";

    float moneyReward = 25f;
    public int maxActiveItems = 2;
    public int activeItems;
    public int itensCreated;
    public float createInterval = 1f;
    /// <summary>A coin appears at least this far from the car (never under its wheels) ...</summary>
    public float nearestSpot = 25f;
    /// <summary>... within this reach, and when no spot there is in view, within the far reach.</summary>
    public float searchRadius = 120f, farSearchRadius = 200f;
    int maxItensToCreate;
    public Template? itemMoney;
    public Template? txtItem;
    public Template? itemMoneyGot;
    SceneObject? newItem;
    SceneObject? itemGot;
    SceneObject? itemGotAnimation;
    public bool atractCoins;
    Camera? cam;
    Frustum planes;

    readonly List<Collider> overlaps = new();
    readonly List<Collider> candidates = new();
    readonly List<Collider> inSight = new();
    readonly List<SceneObject> coins = new();
    readonly List<SceneObject> pool = new();
    float gotShownFor;
    PointTo? detector;

    /// <summary>The coin created last.</summary>
    public SceneObject? NewItem => newItem;
    public int MaxItensToCreate => maxItensToCreate;

    RigidBody? body;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        maxItensToCreate = (int)Game.levelItens;
        if (Game.gameMode != 0) return;
        if (itemMoney != null)
            for (int i = 0; i < maxActiveItems; i++) MakeCoin();
        if (itemMoneyGot != null)
        {
            itemGotAnimation = Instantiate(itemMoneyGot);
            itemGotAnimation.SetActive(false);
        }
        CallRepeating(nameof(CreateItem), 4f, createInterval);
    }

    /// <summary>One attempt to place a coin (the repeating timer).</summary>
    public void CreateItem()
    {
        if (itensCreated >= maxItensToCreate)
        {
            CancelCall(nameof(CreateItem));
            return;
        }
        // no coin could be made now: spare the search for a spot
        if (Game.levelItens <= 0f || activeItems >= maxActiveItems || itemMoney == null) return;
        Vector3 center = Transform.Position;
        var spot = GetRandomGizmo(center, searchRadius, nearestSpot) ?? GetRandomGizmo(center, farSearchRadius, nearestSpot);
        if (spot == null) return;
        newItem = FreeCoin() ?? MakeCoin();
        newItem.Transform.Position = spot.Transform.Position + CoinLift;
        newItem.SetActive(true);
        Destroy(spot);
        activeItems += 1;
        itensCreated += 1;
        detector ??= FindFirst<PointTo>();
        detector?.SearchItem();
    }

    /// <summary>
    /// A coin spot within <paramref name="radius"/> of <paramref name="center"/>, at least <paramref name="minDistance"/>
    /// from the car and in the camera's view, one the camera sees past the buildings when there is one; none when there is none.
    /// </summary>
    public SceneObject? GetRandomGizmo(Vector3 center, float radius, float minDistance)
    {
        cam = Engine.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam == null) return null;
        planes = cam.Frustum;
        candidates.Clear();
        inSight.Clear();
        var world = PhysicsWorld.Of(Owner.Scene);
        world.OverlapSphere(center, radius, overlaps);
        Vector3 eye = cam.Transform.Position;
        Vector3 car = Transform.Position;
        foreach (var c in overlaps)
        {
            var obj = c.Owner;
            if (!obj.CompareTag(Tags.ItemGizmo) || obj.IsDestroyPending) continue;
            if (Vector3.Distance(obj.Transform.Position, car) < minDistance) continue;
            if (!planes.TestBounds(c.Bounds)) continue;
            candidates.Add(c);
            if (InSight(world, eye, obj.Transform.Position + CoinLift)) inSight.Add(c);
        }
        var pick = inSight.Count > 0 ? inSight : candidates;
        if (pick.Count == 0) return null;
        return pick[Random.Range(0, pick.Count)].Owner;
    }

    /// <summary>A hidden coin of the pool, ready to be placed; none when all are out.</summary>
    SceneObject? FreeCoin()
    {
        foreach (var coin in pool)
            if (!coin.ActiveSelf && !coin.IsDestroyed) return coin;
        return null;
    }

    SceneObject MakeCoin()
    {
        var coin = Instantiate(itemMoney!);
        coin.Name = CoinName;
        coin.Tag = Tags.Item;
        coin.SetActive(false);
        pool.Add(coin);
        return coin;
    }

    /// <summary>Where a coin stands over its spot.</summary>
    public static readonly Vector3 CoinLift = new(0f, 1.2f, 0f);

    /// <summary>Nothing solid between the camera and the point (cars and triggers do not hide a coin for long).</summary>
    bool InSight(PhysicsWorld world, Vector3 eye, Vector3 point)
    {
        Vector3 to = point - eye;
        float d = to.Length();
        if (d < 1e-3f) return true;
        return !world.Raycast(eye, to / d, d - 1f, out _, hitTriggers: false, ignore: body);
    }

    public void OnTriggerBegin(Collider other)
    {
        var coin = other.Owner;
        if (coin.Name != CoinName || !coin.ActiveSelf || coin.IsDestroyPending || coin.IsDestroyed) return;
        itemGot = coin;
        DataManager.m += moneyReward;
        Game.itensBonus += moneyReward;
        if (itemGotAnimation != null)
        {
            itemGotAnimation.SetActive(false); // a burst still showing starts again here
            itemGotAnimation.Transform.SetPose(coin.Transform.Position, coin.Transform.Rotation);
            itemGotAnimation.SetActive(true);
            gotShownFor = 0.2f;
        }
        coin.SetActive(false);
        activeItems -= 1;
        AudioManager.instance?.Play("coin", 1f);
        Game.itensRemaining -= 1f;
        if (Game.itensRemaining < 1f) FindFirst<Game>()?.FinishLevel();
    }

    protected override void OnFrame()
    {
        if (gotShownFor <= 0f) return;
        gotShownFor -= Time.DeltaTime;
        if (gotShownFor <= 0f) itemGotAnimation?.SetActive(false);
    }

    protected override void OnStep()
    {
        if (!atractCoins) return;
        Engine.FindAllWithTag(Tags.Item, coins);
        // a car at rest sleeps in the physics and would not feel a coin arriving
        if (coins.Count > 0) body?.WakeUp();
        Vector3 car = Transform.Position;
        float reach = 1000f * Time.FixedDeltaTime;
        foreach (var coin in coins)
        {
            var t = coin.Transform;
            t.Position = Maths.MoveTowards(t.Position, car, reach);
        }
    }
}
