using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityCircuit.Platform.Physics;

/// <summary>
/// A solid (or, as a trigger, a sensing) volume on a scene object. With a <see cref="RigidBody"/> on the
/// object or a parent it moves with that body; without one it is static. The object's tag and layer are
/// the collider's. Sizes are in the object's local units and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;

    internal readonly List<RigidBodyShape> Shapes = new(1);
    /// <summary>The engine body this collider's shapes live on, while it is in a world.</summary>
    internal Jitter2.Dynamics.RigidBody? Host;
    /// <summary>The static engine body made for this collider alone (no rigid body above it).</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal PhysicsWorld? World;
    internal int SeenWorldVersion;
    /// <summary>A hidden static collider's engine body and shapes, kept out of the world's search until it is shown again.</summary>
    internal Jitter2.Dynamics.RigidBody? ParkedBody;
    internal readonly List<RigidBodyShape> ParkedShapes = new(1);
    internal Vector3 ParkedScale;
    internal PhysicsWorld? ParkedIn;

    /// <summary>Overlaps are reported to listeners, but nothing bounces off a trigger.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    /// <summary>The rigid body this collider moves with, if any (the object's or the nearest parent's).</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>The world-space box around the collider (empty before it joins a world).</summary>
    public BoundingBox Bounds
    {
        get
        {
            if (Shapes.Count == 0) return new BoundingBox(Transform.Position, Transform.Position);
            JBoundingBox box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
            return new BoundingBox(box.Min, box.Max);
        }
    }

    /// <summary>Builds the engine shapes at the given world scale, centred on <see cref="Center"/> (its offset is applied by the caller).</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    internal virtual bool StaticOnly => false;

    protected void Changed()
    {
        ParkedIn?.ReleaseParked(this);
        World?.ColliderChanged(this);
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Owner.Scene).AddCollider(this);

    protected override void OnDisabled() => World?.RemoveCollider(this);

    protected override void OnDestroyed() => ParkedIn?.ReleaseParked(this);

    internal static float Positive(float value, float fallback) => float.IsFinite(value) && value > 0f ? value : fallback;
}

/// <summary>A box of <see cref="Size"/> (full extents).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; Changed(); } }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Abs(size * scale);
        into.Add(new ColliderBox(this, new JVector(Positive(s.X, 0.001f), Positive(s.Y, 0.001f), Positive(s.Z, 0.001f))));
    }
}

/// <summary>A ball of <see cref="Radius"/>.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 a = Vector3.Abs(scale);
        into.Add(new ColliderSphere(this, Positive(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 0.001f)));
    }
}

/// <summary>A capsule along the object's Y axis: <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; Changed(); } }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, a.Z), 0.001f);
        float length = MathF.Max(0f, height * a.Y - 2f * r);
        into.Add(new ColliderCapsule(this, r, length));
    }
}

/// <summary>
/// The triangles of a mesh as a static surface (its outward side is the one the mesh's winding faces).
/// It never moves with a dynamic body: on one it is left out with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (mesh != value) { mesh = value; Changed(); } }
    }

    internal override bool StaticOnly => true;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (mesh == null || mesh.Positions.Count < 3) return;
        var vertices = new JVector[mesh.Positions.Count];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = mesh.Positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Log.Warn($"mesh collider on '{Owner.Name}': mesh '{mesh.Name}' has a non-finite vertex; left out");
                return;
            }
            vertices[i] = (p - Center) * scale;
        }
        int count = 0;
        foreach (var sub in mesh.SubMeshes) count += sub.Count / 3 * 3;
        var indices = new int[count];
        int k = 0;
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i + 2 < sub.Count; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
                {
                    Log.Warn($"mesh collider on '{Owner.Name}': mesh '{mesh.Name}' has an index out of range; left out");
                    return;
                }
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
            }
        var triangles = new Jitter2.Collision.Shapes.TriangleMesh(vertices, indices, ignoreDegenerated: true);
        for (int i = 0; i < triangles.Indices.Length; i++) into.Add(new ColliderTriangle(this, triangles, i));
    }
}

/// <summary>Engine shapes that know the collider they were made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBox(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderTriangle(Collider collider, Jitter2.Collision.Shapes.TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderPart(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
    /// <summary>Where the part sits in the body object's frame; the translation is this minus the centre of mass.</summary>
    public JVector Offset = translation;
}
