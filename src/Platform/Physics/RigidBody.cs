using System.Numerics;
using CityCircuit.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCircuit.Platform.Physics;

/// <summary>
/// Makes its object a moving body of the scene's physics world. Colliders on the object and its children
/// are its shape; physics wheels below it are solved with it. After every step the body writes its pose
/// to the transform (so drawing interpolates); when game code moves the transform, the body is moved
/// there. <see cref="Position"/> and <see cref="Rotation"/> are the object's pose, <see cref="Velocity"/>
/// is the velocity of the centre of mass.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    Vector3 centerOfMass;
    Vector3 inertia;
    bool inertiaSet;
    bool isKinematic;
    bool useGravity = true;
    bool continuous;

    internal JBody? Body;
    internal PhysicsWorld? World;
    internal int SeenWorldVersion;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<PhysicsWheel> Wheels = new();
    internal bool ShapesDirty = true;
    internal int Index;
    // Forces gathered since the last step, applied as velocity changes at its start.
    internal Vector3 PendingForce, PendingTorque;
    internal bool HasPendingForce;
    internal Vector3 MoveTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal bool HasMoveTarget, HasMoveRotationTarget;
    internal WheelSet? WheelSet;
    internal bool AsleepBeforeStep;

    // Values kept while the body is not in a world.
    Vector3 velocity, angularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            if (m == mass) return;
            mass = m;
            World?.BodyMassChanged(this);
        }
    }

    /// <summary>The centre of mass in the object's local space; may be changed every step.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value == centerOfMass) return;
            Vector3 before = centerOfMass;
            centerOfMass = value;
            World?.BodyCenterOfMassChanged(this, before);
        }
    }

    /// <summary>Principal moments of inertia about the centre of mass, in the object's axes (kg·m²). Unset: from the colliders.</summary>
    public Vector3 InertiaTensor
    {
        get => inertiaSet ? inertia : World?.ComputedInertia(this) ?? Vector3.One * mass / 6f;
        set
        {
            inertia = Vector3.Max(value, new Vector3(1e-4f));
            inertiaSet = true;
            World?.BodyMassChanged(this);
        }
    }

    internal bool InertiaIsSet => inertiaSet;
    internal Vector3 SetInertia => inertia;

    /// <summary>Sweeps the body's motion each step so that it cannot pass through thin walls at speed (costs a little more).</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (Body != null) Body.EnableCcd = value; }
    }

    /// <summary>Linear drag: the velocity loses this fraction of itself per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular drag, per second like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; World?.BodyMotionChanged(this); }
    }

    /// <summary>Moved only by game code (<see cref="MovePosition"/>, <see cref="MoveRotation"/>); pushes others, never pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic != value) { isKinematic = value; World?.BodyMotionChanged(this); } }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : velocity;
        set
        {
            if (!Finite(value)) return;
            if (Body != null && Body.MotionType != MotionType.Static) Body.Velocity = value;
            velocity = value;
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : angularVelocity;
        set
        {
            if (!Finite(value)) return;
            if (Body != null && Body.MotionType != MotionType.Static) Body.AngularVelocity = value;
            angularVelocity = value;
        }
    }

    /// <summary>The object's world position (the body's, not the centre of mass).</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            return (Vector3)Body.Position - Vector3.Transform(centerOfMass, (Quaternion)Body.Orientation);
        }
        set
        {
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? (Quaternion)Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.TransformPoint(centerOfMass);

    /// <summary>True while the engine has put the body to sleep (it costs nothing then).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep()
    {
        if (Body == null || Body.MotionType == MotionType.Static) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPendingForce = true; break;
            case ForceMode.Acceleration: PendingForce += force * mass; HasPendingForce = true; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        if (Body != null && !Body.IsActive) Body.SetActivationState(true);
    }

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(worldPoint) || isKinematic) return;
        Vector3 torque = Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>A torque about the world axes, in the units of <paramref name="mode"/> (N·m, N·m·s, rad/s or rad/s²).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPendingForce = true; break;
            case ForceMode.Acceleration: PendingTorque += World?.ApplyInertia(this, torque) ?? torque * mass; HasPendingForce = true; break;
            case ForceMode.Impulse: AngularVelocity += World?.ApplyInverseInertia(this, torque) ?? torque / mass; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        if (Body != null && !Body.IsActive) Body.SetActivationState(true);
    }

    /// <summary>The velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>A kinematic body travels there during the next step (pushing what is in the way); others jump there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position)) return;
        if (isKinematic && Body != null) { MoveTarget = position; HasMoveTarget = true; }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && Body != null) { MoveRotationTarget = Quaternion.Normalize(rotation); HasMoveRotationTarget = true; }
        else Rotation = rotation;
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Owner.Scene).AddBody(this);

    protected override void OnDisabled()
    {
        if (Body != null)
        {
            velocity = Body.Velocity;
            angularVelocity = Body.AngularVelocity;
        }
        World?.RemoveBody(this);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
