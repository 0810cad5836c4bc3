/*
 * Checks that a car which has fallen out of the world or lies still on its roof is put back on the
 * nearest road, and that other cars are left alone. The first class places the rig's car by hand,
 * steps until the recovery counter rises or time runs out, and then checks place, direction and
 * notice. The second class loads the real test track and shows that its barriers keep a fast car
 * on the ground without help from the recovery, and that the start lane is clear.
 */
using System.Numerics;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Vehicle;

[Collection("static state")]
public sealed class CarRecoveryTests
{
    /// <summary>The rig's street with one road along its middle, driven towards +Z, and a bend off it towards +X.</summary>
    static readonly CentreLineRoads Roads = new(([new Vector3(0f, 0f, -50f), new Vector3(0f, 0f, 600f), new Vector3(80f, 0f, 680f)], false));

    /// <summary>
    /// The component is added while the rig's scene is being built, which is over when the CarRig
    /// constructor returns, so the out value is set by then.
    /// </summary>
    static CarRig Rig(out CarRecovery recovery)
    {
        CarRecovery? made = null;
        var rig = new CarRig(extra: (_, car) => made = car.Owner.AddComponent(new CarRecovery { road = Roads, showNotice = true }));
        recovery = made!;
        return rig;
    }

    /// <summary>
    /// The road point is the nearest one on the line: (30, 300) goes straight across to (0, 300).
    /// (120, 700) lies beyond the end of the bend, so it is held at the last point, (80, 680), and
    /// faces along the last stretch, halfway between +X and +Z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Vector3> Cases() => new()
    {
        // what, where it is put, its roll and yaw in degrees, put back?, where the road puts it, the way it then faces
        { "fallen below the world beside the straight", new(30f, -40f, 300f), Vector3.Zero, true, new(0f, 0.6f, 300f), Vector3.UnitZ },
        { "fallen below the world past the bend", new(120f, -15f, 700f), new(0f, 90f, 0f), true, new(80f, 0.6f, 680f), Vector3.Normalize(new Vector3(1f, 0f, 1f)) },
        { "lying on its roof at rest", new(12f, 1.2f, 200f), new(180f, 30f, 0f), true, new(0f, 0.6f, 200f), Vector3.UnitZ },
        { "upright at rest off the road", new(40f, 0.6f, 100f), new(0f, -90f, 0f), false, default, default },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_car_that_left_the_world_is_put_back_on_the_nearest_road_facing_along_it(
        string what, Vector3 at, Vector3 rollYaw, bool putBack, Vector3 onRoad, Vector3 facing)
    {
        using var rig = Rig(out var recovery);
        rig.Body.Position = at;
        // The table stores roll in X and yaw in Y, while FromEuler takes yaw second and roll
        // third, hence the swapped order.
        rig.Body.Rotation = Transform.FromEuler(0f, rollYaw.Y, rollYaw.X);
        rig.Body.Velocity = Vector3.Zero;
        // Stops at the first recovery, so the car is measured soon after it is put back. The
        // upright car runs through all 250 steps, which is what shows that it is left alone.
        for (int step = 0; step < 250 && recovery.recoveries == 0; step++) rig.Steps(1); // five seconds at most
        rig.Steps(10); // and let it land

        Assert.Equal(putBack ? 1 : 0, recovery.recoveries);
        // The notice must exist exactly once even if it was never shown; being hidden only means
        // that it is inactive.
        var notice = rig.Engine.Scenes.Active!.Objects.Single(o => o.Name == "Recovery notice");
        Assert.Equal(putBack, notice.ActiveSelf);
        if (!putBack) return;
        Assert.Equal(Translate.GetTranslation(CarRecovery.NoticeKey), notice.GetComponent<UiText>()!.Text);
        var p = rig.Car.Transform.Position;
        // Compares the ground plane only, as the height has its own range below.
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(onRoad.X, onRoad.Z)) < 1.5f, $"{what}: the car is at {p}");
        Assert.InRange(p.Y, 0f, 1.5f);
        // A dot product of 0.98 allows about 11 degrees off the road's direction.
        Assert.True(Vector3.Dot(rig.Car.Transform.Forward, facing) > 0.98f, $"{what}: it faces {rig.Car.Transform.Forward}");
        Assert.True(rig.Car.Transform.Up.Y > 0.95f, what);
        Assert.True(rig.Body.Velocity.Length() < 1f, what);

