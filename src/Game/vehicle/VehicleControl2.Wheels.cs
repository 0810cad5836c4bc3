using System.Numerics;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Vehicle;

// Lights, wheels (brake, grip, friction, the turning and bouncing models, surface effects, torque and
// steering) and the engine sound.
public sealed partial class VehicleControl2
{
    /// <summary>Light intensity of a lit brake or reversing lamp.</summary>
    public const float LampIntensity = 8f;
    /// <summary>Extra downward pull of each wheel that has left the ground, in newtons.</summary>
    public const float AirborneDownforce = 5000f;
    /// <summary>The grip divisor never goes below this, so the very first step (divisor 0) stays finite.</summary>
    internal const float MinGripDivisor = 0.01f;

    public void UpdateBrakeLights()
    {
        if (!activeControl) return;
        FadeLamps(carLights.brakeLights, handBrake || brake);
    }

    public void UpdateReverseLights() => FadeLamps(carLights.reverseLights, reverse);

    static void FadeLamps(Light[] lamps, bool lit)
    {
        for (int i = 0; i < lamps.Length; i++)
        {
            var lamp = lamps[i];
            if (lamp == null) continue;
            lamp.Intensity = Maths.MoveTowards(lamp.Intensity, lit ? LampIntensity : 0f, 0.5f);
            lamp.Enabled = lamp.Intensity != 0f;
        }
    }

    /// <summary>The grip divisor shared by the wheels' friction curves.</summary>
    internal float GripDivisor => MathF.Max(slip + slip2, MinGripDivisor);

    public void UpdateWheels()
    {
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var c = w.collider;
            bool rear = i >= 2;

            if (handBrake && c.IsGrounded)
            {
                if (rear && accel > 0f)
                {
                    slip = Maths.Lerp(slip, 5f, 0.01f * accel);
                    c.BrakeTorque = carSetting.brakePower;
                    w.rotation = w_rotate;
                }
                else if (accel < 0f || (accel == 0f && rear))
                {
                    slip = Maths.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                    c.BrakeTorque = carSetting.brakePower;
                    w.rotation = w_rotate;
                }
            }
            else if (brake && c.IsGrounded)
            {
                c.BrakeTorque = ServiceBrake(c);
            }
            else
            {
                c.BrakeTorque = 0f;
                float target = speed > 100f ? MathF.Abs(steer) + 1f : speed > 0f ? 1.5f : 0.01f;
                slip = Maths.Lerp(slip, target, 0.02f);
                w_rotate = w.rotation;
            }

            var ground = GroundUnder(c);
            if (ground != null && ground.drag > 0f) SurfaceDrag(ground.drag);
            // Race opponents get the player's tyres too, so a race is run on equal terms; city traffic keeps the plain curves.
            if (activeControl || (cpuCar && racingMode))
            {
                // The curves' shapes are set once from the car's definition; grip and steering change only these.
                float stiffness = carSetting.stiffness / GripDivisor * (ground?.grip ?? 1f);
                c.ForwardFriction.Stiffness = stiffness;
                var sideways = c.SidewaysFriction;
                sideways.Stiffness = stiffness;
                sideways.ExtremumSlip = MathF.Abs(steer) + 0.2f;
            }

            w.rotation = Maths.Repeat(w.rotation + dt * c.Rpm * 360f / 60f, 360f);
            w.rotation2 = Maths.Lerp(w.rotation2, c.SteerAngle, 0.1f);
            var model = w.wheel;
            model.LocalRotation = Transform.FromEuler(w.rotation, w.rotation2, 0f);

            Vector3 local = model.LocalPosition;
            float height;
            if (c.GetGroundHit(out WheelHit hit))
            {
                if (carParticles.brakeParticlePerfab != null) UpdateSurfaceEffect(i, rear, in hit, dt);
                Vector3 up = Transform.Up / Transform.LossyScale.X;
                float d = Vector3.Dot(model.Position - hit.Point, up);
                height = Maths.Clamp(local.Y - (d - c.Radius), -10f, w.pos_y);
            }
            else
            {
                if (particleEmitters[i] is { } emitter) emitter.Emitting = false;
                height = w.startPos.Y - carWheels.setting.Distance;
                myRigidbody.AddForce(new Vector3(0f, -AirborneDownforce, 0f));
            }
            model.LocalPosition = new Vector3(local.X, height, local.Z);
        }

