using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Game.Content;

/// <summary>
/// The plain four-wheel car the physics is measured with (built by <see cref="CarBuilder.BuildTestCar"/>
/// from <see cref="CarDefinitions.TestCar"/>): the measurements set its wheels' torques and steering themselves.
/// </summary>
public sealed class TestCar
{
    internal TestCar(RigidBody body, PhysicsWheel[] wheels)
    {
        Body = body;
        Wheels = wheels;
    }

    static CarDefinition Definition => CarDefinitions.TestCar;
    public static float Mass => Definition.mass;
    public static float WheelRadius => Definition.wheels.radius;
    public static float Travel => Definition.wheels.travel;
    public static float Spring => Definition.springs;
    public static float Damper => Definition.dampers;
    public static float MaxSteer => Definition.wheels.maxSteerAngle;
    /// <summary>Height of the car's origin (the wheel mounts) above flat ground at rest.</summary>
    public static float RideHeight => WheelRadius + Travel - Mass * 9.81f / 4f / Spring;

    public RigidBody Body { get; }
    /// <summary>Front right, front left, back right, back left.</summary>
    public PhysicsWheel[] Wheels { get; }
    public SceneObject Root => Body.Owner;

    /// <summary>Speed in the game's unit (m/s × 2.7).</summary>
    public float Speed => Body.Velocity.Length() * 2.7f;

    /// <summary>
    /// Sets the inputs the way the car code does: torque on the driven wheels (all four, or only the rear
    /// ones), brake (the rear may get its own), front steer in degrees and the matching sideways extremum slip.
    /// </summary>
    public void Drive(float motorTorque, float brakeTorque, float steerDegrees, float rearBrake = -1f, bool rearDriveOnly = false)
    {
        float steer = Math.Clamp(steerDegrees / MaxSteer, -1f, 1f);
        for (int i = 0; i < 4; i++)
        {
            var w = Wheels[i];
            w.MotorTorque = rearDriveOnly && i < 2 ? 0f : motorTorque;
            w.BrakeTorque = i >= 2 && rearBrake >= 0f ? rearBrake : brakeTorque;
            w.SteerAngle = i < 2 ? steerDegrees : 0f;
            w.SidewaysFriction.ExtremumSlip = MathF.Abs(steer) + 0.2f;
        }
    }
}