        rig.Seconds(3f); // the notice is short
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Differs from the roof case in the table by its speed: being upside down is not enough while
    /// the car still slides.
    /// </summary>
    [Fact]
    public void A_car_rolling_over_in_a_crash_is_left_alone_while_it_still_moves()
    {
        using var rig = Rig(out var recovery);
        rig.Body.Position = new Vector3(0f, 1.5f, 100f);
        rig.Body.Rotation = Transform.FromEuler(0f, 0f, 180f);
        rig.Body.Velocity = new Vector3(0f, 0f, 6f); // sliding on its roof
        rig.Seconds(0.5f);
        Assert.Equal(0, recovery.recoveries);
    }
}

/// <summary>The test track's own edges and start lane.</summary>
[Collection("static state")]
public sealed class TestTrackEdgeTests : ShellFixture
{
    /// <summary>
    /// The frame time is set before the scene starts, so that one frame is one physics step and the
    /// step counts in these tests are right.
    /// </summary>
    RigidBody Start()
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.FrameTime = GameClock.FixedStep;
        Host.Start(TestTrackScene.Name);
        Host.Run(2);
        return Engine.Find("Player Car")!.GetComponent<RigidBody>()!;
    }

    public static TheoryData<string, Vector3, Vector3> Edges() => new()
    {
        { "the end of the straight", new(0f, 0.6f, 3150f), new(0f, 0f, 55f) },
        { "the east edge", new(150f, 0.6f, 600f), new(45f, 0f, 0f) },
        { "the west edge", new(-190f, 0.6f, 600f), new(-45f, 0f, 0f) },
        { "behind the start", new(0f, 0.6f, -180f), new(0f, 0f, -45f) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_car_driven_at_the_edge_of_the_ground_stays_on_it(string edge, Vector3 at, Vector3 velocity)
    {
        var body = Start();
        body.Position = at;
        // Points the car along its velocity, so it meets the edge nose first: (45, 0, 0) gives 90
        // degrees and (0, 0, -45) gives 180.
        body.Rotation = Transform.FromEuler(0f, MathF.Atan2(velocity.X, velocity.Z) * 180f / MathF.PI, 0f);
        body.Velocity = velocity;
        Host.Run((int)(4f / GameClock.FixedStep));

        var p = body.Position;
        Assert.True(p.X > TestTrackScene.GroundMin.X && p.X < TestTrackScene.GroundMax.X && p.Z > TestTrackScene.GroundMin.Z && p.Z < TestTrackScene.GroundMax.Z,
            $"{edge}: the car is at {p}");
        // A car can be inside the bounds and yet have dropped through or off the ground, so its
        // height is checked as well.
        Assert.True(p.Y > -0.5f, $"{edge}: the car is at {p}");
        Assert.Equal(0, body.GetComponent<CarRecovery>()!.recoveries); // the barrier held it, not the recovery
    }

    [Theory]
    [InlineData(-TestTrackScene.StartLaneHalfWidth)]
    [InlineData(0f)]
    [InlineData(TestTrackScene.StartLaneHalfWidth)]
    public void The_start_lane_is_clear_up_to_the_barrier_at_the_end(float x)
    {
        Start();
        var world = PhysicsWorld.Of(Engine.Scenes.Active!);
        // Two heights catch both low and taller obstacles. Raycast must report the north barrier
        // as its hit, so anything standing nearer in the lane would fail the test under its own
        // name.
        foreach (float height in new[] { 0.3f, 1.0f })
        {
            Assert.True(world.Raycast(new Vector3(x, height, 3f), Vector3.UnitZ, 4000f, out var hit), $"x {x}, height {height}");
            Assert.Equal("Barrier north", hit.Collider.Owner.Name);
        }
    }
}
