using System.Numerics;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Puts a car that left the world back on the nearest road, facing along it: one that fell below
/// <see cref="worldFloor"/>, or one that stayed on its side or roof for <see cref="upsideDownSeconds"/>.
/// The scene hands in its roads (<see cref="road"/>); without one the car goes back to where it started.
/// On the player's car a short notice says what happened.
/// </summary>
public sealed class CarRecovery : Component
{
    public const string NoticeKey = "carRecovered";

    /// <summary>The scene's roads; null puts the car back where it started.</summary>
    public IRoadQuery? road;
    /// <summary>Below this height nothing of the scene remains: the car has left the world.</summary>
    public float worldFloor = -10f;
    /// <summary>How long a car may lie on its side or roof, nearly still, before it is put back.</summary>
    public float upsideDownSeconds = 3f;
    /// <summary>How high above the road the car is set down, so its wheels land on it.</summary>
    public float setDownHeight = 0.6f;
    /// <summary>How far right of the road's line the car is set down: a centre line's half street puts it in its lane.</summary>
    public float laneOffset;
    /// <summary>Show the short notice (the player's car).</summary>
    public bool showNotice;
    public float noticeSeconds = 2.5f;

    /// <summary>How many times this car was put back (the scene's log and tests read it).</summary>
    public int recoveries;

    RigidBody? body;
    Vector3 startPosition;
    Quaternion startRotation;
    float upsideDownFor, noticeLeft;
    UiText? notice;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        if (showNotice) notice = BuildNotice();
    }

    protected override void OnStep()
    {
        if (body == null) return;
        Vector3 position = body.Position;
        if (position.Y < worldFloor || !float.IsFinite(position.Y))
        {
            Recover("it fell below the world");
            return;
        }
        // on its side or roof and nearly still: the player cannot drive it out of there
        bool stuckOver = Transform.Up.Y < 0.35f && body.Velocity.LengthSquared() < 4f;
        upsideDownFor = stuckOver ? upsideDownFor + Time.FixedDeltaTime : 0f;
        if (upsideDownFor >= upsideDownSeconds) Recover("it lay upside down");
    }

    protected override void OnFrame()
    {
        if (notice == null || noticeLeft <= 0f) return;
        noticeLeft -= Time.UnscaledDeltaTime;
        if (noticeLeft <= 0f) notice.Owner.SetActive(false);
    }

    /// <summary>Sets the car down on the nearest road, still, upright and facing along it.</summary>
    public void Recover(string why)
    {
        if (body == null) return;
        Vector3 target;
        Quaternion rotation;
        if (road != null && road.NearestRoad(body.Position, out var point, out var forward))
        {
            var right = new Vector3(forward.Z, 0f, -forward.X);
            if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
            target = point + right * laneOffset + new Vector3(0f, setDownHeight, 0f);
            float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            rotation = Transform.FromEuler(0f, yaw, 0f);
        }
        else
        {
            target = startPosition;
            rotation = startRotation;
        }
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = target;
        body.Rotation = rotation;
        upsideDownFor = 0f;
        recoveries++;
        Log.Info($"{Name} was put back on the road at ({target.X:0.0}, {target.Y:0.0}, {target.Z:0.0}): {why}");
        if (notice != null)
        {
            Translate.SetDic(); // built already in every scene with the common objects; the test track has none
            notice.Text = Translate.GetTranslation(NoticeKey);
            notice.Owner.SetActive(true);
            noticeLeft = noticeSeconds;
        }
    }

    /// <summary>A line high in the middle of the screen, hidden until the car is put back.</summary>
    UiText BuildNotice()
    {
        var canvas = SceneCanvas.Of(Owner.Scene).Owner;
        var text = Text(canvas, "Recovery notice", "", Top, new Vector2(0f, -120f), new Vector2(900f, 60f), 36f,
            color: new Color(1f, 0.85f, 0.3f), style: FontStyle.Bold);
        text.Outline = true;
        text.Owner.SetActive(false);
        return text;
    }
}
