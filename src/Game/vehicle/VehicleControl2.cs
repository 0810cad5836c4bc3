using System.Numerics;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Vehicle;

/// <summary>Where the player's driving inputs come from.</summary>
public enum ControlMode2
{
    /// <summary>Keyboard and gamepad axes, the on-screen buttons when the axes rest (the desktop).</summary>
    simple = 1,
    /// <summary>The on-screen buttons only, with slower steering.</summary>
    touch = 2,
}

/// <summary>
/// A car's own driver, if it has one: the car reads its racing flag when it starts. A city car that
/// is not racing shifts earlier, to sound calmer.
/// </summary>
public interface IRaceDriver
{
    bool RacingMode { get; }
}

/// <summary>
/// The simulation of one drivable car, on the car's root object beside its rigid body. At creation it
/// makes a physics wheel for each of the four wheel models; every physics step it turns the driver's
/// inputs into gears, engine speed, motor and brake torque and steering, and drives the visual wheels,
/// the lights, the engine and tyre sounds and the surface effects. The drivetrain and the wheel work
/// live in the two other parts of this class.
/// </summary>
public sealed partial class VehicleControl2 : Component, IContactListener
{
    /// <summary>Multiply a rigid body's speed in m/s by this to get the car's speed unit.</summary>
    public const float SpeedFactor = 2.7f;

    /// <summary>How the player's mapping reads the controls; this is a desktop game, so the axes.</summary>
    public ControlMode2 controlMode = ControlMode2.simple;
    /// <summary>The car the player drives: only it reads player input, shows brake lights, updates its grip, effects and engine sound.</summary>
    public bool activeControl;
    public bool automaticGear = true;
    public bool cpuCar;
    /// <summary>The player only steers; throttle and brake come from a driver or the drive aids.</summary>
    public bool assistance;
    public bool turbo;
    /// <summary>Speed limit of each forward gear (entry n − 1 for gear n); at most five gears.</summary>
    public float[] gearSpeed = [];
    public float speedPercent;
    /// <summary>Engine speed in percent, 7..100.</summary>
    public float rpmPercent;
    public float topSpeed;
    public float reverseTopSpeed;
    public bool rpmDown;
    public bool warmingUp;
    /// <summary>Steering, −1..1.</summary>
    public float steer;
    /// <summary>Throttle (positive) or brake / reverse demand (negative), −1..1.</summary>
    public float accel;
    /// <summary>|velocity| in m/s × 2.7.</summary>
    public float speed;
    /// <summary>Velocity along the car's own forward axis, same unit as <see cref="speed"/>; negative when rolling back.</summary>
    public float forwardSpeed;
    public float motorTorque;
    /// <summary>−1 reverse, 0 neutral, 1..n forward gears.</summary>
    public int currentGear;
    internal float lastSpeed = -10f;
    public bool stop;
    public bool brake;
    public bool reverse;
    public bool handBrake;
    public float shiftUpRpmPercent = 90f;
    public float shiftDownRpmPercent = 50f;
    internal bool racingMode;
    public CarWheels carWheels = new();
    internal WheelComponent[] wheels = [];
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();
    public float Pitch;
    internal float PitchDelay;
    internal float shiftTime;
    internal float shiftDelay;
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    internal float w_rotate;
    internal float slip;
    /// <summary>Extra grip divisor after a collision, set by the other car and falling back to 0.</summary>
    public float slip2;
    internal SceneObject?[] Particle = new SceneObject?[4];
    internal Vector3 steerCurAngle;
    internal RigidBody myRigidbody = null!;

    /// <summary>
    /// The on-screen hand-brake control as held by the player. The brake update recomputes
    /// <see cref="handBrake"/> every step; the player's mapping folds this into the drive command.
    /// </summary>
    internal bool handBrakeHeld;

    /// <summary>This step's command from the car's one driver (empty without one).</summary>
    internal DriveCommand command;
    IDriveCommandSource? driveSource;

    // The effect emitter and sound of each wheel, kept beside Particle so the step does not look them up.
    readonly ParticleEmitter?[] particleEmitters = new ParticleEmitter?[4];
    readonly AudioSource?[] particleSources = new AudioSource?[4];
    bool configurationReported;

    /// <summary>The wheel models and the physics wheel settings.</summary>
    public sealed class CarWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    public sealed class ConnectWheel
    {
        public bool frontWheelDrive = true;
        public Transform frontRight = null!;
        public Transform frontLeft = null!;
        public bool backWheelDrive = true;
        public Transform backRight = null!;
        public Transform backLeft = null!;
    }

