using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.View;

/// <summary>
/// The driving camera: a short fly-in, then the chase view behind the player's car or one of the car's
/// fixed viewpoints, and the rear view while reversing fast or on request. It shows speed, gear and
/// the rev needle, widens its field of view with speed, and carries the operations the on-screen
/// controls call (gas, brake, steering, hand brake, rear view, camera switch, reset, police lights).
/// </summary>
public sealed class VehicleCamera2 : Component
{
    public Transform? target;
    /// <summary>Smoothing time of the chase view's angles, seconds.</summary>
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    /// <summary>Pitch of the chase view in degrees, added to the car's.</summary>
    public float Angle = 20f;
    public List<Transform> cameraSwitchView = new();
    internal Transform? reverseCamera;
    internal bool reverse;
    internal bool cameraReady;
    internal bool smoothCamera = true;
    /// <summary>Layers whose solid objects pull the chase camera closer; none by default.</summary>
    public int lineOfSightMask;
    public CarUIClass CarUI = new();
    internal float yVelocity;
    internal float xVelocity;
    internal int gearst;
    internal float thisAngle = -150f;
    internal float restTime;
    internal RigidBody? myRigidbody;
    internal VehicleControl2? carScript;
    internal float introTime = 3f;
    internal int PLValue;

    Camera? view;

    /// <summary>The HUD's elements.</summary>
    public sealed class CarUIClass
    {
        public UiImage? tachometerNeedle;
        public UiText? speedText;
        public UiText? GearText;
    }

    internal static readonly Color NeutralColor = Color.White;
    internal static readonly Color ForwardColor = new(0.2f, 0.95f, 0.3f);
    internal static readonly Color ReverseColor = new(1f, 0.2f, 0.15f);

    // The HUD shows whole numbers; they are made once so the frame allocates nothing.
    static readonly string[] Numbers = MakeNumbers(1000);

