using System.Diagnostics;
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The plain test car on the test track, driven by scripted torques, and 30 such cars on a grid of 3,000
/// static boxes for the cost of a step. Speeds are in the game's unit (m/s × 2.7).
/// </summary>
static class WheelBenchmark
{
    const float Dt = GameClock.FixedStep;
    const float ToSpeed = 2.7f;

    sealed class Trial
    {
        public readonly HeadlessHost Host;
        public readonly PhysicsWorld World;
        public readonly TestCar Car;
        public float Time;

        public Trial()
        {
            TestCar? car = null;
            Host = new HeadlessHost(scenes => scenes.Register(TestTrackScene.Name, scene => car = TestTrackScene.BuildWithTestCar(scene)));
            Host.Start(TestTrackScene.Name);
            Car = car!;
            World = PhysicsWorld.Of(Host.Engine.Scenes.Active);
        }

        public void Step()
        {
            World.Step(Dt);
            Time += Dt;
        }

        public void Settle(float seconds = 1f)
        {
            Car.Drive(0f, 0f, 0f);
            for (float t = 0; t < seconds; t += Dt) Step();
        }

        /// <summary>Puts the car at <paramref name="position"/> heading <paramref name="rotation"/> rolling at <paramref name="speed"/> (game unit).</summary>
        public void Place(Vector3 position, Quaternion rotation, float speed)
        {
            Car.Body.Position = position;
            Car.Body.Rotation = rotation;
            Car.Body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * (speed / ToSpeed);
            Car.Body.AngularVelocity = Vector3.Zero;
            foreach (var w in Car.Wheels) w.MotorTorque = w.BrakeTorque = 0f;
            World.Sync();
            SpinWheels(speed / ToSpeed / TestCar.WheelRadius);
        }

        void SpinWheels(float omega)
        {
            foreach (var w in Car.Wheels) w.AngularVelocity = omega;
        }
    }

    public static int Run(CommandLine options)
    {
        BenchmarkRunner.Print("accel_0_100_s", Accel(), "0.00");
        BenchmarkRunner.Print("top_speed_err", TopSpeed(), "0.00");
        BenchmarkRunner.Print("brake_100_0_m", Brake(), "0.0");
        BenchmarkRunner.Print("lateral_g_full_lock_60", Lateral(), "0.00");
        BenchmarkRunner.Print("handbrake_slip_deg", Handbrake(), "0.0");
        BenchmarkRunner.Print("rest_drift_mm", RestDrift(), "0.00");
        BenchmarkRunner.Print("slope_hold_cm", SlopeHold(), "0.00");
        BenchmarkRunner.Print("wall_100_tunnel", WallTunnel(), "0");
        // Further figures of the same car, for the record.
        BenchmarkRunner.Print("accel_0_100_rwd_s", Accel(rearDriveOnly: true), "0.00");
        BenchmarkRunner.Print("brake_100_0_2000_m", Brake(2000f), "0.0");
        BenchmarkRunner.Print("lateral_g_5deg_60", Lateral(5f), "0.00");
        BenchmarkRunner.Print("handbrake_recovery_s", HandbrakeRecovery(), "0.00");
        BenchmarkRunner.Print("settle_s", Settle(), "0.00");
        var (ms, bytes, queryBytes) = CityLoad(30);
        BenchmarkRunner.Print("step_ms_30_cars", ms, "0.000");
        BenchmarkRunner.Print("alloc_bytes_per_step", bytes, "0.0");
        BenchmarkRunner.Print("alloc_bytes_per_query", queryBytes, "0.0");
        // The cost of a car-step as cars are added: it should stay flat.
        foreach (int n in new[] { 10, 100, 300 })
        {
            var (stepMs, stepBytes, _) = CityLoad(n);
            BenchmarkRunner.Print($"step_ms_{n}_cars", stepMs, "0.000");
            BenchmarkRunner.Print($"step_us_per_car_{n}", stepMs * 1000 / n, "0.00");
            BenchmarkRunner.Print($"alloc_bytes_per_step_{n}_cars", stepBytes, "0.0");
        }
        return 0;
    }

    static double Accel(bool rearDriveOnly = false)
    {
        var run = new Trial();
        run.Settle();
        float start = run.Time;
        while (run.Car.Speed < 100f && run.Time - start < 60f)
        {
            run.Car.Drive(2000f, 0f, 0f, rearDriveOnly: rearDriveOnly);
            run.Step();
        }
        return run.Time - start;
    }

    static double TopSpeed()
    {
        var run = new Trial();
        run.Settle();
        float worst = 0f;
        bool reached = false;
        for (float t = 0f; t < 40f; t += Dt)
        {
            float speed = run.Car.Speed;
            if (speed >= 150f) reached = true;
            if (reached) worst = MathF.Max(worst, MathF.Abs(speed - 150f));
            run.Car.Drive(speed < 150f ? 2000f : -15000f, 0f, 0f);
            run.Step();
        }
        return reached ? worst : double.NaN;
    }

