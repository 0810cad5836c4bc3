/*
 * Checks the physics world with small scenes whose outcome can be worked out by hand: rest and
 * sleep, trigger and contact events, layer masks, queries, forces, drag, shapes, kinematic and
 * fast bodies, and cars on flat ground and over a ramp. The usual path is to build a PhysicsRig,
 * keep the objects its delegate creates, set velocities or forces, step the world and compare. Two
 * tests start a HeadlessHost themselves: one leaves the stepping to the engine loop, the other
 * steps the world by hand. Small components on the scene objects record events or count steps for
 * the assertions. Several scenes leave out ground and gravity so that nothing but the effect under
 * test changes a velocity.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Platform.Physics;

public class PhysicsWorldTests
{
    /// <summary>Writes down the events its object receives.</summary>
    sealed class Recorder : Component, IContactListener, ITriggerListener
    {
        /// <summary>
        /// Begins and stays are kept apart so a test can demand exactly one begin and leave the
        /// number of stays open.
        /// </summary>
        public readonly List<Contact> Begins = new(), Stays = new();
        public readonly List<Collider> Triggers = new();
        public void OnContactBegin(in Contact c) => Begins.Add(c);
        public void OnContactStay(in Contact c) => Stays.Add(c);
        public void OnTriggerBegin(Collider other) => Triggers.Add(other);
    }

    [Fact]
    public void A_box_set_on_the_ground_stays_put_and_falls_asleep()
    {
        SceneObject crate = null!;
        var rig = new PhysicsRig(scene => crate = PhysicsRig.Box(scene, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 20f));
        var body = crate.GetComponent<RigidBody>()!;
        rig.Seconds(3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f), body.Position) < 0.02f);
        Assert.True(body.Velocity.Length() < 1e-3f);
        Assert.True(body.IsSleeping);
        // Compared without tolerance: once the body sleeps, the scene object has to hold the very
        // same position, not one that lags a step behind.
        Assert.Equal(body.Position, crate.Transform.Position);
    }

    [Fact]
    public void A_trigger_reports_once_on_entry_to_both_sides_and_does_not_stop_the_body()
    {
        Recorder coinEvents = null!, carEvents = null!;
        SceneObject car = null!;
        var rig = new PhysicsRig(scene =>
        {
            var coin = scene.CreateObject("coin");
            coin.Transform.Position = new Vector3(0f, 0f, 10f);
            coin.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
            coinEvents = coin.AddComponent(new Recorder());
            car = PhysicsRig.Box(scene, "car", Vector3.Zero, new Vector3(2f, 1f, 4f), mass: 1200f);
            car.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, 1f, 0f) }); // a second shape
            carEvents = car.AddComponent(new Recorder());
        }, ground: false);
        rig.World.Gravity = Vector3.Zero;
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0f, 0f, 10f);
        // At 10 m/s the car covers 30 m, so it goes right through the coin at z = 10 and out on
        // the far side.
        rig.Seconds(3f);
        // The sphere of radius 1 reaches both of the car's boxes, since the upper one begins at y
        // = 0.5. Assert.Single therefore fails if events are raised per shape instead of per pair
        // of objects.
        Assert.Equal("car", Assert.Single(coinEvents.Triggers).Owner.Name);
        Assert.Equal("coin", Assert.Single(carEvents.Triggers).Owner.Name);
        Assert.Empty(carEvents.Begins);
        // An unchanged speed shows that the trigger applied no impulse, which an empty list of
        // contacts alone would not prove.
        Assert.Equal(10f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Contacts_give_one_begin_per_object_pair_with_the_approach_velocity_then_stays()
    {
        Recorder wallEvents = null!, carEvents = null!;
        SceneObject car = null!;
        var rig = new PhysicsRig(scene =>
        {
            var wall = PhysicsRig.Box(scene, "wall", new Vector3(0f, 0f, 10f), new Vector3(10f, 4f, 1f));
            wallEvents = wall.AddComponent(new Recorder());
            car = PhysicsRig.Box(scene, "car", Vector3.Zero, new Vector3(2f, 1f, 2f), mass: 1000f);
            // The two boxes are stacked with their front faces level at z = 1, so both strike the
            // wall together and could produce two begins.
            car.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 2f), Center = new Vector3(0f, 1f, 0f) });
            carEvents = car.AddComponent(new Recorder());
        }, ground: false);
        rig.World.Gravity = Vector3.Zero;
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 8f);
        // The gap from the car's front at z = 1 to the wall's face at z = 9.5 is 8.5 m, which
        // takes about 1.06 s at 8 m/s. The rest of the two seconds leaves time for stays.
        rig.Seconds(2f);
        var toCar = Assert.Single(carEvents.Begins);
        var toWall = Assert.Single(wallEvents.Begins);
        Assert.Equal("wall", toCar.OtherObject.Name);
        // The wall was made with mass 0 and has no body, so the contact names the object but
        // carries a null body. Listeners have to allow for that.
        Assert.Null(toCar.OtherBody);
        Assert.Equal("car", toWall.OtherObject.Name);
        Assert.NotNull(toWall.OtherBody);
        // The full 8 m/s is expected although the wall stops the car, so the contact must carry
        // the velocity from before the impact was resolved.
        Assert.Equal(8f, toCar.RelativeVelocity.Length(), 1);
        Assert.Equal(8f, toCar.RelativeVelocity.Z, 1);   // the car's velocity relative to the wall
        // Each side receives the contact from its own point of view, so the same impact has the
        // opposite sign for the wall.
        Assert.Equal(-8f, toWall.RelativeVelocity.Z, 1);
        Assert.True(toCar.Normal.Z < -0.9f);               // from the wall towards the car
        Assert.True(carEvents.Stays.Count > 0 && carEvents.Stays.Count == wallEvents.Stays.Count);
    }

    /// <summary>
    /// A mask has one bit per layer: ~0 sets them all, 1 &lt;&lt; 3 is layer 3 alone, ~(1 &lt;&lt;
    /// 3) is everything but layer 3, and 0 is nothing. Both objects in the test are on layer 3, so
    /// the first two masks must find them and the last two must not.
    /// </summary>
    public static TheoryData<int, bool> Masks => new()
    {
        { ~0, true },
        { 1 << 3, true },
        { ~(1 << 3), false },
        { 0, false },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Layer_masks_filter_rays_and_overlaps(int mask, bool seesLayer3)
    {
        var rig = new PhysicsRig(scene =>
        {
            PhysicsRig.Box(scene, "crate", new Vector3(0f, 1f, 5f), Vector3.One, layer: 3);
            var zone = scene.CreateObject("zone");
            zone.Layer = 3;
            zone.Transform.Position = new Vector3(0f, 1f, 8f);
            zone.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        }, ground: false);
        bool hit = rig.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out var ray, mask);
        Assert.Equal(seesLayer3, hit);
        if (hit)
        {
            Assert.Equal("crate", ray.Collider.Owner.Name); // the trigger in front is skipped
            // The crate is 1 m deep around z = 5, so its near face lies at 5 − 0.5 = 4.5 from the
            // ray's start at z = 0. The zone covers z 7 to 9.
            Assert.Equal(4.5f, ray.Distance, 3);
            Assert.Equal(-1f, ray.Normal.Z, 3);
        }
        var found = new List<Collider>();
        rig.World.OverlapBox(new Vector3(0f, 1f, 6.5f), new Vector3(1f, 1f, 2f), found, mask);
        // Overlap queries report triggers as well, unlike the ray above with its default settings.
        // The comparison is by sequence, so the crate has to come before the zone.
        Assert.Equal(seesLayer3 ? new[] { "crate", "zone" } : Array.Empty<string>(), found.Select(c => c.Owner.Name));
        rig.World.OverlapSphere(new Vector3(0f, 1f, 8f), 0.2f, found, mask);
        // With a mask that sees layer 3 the list still held two entries from the box query, so a
        // count of 1 also requires the query to replace old results instead of adding to them.
        Assert.Equal(seesLayer3 ? 1 : 0, found.Count);
    }

    [Fact]
    public void Rays_can_see_triggers_and_skip_a_body_and_layers_that_do_not_collide_pass_through()
    {
        SceneObject a = null!, b = null!;
        var rig = new PhysicsRig(scene =>
        {
            var zone = scene.CreateObject("zone");
            zone.Transform.Position = new Vector3(0f, 1f, 3f);
            zone.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
            a = PhysicsRig.Box(scene, "ghost", new Vector3(0f, 0.5f, 10f), Vector3.One, mass: 1f, layer: 5);
            b = PhysicsRig.Box(scene, "parked", new Vector3(0f, 0.5f, 12f), Vector3.One, mass: 1f, layer: 6);
        });
        Assert.True(rig.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out var hit, hitTriggers: true));
        Assert.Equal("zone", hit.Collider.Owner.Name);
        // The ghost's near face at z = 9.5 lies between the ray's start and the parked box at
        // 11.5, so the ray can reach the parked box only if it skips the ignored body.
        Assert.True(rig.World.Raycast(new Vector3(0f, 0.5f, 8f), Vector3.UnitZ, 20f, out hit, ignore: a.GetComponent<RigidBody>()));
        Assert.Equal("parked", hit.Collider.Owner.Name);

        // Switches off this one pair of layers. Both boxes still rest on the ground, which is on
        // layer 0.
        rig.World.SetLayerCollision(5, 6, false);
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 5f);
        rig.Seconds(1f);
        // The parked box ends at z = 12.5. A ghost centred beyond 13 has its rear face past that
        // point, so it went all the way through and did not just overlap.
        Assert.True(a.Transform.Position.Z > 13f); // drove through the other layer
        // The parked box must not have been nudged either, so the pair has to be ignored for both
        // bodies.
        Assert.Equal(12f, b.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_mesh_collider_faces_where_the_mesh_winding_says()
    {
        SceneObject ball = null!;
        var rig = new PhysicsRig(scene =>
        {
            var floor = scene.CreateObject("floor");
            floor.AddComponent(new MeshCollider { Mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(20f, 20f), Color.White).Build() });
            ball = scene.CreateObject("ball");
            ball.Transform.Position = new Vector3(0.3f, 2f, 0.2f);
            ball.AddComponent(new RigidBody { Mass = 1f });
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
        }, ground: false);
        Assert.True(rig.World.Raycast(new Vector3(1.1f, 5f, 2.3f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        // An upward normal means that the plane's winding makes its top the front, the side the
        // ray came from and the ball lands on.
        Assert.Equal(1f, hit.Normal.Y, 3);
        rig.Seconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_same_scripted_drive_gives_the_same_poses_bit_for_bit()
    {
        // Each call builds its own rig, and a static local function cannot capture anything from
        // the test, so the two runs share no state through the test itself.
        static (Vector3, Quaternion) Drive()
        {
            var (rig, car) = PhysicsRig.Car(lift: 0.3f);
            int step = 0;
            rig.Seconds(4f, () =>
            {
                step++;
                // The callback counts from 1 to 200. Torque changes from 2000 to −500 at step 120,
                // the brake comes on at 151, and the last argument jumps to 9600 for steps 161 to
                // 179 while the steering keeps swinging. Such overlapping changes give any
                // difference in order or rounding a chance to show.
                car.Drive(step < 120 ? 2000f : -500f, step > 150 ? 3000f : 0f, 20f * MathF.Sin(step * 0.05f), step is > 160 and < 180 ? 9600f : -1f);
            });
            return (car.Body.Position, car.Body.Rotation);
        }
        var first = Drive();
        var second = Drive();
        // Plain equality with no tolerance: a difference in the last bit of either pose fails the
        // test.
        Assert.Equal(first, second);
        // The car starts at z = −150, so it must have gone at least 10 m. Without this check two
        // cars that both stood still would pass as equal.
        Assert.True(first.Item1.Z > -140f); // it did drive
    }
}

public class RigidBodyTests
{
    [Fact]
    public void Moving_the_transform_teleports_the_body_and_moving_the_centre_of_mass_leaves_the_shape_in_place()
    {
        SceneObject crate = null!;
        var rig = new PhysicsRig(scene => crate = PhysicsRig.Box(scene, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 10f));
        var body = crate.GetComponent<RigidBody>()!;
        var collider = crate.GetComponent<BoxCollider>()!;
        rig.Seconds(0.5f);
        // Written to the transform and not to the body: the step that follows has to adopt this
        // pose instead of overwriting it with the one the body had.
        crate.Transform.Position = new Vector3(10f, 0.5f, 3f);
        rig.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(10f, 0.5f, 3f), body.Position) < 0.02f);

        var before = collider.Bounds;
        body.CenterOfMass = new Vector3(0.3f, -0.2f, 0.1f);
        // Read without a step in between, so the shape must stay in place the moment the property
        // is set and not after some later correction.
        Assert.True(Vector3.Distance(before.Center, collider.Bounds.Center) < 1e-4f);
        Assert.Equal(body.Transform.TransformPoint(body.CenterOfMass).X, body.WorldCenterOfMass.X, 4);
        rig.Seconds(1f);
        // The new centre of mass is at most 0.3 m off the middle, inside the base's half width of
        // 0.5 m, so the crate has no cause to tip or creep.
        Assert.True(Vector3.Distance(new Vector3(10f, 0.5f, 3f), body.Position) < 0.05f);
    }

    /// <summary>
    /// For 10 kg the other rows work out as follows: Acceleration skips the mass, 10 · 0.02 = 0.2;
    /// Impulse skips the time, 10 / 10 = 1; VelocityChange skips both, so 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 100f, 0.2f)]        // 100 N on 10 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 1f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float amount, float expectedDv)
    {
        SceneObject crate = null!;
        var rig = new PhysicsRig(scene => crate = PhysicsRig.Box(scene, "crate", new Vector3(0f, 5f, 0f), Vector3.One, mass: 10f), ground: false);
        rig.World.Gravity = Vector3.Zero;
        var body = crate.GetComponent<RigidBody>()!;
        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        rig.Steps(1);
        Assert.Equal(expectedDv, body.Velocity.X, 3);
    }
}

public class TriggerSleepTests
{
    sealed class Counter : Component, ITriggerListener
    {
        public int Count;
        public void OnTriggerBegin(Collider other) => Count++;
    }

    [Fact]
    public void A_car_that_falls_asleep_inside_a_trigger_does_not_enter_it_again_when_it_drives_on()
    {
        Counter counter = null!;
        TestCar car = null!;
        var rig = new PhysicsRig(scene =>
        {
            var zone = scene.CreateObject("checkpoint");
            zone.Transform.Position = new Vector3(0f, 1f, 0f);
            zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 2f, 12f), IsTrigger = true });
            counter = zone.AddComponent(new Counter());
            car = CarBuilder.BuildTestCar(scene, "car", new Vector3(0f, TestCar.RideHeight, 0f), Quaternion.Identity, visible: false);
        });
        // The inputs are written in every step, though all are zero. That must not keep waking the
        // car, or it would not fall asleep inside the zone.
        rig.Seconds(5f, () => car.Drive(0f, 0f, 0f));
        // Guards the premise: if the car had not slept, the count at the end would say nothing
        // about waking up inside a trigger.
        Assert.True(car.Body.IsSleeping);
        rig.Seconds(0.5f, () => car.Drive(1000f, 0f, 0f));
        Assert.False(car.Body.IsSleeping);
        // The one entry dates from the start, as the car is placed inside the zone. If the pair
        // were forgotten during sleep, waking would report it again and give 2.
        Assert.Equal(1, counter.Count);
    }
}

public class ShapeTests
{
    /// <summary>
    /// The expected height is the distance from the object's origin to its lowest point. The scaled
    /// cube gives 1 · 2 / 2 = 1, and the capsule gives 2 / 2 = 1 because its height includes the
    /// round ends. The lower of the two boxes starts 0.5 − 0.25 = 0.25 above the origin, so the
    /// origin ends up at −0.25, below the ground.
    /// </summary>
    [Theory]
    [InlineData("box", 1f)]         // a 1 m cube scaled by 2
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]     // radius 0.5, 2 m tall, standing
    [InlineData("two boxes", -0.25f)] // 0.5 m cubes centred 0.5 m (own) and 1 m (child) above the origin
    public void Each_shape_comes_to_rest_on_the_ground_at_its_own_size(string kind, float restingY)
    {
        SceneObject obj = null!;
        var rig = new PhysicsRig(scene =>
        {
            obj = scene.CreateObject(kind);
            obj.Transform.Position = new Vector3(0f, 3f, 0f);
            obj.AddComponent(new RigidBody { Mass = 5f });
            switch (kind)
            {
                case "box":
                    obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                    obj.AddComponent(new BoxCollider { Size = Vector3.One });
                    break;
                case "sphere": obj.AddComponent(new SphereCollider { Radius = 0.5f }); break;
                case "capsule": obj.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }); break;
                default:
                    obj.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), Center = new Vector3(0f, 0.5f, 0f) });
                    // The child has a collider but no body, so its box has to count as part of the
                    // parent's body. It covers 0.75 to 1.25 and sits flush on the parent's own
                    // box.
                    var top = scene.CreateObject("top", obj.Transform);
                    top.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                    top.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
                    break;
            }
        });
        rig.Seconds(3f);
        Assert.Equal(restingY, obj.Transform.Position.Y, 0.03f); // the solver allows 1 cm of overlap
    }

    [Fact]
    public void A_kinematic_body_goes_where_it_is_moved_and_pushes_what_is_in_the_way()
    {
        SceneObject pusher = null!, crate = null!;
        var rig = new PhysicsRig(scene =>
        {
            pusher = scene.CreateObject("pusher");
            pusher.Transform.Position = new Vector3(0f, 1f, 0f);
            pusher.AddComponent(new RigidBody { IsKinematic = true });
            pusher.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 0.5f) });
            crate = PhysicsRig.Box(scene, "crate", new Vector3(0f, 0.5f, 2f), Vector3.One, mass: 5f);
        });
        var body = pusher.GetComponent<RigidBody>()!;
        for (int i = 1; i <= 100; i++)
        {
            // The target moves 0.05 m per step, which is 2.5 m/s, and ends at 100 · 0.05 = 5 m.
            // Moving in small steps gives the crate time to be pushed instead of being jumped
            // over.
            body.MovePosition(new Vector3(0f, 1f, i * 0.05f));
            rig.Steps(1);
        }
        Assert.Equal(5f, body.Position.Z, 2);
        // The pusher's front face ends at 5 + 0.25 = 5.25, so a crate in front of it has its
        // centre near 5.75 or beyond. The limit of 5.5 leaves room for a little overlap.
        Assert.True(crate.Transform.Position.Z > 5.5f, $"crate at {crate.Transform.Position.Z}");
    }
}

public class EngineLoopTests
{
    /// <summary>Drives like game code: inputs in the step callback, before the world steps.</summary>
    sealed class Throttle : Component
    {
        public PhysicsWheel[] wheels = null!;
        public int steps;
        protected override void OnStep()
        {
            steps++;
            // Set before the world steps, so the torque already acts in the step that this
            // callback belongs to.
            foreach (var w in wheels) w.MotorTorque = 2000f;
        }
    }

    [Fact]
    public void Step_work_reaches_the_wheels_and_frames_draw_between_the_last_two_poses()
    {
        Throttle throttle = null!;
        TestCar car = null!;
        var host = new HeadlessHost(scenes => scenes.Register("loop", scene =>
        {
            PhysicsRig.Ground(scene);
            car = CarBuilder.BuildTestCar(scene, "car", new Vector3(0f, TestCar.RideHeight, -100f), Quaternion.Identity, visible: false);
            throttle = car.Root.AddComponent(new Throttle { wheels = car.Wheels });
        })) { FrameTime = 1f / 60f };
        host.Start("loop");
        host.RunSeconds(2f);
        // Two seconds at 0.02 s make 100 steps. Frames of 1/60 s do not divide evenly into steps,
        // so the leftover time may shift the count by one either way.
        Assert.InRange(throttle.steps, 99, 101);
        Assert.True(car.Speed > 20f, $"speed {car.Speed}");
        var t = car.Root.Transform;
        float drawn = t.DrawnMatrix(0.5f).Translation.Z, now = t.Position.Z;
        // At a blend of 0.5 the drawn pose lies about half a step's travel behind the body. It
        // must be behind the current pose, but by less than the full v · 0.02 covered in one step.
        Assert.True(drawn < now && drawn > now - car.Body.Velocity.Z * 0.02f, $"drawn {drawn}, body {now}");
    }

    [Fact]
    public void A_rigid_body_added_later_takes_the_colliders_below_it_along()
    {
        SceneObject crate = null!;
        var rig = new PhysicsRig(scene => crate = PhysicsRig.Box(scene, "crate", new Vector3(0f, 3f, 0f), Vector3.One));
        rig.Seconds(0.5f);
        // Exactly 3, as a collider without a body is not subject to gravity.
        Assert.Equal(3f, crate.Transform.Position.Y);
        var body = crate.AddComponent(new RigidBody { Mass = 2f });
        rig.Seconds(2f);
        // The collider was there first, so adding the body must attach it afterwards. Otherwise
        // the body would fall without a shape and miss the ground.
        Assert.Same(body, crate.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
    }
}

public class DragTests
{
    /// <summary>
    /// With a drag of 100 the factor per step is 1 − 100 · 0.02 = −1. Unlimited, it would flip the
    /// velocity in every step and read 10 again after 50 steps, so the loss has to stop at the
    /// whole velocity.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 6.05f)]  // (1 − 0.5 · 0.02)^50 of 10 m/s after one second
    [InlineData(100f, 0f)]     // more than a step can take: stops, never reverses
    public void Drag_takes_its_share_of_the_velocity_per_second(float drag, float after)
    {
        SceneObject puck = null!;
        var rig = new PhysicsRig(scene => puck = PhysicsRig.Box(scene, "puck", Vector3.Zero, Vector3.One, mass: 3f), ground: false);
        rig.World.Gravity = Vector3.Zero;
        var body = puck.GetComponent<RigidBody>()!;
        body.Drag = drag;
        body.Velocity = new Vector3(10f, 0f, 0f);
        rig.Seconds(1f);
        Assert.Equal(after, body.Velocity.X, 0.02f);
    }
}

public class FastBodyTests
{
    /// <summary>
    /// At 150 m/s the body moves 3 m per step, through z = 6, 9 and 12. At 9 its front is at 9.5,
    /// short of the wall's face at 9.9; at 12 its back is at 11.5, beyond the wall. No step finds
    /// them overlapping, so only a sweep along the path can notice the wall.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_fast_small_body_passes_a_thin_wall_unless_it_sweeps_its_motion(bool continuous, bool passes)
    {
        SceneObject bullet = null!;
        var rig = new PhysicsRig(scene =>
        {
            PhysicsRig.Box(scene, "wall", new Vector3(0f, 0f, 10f), new Vector3(10f, 10f, 0.2f));
            bullet = PhysicsRig.Box(scene, "bullet", Vector3.Zero, new Vector3(1f, 1f, 1f), mass: 1f);
            bullet.GetComponent<RigidBody>()!.ContinuousCollision = continuous;
        }, ground: false);
        rig.World.Gravity = Vector3.Zero;
        bullet.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 150f);
        rig.Seconds(0.5f);
        Assert.Equal(passes, bullet.Transform.Position.Z > 10f);
    }
}

public class TestTrackTests
{
    [Fact]
    public void The_test_car_jumps_the_ramp_and_lands_on_its_wheels()
    {
        TestCar car = null!;
        var host = new HeadlessHost(scenes => scenes.Register(TestTrackScene.Name, scene => car = TestTrackScene.BuildWithTestCar(scene)));
        host.Start(TestTrackScene.Name);
        var world = PhysicsWorld.Of(host.Engine.Scenes.Active);
        // Replaces the pose from the scene: the car starts 40 m before the ramp, already moving at
        // 80 / 2.7 ≈ 29.6 m/s with its wheels rolling to match.
        car.Body.Position = TestTrackScene.RampFoot + new Vector3(0f, TestCar.RideHeight, -40f);
        car.Body.Velocity = new Vector3(0f, 0f, 80f / 2.7f);
        foreach (var w in car.Wheels) w.AngularVelocity = 80f / 2.7f / TestCar.WheelRadius;
        bool airborne = false;
        float peak = 0f;
        for (int i = 0; i < 250; i++)
        {
            // Holds the approach speed by cutting the torque at 80, so the height of the jump does
            // not depend on how long the car has been accelerating.
            car.Drive(car.Speed < 80f ? 1000f : 0f, 0f, 0f);
            world.Step(PhysicsRig.Dt);
            bool any = false;
            foreach (var w in car.Wheels) any |= w.IsGrounded;
            // Stays true once a step ends with no wheel on the ground; one wheel lifting by itself
            // does not count as a jump.
            airborne |= !any;
            peak = MathF.Max(peak, car.Body.Position.Y);
        }
        Assert.True(airborne && peak > 2f, $"peak {peak}");
        // Read after all 250 steps, five seconds in, so the car must have come down and settled on
        // all its wheels.
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // The car's own up axis has to stay within about 18° of vertical, since cos 18° ≈ 0.95.
        // This rules out a landing on its side or roof.
        Assert.True(Vector3.Transform(Vector3.UnitY, car.Body.Rotation).Y > 0.95f);
        Assert.True(car.Body.Position.Z > TestTrackScene.RampFoot.Z + 20f);
    }
}
