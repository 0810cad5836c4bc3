using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// Orbits the garage camera round the car: a drag that starts on free screen space (not on a button or
/// panel) turns it, the mouse wheel zooms; the keyboard (A D W S, Q E) and the pad's right stick and
/// triggers do the same without a pointer. The camera never goes below <see cref="minY"/>.
/// </summary>
public sealed class CameraMovement : Component
{
    /// <summary>A drag that started on free screen space is in progress.</summary>
    public bool enabled;
    public RectTransform[] IgnoreRects = [];
    public Camera? cam;
    public Transform? target;
    public float distanceToTarget = 5f;
    public float minY = 0.1f;
    public float minDistance = 3.2f, maxDistance = 9f;
    /// <summary>Turn per second at full key or stick, in viewport widths (half a turn each).</summary>
    public float keyRate = 0.35f;

    RectTransform? rect;
    Vector2 previousPosition;

    protected override void OnStart() => rect = GetComponent<RectTransform>();

    protected override void OnFrame()
    {
        EnableDisable();
        if (cam == null || target == null) return;
        var pointer = Viewport(Input.PointerPosition);
        if (Input.GetMouseButtonDown(0) && enabled) previousPosition = pointer;
        if (Input.GetMouseButton(0) && enabled)
        {
            Orbit(previousPosition - pointer);
            previousPosition = pointer;
        }
        Vector2 keys = KeyTurn();
        float zoom = -Input.ScrollDelta * 0.5f + ZoomKeys() * 4f * Time.UnscaledDeltaTime;
        if (keys != Vector2.Zero || zoom != 0f)
        {
            distanceToTarget = Math.Clamp(distanceToTarget + zoom, minDistance, maxDistance);
            Orbit(keys * keyRate * Time.UnscaledDeltaTime);
        }
    }

    /// <summary>A drag may start on the component's area, not on an active ignored area; it ends on release or with a second finger.</summary>
    public void EnableDisable()
    {
        var pointer = Input.PointerPosition;
        if (Input.GetMouseButtonDown(0) && rect != null && rect.Contains(pointer))
        {
            enabled = true;
            foreach (var ignore in IgnoreRects)
                if (ignore != null && ignore.Owner.ActiveInHierarchy && ignore.Contains(pointer)) { enabled = false; break; }
        }
        if (Input.GetMouseButtonUp(0) || Input.TouchCount > 1) enabled = false;
    }

    /// <summary>
    /// Turns the camera by a viewport delta <paramref name="d"/>: about its own x axis by d.y × 180°, about the
    /// world's vertical by d.x × −180°, then back from the target by the orbit distance.
    /// </summary>
    public void Orbit(Vector2 d)
    {
        var t = cam!.Transform;
        t.Position = target!.Position;
        var pitch = Quaternion.CreateFromAxisAngle(t.Right, d.Y * MathF.PI);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -d.X * MathF.PI);
        t.Rotation = Quaternion.Normalize(yaw * pitch * t.Rotation);
        t.Position -= t.Forward * distanceToTarget;
        if (t.Position.Y < minY) t.Position = new Vector3(t.Position.X, minY, t.Position.Z);
    }

    Vector2 Viewport(Vector2 screen)
    {
        var size = Input.ScreenSize;
        return new Vector2(screen.X / MathF.Max(size.X, 1f), screen.Y / MathF.Max(size.Y, 1f));
    }

    Vector2 KeyTurn()
    {
        float x = (Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.A) ? 1f : 0f) + Stick(Input.GetGamepadAxis(GamepadAxis.RightX));
        float y = (Input.GetKey(Key.W) ? 1f : 0f) - (Input.GetKey(Key.S) ? 1f : 0f) + Stick(Input.GetGamepadAxis(GamepadAxis.RightY));
        return new Vector2(-x, y);
    }

    float ZoomKeys() => (Input.GetKey(Key.E) ? 1f : 0f) - (Input.GetKey(Key.Q) ? 1f : 0f)
        + Input.GetGamepadAxis(GamepadAxis.LeftTrigger) - Input.GetGamepadAxis(GamepadAxis.RightTrigger);

    static float Stick(float v) => MathF.Abs(v) < InputState.StickDeadZone ? 0f : v;
}