    static double Brake(float torque = 8000f)
    {
        var run = new Trial();
        run.Settle();
        run.Place(new Vector3(0f, TestCar.RideHeight, 10f), Quaternion.Identity, 100f);
        Vector3 start = run.Car.Body.Position;
        for (float t = 0f; t < 20f && (t < 0.1f || run.Car.Body.Velocity.Length() > 0.05f); t += Dt)
        {
            run.Car.Drive(0f, torque, 0f);
            run.Step();
        }
        return Vector3.Distance(run.Car.Body.Position, start);
    }

    /// <summary>Full lock at speed 60 on the skid pad with a throttle that holds the speed; the mean lateral acceleration of the last second, in g.</summary>
    static double Lateral(float? steer = null)
    {
        float steerDegrees = steer ?? TestCar.MaxSteer;
        var run = new Trial();
        run.Settle();
        Vector3 entry = TestTrackScene.SkidPadCenter + new Vector3(-TestTrackScene.SkidPadRadius + 10f, TestCar.RideHeight, 0f);
        run.Place(entry, Quaternion.Identity, 60f);
        double sum = 0;
        int samples = 0;
        Vector3 last = run.Car.Body.Velocity;
        for (float t = 0f; t < 4f; t += Dt)
        {
            float error = 60f - run.Car.Speed;
            run.Car.Drive(Math.Clamp(error * 800f + 600f, -3000f, 3000f), 0f, steerDegrees);
            run.Step();
            Vector3 velocity = run.Car.Body.Velocity;
            if (t >= 3f)
            {
                Vector3 a = (velocity - last) / Dt;
                Vector3 right = Vector3.Transform(Vector3.UnitX, run.Car.Body.Rotation);
                sum += Vector3.Dot(a, right);
                samples++;
            }
            last = velocity;
        }
        return Math.Abs(sum / samples) / 9.81;
    }

    /// <summary>At speed 100 with 15° of steer, brakes the rear wheels with 9600 N·m for 0.6 s.</summary>
    static Trial PullHandbrake()
    {
        var run = new Trial();
        run.Settle();
        run.Place(new Vector3(0f, TestCar.RideHeight, 20f), Quaternion.Identity, 100f);
        for (float t = 0f; t < 0.6f; t += Dt)
        {
            run.Car.Drive(0f, 0f, 15f, rearBrake: 9600f);
            run.Step();
        }
        return run;
    }

    /// <summary>The body slip angle at the release of the hand-brake pull.</summary>
    static double Handbrake()
    {
        var run = PullHandbrake();
        return BodySlipDegrees(run.Car);
    }