        SetMotorTorque();

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var c = w.collider;
            if (w.drive) c.MotorTorque = DriveTorque(c);
            if (handBrake || slip2 > 2f)
            {
                c.SteerAngle = Maths.Lerp(c.SteerAngle, steer * w.maxSteer, 0.02f);
            }
            else
            {
                float k = Maths.Clamp(speed / carSetting.maxSteerAngle, 1f, carSetting.maxSteerAngle);
                c.SteerAngle = steer * w.maxSteer / k;
            }
        }
    }

    /// <summary>
    /// The engine's torque for one driven wheel. The engine's speed follows the road, so nothing else would stop
    /// a torque beyond the tyre's grip from spinning the wheel away (to its spin limit, three times the car's
    /// speed, with next to no side grip left): a wheel that already runs ahead of the road past its tyre's peak
    /// gets less of the drive. Engine braking and the limiters are not drive and pass unchanged.
    /// </summary>
    float DriveTorque(PhysicsWheel c)
    {
        bool driving = currentGear > 0 ? motorTorque > 0f : currentGear < 0 && motorTorque < 0f;
        if (!driving || !c.GetGroundHit(out WheelHit hit)) return motorTorque;
        float ahead = currentGear > 0 ? -hit.ForwardSlip : hit.ForwardSlip;
        return motorTorque * PastPeakShare(ahead, c.ForwardFriction.SafeExtremumSlip);
    }

    /// <summary>The service brake's torque on one wheel: all of it, or with anti-lock less once the tyre slides behind the road past its peak.</summary>
    float ServiceBrake(PhysicsWheel c)
    {
        if (!carSetting.antiLock || !c.GetGroundHit(out WheelHit hit)) return carSetting.brakePower;
        // Slip against the way the ground moves under the wheel: a wheel still spinning ahead gets the whole brake.
        float ground = hit.ForwardSlip + c.AngularVelocity * c.Radius;
        float behind = ground >= 0f ? hit.ForwardSlip : -hit.ForwardSlip;
        return carSetting.brakePower * PastPeakShare(behind, c.ForwardFriction.SafeExtremumSlip);
    }

    /// <summary>The share of a torque a wheel takes when its tyre slips this far along the torque: all up to the curve's extremum slip, none from twice it.</summary>
    static float PastPeakShare(float slip, float extremumSlip) => Maths.Clamp(2f - slip / extremumSlip, 0f, 1f);

    /// <summary>The car's entry for the surface under a grounded wheel, or null (in the air, or a surface it does not list).</summary>
    HitGround? GroundUnder(PhysicsWheel wheel)
    {
        if (!wheel.GetGroundHit(out WheelHit hit) || hit.Collider == null) return null;
        string surface = hit.Collider.Owner.Tag;
        var table = carSetting.hitGround;
        for (int k = 0; k < table.Length; k++)
            if (table[k] != null && table[k].tag == surface) return table[k];
        return null;
    }

    /// <summary>One wheel's quarter of a surface's drag, against the car's way over the ground, fading out below 5 m/s so a car can crawl out.</summary>
    void SurfaceDrag(float deceleration)
    {
        Vector3 v = myRigidbody.Velocity;
        Vector3 flat = new(v.X, 0f, v.Z);
        float along = flat.Length();
        if (along < 1e-3f) return;
        float fade = MathF.Min(1f, along / 5f);
        myRigidbody.AddForce(-flat / along * (myRigidbody.Mass * deceleration * 0.25f * fade));
    }

    /// <summary>Smoke or dust and the tyre sound of one grounded wheel, by the surface under it.</summary>
    void UpdateSurfaceEffect(int i, bool rear, in WheelHit hit, float dt)
    {
        if (Particle[i] == null) MakeSurfaceEffect(i);
        var emitter = particleEmitters[i];
        var source = particleSources[i]!;
        float sideSlip = MathF.Abs(hit.SidewaysSlip);

        bool groundEffect = false;
        if (activeControl && hit.Collider != null)
        {
            string surface = hit.Collider.Owner.Tag;
            var table = carSetting.hitGround;
            for (int k = 0; k < table.Length; k++)
            {
                var e = table[k];
                if (e == null || e.tag != surface) continue;
                groundEffect = e.grounded;
                if ((handBrake || sideSlip > 0.5f) && speed > 1f) SetClip(source, e.brakeSound);
                else if (source.Clip != e.groundSound && !source.IsPlaying) SetClip(source, e.groundSound);
                if (emitter != null) emitter.StartColor = e.brakeColor;
            }
        }

        if (groundEffect && speed > 5f && !handBrake && activeControl)
        {
            if (emitter != null) emitter.Emitting = true;
            source.Volume = 0.5f;
            if (!source.IsPlaying) source.Play();
        }
        else if ((handBrake || sideSlip > 0.6f) && speed > 1f && activeControl)
        {
            if (accel < 0f || rear)
            {
                if (!source.IsPlaying) source.Play();
                if (emitter != null) emitter.Emitting = true;
                source.Volume = 10f; // as loud as a source goes
            }
        }
        else
        {
            if (emitter != null) emitter.Emitting = false;
            source.Volume = Maths.Lerp(source.Volume, 0f, 10f * dt);
        }
    }

    /// <summary>A new clip stops the old one; the effect rules start it again when they want it heard.</summary>
    static void SetClip(AudioSource source, AudioClip? clip)
    {
        if (source.Clip == clip) return;
        if (source.IsPlaying) source.Stop();
        source.Clip = clip;
    }

    void MakeSurfaceEffect(int i)
    {
        var effect = Instantiate(carParticles.brakeParticlePerfab!, Transform);
        effect.Name = "WheelParticle";
        effect.Transform.Position = wheels[i].wheel.Position;
        effect.Transform.Rotation = Quaternion.Identity;
        var emitter = effect.GetComponentInChildren<ParticleEmitter>();
        if (emitter != null) emitter.Emitting = false;
        var source = effect.AddComponent(new AudioSource
        {
            MaxDistance = 50f,
            SpatialBlend = 1f,
            Output = Shell.GameMixer.Effects,
            Loop = true,
            Volume = 0f,
        });
        Particle[i] = effect;
        particleEmitters[i] = emitter;
        particleSources[i] = source;
    }

    /// <summary>The engine's three layers follow the engine speed; a shift holds the low mix for a moment.</summary>
    public void UpdateSounds()
    {
        if (!activeControl) return;
        Pitch = carSetting.minPitch + (carSetting.maxPitch - carSetting.minPitch) * rpmPercent / 100f;
        shiftTime = Maths.MoveTowards(shiftTime, 0f, 0.1f);
        var idle = carSounds.IdleEngine;
        var low = carSounds.LowEngine;
        var high = carSounds.HighEngine;
        if (Pitch == 1f)
        {
            if (idle != null) idle.Volume = Maths.Lerp(idle.Volume, 1f, 0.1f);
            if (low != null) low.Volume = Maths.Lerp(low.Volume, 0.5f, 0.1f);
            if (high != null) high.Volume = Maths.Lerp(high.Volume, 0f, 0.1f);
            return;
        }
        if (idle != null) idle.Volume = Maths.Lerp(idle.Volume, 1.8f - Pitch, 0.1f);
        bool pulling = (Pitch > PitchDelay || accel > 0f) && shiftTime == 0f;
        if (low != null) low.Volume = Maths.Lerp(low.Volume, pulling ? 0f : 0.5f, pulling ? 0.2f : 0.1f);
        if (high != null) high.Volume = Maths.Lerp(high.Volume, pulling ? 1f : 0f, pulling ? 0.1f : 0.2f);
        if (high != null) high.Pitch = Pitch;
        if (low != null) low.Pitch = Pitch;
        PitchDelay = Pitch;
    }
}
