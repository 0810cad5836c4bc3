using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Session;

/// <summary>
/// The coin detector: an arrow above the player's car (this object, a child of the car) that points at
/// the nearest coin for <see cref="duration"/> seconds, flashing through its last five, then switches
/// off. It searches once a second and whenever a coin appears; its message line says when no coin exists.
/// </summary>
public sealed class PointTo : Component
{
    SceneObject? target;
    public MeshRenderer? arrow;
    public UiText? txtGps;
    public string findObjWithTag = Shell.Tags.Item;
    public float searchInterval = 1f;
    public float duration = 60f;
    public Vector3 arrowPosition = new(0f, 0.55f, 1.2f);
    bool flashing;
    float flashClock;
    /// <summary>How long the arrow stays on or off while it flashes.</summary>
    public const float FlashInterval = 0.15f;
    bool isEnabled = true;

    static readonly Vector3 Parked = new(0f, 0f, -9f);
    readonly List<SceneObject> found = new();

    /// <summary>The coin pointed at, if it still exists.</summary>
    public SceneObject? Target => target is { IsDestroyed: false, IsDestroyPending: false } t ? t : null;
    public bool IsFlashing => flashing;
    public bool IsOn => isEnabled;

    protected override void OnStart()
    {
        if (Game.gameMode == 0)
        {
            CallRepeating(nameof(SearchItem), 0f, searchInterval);
            CallRepeating(nameof(TimeCountdown), 0f, 1f);
        }
        else txtGps?.Owner.SetActive(false);
    }

    /// <summary>Finds the nearest coin; the first found wins a tie.</summary>
    public void SearchItem()
    {
        Engine.FindAllWithTag(findObjWithTag, found);
        target = null;
        float best = float.MaxValue;
        Vector3 here = Transform.Position;
        foreach (var o in found)
        {
            float d = Vector3.Distance(o.Transform.Position, here);
            if (d < best)
            {
                best = d;
                target = o;
            }
        }
        if (isEnabled && txtGps != null)
        {
            string text = target == null ? Ui.Translate.GetTranslation("noCoinNearby") : "";
            if (txtGps.Text != text) txtGps.Text = text;
        }
    }

    /// <summary>Gives the detector <paramref name="seconds"/> of time (replacing what was left) and switches it on.</summary>
    public void AddDuration(float seconds)
    {
        duration = seconds;
        EnableGps();
    }

    public void EnableGps()
    {
        if (arrow != null) arrow.Enabled = true;
        txtGps?.Owner.SetActive(true);
        isEnabled = true;
    }

    public void DisableGps()
    {
        if (arrow != null) arrow.Enabled = false;
        flashing = false;
        txtGps?.Owner.SetActive(false);
        isEnabled = false;
    }

    protected override void OnStep()
    {
        var t = Target;
        if (t != null && duration > 0f)
        {
            Transform.LocalPosition = arrowPosition;
            Transform.LookAt(t.Transform.Position);
        }
        else Transform.LocalPosition = Parked;
    }

    /// <summary>Once a second: one second less, flashing from five on, off once it has run out.</summary>
    public void TimeCountdown()
    {
        if (duration > 0f) duration -= 1f;
        else DisableGps();
        if (duration == 5f && !flashing)
        {
            // the frames flash it (a timer made here would be garbage each time the detector runs out)
            flashing = true;
            flashClock = 0f;
            FlashArrow();
        }
    }

    protected override void OnFrame()
    {
        if (!flashing) return;
        flashClock += Time.DeltaTime;
        while (flashClock >= FlashInterval)
        {
            flashClock -= FlashInterval;
            FlashArrow();
        }
    }

    public void FlashArrow()
    {
        if (arrow != null) arrow.Enabled = !arrow.Enabled;
    }
}
