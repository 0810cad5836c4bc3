/*
 * Simulates the ray-cast wheels of one car, with springs, dampers, brakes and tyre friction, and
 * turns them into one velocity change on its body. Solve is the entry point for each step, and
 * Resize has to run first whenever the number of wheels changes. Cast fills one WheelState per
 * wheel, and the later passes in Solve read and extend it, so their order matters: the tyre limit,
 * for instance, needs the load that springs and bump stops have produced. A latched or non-dynamic
 * car goes through CastOnly instead, which refreshes the wheel outputs and leaves the velocities
 * alone. The latch and its timer survive between steps and decide which path is taken.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCircuit.Platform.Physics;

/// <summary>
/// Solves the wheels of one car together, before the engine's step. It works on a copy of the body's
/// velocity and angular velocity and writes them back once, so every wheel impulse counts in the same
/// step (engine forces would arrive a step late, which stiff springs and tyres do not tolerate).
/// Order: rest latch, gravity, rays, suspension (all wheels from the same state), bump stops, motor and
/// brake, tyre rows (implicit, projected Gauss–Seidel), write back, outputs.
/// </summary>
internal sealed class WheelSet
{
    /// <summary>Curve values are divided by this to give a friction coefficient.</summary>
    internal const float ReferenceForce = 10000f;
    /// <summary>The combined tyre force never exceeds this times the load.</summary>
    internal const float GripCap = 1.2f;
    /// <summary>Tyre forces act this fraction of the way from the centre-of-mass height down to the contact.</summary>
    const float ForceLift = 0.5f;
    /// <summary>
    /// Multiplied by load and radius to give a torque that is added to the brake, so a free-rolling
    /// wheel slows in proportion to the weight on it.
    /// </summary>
    const float RollingResistance = 0.015f;
    /// <summary>
    /// Radians per second; on a wheel of radius 0.5 this is a rim speed of 150 m/s.
    /// </summary>
    const float MaxSpin = 300f;
    /// <summary>
    /// Share of spin lost per second by a wheel in the air.
    /// </summary>
    const float AirSpinDrag = 0.05f;
    /// <summary>
    /// Share of the excess compression that a bump stop tries to remove in one step.
    /// </summary>
    const float BumpStopBias = 0.2f;
    /// <summary>
    /// Both must hold for a tyre to stick: the contact moves over the ground slower than the first,
    /// and its slip is below the second (m/s).
    /// </summary>
    const float StickSpeed = 0.5f, StickSlip = 0.3f;
    /// <summary>
    /// An even number, so the forward and backward wheel orders are used equally often.
    /// </summary>
    const int Sweeps = 4;
    /// <summary>
    /// WakeSpeed lies above RestSpeed, so a car hovering around the rest threshold does not flip in
    /// and out of the latch.
    /// </summary>
    const float RestSpeed = 0.02f, RestTime = 0.5f, WakeSpeed = 0.05f;

    /// <summary>
    /// Working data for one wheel, at the same index as in car.Wheels. The array is reused from
    /// step to step, so a pass may read only what an earlier pass of the same step has set.
    /// </summary>
    struct WheelState
    {
        public bool Grounded, Locked, Stick;
        public Vector3 P, N, Lift, Tx, Ty, GroundVelocity;
        /// <summary>
        /// Impulse is the push along N in N·s and Load the same as a mean force over the step. Kx
        /// and Ky are inverse effective masses along Tx and Ty, LambdaX and LambdaY the tyre
        /// impulses gathered so far, Reserve the angular impulse a locked brake has left, and Limit
        /// the largest combined tyre impulse.
        /// </summary>
        public float Compression, Load, Impulse, Kx, Ky, LambdaX, LambdaY, Reserve, Inertia, Limit;
        public Collider? Collider;
        public JBody? GroundBody;
        public Vector3 Reaction;
    }

    readonly RigidBody car;
    readonly PhysicsWorld world;
    WheelState[] state = Array.Empty<WheelState>();
    /// <summary>
    /// Seconds of unbroken rest; a single step that fails the rest test sets it back to zero.
    /// </summary>
    float restTimer;
    bool latched;

    public WheelSet(RigidBody car, PhysicsWorld world)
    {
        this.car = car;
        this.world = world;
    }

    public bool IsLatched => latched;

    /// <summary>When set, the kinetic energy of body and wheel spin is kept from just before and just after the tyre rows (for tests).</summary>
    internal bool RecordEnergy;
    /// <summary>
    /// Written only by a Solve that reaches the tyre rows with RecordEnergy set; an early return
    /// leaves the old values.
    /// </summary>
    internal double EnergyBeforeTyres, EnergyAfterTyres;

    /// <summary>
    /// Inverts the world inverse inertia to get the inertia back. The wheel terms use
    /// WheelState.Inertia, so this is valid only after the motor and brake pass has filled it.
    /// </summary>
    double KineticEnergy(Vector3 v, Vector3 w, in JSymmetricMatrix invI)
    {
        JMatrix.Inverse((JMatrix)invI, out JMatrix inertia);
        Vector3 iw = JVector.Transform(w, inertia);
        double e = 0.5 * car.Mass * v.LengthSquared() + 0.5 * Vector3.Dot(w, iw);
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count; i++) e += 0.5 * state[i].Inertia * wheels[i].Omega * wheels[i].Omega;
        return e;
    }

    /// <summary>
    /// Call after wheels are added or removed: Solve returns without doing anything while the
    /// lengths differ. A matching array is kept as it is.
    /// </summary>
    public void Resize()
    {
        if (state.Length != car.Wheels.Count) state = new WheelState[car.Wheels.Count];
    }

    /// <summary>
    /// The matrix is symmetric, so six stored entries serve all nine places.
    /// </summary>
    static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    internal static Vector3 MulInertia(in JSymmetricMatrix m, Vector3 v) => Mul(m, v);

    /// <summary>
    /// Advances the car by h seconds. h must be above zero, because loads and bump stop speeds are
    /// divided by it.
    /// </summary>
    public void Solve(float h)
    {
        JBody? b = car.Body;
        var wheels = car.Wheels;
        if (b == null || state.Length != wheels.Count) return;
        bool dynamic = b.MotionType == MotionType.Dynamic;

        Vector3 com = b.Position;
        Quaternion q = b.Orientation;
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        JSymmetricMatrix invI = b.Data.InverseInertiaWorld;
        float invM = 1f / car.Mass;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 carCom = car.CenterOfMass;
        var root = car.Transform;

        bool anyMotor = false;
        // A NaN or infinite torque does not count as driving, matching the later pass, which
        // replaces it with zero.
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].MotorTorque != 0f && float.IsFinite(wheels[i].MotorTorque)) anyMotor = true;

        // Motor torque or real movement of an active body ends the latch, while steering or
        // braking alone does not. The code then falls through, so the full solve already runs in
        // this step.
        if (latched && (anyMotor || (b.IsActive && (v.Length() > WakeSpeed || w.Length() > WakeSpeed))))
        {
            latched = false;
            restTimer = 0f;
            b.SetActivationState(true);
        }
        // CastOnly stands first in the condition below so that its outputs are refreshed for a
        // non-dynamic body too. If a latched car has lost ground under any wheel, the latch opens
        // here but the full solve waits for the next call.
        if (latched || !dynamic)
        {
            // A parked car whose ground went away is parked no longer.
            if (!CastOnly(b, com, q, up, carCom, root) && latched)
            {
                latched = false;
                restTimer = 0f;
                b.SetActivationState(true);
            }
            return;
        }

        // Rays and suspension impulses, all from the same start-of-step state: the damper reads the velocity
        // from before this step's gravity, so a car at rest sits at exactly weight / spring.
        bool allGrounded = true;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            ref WheelState s = ref state[i];
            Cast(wheel, ref s, com, q, up, carCom, root, v);
            if (!s.Grounded) { allGrounded = false; continue; }
            Vector3 rP = s.P - com;
            Vector3 vP = v + Vector3.Cross(w, rP) - s.GroundVelocity;
            // How squarely the ground faces the car's up axis: 1 on ground parallel to the floor
            // of the car, lower on a tilted surface. Cast has already rejected values below 0.1.
            float nu = Vector3.Dot(s.N, up);
            float travel = Travel(wheel);
            // Closing speed, positive while the spring is being compressed. The floor of 0.2 keeps
            // a steep surface from blowing it up.
            float rate = -Vector3.Dot(vP, s.N) / MathF.Max(nu, 0.2f);
            float k = Finite(wheel.Suspension.Spring, 0f), c = Finite(wheel.Suspension.Damper, 0f);
            float target = Math.Clamp(Finite(wheel.Suspension.TargetPosition, 0f), 0f, 1f);
            // TargetPosition moves the point of zero force: with travel 0.3 and target 0.5 the
            // spring starts to push at a compression of 0.15. Compression beyond the travel is
            // left to the bump stops.
            float springImpulse = h * MathF.Max(k, 0f) * (MathF.Min(s.Compression, travel) - target * travel);
            Vector3 rn = Vector3.Cross(rP, s.N);
            // Effective mass felt at the contact along the normal, including how easily the body
            // turns about its centre of mass.
            float mn = 1f / (invM + Vector3.Dot(rn, Mul(invI, rn)));
            // On square ground this is half the impulse that would stop the contact on its own, so
            // a stiff damper cannot reverse the motion it is damping.
            float limit = 0.5f * mn * MathF.Abs(rate);
            float damperImpulse = Math.Clamp(h * MathF.Max(c, 0f) * rate, -limit, limit);
            // Clamped at zero because a wheel can push the car off the ground but never pull it
            // down.
            s.Impulse = MathF.Max(0f, springImpulse + damperImpulse) * Math.Clamp(nu, 0f, 1f);
        }
        if (car.UseGravity) v += (Vector3)world.Gravity * h;
        // Applied only after every impulse has been computed, so the result does not depend on the
        // order of the wheels.
        for (int i = 0; i < wheels.Count; i++)
        {
            ref WheelState s = ref state[i];
            if (!s.Grounded || s.Impulse <= 0f) continue;
            Vector3 j = s.N * s.Impulse;
            v += j * invM;
            w += Mul(invI, Vector3.Cross(s.P - com, j));
            s.Reaction = j;
        }
        // Bump stops: a rigid contact once the travel is used up.
        for (int i = 0; i < wheels.Count; i++)
        {
            ref WheelState s = ref state[i];
            if (!s.Grounded) continue;
            float over = s.Compression - Travel(wheels[i]);
            if (over <= 0f) continue;
            Vector3 rP = s.P - com;
            float vn = Vector3.Dot(v + Vector3.Cross(w, rP) - s.GroundVelocity, s.N);
            Vector3 rn = Vector3.Cross(rP, s.N);
            float mn = 1f / (invM + Vector3.Dot(rn, Mul(invI, rn)));
            // Aims for a separation speed instead of only stopping the contact: 0.05 m of excess
            // at h = 0.02 asks for 0.2 * 0.05 / 0.02 = 0.5 m/s. Capping the excess at 0.1 m keeps
            // a deep overlap from launching the car, and a contact already parting faster gets
            // nothing.
            float jb = MathF.Max(0f, mn * (BumpStopBias * MathF.Min(over, 0.1f) / h - vn));
            if (jb <= 0f) continue;
            Vector3 j = s.N * jb;
            v += j * invM;
            w += Mul(invI, Vector3.Cross(rP, j));
            // Added to the suspension impulse so that the load, and with it the tyre grip,
            // includes the bump stop.
            s.Impulse += jb;
            s.Reaction += j;
        }

        // Motor and brake on the wheel's spin, and the tyre rows' set-up.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            ref WheelState s = ref state[i];
            float r = Radius(wheel);
            // Inertia of a solid disc, ½mr². The floors on mass and radius keep it above zero for
            // the divisions that follow.
            s.Inertia = 0.5f * MathF.Max(Finite(wheel.Mass, 20f), 0.01f) * r * r;
            s.Load = s.Grounded ? s.Impulse / h : 0f;
            float motor = Finite(wheel.MotorTorque, 0f);
            wheel.Omega += motor * h / s.Inertia;
            float brake = MathF.Max(Finite(wheel.BrakeTorque, 0f), 0f) + (s.Grounded ? RollingResistance * s.Load * r : 0f);
            float delta = brake * h / s.Inertia;
            // The brake can stop the wheel within this step, so it locks and the unused part is
            // kept. With inertia 2.5, brake torque 1000 and h = 0.02, delta is 8 rad/s; a spin of
            // 5 becomes 0 and leaves a reserve of (8 - 5) * 2.5 = 7.5. A wheel that is already
            // still locks even without a brake, with nothing in reserve.
            if (MathF.Abs(wheel.Omega) <= delta)
            {
                s.Locked = true;
                s.Reserve = (delta - MathF.Abs(wheel.Omega)) * s.Inertia;
                wheel.Omega = 0f;
            }
            else
            {
                s.Locked = false;
                s.Reserve = 0f;
                wheel.Omega -= MathF.Sign(wheel.Omega) * delta;
            }
            if (!s.Grounded)
            {
                wheel.Omega *= 1f - AirSpinDrag * h;
                continue;
            }

            WheelFrame(wheel, root, q, out Vector3 forward, out Vector3 right);
            float steer = Finite(wheel.SteerAngle, 0f) * (MathF.PI / 180f);
            // A positive steer angle turns the rolling direction towards the wheel's right.
            Vector3 f = MathF.Cos(steer) * forward + MathF.Sin(steer) * right;
            Vector3 tx = f - s.N * Vector3.Dot(s.N, f);
            // The rolling direction points almost straight along the normal, so no tyre axes can
            // be formed and the wheel counts as airborne from here on.
            if (tx.LengthSquared() < 1e-8f) { s.Grounded = false; continue; }
            tx = Vector3.Normalize(tx);
            s.Tx = tx;
            s.Ty = Vector3.Cross(s.N, tx);
            // Raises the point where tyre forces act. With the contact 0.5 below the centre of
            // mass it moves up by 0.25, which halves the lever arm that rolls and pitches the car.
            s.Lift = s.P - up * ((1f - ForceLift) * Vector3.Dot(s.P - com, up));
            Vector3 rl = s.Lift - com;
            Vector3 ax = Vector3.Cross(rl, s.Tx), ay = Vector3.Cross(rl, s.Ty);
            // A free wheel also gives way by spinning, which adds r²/I; a locked one resists with
            // the body alone.
            s.Kx = invM + Vector3.Dot(ax, Mul(invI, ax)) + (s.Locked ? 0f : r * r / s.Inertia);
            s.Ky = invM + Vector3.Dot(ay, Mul(invI, ay));
            s.LambdaX = s.LambdaY = 0f;

            Vector3 vP = v + Vector3.Cross(w, rl) - s.GroundVelocity;
            // Forward slip is ground speed minus rim speed: positive when braking, negative when
            // the wheel spins faster than the car moves.
            float sx = Vector3.Dot(vP, s.Tx) - wheel.Omega * r, sy = Vector3.Dot(vP, s.Ty);
            Vector3 tangential = vP - s.N * Vector3.Dot(vP, s.N);
            s.Stick = tangential.Length() < StickSpeed && MathF.Sqrt(sx * sx + sy * sy) < StickSlip;
            float peak = MathF.Max(wheel.ForwardFriction.SafeStiffness * Finite(wheel.ForwardFriction.ExtremumValue, 0f),
                wheel.SidewaysFriction.SafeStiffness * Finite(wheel.SidewaysFriction.ExtremumValue, 0f)) / ReferenceForce;
            // A sticking tyre may use up to the peak of its curves. A sliding one gets its force
            // from the curves in the sweeps, so only the overall cap applies: 3000 N at h = 0.02
            // allows 1.2 * 3000 * 0.02 = 72 N·s.
            s.Limit = (s.Stick ? Math.Clamp(peak, 0f, GripCap) : GripCap) * s.Load * h;
        }

        if (RecordEnergy) EnergyBeforeTyres = KineticEnergy(v, w, invI);

        // Tyre rows: soft velocity constraints whose compliance follows the curves' secant at the current slip.
        for (int sweep = 0; sweep < Sweeps; sweep++)
        {
            // Swapping the direction keeps the wheel solved last from being favoured in every
            // sweep.
            bool forwardOrder = (sweep & 1) == 0;
            for (int n = 0; n < wheels.Count; n++)
            {
                int i = forwardOrder ? n : wheels.Count - 1 - n;
                ref WheelState s = ref state[i];
                if (!s.Grounded || s.Load <= 0f) continue;
                var wheel = wheels[i];
                float r = Radius(wheel);
                Vector3 rl = s.Lift - com;
                Vector3 vP = v + Vector3.Cross(w, rl) - s.GroundVelocity;
                float sx = Vector3.Dot(vP, s.Tx) - wheel.Omega * r, sy = Vector3.Dot(vP, s.Ty);
                float dx, dy;
                if (s.Stick)
                {
                    // Removes the whole slip at once, as rigid static friction would, so a car can
                    // stand on a slope without creeping.
                    dx = -sx / s.Kx;
                    dy = -sy / s.Ky;
                }
                else
                {
                    TyreCoefficients(wheel, sx, sy, s.Load, out float cx, out float cy);
                    // Solves for the impulse that matches the tyre force at the slip left after it
                    // acts, which keeps steep curves stable. With cx * h = 1000, Kx = 0.001, slip
                    // 1 and nothing gathered yet, dx is -1 / 0.002 = -500; the slip falls to 0.5,
                    // and 1000 * 0.5 is again 500. A zero coefficient takes back what was
                    // gathered.
                    dx = cx > 0f ? -(sx + s.LambdaX / (cx * h)) / (s.Kx + 1f / (cx * h)) : -s.LambdaX;
                    dy = cy > 0f ? -(sy + s.LambdaY / (cy * h)) / (s.Ky + 1f / (cy * h)) : -s.LambdaY;
                }
                float lx = s.LambdaX + dx, ly = s.LambdaY + dy;
                float length = MathF.Sqrt(lx * lx + ly * ly);
                // Both directions shrink together, so hard braking leaves less for cornering and
                // the direction of the force is kept.
                if (length > s.Limit && length > 0f)
                {
                    float scale = s.Limit / length;
                    lx *= scale;
                    ly *= scale;
                }
                // Earlier sweeps are already in v and w, so only the change after clamping may be
                // applied.
                dx = lx - s.LambdaX;
                dy = ly - s.LambdaY;
                s.LambdaX = lx;
                s.LambdaY = ly;
                Vector3 impulse = s.Tx * dx + s.Ty * dy;
                v += impulse * invM;
                w += Mul(invI, Vector3.Cross(rl, impulse));
                // The reaction on the wheel: an impulse that drives the car forward slows the
                // spin. A locked wheel is dealt with after the sweeps.
                if (!s.Locked) wheel.Omega -= dx * r / s.Inertia;
            }
        }

        if (RecordEnergy) EnergyAfterTyres = KineticEnergy(v, w, invI);
        for (int i = 0; i < wheels.Count; i++) wheels[i].TyreImpulse = new Vector2(state[i].LambdaX, state[i].LambdaY);

        // A locked wheel breaks free only with what the brake cannot hold.
        for (int i = 0; i < wheels.Count; i++)
        {
            ref WheelState s = ref state[i];
            var wheel = wheels[i];
            if (s.Grounded && s.Locked)
            {
                float torque = s.LambdaX * Radius(wheel);
                // Continuing the example with a reserve of 7.5: a LambdaX of -20 at radius 0.5
                // gives a torque impulse of -10, so 2.5 is left over and the wheel turns forward
                // at 2.5 / 2.5 = 1 rad/s.
                if (MathF.Abs(torque) > s.Reserve) wheel.Omega = -MathF.Sign(torque) * (MathF.Abs(torque) - s.Reserve) / s.Inertia;
            }
            wheel.Omega = Math.Clamp(wheel.Omega, -MaxSpin, MaxSpin);
        }

        if (!Finite(v) || !Finite(w))
        {
            // Never hand the engine a broken state: keep the body as it was.
            v = b.Velocity;
            w = b.AngularVelocity;
        }
        b.Velocity = v;
        b.AngularVelocity = w;

        // Outputs (slips after the solve) and the push back on moving ground.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            ref WheelState s = ref state[i];
            wheel.Grounded = s.Grounded;
            wheel.CompressionValue = s.Grounded ? MathF.Min(s.Compression, Travel(wheel)) : 0f;
            if (!s.Grounded) { wheel.Hit = default; continue; }
            // Computed again because the sweeps have changed both the body's velocity and the
            // wheel's spin.
            Vector3 rl = s.Lift - com;
            Vector3 vP = v + Vector3.Cross(w, rl) - s.GroundVelocity;
            wheel.Hit = new WheelHit
            {
                Point = s.P,
                Normal = s.N,
                Collider = s.Collider!,
                ForwardDir = s.Tx,
                SidewaysDir = s.Ty,
                ForwardSlip = Vector3.Dot(vP, s.Tx) - wheel.Omega * Radius(wheel),
                SidewaysSlip = Vector3.Dot(vP, s.Ty),
                Force = s.Load,
            };
            if (s.GroundBody is { } ground && ground.MotionType == MotionType.Dynamic)
            {
                Vector3 total = s.Reaction + s.Tx * s.LambdaX + s.Ty * s.LambdaY;
                // Scales the push down on ground lighter than the car: 200 kg under a 1000 kg car
                // takes a fifth. The ground's linear speed therefore changes by no more than the
                // impulse divided by the car's mass.
                float share = MathF.Min(1f, ground.Mass / car.Mass);
                ground.ApplyImpulse(-total * share, s.P);
            }
        }

        // Rest latch: a parked car stops being touched so that the engine can put it to sleep.
        if (allGrounded && !anyMotor && v.Length() < RestSpeed && w.Length() < RestSpeed)
        {
            restTimer += h;
            if (restTimer >= RestTime)
            {
                latched = true;
                // Clears the small remaining velocity, because Solve no longer writes velocities
                // once the latch is set.
                ref RigidBodyData data = ref b.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
        }
        else restTimer = 0f;
    }

    /// <summary>Per-row secant coefficients (N per m/s) of the combined-slip tyre at slips <paramref name="sx"/>, <paramref name="sy"/>.</summary>
    internal static void TyreCoefficients(PhysicsWheel wheel, float sx, float sy, float load, out float cx, out float cy)
    {
        // Slips are measured in units of each curve's extremum slip, and both curves are read at
        // the same combined value. With extremum slips 0.5 and 0.25, slips of 0.3 and 0.2 give 0.6
        // and 0.8, so sigma is 1 and both curves are read at their extremum. If both coefficients
        // of friction are 1 and the load is 3000 N, the forces are 1800 and 2400 N, together 3000
        // N.
        WheelFrictionCurve fc = wheel.ForwardFriction, sc = wheel.SidewaysFriction;
        float esx = fc.SafeExtremumSlip, esy = sc.SafeExtremumSlip;
        float nx = sx / esx, ny = sy / esy;
        // The floor keeps the divisions below finite at zero slip, where the result approximates
        // the curve's initial slope.
        float sigma = MathF.Max(MathF.Sqrt(nx * nx + ny * ny), 1e-4f);
        float mux = fc.SafeStiffness * fc.Evaluate(sigma * esx) / ReferenceForce;
        float muy = sc.SafeStiffness * sc.Evaluate(sigma * esy) / ReferenceForce;
        cx = mux * load / (sigma * esx);
        cy = muy * load / (sigma * esy);
    }

    /// <summary>The steady tyre force (newtons, along forward and sideways) at given slips and load, with the load cap: the curve model the solver converges to.</summary>
    internal static Vector2 TyreForce(PhysicsWheel wheel, float sx, float sy, float load)
    {
        TyreCoefficients(wheel, sx, sy, load, out float cx, out float cy);
        // The minus signs make the force oppose the slip.
        var f = new Vector2(-cx * sx, -cy * sy);
        float cap = GripCap * load;
        float length = f.Length();
        return length > cap ? f * (cap / length) : f;
    }

    /// <summary>Rays and outputs without touching the body; true when every wheel is on the ground.</summary>
    bool CastOnly(JBody b, Vector3 com, Quaternion q, Vector3 up, Vector3 carCom, Core.Transform root)
    {
        var wheels = car.Wheels;
        Vector3 v = b.Velocity;
        bool allGrounded = true;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            ref WheelState s = ref state[i];
            Cast(wheel, ref s, com, q, up, carCom, root, v);
            wheel.Grounded = s.Grounded;
            // A wheel on this path does not roll, so spin left from earlier steps is dropped.
            wheel.Omega = 0f;
            float travel = Travel(wheel);
            wheel.CompressionValue = s.Grounded ? MathF.Min(s.Compression, travel) : 0f;
            if (!s.Grounded) { wheel.Hit = default; allGrounded = false; continue; }
            WheelFrame(wheel, root, q, out Vector3 forward, out _);
            Vector3 tx = forward - s.N * Vector3.Dot(s.N, forward);
            // Unlike Solve, this keeps the wheel grounded when the projection vanishes and falls
            // back to the unprojected direction.
            tx = tx.LengthSquared() > 1e-8f ? Vector3.Normalize(tx) : forward;
            float k = MathF.Max(Finite(wheel.Suspension.Spring, 0f), 0f);
            float target = Math.Clamp(Finite(wheel.Suspension.TargetPosition, 0f), 0f, 1f);
            wheel.Hit = new WheelHit
            {
                Point = s.P,
                Normal = s.N,
                Collider = s.Collider!,
                ForwardDir = tx,
                SidewaysDir = Vector3.Cross(s.N, tx),
                Force = MathF.Max(0f, k * (MathF.Min(s.Compression, travel) - target * travel)),
            };
        }
        return allGrounded;
    }

    void Cast(PhysicsWheel wheel, ref WheelState s, Vector3 com, Quaternion q, Vector3 up, Vector3 carCom, Core.Transform root, Vector3 v)
    {
        PhysicsWorld.WheelMount(wheel, root, out Vector3 mount, out _);
        Vector3 mountWorld = com + Vector3.Transform(mount - carCom, q);
        float r = Radius(wheel);
        float travel = Travel(wheel);
        float reach = 2f * r + travel;
        // Look further when falling fast, so one step of sink never hides the road.
        float extra = MathF.Max(0f, -Vector3.Dot(v, up)) * 0.02f;
        Vector3 origin = mountWorld + up * r;
        // Cleared before the ray because the state still holds the previous step, and each early
        // return below must leave the wheel in the air.
        s.Grounded = false;
        s.Collider = null;
        s.GroundBody = null;
        s.GroundVelocity = Vector3.Zero;
        s.Impulse = 0f;
        s.Reaction = Vector3.Zero;
        if (!world.WheelRay(origin, -up, reach + extra, car, out var shape, out Vector3 normal, out float distance))
        {
            // A ray exactly through a mesh edge can slip between two triangles: try once more, a hair off.
            Vector3 nudge = Vector3.Transform(new Vector3(0.0013f, 0f, 0.0007f), q);
            if (!world.WheelRay(origin + nudge, -up, reach + extra, car, out shape, out normal, out distance)) return;
        }
        // Reach ends at the bottom of the fully extended wheel, so ground further away is not
        // touched.
        if (distance > reach) return;
        Vector3 n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : up;
        // Rejects surfaces whose normal is more than about 84 degrees from the car's up axis.
        if (Vector3.Dot(n, up) < 0.1f) return; // a wall, not ground
        s.Grounded = true;
        s.P = origin - up * distance;
        s.N = n;
        // The ray starts one radius above the mount. With radius 0.5 and travel 0.3, reach is 1.3:
        // a hit at 1.1 means 0.2 of compression, and one nearer than 1.0 exceeds the travel and
        // brings in the bump stop.
        s.Compression = reach - distance;
        s.Collider = shape!.Collider;
        if (shape is Jitter2.Collision.Shapes.RigidBodyShape rs && rs.RigidBody.MotionType != MotionType.Static)
        {
            s.GroundBody = rs.RigidBody;
            // Velocity of the ground at the contact itself, including its rotation, so a car on a
            // turning platform is carried along. Kinematic ground counts here too, though only
            // dynamic bodies are pushed back.
            s.GroundVelocity = (Vector3)rs.RigidBody.Velocity + Vector3.Cross(rs.RigidBody.AngularVelocity, s.P - (Vector3)rs.RigidBody.Position);
        }
    }

    /// <summary>
    /// Axes of the unsteered wheel in the world: the mount's rotation is applied first, then the
    /// body's. Solve adds the steering itself.
    /// </summary>
    static void WheelFrame(PhysicsWheel wheel, Core.Transform root, Quaternion q, out Vector3 forward, out Vector3 right)
    {
        PhysicsWorld.WheelMount(wheel, root, out _, out Quaternion local);
        Quaternion r = q * local;
        forward = Vector3.Transform(Vector3.UnitZ, r);
        right = Vector3.Transform(Vector3.UnitX, r);
    }

    /// <summary>
    /// The fallback replaces only NaN and infinity; zero or negative radii are raised to 0.01,
    /// which keeps divisions by the wheel's inertia valid.
    /// </summary>
    static float Radius(PhysicsWheel wheel) => MathF.Max(Finite(wheel.Radius, 0.5f), 0.01f);
    static float Travel(PhysicsWheel wheel) => MathF.Max(Finite(wheel.SuspensionDistance, 0.3f), 0.001f);
    static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