    static string[] MakeNumbers(int count)
    {
        var n = new string[count];
        for (int i = 0; i < count; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>The speed as the HUD shows it: truncated to a whole number.</summary>
    /// <summary>The car's speed in the unit the player chose to read: 0 as the game counts it (km/h), 1 in mph.</summary>
    internal static float ShownSpeed(float speed, int unit) => unit == 1 ? speed / 1.609344f : speed;

    internal static string SpeedText(float speed)
    {
        int whole = (int)speed;
        return whole >= 0 && whole < Numbers.Length ? Numbers[whole] : whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The gear as the HUD shows it and its colour.</summary>
    internal static (string text, Color color) GearLabel(int gear) =>
        gear == 0 ? ("N", NeutralColor) : gear > 0 ? (gear < Numbers.Length ? Numbers[gear] : "?", ForwardColor) : ("R", ReverseColor);

    /// <summary>The field of view for a speed: 60 at rest, 1 degree more per 10, at most 90.</summary>
    internal static float FieldOfViewFor(float speed) => Maths.Clamp(speed / 10f + 60f, 60f, 90f);

    protected override void OnStart()
    {
        view = GetComponent<Camera>();
        if (target == null) return;
        carScript = target.Owner.GetComponent<VehicleControl2>();
        myRigidbody = target.Owner.GetComponent<RigidBody>();
        if (carScript != null)
        {
            cameraSwitchView = carScript.carSetting.cameraSwitchView;
            reverseCamera = carScript.carSetting.reverseCamera;
        }
        Vector3 p = target.Position + 20f * target.Forward;
        Transform.Position = new Vector3(p.X + 5f, p.Y + 7f, p.Z);
        Transform.LookAt(target.Position);
        CallLater(nameof(EnableCameraReady), 1f);
        CallRepeating(nameof(RunIntroTime), 0f, 1f);
    }

    void EnableCameraReady() => cameraReady = true;

    void RunIntroTime()
    {
        if (introTime > 0f) introTime -= 1f;
        else CancelCall(nameof(RunIntroTime));
    }

    void EnableSmooth() => smoothCamera = true;

    protected override void OnFrame()
    {
        if (target == null) return;
        carScript = target.Owner.GetComponent<VehicleControl2>();
        if (carScript == null) return;
        float dt = Time.DeltaTime;
        restTime = Maths.MoveTowards(restTime, 0f, dt);
        if (view != null) view.FieldOfView = FieldOfViewFor(carScript.speed);

        // G, E and C (and the pad's left button and Select) unless the player bound others
        if (DriveBindings.Pressed(Input, DriveAction.ResetCar)) RestCar();
        if (DriveBindings.Pressed(Input, DriveAction.PoliceLights)) PoliceLightSwitch();
        if (DriveBindings.Pressed(Input, DriveAction.Camera)) CameraSwitch();

        UpdateHud(carScript);
        PlaceCamera(carScript, dt);
    }

    internal void UpdateHud(VehicleControl2 car)
    {
        gearst = car.currentGear;
        if (CarUI.speedText != null) CarUI.speedText.Text = SpeedText(ShownSpeed(car.speed, PlayerOptions.Get(Option.SpeedUnit)));
        if (CarUI.GearText != null)
        {
            var (text, color) = GearLabel(gearst);
            CarUI.GearText.Text = text;
            CarUI.GearText.Color = color;
        }
        thisAngle = car.rpmPercent * 2.5f - 125f;
        if (CarUI.tachometerNeedle != null) CarUI.tachometerNeedle.Transform.Rotation = Transform.FromEuler(0f, 0f, -thisAngle);
    }

    void PlaceCamera(VehicleControl2 car, float dt)
    {
        Matrix4x4 drawn = target!.DrawnMatrix();
        Vector3 targetPosition = drawn.Translation;
        if (car.reverse && cameraReady && car.speed > 5f && reverseCamera != null)
        {
            Pose(reverseCamera, out Vector3 position, out Quaternion rotation);
            Transform.Position = position;
            Transform.Rotation = Maths.Slerp(Transform.Rotation, rotation, 5f * dt);
        }
        else if (reverse && reverseCamera != null)
        {
            Pose(reverseCamera, out Vector3 position, out Quaternion rotation);
            Transform.SetPose(position, rotation);
        }
        else if (introTime > 0f)
        {
            Transform.Position = Maths.Lerp(Transform.Position, targetPosition, 0.2f * dt);
            Transform.LookAt(targetPosition);
        }
        else if (Settings.cam >= 1 && Settings.cam <= cameraSwitchView.Count && cameraSwitchView[Settings.cam - 1] != null)
        {
            Pose(cameraSwitchView[Settings.cam - 1], out Vector3 position, out Quaternion rotation);
            Transform.Position = position;
            Transform.Rotation = smoothCamera ? Maths.Slerp(Transform.Rotation, rotation, 5f * dt) : rotation;
        }
        else
        {
            // The chase view; a stored choice beyond this car's viewpoints falls back to it too.
            Matrix4x4.Decompose(drawn, out _, out Quaternion carRotation, out _);
            Vector3 carAngles = Transform.ToEuler(carRotation);
            Vector3 own = Transform.EulerAngles;
            float pitch = Maths.SmoothDampAngle(own.X, carAngles.X + Angle, ref xVelocity, smooth, dt);
            float yaw = Maths.SmoothDampAngle(own.Y, carAngles.Y, ref yVelocity, smooth, dt);
            Transform.EulerAngles = smoothCamera ? new Vector3(pitch, yaw, 0f) : new Vector3(Angle, carAngles.Y, 0f);
            Vector3 back = Vector3.Transform(new Vector3(0f, 0f, -1f), Transform.Rotation);
            Vector3 pivot = targetPosition + new Vector3(0f, height, 0f);
            float d = AdjustLineOfSight(pivot, back);
            Transform.Position = pivot + back * d;
        }
    }

    static void Pose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        Matrix4x4 m = t.DrawnMatrix();
        Matrix4x4.Decompose(m, out _, out rotation, out position);
    }

    /// <summary>How far behind <paramref name="target"/> the camera may sit along <paramref name="direction"/> before a solid object is in the way.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (lineOfSightMask == 0) return distance;
        var world = PhysicsWorld.Of(Owner.Scene);
        if (world.Raycast(target, direction, distance, out RaycastHit hit, lineOfSightMask, hitTriggers: true) && IsSolid(hit.Collider.Transform))
            return hit.Distance;
        return distance;
    }

    /// <summary>Everything blocks the view except trigger volumes.</summary>
    public bool IsSolid(Transform t)
    {
        var collider = t.Owner.GetComponent<Collider>();
        return collider == null || !collider.IsTrigger;
    }

    // --- operations for the on-screen controls ------------------------------------------------------

    public void CarAccelForward(float amount)
    {
        if (carScript != null) carScript.accelFwd = amount;
    }

    public void CarAccelBack(float amount)
    {
        if (carScript != null) carScript.accelBack = amount;
    }

    public void CarSteer(float amount)
    {
        if (carScript != null) carScript.steerAmount = amount;
    }

    public void CarHandBrake(bool HBrakeing)
    {
        if (carScript == null) return;
        carScript.handBrake = HBrakeing;
        carScript.handBrakeHeld = HBrakeing;
    }

    public void EnableReverse()
    {
        reverse = true;
        smoothCamera = false;
    }

    public void DisableReverse()
    {
        reverse = false;
        CallLater(nameof(EnableSmooth), 0.2f);
    }

    /// <summary>Chase view, then each fixed viewpoint, then the chase view again; the choice is kept in the preferences.</summary>
    public void CameraSwitch()
    {
        Settings.cam += 1;
        if (Settings.cam > cameraSwitchView.Count) Settings.cam = 0;
        DataManager.SavePrefs();
    }

    /// <summary>Puts a stuck or overturned car back on its wheels: a lift and a turn upright, at most once every 2 seconds.</summary>
    public void RestCar()
    {
        if (restTime != 0f || myRigidbody == null) return;
        // where the scene knows its roads, the car goes back onto the nearest lane: a car wedged off the street is free again
        if (target?.Owner.GetComponent<CarRecovery>() is { road: not null } recovery)
        {
            recovery.Recover("the player reset it");
            restTime = 2f;
            return;
        }
        myRigidbody.AddForce(new Vector3(0f, 500000f, 0f));
        myRigidbody.MoveRotation(Transform.FromEuler(0f, Transform.EulerAngles.Y, 0f));
        restTime = 2f;
    }

    /// <summary>The shift buttons of the all-manual scheme: a request to the player's driving, which the car's next step takes.</summary>
    public void ShiftUp() => carScript?.GetComponent<PlayerDriveInput>()?.RequestShiftUp();

    public void ShiftDown() => carScript?.GetComponent<PlayerDriveInput>()?.RequestShiftDown();

    /// <summary>Switches the police light bar on and off, on a car that has one.</summary>
    public void PoliceLightSwitch()
    {
        var bar = target?.Owner.GetComponentInChildren<PoliceLightBar>(includeInactive: true);
        if (bar == null) return;
        PLValue = PLValue == 0 ? 1 : 0;
        bar.on = PLValue == 1;
    }
}
