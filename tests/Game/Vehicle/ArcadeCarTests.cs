/*
 * Drives the arcade car on real physics and compares its motion with simple formulas, then checks
 * the switch that decides where a shadow falls. Each car test builds a Rig, which starts its own
 * scene with a ground box, a ball and a car body, sets the scripted driver or the ball's velocity,
 * and runs some seconds before it measures. The controller pushes the ball, and the body takes its
 * position from the ball and its lean from the ground under a ray. The shadow test builds a scene
 * of its own with two grounds side by side.
 */
using System.Numerics;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Vehicle;

/// <summary>The arcade car (a pushed ball with a body that follows it) and the shadow switch, on real physics.</summary>
[Collection("static state")]
public sealed class ArcadeCarTests
{
    /// <summary>
    /// Input stays as the test last set it, because each read returns the current fields; a test
    /// may change them between two runs.
    /// </summary>
    sealed class Script : IArcadeDriver
    {
        public float Vertical, Horizontal;
        public void Read(out float vertical, out float horizontal) => (vertical, horizontal) = (Vertical, Horizontal);
    }

    const float BallMass = 50f;

    sealed class Rig
    {
        public readonly HeadlessHost Host;
        public CarController2 Car = null!;
        public RigidBody Ball = null!;
        public readonly Script Driver = new();

