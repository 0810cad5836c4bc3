using System.Numerics;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// Drives the player's car as a player with a pad does: the left stick steers, the right trigger is the gas and
/// the left trigger the brake (reverse once the car stands), the shoulders shift under hand shifting. It aims
/// at a point ahead on a path and keeps a speed that the next bends allow. A car that stops against something
/// backs out; a car on its side is put back on its wheels with the reset button.
/// </summary>
public sealed class PlayPilot(Engine engine)
{
    /// <summary>How many times the car got stuck and had to back out or be put back on its wheels.</summary>
    public int StuckResets { get; private set; }

    float stuckSeconds, reverseSeconds, upsideSeconds;
    float reverseSteer;

    InputState Input => engine.Input;

    /// <summary>Lets go of the stick and the triggers.</summary>
    public void Release()
    {
        Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        Input.SetButton(GamepadButton.RightShoulder, false);
        Input.SetButton(GamepadButton.LeftShoulder, false);
        stuckSeconds = reverseSeconds = upsideSeconds = 0f;
    }

    /// <summary>One frame towards <paramref name="aim"/> at <paramref name="targetSpeed"/> (the car's speed unit); <paramref name="pedals"/> false leaves them to an assist.</summary>
    public void Drive(VehicleControl2 car, Vector3 aim, float targetSpeed, bool pedals = true, bool shifting = false)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        var t = car.Transform;
        Input.SetButton(GamepadButton.West, false);
        if (t.Up.Y < 0.35f)
        {
            // on its side or roof: the reset button, held for a moment
            upsideSeconds += dt;
            if (upsideSeconds > 1.5f)
            {
                Input.SetButton(GamepadButton.West, true);
                upsideSeconds = 0f;
                StuckResets++;
            }
            SetPedals(0f, 0f);
            return;
        }
        upsideSeconds = 0f;

        Vector3 local = t.InverseTransformDirection(aim - t.Position);
        float angle = MathF.Atan2(local.X, local.Z);
        float steer = Math.Clamp(angle / 0.6f, -1f, 1f);

        if (reverseSeconds > 0f)
        {
            reverseSeconds -= dt;
            SetStick(reverseSteer);
            SetPedals(0f, pedals ? 1f : 0f);
            return;
        }

        float speed = car.speed;
        if (pedals && local.Z < -1f && MathF.Abs(local.X) < 20f && speed < 8f)
        {
            // the aim lies behind (an overshot turn): back up turning the nose towards it, then go on
            reverseSeconds = 1.5f;
            reverseSteer = local.X > 0f ? -1f : 1f;
            return;
        }
        if (pedals && speed < 3f && targetSpeed > 0f) stuckSeconds += dt;
        else stuckSeconds = 0f;
        if (stuckSeconds > 2.5f)
        {
            // back out with the wheels turned the other way, then try again
            stuckSeconds = 0f;
            reverseSeconds = 2.5f;
            reverseSteer = -steer;
            StuckResets++;
            var p = t.Position;
            Log.Info($"play-through: stuck at {p.X:0.0},{p.Y:0.0},{p.Z:0.0} facing {t.Forward.X:0.00},{t.Forward.Z:0.00}, aim {local.X:0.0},{local.Z:0.0} ahead; backing out");
        }

        SetStick(steer);
        if (!pedals || targetSpeed <= 0f) SetPedals(0f, 0f);
        else if (speed < targetSpeed) SetPedals(Math.Clamp((targetSpeed - speed) * 0.15f + 0.3f, 0f, 1f), 0f);
        else if (speed > targetSpeed + 4f) SetPedals(0f, Math.Clamp((speed - targetSpeed) * 0.08f, 0.2f, 1f));
        else SetPedals(0.15f, 0f);
        if (shifting) Shift(car);
    }

    /// <summary>Under hand shifting: up near the gear's top speed, down well below the gear under it.</summary>
    void Shift(VehicleControl2 car)
    {
        bool up = false, down = false;
        int gear = car.currentGear;
        var speeds = car.gearSpeed;
        if (gear <= 0) up = true;
        else if (gear - 1 < speeds.Length && gear < speeds.Length && car.speed > speeds[gear - 1] * 0.92f) up = true;
        else if (gear >= 2 && car.speed < speeds[gear - 2] * 0.6f) down = true;
        // a shoulder pressed on one frame and let go on the next counts once
        bool wasUp = Input.GetButton(GamepadButton.RightShoulder), wasDown = Input.GetButton(GamepadButton.LeftShoulder);
        Input.SetButton(GamepadButton.RightShoulder, up && !wasUp);
        Input.SetButton(GamepadButton.LeftShoulder, down && !wasDown);
    }

    void SetStick(float steer)
    {
        // the stick's dead zone swallows small pushes: push past it by as much as the steer asks
        float dz = Input.DeadZone;
        float x = steer == 0f ? 0f : MathF.Sign(steer) * (dz + MathF.Abs(steer) * (1f - dz) + 0.001f);
        Input.SetGamepadAxis(GamepadAxis.LeftX, Math.Clamp(x, -1f, 1f));
    }

    void SetPedals(float gas, float brake)
    {
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, gas);
        Input.SetGamepadAxis(GamepadAxis.LeftTrigger, brake);
    }
}
