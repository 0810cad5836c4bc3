using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Physics;

/// <summary>
/// Suspension of a physics wheel. <see cref="TargetPosition"/> says where along the travel the spring is
/// relaxed, from full droop (0) to full compression (1).
/// </summary>
public sealed class WheelSpring
{
    /// <summary>Spring rate, N/m.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>
    /// 0 (relaxed at full droop, so the car sits at weight/spring of compression) unless set: a relaxed point
    /// half-way down the travel would leave soft-sprung cars resting on their bump stops.
    /// </summary>
    public float TargetPosition { get; set; }
}

/// <summary>
/// A tyre's grip against slip (m/s): rising from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// easing to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and flat beyond. Values are
/// load-scaled: <c>Stiffness · value / 10 000</c> is the friction coefficient, capped at 1.2.
/// </summary>
public sealed class WheelFrictionCurve
{
    bool warned;

    public float ExtremumSlip { get; set; } = 1f;
    public float ExtremumValue { get; set; } = 20000f;
    public float AsymptoteSlip { get; set; } = 2f;
    public float AsymptoteValue { get; set; } = 10000f;
    public float Stiffness { get; set; } = 1f;

    /// <summary>The extremum slip as used: at least 0.01.</summary>
    public float SafeExtremumSlip => float.IsFinite(ExtremumSlip) ? MathF.Max(ExtremumSlip, 0.01f) : 1f;

    /// <summary>The stiffness as used: finite, 0 to 10 000.</summary>
    public float SafeStiffness => float.IsNaN(Stiffness) ? 0f : Math.Clamp(Stiffness, 0f, 10000f);

    /// <summary>The curve's value at a slip (its sign ignored). Bad settings are brought into range, never propagated.</summary>
    public float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) s = float.IsNaN(s) ? 0f : float.MaxValue;
        float es = SafeExtremumSlip;
        float rawAs = float.IsFinite(AsymptoteSlip) ? AsymptoteSlip : es + 1f;
        if (rawAs < es + 0.01f && !warned)
        {
            warned = true;
            Log.Warn($"friction curve: asymptote slip {AsymptoteSlip} is not above extremum slip {ExtremumSlip}; using {es + 0.01f}");
        }
        float asl = MathF.Max(rawAs, es + 0.01f);
        float ev = float.IsFinite(ExtremumValue) ? MathF.Max(ExtremumValue, 0f) : 0f;
        float av = float.IsFinite(AsymptoteValue) ? MathF.Max(AsymptoteValue, 0f) : 0f;
        if (s <= es)
        {
            float a = s / es;
            return ev * (a + a * a - a * a * a);
        }
        if (s < asl)
        {
            float b = (s - es) / (asl - es);
            return ev + (av - ev) * (b * b * (3f - 2f * b));
        }
        return av;
    }
}

/// <summary>Where a grounded wheel touches: slips are in m/s after the tyre solve, <see cref="Force"/> is the suspension load in newtons.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>The wheel's rolling direction along the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The wheel's right along the ground.</summary>
    public Vector3 SidewaysDir;
    /// <summary>Ground speed along <see cref="ForwardDir"/> minus rim speed: positive braking, negative spinning.</summary>
    public float ForwardSlip;
    public float SidewaysSlip;
    public float Force;
}

/// <summary>
/// A ray-cast wheel on a child object of a car's rigid body. The object's position is the wheel centre at
/// full compression; its +Z is forward. Positive <see cref="MotorTorque"/> drives the car forward, the
/// brake can stop the wheel but never turn it backwards, <see cref="SteerAngle"/> (degrees) turns it
/// towards +X. All the wheels of a body are solved together in the physics step.
/// </summary>
public sealed class PhysicsWheel : Component
{
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    // Solver state, read by the outputs below.
    internal float Omega;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float CompressionValue;
    /// <summary>The tyre impulse of the last step along (forward, sideways), N·s.</summary>
    internal Vector2 TyreImpulse;

    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public WheelSpring Suspension { get; set; } = new();
    public WheelFrictionCurve ForwardFriction { get; set; } = new();
    public WheelFrictionCurve SidewaysFriction { get; set; } = new();
    /// <summary>N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }
    /// <summary>N·m, never negative.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the car's up axis, positive towards +X (right).</summary>
    public float SteerAngle { get; set; }

    /// <summary>Turns per minute, positive rolling forward.</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);
    public bool IsGrounded => Grounded;
    /// <summary>How far the suspension is pressed in, 0 (full droop) to the travel.</summary>
    public float Compression => CompressionValue;
    /// <summary>Spin rate in radians per second, positive rolling forward (set it when placing a car that is already rolling).</summary>
    public float AngularVelocity
    {
        get => Omega;
        set { if (float.IsFinite(value)) Omega = Math.Clamp(value, -300f, 300f); }
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Owner.Scene).AddWheel(this);

    protected override void OnDisabled() => World?.RemoveWheel(this);
}
