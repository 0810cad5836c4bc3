using System.Numerics;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The drives a car's figures are measured with, each from a fresh start at rest through the car's own
/// controls and automatic gearbox: full gas (0–100 time, shift speeds, top speed), full brake from 100,
/// and a steady full-lock circle at 60 for the lateral grip.
/// </summary>
static class DriveRuns
{
    const float Step = GameClock.FixedStep;

    public sealed class Acceleration
    {
        public float Accel100 = -1f;
        public float TopSpeed;
        public readonly List<float> Shifts = new();
        public long Allocated;
        public int Counted;
    }

    /// <summary>Full gas for <paramref name="seconds"/>; the top speed is the highest over its last third, allocation counted over 60..80 s when the run is that long.</summary>
    public static Acceleration FullGas(Func<(HeadlessHost host, VehicleControl2 car)> start, float seconds = 90f)
    {
        var (host, car) = start();
        var result = new Acceleration();
        int steps = (int)(seconds / Step), gear = car.currentGear;
        car.accelFwd = 1f;
        for (int step = 0; step < steps; step++)
        {
            long before = step >= 50 * 60 && step < 50 * 80 ? GC.GetAllocatedBytesForCurrentThread() : 0;
            host.Engine.Frame(Step);
            if (before != 0) { result.Allocated += GC.GetAllocatedBytesForCurrentThread() - before; result.Counted++; }
            if (car.currentGear > gear && gear >= 1) result.Shifts.Add(car.speed);
            gear = car.currentGear;
            if (result.Accel100 < 0f && car.speed >= 100f) result.Accel100 = (step + 1) * Step;
            if (step > steps * 2 / 3) result.TopSpeed = MathF.Max(result.TopSpeed, car.speed);
        }
        return result;
    }

    /// <summary>Metres from 100 to a stop under full brake; -1 when the car never reached 100 or never stopped.</summary>
    public static float BrakeFrom100(Func<(HeadlessHost host, VehicleControl2 car)> start)
    {
        var (host, car) = start();
        car.accelFwd = 1f;
        host.RunUntil(() => car.speed >= 100f, 50 * 60);
        if (car.speed < 100f) return -1f;
        car.accelFwd = 0f;
        car.accelBack = -1f;
        Vector3 from = car.Transform.Position;
        for (int step = 0; step < 50 * 20; step++)
        {
            host.Engine.Frame(Step);
            if (car.reverse || car.speed < 0.5f) return Vector3.Distance(from, car.Transform.Position);
        }
        return -1f;
    }

    /// <summary>Mean lateral acceleration in g at full lock, the speed held at 60 by the throttle.</summary>
    public static double LateralAt60(Func<(HeadlessHost host, VehicleControl2 car)> start) => LateralAt60(start, out _);

    /// <summary>
    /// The same, with the largest angle in degrees between the car's heading and its path while it circles:
    /// beyond a few tens of degrees the car has spun, and speed × yaw rate no longer measures its grip.
    /// </summary>
    public static double LateralAt60(Func<(HeadlessHost host, VehicleControl2 car)> start, out float slipDegrees)
    {
        slipDegrees = 0f;
        var (host, car) = start();
        car.accelFwd = 1f;
        host.RunUntil(() => car.speed >= 60f, 50 * 30);
        car.steerAmount = 1f;
        var body = car.GetComponent<RigidBody>()!;
        double lateral = 0;
        int samples = 0;
        for (int step = 0; step < 50 * 12; step++)
        {
            car.accelFwd = car.speed < 60f ? 1f : 0f;
            host.Engine.Frame(Step);
            if (step < 50 * 6) continue;
            Vector3 v = body.Velocity;
            lateral += MathF.Abs(new Vector2(v.X, v.Z).Length() * body.AngularVelocity.Y) / 9.81f;
            samples++;
            var flat = new Vector3(v.X, 0f, v.Z);
            if (flat.LengthSquared() > 0.01f)
            {
                float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), car.Transform.Forward), -1f, 1f);
                slipDegrees = MathF.Max(slipDegrees, MathF.Acos(cos) * 180f / MathF.PI);
            }
        }
        return samples > 0 ? lateral / samples : 0;
    }
}