    public sealed class WheelSetting
    {
        public float Radius = 0.4f;
        public float Weight = 1000f;
        /// <summary>Suspension travel in metres.</summary>
        public float Distance = 0.2f;
        /// <summary>The tyre curves along and across the wheel; the step changes only their stiffness and the sideways extremum slip.</summary>
        public FrictionCurve forwardFriction = new() { extremumSlip = 2f, extremumValue = 20000f, asymptoteSlip = 20f, asymptoteValue = 5000f };
        public FrictionCurve sidewaysFriction = new() { extremumSlip = 1f, extremumValue = 20000f, asymptoteSlip = 2f, asymptoteValue = 7500f };
    }

    /// <summary>One wheel: its model, its physics wheel and the state of the model's motion.</summary>
    public sealed class WheelComponent
    {
        public Transform wheel = null!;
        public PhysicsWheel collider = null!;
        public Vector3 startPos;
        /// <summary>Roll angle of the model in degrees, 0..360.</summary>
        public float rotation;
        /// <summary>Steering angle of the model in degrees.</summary>
        public float rotation2;
        public float maxSteer;
        public bool drive;
        /// <summary>The highest local height the model may take (the mount).</summary>
        public float pos_y;
    }

    public sealed class CarLights
    {
        public Light[] brakeLights = [];
        public Light[] reverseLights = [];
    }

    public sealed class CarSounds
    {
        public AudioSource? IdleEngine;
        public AudioSource? LowEngine;
        public AudioSource? HighEngine;
        public AudioSource? switchGear;
        public AudioSource? turbo;
    }

    public sealed class CarParticles
    {
        /// <summary>The per-wheel surface effect (a particle emitter); optional.</summary>
        public Template? brakeParticlePerfab;
    }

    public sealed class CarSetting
    {
        public Transform? carSteer;
        public HitGround[] hitGround = [];
        public List<Transform> cameraSwitchView = new();
        public Transform? reverseCamera;
        public float springs = 25000f;
        public float dampers = 1500f;
        public float carPower = 120f;
        public float brakePower = 8000f;
        public Vector3 centerOfMass = new(0f, -0.8f, 0f);
        public float maxSteerAngle = 25f;
        public float minPitch = 0.65f;
        public float maxPitch = 1.3f;
        public float stiffness = 2f;
        /// <summary>
        /// The service brake eases off a wheel whose tyre slides past the peak of its forward curve instead of
        /// locking it, so a stronger brake stops no later. Off for the bare car; every garage version has it.
        /// </summary>
        public bool antiLock;
    }

    /// <summary>One kind of surface: colliders with <see cref="tag"/> sound and smoke like this.</summary>
    public sealed class HitGround
    {
        public string tag = Shell.Tags.Street;
        /// <summary>The wheel effect runs whenever the car rolls faster than 5, not only while skidding.</summary>
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = Color.White;
        /// <summary>Share of the tyres' grip left on this surface (1 on tarmac).</summary>
        public float grip = 1f;
        /// <summary>Deceleration the surface adds, m/s², with all four wheels on it (rolling through grass or gravel); it fades out near rest.</summary>
        public float drag;
    }

    protected override void OnCreate()
    {
        myRigidbody = GetComponent<RigidBody>()!;
        if (myRigidbody == null) Log.Error($"car '{Name}' has no rigid body");
        var connect = carWheels.wheels;
        wheels = new WheelComponent[4];
        wheels[0] = SetWheelComponent(connect.frontRight, carSetting.maxSteerAngle, connect.frontWheelDrive);
        wheels[1] = SetWheelComponent(connect.frontLeft, carSetting.maxSteerAngle, connect.frontWheelDrive);
        wheels[2] = SetWheelComponent(connect.backRight, 0f, connect.backWheelDrive);
        wheels[3] = SetWheelComponent(connect.backLeft, 0f, connect.backWheelDrive);
        if (carSetting.carSteer != null) steerCurAngle = carSetting.carSteer.LocalEulerAngles;
        SetWheelPhysics();
    }