        /// <summary>
        /// Builds and starts the scene at once, so Car and Ball are set when the constructor
        /// returns.
        /// </summary>
        public Rig(Vector3 start, float slopeDegrees = 0f, float mass = BallMass)
        {
            Host = new HeadlessHost(scenes => scenes.Register("arcade", scene =>
            {
                var ground = scene.CreateObject("Ground");
                ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * MathF.PI / 180f); // rises towards +Z
                // The centre half a unit down puts the top face through the origin, so the surface
                // still passes through the origin when the ground is tilted.
                ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });

                var body = scene.CreateObject("Arcade Car");
                body.Transform.Position = start;
                var ray = scene.CreateObject("Ray Point", body.Transform);
                var ballObject = scene.CreateObject("Ball", body.Transform);
                // The ray mask holds layer 0 only. With the ball on layer 1, the ray that starts
                // at its centre cannot take the ball for ground.
                ballObject.Layer = 1;
                Ball = ballObject.AddComponent(new RigidBody { Mass = mass });
                ballObject.AddComponent(new SphereCollider { Radius = 0.5f });
                // At rest on flat ground the ray starts 0.5 up, the ball's radius, so a length of
                // 0.75 reaches 0.25 past the surface.
                Car = body.AddComponent(new CarController2
                {
                    theRB = Ball, groundRayPoint = ray.Transform, groundRayLength = 0.75f, whatIsGround = 1 << 0, driver = Driver,
                });
            }));
            Host.Start("arcade");
        }

        public void Seconds(float s) => Host.RunSeconds(s);
        /// <summary>
        /// Degrees from +Z towards +X: 0 looks along +Z, 90 along +X, and a turn to the right is
        /// positive.
        /// </summary>
        public float Heading => MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void On_a_slope_the_ray_finds_the_ground_and_the_body_leans_onto_it_without_turning()
    {
        // On a 20 degree slope a ball of radius 0.5 touches with its centre 0.5 / cos 20° = 0.53
        // above the origin, so 0.55 starts it just clear of the ground.
        var rig = new Rig(new Vector3(0f, 0.55f, 0f), slopeDegrees: 20f);
        rig.Seconds(0.5f);
        var normal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f));
        Assert.True(rig.Car.grounded);
        Assert.True(Maths.Angle(rig.Car.Transform.Up, normal) < 2f, $"body up {rig.Car.Transform.Up}, slope {normal}");
        Assert.Equal(0f, rig.Heading, 1);
        // A forward axis lying in the slope has a dot product near 0 with the normal and a height
        // of sin 20° = 0.34, hence the limit of 0.3.
        Assert.True(Vector3.Dot(rig.Car.Transform.Forward, normal) > -0.01f && rig.Car.Transform.Forward.Y > 0.3f, "forward runs up the slope");
        Assert.Equal(rig.Car.dragOnGround, rig.Ball.Drag);
    }

    [Fact]
    public void Full_forward_pushes_twice_as_hard_as_full_reverse()
    {
        var forward = new Rig(new Vector3(0f, 0.5f, 0f));
        forward.Driver.Vertical = 1f;
        forward.Seconds(0.6f);
        var reverse = new Rig(new Vector3(0f, 0.5f, 0f));
        reverse.Driver.Vertical = -1f;
        reverse.Seconds(0.6f);
        float ahead = forward.Ball.Velocity.Z, back = reverse.Ball.Velocity.Z;
        Assert.True(ahead > 1f && back < -0.5f, $"forward {ahead}, reverse {back}");
        // Both runs last equally long under the same drag, so the ratio of the speeds is the ratio
        // of the pushes. The check above also makes sure that the divisor is not near zero.
        Assert.Equal(2f, ahead / -back, 1);
    }

    [Fact]
    public void In_the_air_it_falls_with_the_extra_push_and_almost_no_drag()
    {
        var rig = new Rig(new Vector3(0f, 30f, 0f));
        rig.Seconds(0.6f);
        float g = -PhysicsWorld.Of(rig.Host.Engine.Scenes.Active).Gravity.Y;
        // The extra push is a force, so it is divided by the mass: gravityForce × 100 / 50 adds
        // twice gravityForce to the acceleration.
        float a = g + rig.Car.gravityForce * 100f / BallMass;
        // Takes the time from the steps really run, so a step made while starting or a rounded
        // duration does not spoil the comparison.
        float t = rig.Host.Engine.Time.StepCount * GameClock.FixedStep;
        float expected = -(a / 0.1f) * (1f - MathF.Exp(-0.1f * t)); // falling against a drag of 0.1
        Assert.False(rig.Car.grounded);
        Assert.Equal(0.1f, rig.Ball.Drag);
        // The expected speed is negative, so the factor 1.03 gives the lower bound: for -20 the
        // range is -20.6 to -19.4.
        Assert.InRange(rig.Ball.Velocity.Y, expected * 1.03f, expected * 0.97f);
    }

    [Theory]
    [InlineData(8f)]    // rolling forward
    [InlineData(-8f)]   // rolling backward: the turn follows the unsigned speed, so it turns the same way
    public void Steering_right_turns_right_whichever_way_it_rolls(float velocity)
    {
        var rig = new Rig(new Vector3(0f, 0.5f, 0f));
        rig.Seconds(0.1f);
        rig.Ball.Velocity = new Vector3(0f, 0f, velocity);
        rig.Driver.Horizontal = 1f;
        rig.Seconds(0.3f);
        Assert.True(rig.Heading > 1f, $"heading {rig.Heading}");
    }

    [Fact]
    public void At_a_standstill_nothing_pushes_it_and_steering_does_not_turn_it()
    {
        var rig = new Rig(new Vector3(0f, 0.5f, 0f));
        rig.Seconds(0.3f);
        // Taken after the ball has dropped the last bit and settled, so that landing does not
        // count as movement.
        var at = rig.Ball.Position;
        rig.Driver.Horizontal = 1f;
        rig.Seconds(1f);
        Assert.True(Vector3.Distance(at, rig.Ball.Position) < 0.01f);
        Assert.Equal(0f, rig.Heading, 1);
        Assert.Equal(rig.Ball.Position, rig.Car.Transform.Position);
    }

    [Fact]
    public void Rolling_without_input_is_pushed_along_so_it_keeps_more_speed_than_drag_alone_leaves()
    {
        var rig = new Rig(new Vector3(0f, 0.5f, 0f), mass: 5f); // light, so the push of 30 × speed outweighs the drag
        rig.Seconds(0.1f);
        rig.Ball.Velocity = new Vector3(0f, 0f, 10f);
        rig.Seconds(0.5f);
        // With a drag of 3 this is 10 × e^-1.5 = 2.2, so the ball must still be doing more than
        // about 4.5.
        float dragOnly = 10f * MathF.Exp(-rig.Car.dragOnGround * 0.5f); // what a drag of 3 alone would leave
        Assert.True(rig.Ball.Velocity.Z > dragOnly * 2f, $"{rig.Ball.Velocity.Z} vs {dragOnly}");
    }

    [Theory]
    [InlineData(-5f, true, 0)]          // over the shadow surface: the shadow falls on every layer
    [InlineData(5f, false, 1 << 4)]     // elsewhere it skips the layers it is told to
    [InlineData(5f, false, 1 << 4, 3f)] // too high for the ray: not over the shadow surface
    public void The_shadow_falls_everywhere_only_over_a_shadow_surface(float x, bool onShadow, int ignored, float height = 0.3f)
    {
        UpdateShadow shadow = null!;
        var host = new HeadlessHost(scenes => scenes.Register("shadow", scene =>
        {
            var wet = scene.CreateObject("Shadow Ground");
            // Layer 3 is the bit in whatIsShadow below. This ground spans x from -100 to 0 and the
            // plain one 0 to 100, so the sign of x picks the surface under the car.
            wet.Layer = 3;
            wet.Transform.Position = new Vector3(-50f, -0.5f, 0f);
            wet.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
            var plain = scene.CreateObject("Plain Ground");
            plain.Transform.Position = new Vector3(50f, -0.5f, 0f);
            plain.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
            var car = scene.CreateObject("Car");
            car.Transform.Position = new Vector3(x, height, 0f);
            // The starting mask of 123 matches neither expected result, 0 or 16, so a pass shows
            // that the switch has written the mask in both cases.
            var projector = car.AddComponent(new ShadowProjector { IgnoreLayers = 123 });
            shadow = car.AddComponent(new UpdateShadow
            {
                whatIsShadow = 1 << 3, projectorLayerToIgnore = 1 << 4, shadowProjector = projector, groundRayPoint = car.Transform,
            });
        }));
        host.Start("shadow");
        host.Run(3);
        Assert.Equal(onShadow, shadow.onShadow);
        Assert.Equal(ignored, shadow.shadowProjector!.IgnoreLayers);
    }
}