    /// <summary>After the same pull, steering into the slide (steer = body slip): seconds until the slip is under 3° and the yaw rate under 0.1 rad/s.</summary>
    static double HandbrakeRecovery()
    {
        var run = PullHandbrake();
        for (float t = 0f; t < 5f; t += Dt)
        {
            if (BodySlipDegrees(run.Car) < 3.0 && MathF.Abs(run.Car.Body.AngularVelocity.Y) < 0.1f) return t;
            Vector3 v = run.Car.Body.Velocity;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, run.Car.Body.Rotation);
            Vector3 right = Vector3.Transform(Vector3.UnitX, run.Car.Body.Rotation);
            float slip = MathF.Atan2(Vector3.Dot(v, right), Vector3.Dot(v, forward)) * 180f / MathF.PI;
            run.Car.Drive(0f, 0f, Math.Clamp(slip, -TestCar.MaxSteer, TestCar.MaxSteer));
            run.Step();
        }
        return double.NaN;
    }

    /// <summary>Dropped from 0.1 m above ride height: seconds until the body moves slower than 1 cm/s for good (5 s watched).</summary>
    static double Settle()
    {
        var run = new Trial();
        run.Place(new Vector3(0f, TestCar.RideHeight + 0.1f, 5f), Quaternion.Identity, 0f);
        float settledAt = 0f;
        for (float t = Dt; t <= 5f; t += Dt)
        {
            run.Car.Drive(0f, 0f, 0f);
            run.Step();
            if (run.Car.Body.Velocity.Length() >= 0.01f) settledAt = t;
        }
        return settledAt;
    }

    static double BodySlipDegrees(TestCar car)
    {
        Vector3 v = car.Body.Velocity;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, car.Body.Rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, car.Body.Rotation);
        return Math.Abs(Math.Atan2(Vector3.Dot(v, right), Vector3.Dot(v, forward))) * 180.0 / Math.PI;
    }

    static double RestDrift()
    {
        var run = new Trial();
        run.Place(new Vector3(0f, TestCar.RideHeight + 0.1f, 5f), Quaternion.Identity, 0f);
        Vector3 start = run.Car.Body.Position;
        for (float t = 0f; t < 5f; t += Dt)
        {
            run.Car.Drive(0f, 0f, 0f);
            run.Step();
        }
        Vector3 d = run.Car.Body.Position - start;
        return new Vector2(d.X, d.Z).Length() * 1000.0;
    }

    /// <summary>Parked on the 10° slope with 8000 N·m on every wheel: how far it creeps along the slope in 6 s from where it was set down.</summary>
    static double SlopeHold()
    {
        var run = new Trial();
        Quaternion tilt = TestTrackScene.InclineRotation(TestTrackScene.SlopeDegrees);
        Vector3 onSlope = TestTrackScene.SlopeFoot + Vector3.Transform(new Vector3(0f, TestCar.RideHeight, 20f), tilt);
        run.Place(onSlope, tilt, 0f);
        Vector3 start = run.Car.Body.Position;
        for (float t = 0f; t < 6f; t += Dt)
        {
            run.Car.Drive(0f, 8000f, 0f);
            run.Step();
        }
        Vector3 along = Vector3.Transform(Vector3.UnitZ, tilt);
        return Math.Abs(Vector3.Dot(run.Car.Body.Position - start, along)) * 100.0;
    }

    static double WallTunnel()
    {
        var run = new Trial();
        run.Place(new Vector3(TestTrackScene.WallLaneX, TestCar.RideHeight, TestTrackScene.WallFaceZ - 40f), Quaternion.Identity, 100f);
        float furthest = float.MinValue;
        for (float t = 0f; t < 3f; t += Dt)
        {
            run.Car.Drive(2000f, 0f, 0f);
            run.Step();
            furthest = MathF.Max(furthest, run.Car.Body.Position.Z);
        }
        // The car's nose is 2.1 m ahead of its origin: past the wall's back face means it went through.
        return furthest + 2.1f > TestTrackScene.WallFaceZ + TestTrackScene.WallThickness ? 1 : 0;
    }

    /// <summary>
    /// <paramref name="count"/> cars driving among 3,000 static buildings, in six columns along three avenues:
    /// the median step time, the bytes allocated per step and per query (a ray, a sphere and a box).
    /// </summary>
    static (double ms, double bytes, double queryBytes) CityLoad(int count)
    {
        var cars = new List<TestCar>();
        var host = new HeadlessHost(scenes => scenes.Register("city-load", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(3000f, 1f, 3000f) });
            int placed = 0;
            for (int gx = 0; gx < 60 && placed < 3000; gx++)
                for (int gz = 0; gz < 60 && placed < 3000; gz++)
                {
                    if (gz is 10 or 30 or 50) continue; // avenues for the cars
                    float height = 8f + (gx * 7 + gz * 13) % 20;
                    var b = scene.CreateObject("Building");
                    b.Transform.Position = new Vector3((gx - 30) * 25f, height / 2f, (gz - 30) * 25f);
                    b.AddComponent(new BoxCollider { Size = new Vector3(12f, height, 12f) });
                    placed++;
                }
            // Two columns of cars heading +X along each avenue (z = -500, 0, 500), 14 m apart, centred on x = 0.
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            int perColumn = (count + 5) / 6;
            for (int i = 0; i < count; i++)
            {
                int column = i % 6, row = i / 6;
                float z = (column / 2 - 1) * 500f + (column % 2 == 0 ? -3f : 3f);
                var p = new Vector3((row - perColumn / 2) * 14f, TestCar.RideHeight, z);
                cars.Add(CarBuilder.BuildTestCar(scene, "Car " + i, p, heading, visible: false));
            }
        }));
        host.Start("city-load");
        var world = PhysicsWorld.Of(host.Engine.Scenes.Active);
        world.Sync();
        var times = new List<double>(600);
        var watch = new Stopwatch();
        long allocated = 0;
        int measured = 0;
        double queryBytes = 0;
        // 300 steps to get going, then on until the runtime has compiled nothing new for 0.3 s (optimised code
        // arrives on a timer, later on a busy machine), then 450 measured steps.
        var quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int firstMeasured = int.MaxValue;
        for (int step = 0; firstMeasured == int.MaxValue || step < firstMeasured + 450; step++)
        {
            if (firstMeasured == int.MaxValue)
            {
                long now = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (now != compiled) { compiled = now; quiet.Restart(); }
                if (step >= 300 && (quiet.ElapsedMilliseconds > 300 || step >= 3000)) firstMeasured = step;
            }
            for (int i = 0; i < cars.Count; i++)
            {
                // All weave in step, gently, so that they share the avenue without crashing.
                cars[i].Drive(cars[i].Speed < 60f ? 1500f : 0f, 0f, 0.5f * MathF.Sin(step * Dt * 0.7f));
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            world.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (step >= firstMeasured)
            {
                times.Add(ms);
                allocated += after - before;
                measured++;
            }
        }
        var found = new List<Collider>(64);
        for (int warm = 0; warm < 2; warm++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                var p = new Vector3((i % 50 - 25) * 20f, 30f, (i / 50 - 10) * 20f);
                world.Raycast(p, -Vector3.UnitY, 50f, out _);
                world.OverlapSphere(p with { Y = 5f }, 8f, found);
                world.OverlapBox(p with { Y = 5f }, new Vector3(10f, 5f, 10f), found);
            }
            queryBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 3000.0;
        }
        return (BenchmarkRunner.Median(times), (double)allocated / measured, queryBytes);
    }
}