    protected override void OnStart()
    {
        // The step sets the flag after the gearbox has run, so a car on the circuit knows it from the start
        // and does not engage first gear in its first step.
        UpdateWarmingUp();
        IRaceDriver? driver = null;
        foreach (var c in Owner.Components)
            if (c is IRaceDriver d && !c.IsDestroyed) { driver = d; break; }
        if (driver == null) return;
        racingMode = driver.RacingMode;
        if (!racingMode)
        {
            shiftUpRpmPercent *= 0.6f;
            shiftDownRpmPercent *= 0.6f;
        }
    }

    /// <summary>Makes the physics wheel of one wheel model: a child of the car at the model's position, turned like the car.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive)
    {
        var obj = Owner.Scene.CreateObject(wheel.Owner.Name + " Physics", Transform);
        obj.Transform.Position = wheel.Position;
        obj.Transform.Rotation = Transform.Rotation;
        var collider = obj.AddComponent<PhysicsWheel>();
        return new WheelComponent
        {
            wheel = wheel,
            collider = collider,
            pos_y = obj.Transform.LocalPosition.Y,
            drive = drive,
            maxSteer = maxSteer,
            startPos = obj.Transform.LocalPosition,
            rotation = 0f,
            rotation2 = 0f,
        };
    }

    /// <summary>Gives the four physics wheels the wheel settings, the suspension and the friction curves.</summary>
    public void SetWheelPhysics()
    {
        var setting = carWheels.setting;
        foreach (var w in wheels)
        {
            var c = w.collider;
            c.SuspensionDistance = setting.Distance;
            c.Suspension.Spring = carSetting.springs;
            c.Suspension.Damper = carSetting.dampers;
            c.Radius = setting.Radius;
            c.Mass = setting.Weight;
            setting.forwardFriction.ApplyTo(c.ForwardFriction, carSetting.stiffness);
            setting.sidewaysFriction.ApplyTo(c.SidewaysFriction, carSetting.stiffness);
        }
    }

    /// <summary>Chooses the input scheme again: the game runs on the desktop, so the axes.</summary>
    public void SetControls() => controlMode = ControlMode2.simple;

    /// <summary>The driver whose command the car reads each step: only one, so two writers never fight over a step.</summary>
    public IDriveCommandSource? DriveSource => driveSource;

    /// <summary>
    /// Makes <paramref name="source"/> the car's one driver. A second, different driver is refused with a
    /// log line until the first is released with <see cref="ReleaseDriveSource"/>.
    /// </summary>
    public bool SetDriveSource(IDriveCommandSource source)
    {
        if (driveSource != null && driveSource != source)
        {
            Log.Error($"car '{Name}' already has the driver {driveSource.GetType().Name}; {source.GetType().Name} is refused");
            return false;
        }
        driveSource = source;
        return true;
    }

    public void ReleaseDriveSource(IDriveCommandSource source)
    {
        if (driveSource == source) driveSource = null;
    }

    /// <summary>
    /// The drivetrain divides by the top speed and the gear speeds, so a car without them sits still with
    /// one clear log line instead of failing every step.
    /// </summary>
    bool IsConfigured()
    {
        bool ok = topSpeed > 0f && gearSpeed.Length is >= 1 and <= 5 && reverseTopSpeed >= 0f;
        if (ok) for (int i = 0; i < gearSpeed.Length; i++) if (!(gearSpeed[i] > 0f)) ok = false;
        if (!ok && !configurationReported)
        {
            configurationReported = true;
            Log.Error($"car '{Name}' needs a top speed and one to five positive gear speeds before it can drive; it stays put");
        }
        return ok && myRigidbody != null;
    }

    // --- collisions ------------------------------------------------------------------------------

    public void OnContactBegin(in Contact contact)
    {
        var other = contact.OtherObject.Transform.Root.Owner.GetComponent<VehicleControl2>();
        if (other == null || other == this || myRigidbody == null) return;
        other.slip2 = Maths.Clamp(contact.RelativeVelocity.Length(), 0f, 10f);
        Vector3 w = myRigidbody.AngularVelocity;
        myRigidbody.AngularVelocity = new Vector3(-0.5f * w.X, 0.5f * w.Y, -0.5f * w.Z);
        Vector3 v = myRigidbody.Velocity;
        myRigidbody.Velocity = new Vector3(v.X, 0.5f * v.Y, v.Z);
    }

    public void OnContactStay(in Contact contact)
    {
        var other = contact.OtherObject.Transform.Root.Owner.GetComponent<VehicleControl2>();
        if (other != null && other != this) other.slip2 = 5f;
    }
}
