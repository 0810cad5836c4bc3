/*
 * Ties scene components to a Jitter2 world: components register through Add and Remove calls that
 * mostly queue work, and Sync later turns the queues into engine bodies and shapes. Sync must run
 * before the engine is stepped or searched, so Step, Raycast and the overlap queries call it
 * themselves. A collider belongs to the nearest registered body at or above its object, or else
 * gets a static engine body of its own. The shapeOwners table leads from engine shape ids back to
 * colliders, which is how contacts become events. Stored transform versions tell a pose changed by
 * the game from one the step wrote.
 */
using System.Numerics;
using CityCircuit.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCircuit.Platform.Physics;

/// <summary>
/// The rigid-body world of one scene, made on first use. Each step: teleports and forces are taken in,
/// the wheels of every car are solved, the engine steps once (deterministic solver, one thread), bodies
/// write their poses back, then contact and trigger events go out, one per pair of objects.
/// Layers: an object's <see cref="SceneObject.Layer"/> (0..31); masks are bit sets of layers.
/// </summary>
public sealed class PhysicsWorld : ISimulation
{
    /// <summary>
    /// One bit per layer in a 32-bit mask, so this cannot grow without widening layerMatrix and the
    /// int masks of the queries.
    /// </summary>
    const int MaxLayers = 32;

    readonly World world;
    readonly Scene scene;
    readonly List<RigidBody> bodies = new();
    /// <summary>
    /// Colliders with no body above them. One whose shapes came out empty is listed too, with a
    /// null StaticBody, so loops over this list must check for that.
    /// </summary>
    readonly List<Collider> staticColliders = new();
    /// <summary>
    /// Colliders waiting for Sync to decide whether they join a body or stand alone as static ones.
    /// </summary>
    readonly List<Collider> pendingColliders = new();
    /// <summary>
    /// Unlike pending colliders, a wheel stays here over many Syncs until a body turns up at or
    /// above its object.
    /// </summary>
    readonly List<PhysicsWheel> pendingWheels = new();
    /// <summary>
    /// Scratch lists reused between builds to avoid allocating: rawBuffer holds the shapes of one
    /// collider, shapeBuffer gathers the wrapped shapes of a whole body. Their contents mean
    /// nothing after the build.
    /// </summary>
    readonly List<RigidBodyShape> shapeBuffer = new();
    readonly List<RigidBodyShape> rawBuffer = new();
    /// <summary>
    /// Row a, bit b says whether layers a and b collide. The table is kept symmetric, so the filter
    /// may look up a pair in either order.
    /// </summary>
    readonly uint[] layerMatrix = new uint[MaxLayers];
    /// <summary>
    /// Must hold exactly the shapes now in use: Describe drops a contact whose shape id is missing
    /// here.
    /// </summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly Filters filters;
    /// <summary>
    /// One delegate kept for the world's life, so that subscribing a body allocates nothing and
    /// unsubscribing passes the very same instance.
    /// </summary>
    readonly Action<Arbiter> onBeginCollide;
    readonly DynamicTree.RayCastFilterPre rayFilter;
    readonly List<IDynamicTreeProxy> overlapCandidates = new(64);
    /// <summary>
    /// Set when a body is added, since colliders already built as static may sit below it and have
    /// to move over at the next Sync.
    /// </summary>
    bool rehome;
    bool disposed;

    // Ray query state (queries run on the main thread only).
    int rayMask;
    /// <summary>
    /// These fields carry a query's settings to AcceptForRay, because the cached filter delegate
    /// takes only the proxy. Each cast sets all three first.
    /// </summary>
    bool rayHitTriggers;
    RigidBody? rayIgnore;

    // Contact and trigger bookkeeping: pairs keyed by the two objects' ids.
    Dictionary<long, PairRecord> contactsNow = new(256), contactsBefore = new(256);
    /// <summary>
    /// The "now" tables fill during a step and the "before" tables hold the previous step.
    /// Comparing the two tells a beginning from a continuation.
    /// </summary>
    Dictionary<long, TriggerRecord> triggersNow = new(64), triggersBefore = new(64);
    /// <summary>
    /// Velocities caught as a contact begins inside the engine step, by pair key. DispatchEvents
    /// uses them and then empties the table.
    /// </summary>
    readonly Dictionary<long, Vector3> approachVelocities = new(64);

    PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (6, 2),
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        // All 32 bits set in each row: every layer collides with every other until
        // SetLayerCollision clears a bit.
        Array.Fill(layerMatrix, ~0u);
        filters = new Filters(this);
        world.BroadPhaseFilter = filters;
        world.NarrowPhaseFilter = filters;
        onBeginCollide = OnBeginCollide;
        rayFilter = AcceptForRay;
        // Comes after the world is set up and before any body exists, so the room is there for the
        // first contact.
        ContactReserve.ForWorld(world);
    }

    /// <summary>The scene's world, made (and set as its simulation) on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        if (scene.Simulation is PhysicsWorld existing) return existing;
        var made = new PhysicsWorld(scene);
        scene.Simulation = made;
        return made;
    }

    public Scene Scene => scene;

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>The engine world, for benchmarks and tests that look inside.</summary>
    internal World Engine => world;

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (both ways). All pairs collide unless told otherwise.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison checks
        // both ends of the range.
        if ((uint)a >= MaxLayers || (uint)b >= MaxLayers) { Log.Warn($"physics: layer pair ({a}, {b}) out of range 0..31"); return; }
        // Both rows change together to keep the table symmetric: for layers 3 and 5, row 3 gets
        // bit 5 and row 5 gets bit 3.
        if (collide) { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
        else { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
    }

    /// <summary>
    /// An out-of-range layer answers false here, though the broad phase filter lets such an object
    /// collide.
    /// </summary>
    public bool GetLayerCollision(int a, int b) =>
        (uint)a < MaxLayers && (uint)b < MaxLayers && (layerMatrix[a] & (1u << b)) != 0;

    /// <summary>The layers that objects on <paramref name="layer"/> collide with, as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer < MaxLayers ? (int)layerMatrix[layer] : 0;

    // --- registration --------------------------------------------------------------------------

    internal void AddBody(RigidBody body)
    {
        // Adding twice does nothing. No engine body is made here: the dirty flag has the next Sync
        // build it, after its colliders have been found.
        if (body.World == this) return;
        body.World = this;
        body.ShapesDirty = true;
        bodies.Add(body);
        rehome = true;
    }

    /// <summary>
    /// Undoes AddBody and hands the body's colliders and wheels back to the queues. The next Sync
    /// then finds them another body further up, or makes the colliders static.
    /// </summary>
    internal void RemoveBody(RigidBody body)
    {
        if (body.World != this) return;
        bodies.Remove(body);
        foreach (var c in body.Colliders)
        {
            ForgetShapes(c);
            c.Host = null;
            c.AttachedBody = null;
            // Only colliders still in use are queued again; an inactive one comes back through
            // AddCollider. The Contains check prevents a double entry.
            if (c.IsActiveAndEnabled && !pendingColliders.Contains(c)) pendingColliders.Add(c);
        }
        body.Colliders.Clear();
        foreach (var w in body.Wheels)
        {
            w.Body = null;
            if (w.IsActiveAndEnabled && !pendingWheels.Contains(w)) pendingWheels.Add(w);
        }
        body.Wheels.Clear();
        body.WheelSet = null;
        if (body.Body != null)
        {
            // Unhooked while the engine body is still at hand, and before the world lets go of it.
            body.Body.BeginCollide -= onBeginCollide;
            world.Remove(body.Body);
            body.Body = null;
        }
        // Otherwise the table would keep the removed body alive and go on answering with its old
        // inertia.
        computedInertia.Remove(body);
        body.World = null;
    }

    /// <summary>
    /// Only queues the collider, because its body may not be registered yet when it is enabled.
    /// Sync settles where it belongs.
    /// </summary>
    internal void AddCollider(Collider collider)
    {
        if (collider.World == this) return;
        collider.World = this;
        pendingColliders.Add(collider);
    }

    /// <summary>
    /// Takes a collider out from whichever state it is in: queued, on a body, or static. Removing
    /// it from a list it is not in does no harm.
    /// </summary>
    internal void RemoveCollider(Collider collider)
    {
        if (collider.World != this) return;
        pendingColliders.Remove(collider);
        if (collider.AttachedBody is { } body)
        {
            body.Colliders.Remove(collider);
            body.ShapesDirty = true;
        }
        else staticColliders.Remove(collider);
        // Has to run before ForgetShapes, which empties the very list that Park copies the shapes
        // from. For a collider on a body there is no static body, so nothing is parked.
        Park(collider);
        ForgetShapes(collider);
        collider.Host = null;
        collider.AttachedBody = null;
        collider.World = null;
    }

    /// <summary>
    /// A shape setting changed. On a body the whole body is rebuilt at the next Sync; a static
    /// collider loses its engine body and queues again; one already queued will be built with the
    /// new settings anyway.
    /// </summary>
    internal void ColliderChanged(Collider collider)
    {
        if (collider.AttachedBody is { } body) body.ShapesDirty = true;
        else if (!pendingColliders.Contains(collider))
        {
            staticColliders.Remove(collider);
            DropStatic(collider);
            ForgetShapes(collider);
            pendingColliders.Add(collider);
        }
    }

    /// <summary>
    /// Only queues the wheel. Sync binds it to a body and creates the body's WheelSet when needed.
    /// </summary>
    internal void AddWheel(PhysicsWheel wheel)
    {
        if (wheel.World == this) return;
        wheel.World = this;
        pendingWheels.Add(wheel);
    }

    internal void RemoveWheel(PhysicsWheel wheel)
    {
        if (wheel.World != this) return;
        pendingWheels.Remove(wheel);
        if (wheel.Body is { } body)
        {
            body.Wheels.Remove(wheel);
            // The solver's set has to match the wheel list after each change to it.
            body.WheelSet?.Resize();
            // When the last wheel goes, the engine must take gravity over again, or the body would
            // float.
            UpdateGravityFlag(body);
        }
        wheel.Body = null;
        wheel.World = null;
        wheel.Grounded = false;
    }

    /// <summary>Brings the engine's bodies and shapes up to date with the components (cheap when nothing changed). Steps and queries do it first; call it to have bodies exist before then.</summary>
    public void Sync()
    {
        // The order of the stages matters: re-homed colliders join the queue, the queue is sorted
        // onto bodies, wheels are bound, and bodies are built last so that one rebuild covers all
        // that changed.
        if (rehome)
        {
            rehome = false;
            // Runs backwards because RemoveAt shifts the later entries down.
            for (int i = staticColliders.Count - 1; i >= 0; i--)
            {
                var c = staticColliders[i];
                if (FindBody(c.Owner) == null) continue;
                staticColliders.RemoveAt(i);
                DropStatic(c);
                ForgetShapes(c);
                pendingColliders.Add(c);
            }
        }
        if (pendingColliders.Count > 0)
        {
            for (int i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                var body = FindBody(c.Owner);
                c.AttachedBody = body;
                if (body != null)
                {
                    // A collider parked earlier as static now moves with a body, so its kept
                    // static engine body is of no more use.
                    ReleaseParked(c);
                    if (!body.Colliders.Contains(c)) body.Colliders.Add(c);
                    body.ShapesDirty = true;
                }
                else BuildStatic(c);
            }
            pendingColliders.Clear();
        }
        if (pendingWheels.Count > 0)
        {
            // Backwards again for RemoveAt. The order in which wheels are taken does not show, as
            // each body's list is sorted by Order afterwards.
            for (int i = pendingWheels.Count - 1; i >= 0; i--)
            {
                var w = pendingWheels[i];
                var body = FindBody(w.Owner);
                if (body == null) continue; // waits for a body
                pendingWheels.RemoveAt(i);
                w.Body = body;
                body.Wheels.Add(w);
                body.Wheels.Sort(static (a, b) => a.Order.CompareTo(b.Order));
                body.WheelSet ??= new WheelSet(body, this);
                body.WheelSet.Resize();
                UpdateGravityFlag(body);
            }
        }
        // Colliders only mark their body dirty, so a car with ten new colliders is built once here
        // and not ten times.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].ShapesDirty) BuildBody(bodies[i]);
    }

    /// <summary>
    /// Walks from the object itself up to the root and takes the first body registered in this
    /// world. A body component that is not registered is passed over and the search goes on above
    /// it.
    /// </summary>
    RigidBody? FindBody(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var body = t.Owner.GetComponent<RigidBody>();
            if (body != null && body.World == this) return body;
        }
        return null;
    }

    // --- building engine bodies ----------------------------------------------------------------

    void BuildStatic(Collider c)
    {
        if (c.StaticBody != null) return;
        // Listed even if no shapes come out below, so that a later change or a new body above can
        // still find it.
        staticColliders.Add(c);
        var t = c.Transform;
        Vector3 scale = t.LossyScale;
        // A collider shown again gets its old engine body back here and skips the building below.
        if (Unpark(c, scale)) return;
        rawBuffer.Clear();
        c.BuildShapes(scale, rawBuffer);
        if (rawBuffer.Count == 0) return;
        JBody b = world.CreateRigidBody();
        // The engine body sits at the collider's centre, not at the object's origin, because the
        // shapes are built around that centre. Unpark and BeforeStep place it the same way.
        b.Position = t.TransformPoint(c.Center);
        b.Orientation = t.Rotation;
        // A static body never uses its mass, so the engine is told not to work it out again.
        b.AddShapes(rawBuffer, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        b.Tag = c;
        // a trigger never holds a contact (the filter turns its touches into trigger events): it needs no room for them
        if (!c.IsTrigger) ContactReserve.ForBody(b);
        c.StaticBody = b;
        c.Host = b;
        c.Shapes.Clear();
        c.Shapes.AddRange(rawBuffer);
        foreach (var s in rawBuffer) shapeOwners[s.ShapeId] = c;
        // Notes the pose just used, so that BeforeStep moves the engine body only when the
        // transform changes after this.
        c.SeenWorldVersion = t.WorldVersion;
    }

    // A static collider shown and hidden in play (a coin) keeps its engine body and shapes while hidden: making
    // them again each time it is shown would allocate in the step that shows it.

    /// <summary>Takes a static collider's shapes out of the world's search, keeping the body and the shapes for when it is shown again.</summary>
    void Park(Collider c)
    {
        if (c.StaticBody is not { } b || disposed) { DropStatic(c); return; }
        // Only the shapes leave the engine. The empty body stays in the world, where nothing can
        // touch it.
        for (int i = c.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        c.ParkedShapes.Clear();
        for (int i = 0; i < c.Shapes.Count; i++) c.ParkedShapes.Add(c.Shapes[i]);
        // Shapes are built with the scale baked in, so they can be used again only at this same
        // scale.
        c.ParkedScale = c.Transform.LossyScale;
        c.ParkedBody = b;
        c.ParkedIn = this;
        // Ownership passes from StaticBody to ParkedBody, never both, so DropStatic cannot remove
        // a body that is parked.
        c.StaticBody = null;
    }

    /// <summary>Puts a parked collider back where its object now stands; false when it has none here or its scale changed.</summary>
    bool Unpark(Collider c, Vector3 scale)
    {
        if (c.ParkedBody is not { } b || c.ParkedIn != this) return false;
        // At another scale the kept shapes have the wrong size: the parked body is let go and the
        // caller builds afresh.
        if (scale != c.ParkedScale)
        {
            ReleaseParked(c);
            return false;
        }
        var t = c.Transform;
        // The object may have moved while hidden, so the pose is set again before the shapes
        // return to the search.
        b.Position = t.TransformPoint(c.Center);
        b.Orientation = t.Rotation;
        c.Shapes.Clear();
        for (int i = 0; i < c.ParkedShapes.Count; i++)
        {
            var shape = c.ParkedShapes[i];
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
            // The id was forgotten when the collider was removed; without this entry its contacts
            // would be dropped.
            shapeOwners[shape.ShapeId] = c;
        }
        c.ParkedShapes.Clear();
        c.ParkedBody = null;
        c.ParkedIn = null;
        c.StaticBody = b;
        c.Host = b;
        c.SeenWorldVersion = t.WorldVersion;
        return true;
    }

    /// <summary>Lets a parked collider's body go for good (the collider changed, was destroyed, or joined a moving body).</summary>
    internal void ReleaseParked(Collider c)
    {
        // A collider parked in another scene's world is left alone: only the world that made a
        // body may remove it.
        if (c.ParkedIn != this) return;
        // A disposed world has already let go of its bodies, so only the collider's own references
        // are cleared.
        if (c.ParkedBody is { } b && !disposed) world.Remove(b);
        c.ParkedShapes.Clear();
        c.ParkedBody = null;
        c.ParkedIn = null;
    }

    /// <summary>
    /// Leaves the shape ids in shapeOwners; callers follow up with ForgetShapes.
    /// </summary>
    void DropStatic(Collider c)
    {
        if (c.StaticBody == null) return;
        world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    /// <summary>
    /// Must run before a collider's shapes are replaced or given up, since the ids to remove are
    /// read from the shapes themselves.
    /// </summary>
    void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    /// <summary>
    /// Makes the engine body the first time and afterwards swaps only its shapes, so a rebuild in
    /// motion keeps pose and velocity.
    /// </summary>
    void BuildBody(RigidBody body)
    {
        body.ShapesDirty = false;
        var t = body.Transform;
        Quaternion rotation = t.Rotation;
        JBody b;
        if (body.Body == null)
        {
            b = world.CreateRigidBody();
            // The engine places a body by its centre of mass, the scene by the object's origin.
            // With the object at (0, 1, 0), unrotated, and a centre of mass of (0, -0.3, 0), the
            // engine body goes to (0, 0.7, 0). AfterStep takes the offset off again.
            b.Position = t.Position + Vector3.Transform(body.CenterOfMass, rotation);
            b.Orientation = rotation;
            // The engine's own damping is off because BeforeStep applies Drag and AngularDrag;
            // both together would slow the body twice.
            b.Damping = (0f, 0f);
            b.EnableCcd = body.ContinuousCollision;
            b.Tag = body;
            b.BeginCollide += onBeginCollide;
            ContactReserve.ForBody(b);
            body.Body = b;
        }
        else
        {
            b = body.Body;
            // The mass is kept here, as ApplyMass sets it at the end once all the new shapes are
            // in.
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        shapeBuffer.Clear();
        bool kinematic = body.IsKinematic;
        foreach (var c in body.Colliders)
        {
            // The old parts left the engine body just above, so their ids go before new ones are
            // entered.
            ForgetShapes(c);
            if (c.StaticOnly && !kinematic)
            {
                Log.Warn($"physics: mesh collider on '{c.Owner.Name}' is static only; left out of moving body '{body.Owner.Name}'");
                continue;
            }
            RelativePose(c.Transform, t, out Vector3 offset, out Quaternion relRot);
            Vector3 scale = c.Transform.LossyScale;
            // The collider's centre is in its own scaled, turned frame and is brought into the
            // body's frame before it is added.
            offset += Vector3.Transform(c.Center * scale, relRot);
            rawBuffer.Clear();
            c.BuildShapes(scale, rawBuffer);
            JMatrix m = JMatrix.CreateFromQuaternion(relRot);
            foreach (var raw in rawBuffer)
            {
                // The part is placed relative to the centre of mass, while Offset keeps its place
                // relative to the object's origin. BodyCenterOfMassChanged can then shift parts
                // without a rebuild.
                var part = new ColliderPart(c, raw, (JVector)(offset - body.CenterOfMass), m) { Offset = offset };
                shapeBuffer.Add(part);
                c.Shapes.Add(part);
                shapeOwners[part.ShapeId] = c;
            }
            c.Host = b;
        }
        if (shapeBuffer.Count > 0) b.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        // Set before ApplyMass, which does nothing unless the body is already dynamic.
        b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        UpdateGravityFlag(body);
        ApplyMass(body);
        body.SeenWorldVersion = t.WorldVersion;
    }

    /// <summary>The pose of <paramref name="t"/> in the frame of <paramref name="root"/> (root's scale applied to positions).</summary>
    static void RelativePose(Transform t, Transform root, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        // Climbs from the child to just below the root, each time taking the pose so far into the
        // parent's frame. A child at (1, 0, 2) under an unturned node at (0, 0, 1) with scale 2
        // gives (1, 0, 2) and then (0, 0, 1) + (2, 0, 4) = (2, 0, 5).
        for (var x = t; x != null && x != root; x = x.Parent)
        {
            position = x.LocalPosition + Vector3.Transform(position * x.LocalScale, x.LocalRotation);
            rotation = x.LocalRotation * rotation;
        }
        position *= root.LocalScale;
        if (t != root && !t.IsChildOf(root))
        {
            // Not below the root (should not happen): fall back to world maths.
            position = Vector3.Transform(t.Position - root.Position, Quaternion.Inverse(root.Rotation));
            rotation = Quaternion.Inverse(root.Rotation) * t.Rotation;
        }
    }

    internal static void WheelMount(PhysicsWheel wheel, Transform root, out Vector3 position, out Quaternion rotation) =>
        RelativePose(wheel.Transform, root, out position, out rotation);

    void UpdateGravityFlag(RigidBody body)
    {
        if (body.Body == null) return;
        // Bodies with wheels get gravity from the wheel solve, so the suspension sees the velocity that is integrated.
        body.Body.AffectedByGravity = body.UseGravity && body.Wheels.Count == 0;
    }

    internal void BodyMotionChanged(RigidBody body)
    {
        // Without an engine body there is nothing to change yet; BuildBody reads IsKinematic when
        // it makes one.
        if (body.Body == null) return;
        body.Body.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        UpdateGravityFlag(body);
        // Mass changes made while kinematic never reached the engine, so they are applied on the
        // way back to dynamic.
        if (!body.IsKinematic) ApplyMass(body);
    }

    internal void BodyMassChanged(RigidBody body)
    {
        // A dirty body gets its mass from BuildBody, and summing over shapes that are about to be
        // replaced would be wasted work.
        if (body.Body != null && !body.ShapesDirty) ApplyMass(body);
    }

    /// <summary>
    /// The diagonal of the inertia last worked out from shapes, kept for reading back. An inertia
    /// set by hand is not entered.
    /// </summary>
    readonly Dictionary<RigidBody, Vector3> computedInertia = new();

    internal Vector3? ComputedInertia(RigidBody body) => computedInertia.TryGetValue(body, out var v) ? v : null;

    /// <summary>
    /// Gives the engine mass and inertia from one of three sources: the values set by hand, the sum
    /// over the solid shapes scaled to the body's mass, or a plain cube when no shape has a usable
    /// mass. Needs an engine body.
    /// </summary>
    void ApplyMass(RigidBody body)
    {
        JBody b = body.Body!;
        if (b.MotionType != MotionType.Dynamic) return;
        JSymmetricMatrix inertia;
        if (body.InertiaIsSet)
        {
            Vector3 i = body.SetInertia;
            // The three values are the diagonal; the products of inertia are zero, so the body's
            // own axes are its principal axes.
            inertia = new JSymmetricMatrix(i.X, 0f, 0f, i.Y, 0f, i.Z);
        }
        else
        {
            float total = 0f;
            JSymmetricMatrix sum = default;
            foreach (var c in body.Colliders)
            {
                // A trigger is a zone and not a solid part, so it must not make the body harder to
                // turn.
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                    // Written as a negated test so that NaN is left out too, along with zero,
                    // negative and infinite masses.
                    if (!(sm > 0f) || !float.IsFinite(sm)) continue;
                    total += sm;
                    sum = new JSymmetricMatrix(sum.M11 + si.M11, sum.M12 + si.M12, sum.M13 + si.M13, sum.M22 + si.M22, sum.M23 + si.M23, sum.M33 + si.M33);
                }
            }
            if (total > 0f)
            {
                // The shapes only give how mass is spread; this factor brings it to the wanted
                // total. If the shapes add up to 8 and the body weighs 1000, each entry is
                // multiplied by 125.
                float k = body.Mass / total;
                inertia = new JSymmetricMatrix(sum.M11 * k, sum.M12 * k, sum.M13 * k, sum.M22 * k, sum.M23 * k, sum.M33 * k);
            }
            else
            {
                // The inertia of a solid cube with sides of one metre, m(1² + 1²)/12 = m/6: a body
                // of 1200 kg gets 200 on each axis.
                float d = body.Mass / 6f;
                inertia = new JSymmetricMatrix(d, 0f, 0f, d, 0f, d);
            }
            computedInertia[body] = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        }
        // The last argument says that the matrix is the inertia itself and not its inverse.
        b.SetMassInertia(inertia, body.Mass, false);
    }

    /// <summary>
    /// Moves the centre of mass without moving the object: parts shift one way in the body's frame
    /// and the body shifts the other way in the world.
    /// </summary>
    internal void BodyCenterOfMassChanged(RigidBody body, Vector3 before)
    {
        JBody? b = body.Body;
        // A dirty body will be rebuilt with parts laid out around the new centre of mass.
        if (b == null || body.ShapesDirty) return;
        Vector3 com = body.CenterOfMass;
        foreach (var c in body.Colliders)
            foreach (var s in c.Shapes)
                if (s is ColliderPart part) part.Translation = part.Offset - (JVector)com;
        Vector3 worldDelta = Vector3.Transform(com - before, (Quaternion)b.Orientation);
        Vector3 omega = b.AngularVelocity;
        b.Position = (Vector3)b.Position + worldDelta;
        // Velocity is that of the centre of mass, so a spinning body needs the velocity of the new
        // point, v + ω × r. Turning at 2 rad/s about +Y with the centre moved 0.5 m along +X adds
        // (0, 0, -1) m/s.
        if (b.MotionType == MotionType.Dynamic) b.Velocity = (Vector3)b.Velocity + Vector3.Cross(omega, worldDelta);
        // The parts now lie differently about the centre of mass, so an inertia worked out from
        // them has to be summed again.
        if (!body.InertiaIsSet) ApplyMass(body);
    }

    /// <summary>
    /// Puts the engine body where the transform stands. Velocities are left as they are, so a
    /// moving body goes on moving from its new place.
    /// </summary>
    internal void Teleport(RigidBody body)
    {
        if (body.Body == null) return;
        var t = body.Transform;
        Quaternion r = t.Rotation;
        body.Body.Orientation = r;
        body.Body.Position = t.Position + Vector3.Transform(body.CenterOfMass, r);
        body.SeenWorldVersion = t.WorldVersion;
    }

    internal Vector3 ApplyInverseInertia(RigidBody body, Vector3 torque)
    {
        // Before an engine body exists the inertia counts as the mass on each axis, and
        // ApplyInertia makes the same assumption, so the two stay inverses.
        if (body.Body == null) return torque / body.Mass;
        return WheelSet.MulInertia(body.Body.Data.InverseInertiaWorld, torque);
    }

    internal Vector3 ApplyInertia(RigidBody body, Vector3 angularAcceleration)
    {
        if (body.Body == null) return angularAcceleration * body.Mass;
        JMatrix inv = (JMatrix)body.Body.Data.InverseInertiaWorld;
        // The engine keeps only the inverse, so it is inverted back. An inverse that cannot be
        // inverted, such as an all-zero one, falls back to the mass.
        return JMatrix.Inverse(inv, out JMatrix i) ? JVector.Transform(angularAcceleration, i) : angularAcceleration * body.Mass;
    }

    // --- the step ------------------------------------------------------------------------------

    public void Step(float dt)
    {
        // The negated comparison also turns away a NaN time step, which would spread into each
        // velocity.
        if (disposed || !(dt > 0f)) return;
        Sync();
        BeforeStep(dt);
        for (int i = 0; i < bodies.Count; i++)
        {
            // Solved after BeforeStep, so the wheels see velocities that already include this
            // step's forces and drag.
            var set = bodies[i].WheelSet;
            if (set != null && bodies[i].Wheels.Count > 0) set.Solve(dt);
        }
        // Taken just before the engine runs, which may put bodies to sleep or wake them. AfterStep
        // and Asleep compare against it.
        for (int i = 0; i < bodies.Count; i++) bodies[i].AsleepBeforeStep = bodies[i].Body is { } b && !b.IsActive;
        world.Step(dt, multiThread: false);
        // Poses are written back before events go out, so listeners find the objects where the
        // step left them.
        AfterStep();
        GatherContacts();
        DispatchEvents();
    }

    void BeforeStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            JBody? b = body.Body;
            if (b == null) continue;
            var t = body.Transform;
            // A version differing from the one last seen means that something other than the step
            // moved the transform, so the engine has to follow it.
            if (t.WorldVersion != body.SeenWorldVersion) Teleport(body);
            if (b.MotionType == MotionType.Kinematic) { MoveKinematic(body, b, dt); continue; }
            if (b.MotionType != MotionType.Dynamic) continue;
            if (body.HasPendingForce)
            {
                body.HasPendingForce = false;
                // Force becomes a change of velocity, F·dt/m: 6000 N on 1200 kg for 0.02 s adds
                // 0.1 m/s.
                JVector dv = (JVector)(body.PendingForce * (dt / body.Mass));
                JVector dw = WheelSet.MulInertia(b.Data.InverseInertiaWorld, body.PendingTorque * dt);
                // Cleared after use, so a force acts for one step only and has to be added again
                // to last.
                body.PendingForce = Vector3.Zero;
                body.PendingTorque = Vector3.Zero;
                b.Velocity += dv;
                b.AngularVelocity += dw;
            }
            if (b.IsActive && (body.Drag > 0f || body.AngularDrag > 0f))
            {
                // Written through the data so that drag alone never keeps a body awake.
                ref RigidBodyData data = ref b.Data;
                // Held at zero because a large drag would otherwise turn the motion round: a drag
                // of 60 over 0.02 s gives 1 - 1.2 = -0.2.
                data.Velocity *= MathF.Max(0f, 1f - body.Drag * dt);
                data.AngularVelocity *= MathF.Max(0f, 1f - body.AngularDrag * dt);
            }
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            if (c.StaticBody == null) continue;
            var t = c.Transform;
            // Most static colliders stand still, and comparing versions avoids writing poses to
            // the engine, or working them out, for those.
            if (t.WorldVersion == c.SeenWorldVersion) continue;
            c.SeenWorldVersion = t.WorldVersion;
            c.StaticBody.Position = t.TransformPoint(c.Center);
            c.StaticBody.Orientation = t.Rotation;
        }
    }

    /// <summary>
    /// Turns the move targets into the velocities that reach them in exactly one step, so the
    /// engine sees real motion and pushes what is in the way.
    /// </summary>
    static void MoveKinematic(RigidBody body, JBody b, float dt)
    {
        if (body.HasMoveTarget)
        {
            body.HasMoveTarget = false;
            // The target is for the object's origin while the engine moves the centre of mass, so
            // the offset is turned by the rotation the body will end with. This must come before
            // the block below, which clears the rotation target's flag.
            Vector3 targetCom = body.MoveTarget + Vector3.Transform(body.CenterOfMass, body.HasMoveRotationTarget ? body.MoveRotationTarget : (Quaternion)b.Orientation);
            b.Velocity = (targetCom - (Vector3)b.Position) / dt;
        }
        if (body.HasMoveRotationTarget)
        {
            body.HasMoveRotationTarget = false;
            Quaternion delta = body.MoveRotationTarget * Quaternion.Inverse(b.Orientation);
            // q and -q are the same rotation, but a negative W would turn the long way round: 270
            // degrees becomes 90 the other way.
            if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
            float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            // The vector part divided by its length is the axis. Near zero there is no axis to
            // speak of and dividing would blow up, so the body does not turn.
            b.AngularVelocity = sinHalf > 1e-7f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt) : Vector3.Zero;
        }
    }

    void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            JBody? b = body.Body;
            if (b == null || b.MotionType == MotionType.Static) continue;
            // A sleeper that slept through the whole step has not moved: leave its transform alone.
            if (body.AsleepBeforeStep && !b.IsActive && body.Transform.WorldVersion == body.SeenWorldVersion) continue;
            Quaternion r = b.Orientation;
            Vector3 position = (Vector3)b.Position - Vector3.Transform(body.CenterOfMass, r);
            var t = body.Transform;
            t.SetStepPose(position, r);
            // Noted after the write, so that the step's own pose is not taken for a teleport next
            // time.
            body.SeenWorldVersion = t.WorldVersion;
        }
    }

    // --- contacts and triggers -------------------------------------------------------------------

    struct PairRecord
    {
        public Collider A, B;          // A belongs to the object with the lower id
        public Vector3 Point, Normal;  // normal points from A towards B
        public Vector3 RelativeVelocity; // A's velocity minus B's at the point
    }

    struct TriggerRecord
    {
        public Collider Trigger, Other;
    }

    /// <summary>
    /// The object that speaks for a collider: its body's object if it has one. All the colliders of
    /// a car thus count as one party to a contact.
    /// </summary>
    static SceneObject EventObject(Collider c) => c.AttachedBody?.Owner ?? c.Owner;

    static long PairKey(SceneObject a, SceneObject b)
    {
        long x = a.Id, y = b.Id;
        // The lower id goes into the upper half, so both orders give one key: ids 7 and 3 give
        // 3·2³² + 7 = 12884901895 either way.
        return x < y ? (x << 32) ^ y : (y << 32) ^ x;
    }

    /// <summary>
    /// Velocity of the body's material at a world point: that of the centre of mass plus the share
    /// from spin, ω × r.
    /// </summary>
    static Vector3 PointVelocity(JBody b, Vector3 point) =>
        b.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);

    /// <summary>
    /// Turns an engine contact into scene terms, with the object of the lower id as A. Returns
    /// false, leaving a and b null, when a shape has no known owner, no contact point is in use, or
    /// both colliders belong to one object.
    /// </summary>
    bool Describe(Arbiter arbiter, out Collider a, out Collider b, out Vector3 point, out Vector3 normal, out Vector3 relative)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        a = b = null!;
        point = normal = relative = Vector3.Zero;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return false;
        // The signs of the normal and the relative velocity below depend on c1 being the collider
        // on Body1, whichever order the key has.
        JBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        // Which collider sits on which engine body.
        if (c1.Host != b1) (c1, c2) = (c2, c1);
        int slot = -1;
        // The low four bits of the mask mark the contact points in use, and the lowest one speaks
        // for the pair: a mask of 0110 gives slot 1.
        for (int i = 0; i < 4; i++) if ((cd.UsageMask & (1u << i)) != 0) { slot = i; break; }
        if (slot < 0) return false;
        ref ContactData.Contact c = ref Slot(ref cd, slot);
        point = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
        normal = c.Normal; // pushes body 2 along it: from 1 towards 2
        Vector3 rel = PointVelocity(b1, point) - PointVelocity(b2, point);
        var o1 = EventObject(c1);
        var o2 = EventObject(c2);
        if (o1 == o2) return false;
        // Swapping the two sides turns both directed values round, so the relative velocity and
        // the normal change sign together with the colliders.
        if (o1.Id < o2.Id) { a = c1; b = c2; relative = rel; }
        else { a = c2; b = c1; relative = -rel; normal = -normal; }
        return true;
    }

    /// <summary>
    /// Returns a reference into the engine's data, so nothing is copied. Callers keep i within 0 to
    /// 3; anything else would give the last slot.
    /// </summary>
    static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        if (i == 0) return ref cd.Contact0;
        if (i == 1) return ref cd.Contact1;
        if (i == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        if (!Describe(arbiter, out var a, out var b, out _, out _, out var relative)) return;
        long key = PairKey(EventObject(a), EventObject(b));
        // Several shapes of one pair can begin touching in a step; the first velocity caught is
        // the one kept.
        approachVelocities.TryAdd(key, relative);
    }

    /// <summary>
    /// Reads the contacts left after the step. Two moving bodies list the same contact on both
    /// sides, and the key check keeps only the first one met for each pair of objects.
    /// </summary>
    void GatherContacts()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            JBody? body = bodies[i].Body;
            if (body == null) continue;
            foreach (Arbiter arbiter in body.Contacts)
            {
                if (!Describe(arbiter, out var a, out var b, out var point, out var normal, out var relative)) continue;
                if (a.IsTrigger || b.IsTrigger) continue;
                long key = PairKey(EventObject(a), EventObject(b));
                if (contactsNow.ContainsKey(key)) continue;
                contactsNow[key] = new PairRecord { A = a, B = b, Point = point, Normal = normal, RelativeVelocity = relative };
            }
        }
    }

    void DispatchEvents()
    {
        foreach (var (key, rec) in contactsNow)
        {
            bool begins = !contactsBefore.ContainsKey(key);
            Vector3 relative = rec.RelativeVelocity;
            // By now the solver has changed the velocities, so a new contact reports the speed
            // caught in OnBeginCollide. A continuing contact keeps the solved value.
            if (begins && approachVelocities.TryGetValue(key, out var approach)) relative = approach;
            // Each side gets its own view: if A drives at 20 m/s into a standing B, A reads 20
            // along its path and B reads -20. The stored normal points from A to B, so it is
            // negated for A.
            var toA = new Contact(rec.B, rec.B.Owner, rec.B.AttachedBody, relative, rec.Point, -rec.Normal);
            var toB = new Contact(rec.A, rec.A.Owner, rec.A.AttachedBody, -relative, rec.Point, rec.Normal);
            SendContact(EventObject(rec.A), toA, begins);
            SendContact(EventObject(rec.B), toB, begins);
        }
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        // After the swap this is the older table; clearing it keeps its storage for the next step.
        contactsNow.Clear();
        approachVelocities.Clear();

        // The engine skips pairs in which nothing is awake: an overlap that went to sleep is still an overlap.
        foreach (var (key, rec) in triggersBefore)
            if (!triggersNow.ContainsKey(key) && Asleep(rec.Trigger) && Asleep(rec.Other) && rec.Trigger.Host != null && rec.Other.Host != null)
                triggersNow.Add(key, rec);
        foreach (var (key, rec) in triggersNow)
        {
            // Only a new overlap is reported: there is no event for staying or for leaving. An
            // overlap that ends and starts again counts as new.
            if (triggersBefore.ContainsKey(key)) continue;
            SendTrigger(EventObject(rec.Trigger), rec.Other);
            SendTrigger(EventObject(rec.Other), rec.Trigger);
        }
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
    }

    // Asleep now, or at the start of this step (a body that wakes misses one step of pairs).
    static bool Asleep(Collider c) =>
        c.Host is { } host && (host.MotionType == MotionType.Static || !host.IsActive || c.AttachedBody?.AsleepBeforeStep == true);

    static void SendContact(SceneObject target, in Contact contact, bool begins)
    {
        // A listener called earlier in the same dispatch may have destroyed this object.
        if (target.IsDestroyed) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IContactListener listener || !list[i].IsActiveAndEnabled) continue;
            // Caught for each listener, so that one that throws neither keeps the others from
            // their events nor stops the step.
            try
            {
                if (begins) listener.OnContactBegin(in contact);
                else listener.OnContactStay(in contact);
            }
            catch (Exception e) { Log.Error($"{list[i].GetType().Name} on '{target.Name}' failed in a contact: {e}"); }
        }
    }

    static void SendTrigger(SceneObject target, Collider other)
    {
        if (target.IsDestroyed) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerListener listener || !list[i].IsActiveAndEnabled) continue;
            try { listener.OnTriggerBegin(other); }
            catch (Exception e) { Log.Error($"{list[i].GetType().Name} on '{target.Name}' failed in a trigger: {e}"); }
        }
    }

    /// <summary>The engine's pair filters: layers and triggers in the broad phase, trigger overlaps in the narrow phase.</summary>
    sealed class Filters(PhysicsWorld owner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        /// <summary>
        /// Applied to solid pairs only; it deals with the false contacts that inner edges of
        /// triangle meshes can give.
        /// </summary>
        readonly TriangleEdgeCollisionFilter edges = new();

        /// <summary>
        /// Returning true lets the pair go on to the narrow phase. Two triggers are dropped at
        /// once, as neither would report the other.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            Collider ca = a.Collider, cb = b.Collider;
            if (ca.IsTrigger && cb.IsTrigger) return false;
            int la = ca.Owner.Layer, lb = cb.Owner.Layer;
            // A layer outside the range cannot be looked up, since a C# shift takes its count
            // modulo 32 and layer 32 would read as layer 0. Such objects collide with everything.
            if ((uint)la >= MaxLayers || (uint)lb >= MaxLayers) return true;
            return (owner.layerMatrix[la] & (1u << lb)) != 0;
        }

        /// <summary>
        /// Solid pairs go through the edge filter. A pair with a trigger is noted for
        /// DispatchEvents and always refused, so the engine never makes a contact that would push.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Collider? ca = (shapeA as IColliderShape)?.Collider, cb = (shapeB as IColliderShape)?.Collider;
            bool aTrigger = ca?.IsTrigger == true, bTrigger = cb?.IsTrigger == true;
            if (!aTrigger && !bTrigger) return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            // A negative penetration means that the shapes are only close and do not overlap yet.
            if (penetration >= 0f && ca != null && cb != null)
            {
                Collider trigger = aTrigger ? ca : cb, other = aTrigger ? cb : ca;
                SceneObject ot = EventObject(trigger), oo = EventObject(other);
                // Entered once per pair of objects, so the first trigger and collider found stand
                // for them all.
                if (ot != oo) owner.triggersNow.TryAdd(PairKey(ot, oo), new TriggerRecord { Trigger = trigger, Other = other });
            }
            return false;
        }
    }

    // --- queries -------------------------------------------------------------------------------

    /// <summary>
    /// The closest collider along a ray within <paramref name="maxDistance"/>, among the layers of
    /// <paramref name="layerMask"/>; triggers only when asked; the colliders of <paramref name="ignore"/> never.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0,
        bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        // Bad input counts as a miss and does not throw. This comes before Sync, so it costs
        // nothing.
        if (disposed || !RigidBody.Finite(origin) || !RigidBody.Finite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float length = direction.Length();
        if (!(length > 1e-12f)) return false;
        Sync();
        // The direction may have any length, and with a unit vector the engine's lambda is a
        // distance in metres. From a height of 3 along (0, -5, 0), flat ground at 0 gives a
        // distance of 3.
        Vector3 dir = direction / length;
        rayMask = layerMask;
        rayHitTriggers = hitTriggers;
        rayIgnore = ignore;
        // The engine gets a finite length, which is in effect endless for a scene.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        bool found = world.DynamicTree.RayCast(origin, dir, max, rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // Dropped at once so that the world does not hold on to a body after the query.
        rayIgnore = null;
        if (!found || proxy is not IColliderShape shape) return false;
        hit.Collider = shape.Collider;
        hit.Body = shape.Collider.AttachedBody;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        Vector3 n = normal;
        // When the engine gives no usable normal, the one reported points back along the ray, so
        // callers always get a unit vector.
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    bool AcceptForRay(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape) return false;
        Collider c = shape.Collider;
        if (c.IsTrigger && !rayHitTriggers) return false;
        if (rayIgnore != null && c.AttachedBody == rayIgnore) return false;
        int layer = c.Owner.Layer;
        // Here an out-of-range layer is never hit. The test is for non-zero and not for positive,
        // because bit 31 makes an int negative.
        return (uint)layer < MaxLayers && (rayMask & (1 << layer)) != 0;
    }

    /// <summary>Colliders (triggers included) touching a ball, into <paramref name="results"/> (cleared first), in creation order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        results.Clear();
        if (disposed || !RigidBody.Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        // The query shape never gets smaller than a tenth of a millimetre, so a radius of zero
        // still works as a probe.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var r = new JVector(radius);
        return Collect(sphere, JQuaternion.Identity, center, new JBoundingBox((JVector)center - r, (JVector)center + r), results, layerMask);
    }

    /// <summary>Colliders (triggers included) touching an axis-aligned box, into <paramref name="results"/>, in creation order.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, int layerMask = ~0)
    {
        results.Clear();
        if (disposed || !RigidBody.Finite(center) || !RigidBody.Finite(halfExtents)) return 0;
        // Negative half extents are read by their size, and a flat box gets a little thickness on
        // each axis.
        Vector3 h = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var box = SupportPrimitives.CreateBox(h);
        return Collect(box, JQuaternion.Identity, center, new JBoundingBox((JVector)(center - h), (JVector)(center + h)), results, layerMask);
    }

    /// <summary>
    /// Searches in two stages: the tree gives the shapes whose bounds meet the box, then an exact
    /// test is made against each one on a wanted layer.
    /// </summary>
    int Collect<T>(T query, JQuaternion orientation, JVector position, JBoundingBox aabb, List<Collider> results, int layerMask)
        where T : ISupportMappable
    {
        Sync();
        overlapCandidates.Clear();
        world.DynamicTree.Query(overlapCandidates, in aabb);
        for (int i = 0; i < overlapCandidates.Count; i++)
        {
            if (overlapCandidates[i] is not IColliderShape cs || overlapCandidates[i] is not RigidBodyShape shape) continue;
            Collider c = cs.Collider;
            int layer = c.Owner.Layer;
            if ((uint)layer >= MaxLayers || (layerMask & (1 << layer)) == 0) continue;
            JBody owner = shape.RigidBody;
            JQuaternion bodyRotation = owner.Orientation;
            JVector bodyPosition = owner.Position;
            if (!NarrowPhase.Overlap(in query, in shape, in orientation, in bodyRotation, in position, in bodyPosition)) continue;
            // A collider with several shapes may be met more than once. The list search is skipped
            // for single-shape colliders, which cannot repeat.
            if (c.Shapes.Count > 1 && results.Contains(c)) continue;
            results.Add(c);
        }
        // Emptied so that the buffer keeps no removed shapes alive between queries.
        overlapCandidates.Clear();
        // Creation order (an insertion sort: the lists are short, and sorting with a comparer would allocate).
        for (int i = 1; i < results.Count; i++)
        {
            // Each item moves left past those with a higher order: 5, 2, 9 becomes 2, 5, 9.
            Collider item = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Order > item.Order) { results[j + 1] = results[j]; j--; }
            results[j + 1] = item;
        }
        return results.Count;
    }

    // Wheel rays: the closest non-trigger surface below a wheel, on layers the car collides with.
    internal bool WheelRay(Vector3 origin, Vector3 direction, float length, RigidBody car, out IColliderShape? shape, out Vector3 normal, out float distance)
    {
        // Unlike Raycast this neither syncs nor normalises: shapes must be up to date, as they are
        // within Step, and the direction must have unit length for the distance to be in metres.
        rayMask = CollisionMask(car.Owner.Layer);
        rayHitTriggers = false;
        rayIgnore = car;
        bool found = world.DynamicTree.RayCast(origin, direction, length, rayFilter, null, out IDynamicTreeProxy? proxy, out JVector n, out distance);
        rayIgnore = null;
        shape = proxy as IColliderShape;
        normal = n;
        return found && shape != null;
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the engine world goes. Step, Raycast and the overlap queries check it and
        // return without touching the engine.
        disposed = true;
        world.Dispose();
    }
}
