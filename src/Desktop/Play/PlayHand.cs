using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Desktop.Play;

/// <summary>A step of the play-through that could not be done, and why.</summary>
public sealed class PlayFailed(string reason) : Exception(reason);

/// <summary>
/// The player's hand on the screen: clicks a control where it is drawn (pressed one frame, let go the next,
/// as a mouse does) after making sure nothing covers it, and presses keys. It finds controls by their
/// object names and never calls what they do.
/// </summary>
public sealed class PlayHand(Engine engine)
{
    /// <summary>Seconds a control may take to show up before the step fails.</summary>
    public const float ShowUpSeconds = 8f;

    InputState Input => engine.Input;

    /// <summary>The shown control with this name, the most recently made one when several are shown; null when none.</summary>
    public UiSelectable? Find(string name) => Find(name, interactable: true);

    UiSelectable? Find(string name, bool interactable)
    {
        UiSelectable? found = null;
        // the scene's own objects, then those kept alive across scenes (the adverts)
        for (int pass = 0; pass < 2; pass++)
        {
            var objects = pass == 0 ? engine.Scenes.Active.Objects : engine.Scenes.Persistent.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Name != name || o.IsDestroyed || o.IsDestroyPending || !o.ActiveInHierarchy) continue;
                if (o.GetComponent<UiSelectable>() is { } s && (!interactable || s.IsInteractableInHierarchy)) found = s;
            }
        }
        return found;
    }

    /// <summary>Adverts closed on the way (a player closes them too).</summary>
    public int AdvertsClosed { get; private set; }

    /// <summary>An advert over the screen is closed with its own button once that may be pressed.</summary>
    IEnumerable<bool> CloseAdverts()
    {
        while (Find(AdvertClose, interactable: false) != null)
        {
            UiSelectable? close = null;
            foreach (var frame in WaitFor(() => Find(AdvertClose, interactable: false) == null || ((close = Find(AdvertClose)) != null && Settled(close)),
                40f, "the advert's close button never became pressable")) yield return frame;
            if (close == null || Find(AdvertClose) == null) continue;
            foreach (var frame in ClickAt(close, close.RectTransform.GetWorldRect().Center, AdvertClose)) yield return frame;
            AdvertsClosed++;
            foreach (var frame in WaitFor(() => Find(AdvertClose, interactable: false) != close, 5f, "the advert stayed after its close button")) yield return frame;
        }
    }

    const string AdvertClose = "btCloseAd";

    public bool Shown(string name) => Find(name) != null;

    /// <summary>Waits for the control, then clicks its middle.</summary>
    public IEnumerable<bool> Click(string name)
    {
        for (int attempt = 0; ; attempt++)
        {
            foreach (var frame in CloseAdverts()) yield return frame;
            UiSelectable? target = null;
            foreach (var frame in WaitFor(() => (target = Find(name)) != null && Settled(target), ShowUpSeconds, $"no button '{name}' on screen"))
                yield return frame;
            var point = target!.RectTransform.GetWorldRect().Center;
            // an advert that came up meanwhile is closed first
            if (UiSystem.For(engine).SelectableAt(point) != target && attempt < 3 && Find(AdvertClose, interactable: false) != null) continue;
            foreach (var frame in ClickAt(target, point, name)) yield return frame;
            yield break;
        }
    }

    /// <summary>Clicks an element at a point inside it (a colour on the palette), given as a share of its width and height.</summary>
    public IEnumerable<bool> ClickInside(string name, float u, float v)
    {
        RectTransform? target = null;
        foreach (var frame in WaitFor(() => (target = FindElement(name)) != null, ShowUpSeconds, $"no '{name}' on screen"))
            yield return frame;
        // wait until it has come to rest (a panel sliding in)
        Vector2 seen = default;
        int still = 0;
        foreach (var frame in WaitFor(() =>
        {
            var c = target!.GetWorldRect().Center;
            still = Vector2.Distance(c, seen) < 0.5f ? still + 1 : 0;
            seen = c;
            return still >= 6;
        }, ShowUpSeconds, $"'{name}' never came to rest")) yield return frame;
        var r = target!.GetWorldRect();
        var point = new Vector2(r.X + r.Width * u, r.Y + r.Height * v);
        var hit = UiSystem.For(engine).Raycast(point);
        if (hit == null || !IsUnder(hit.Transform, target.Transform))
            throw new PlayFailed($"'{name}' is covered by '{hit?.Owner.Name ?? "nothing that takes clicks"}' at ({point.X:0}, {point.Y:0})");
        Input.SetPointer(point, left: true);
        yield return true;
        Input.SetPointer(point, left: false);
        yield return true;
    }

    RectTransform? FindElement(string name)
    {
        RectTransform? found = null;
        for (int pass = 0; pass < 2; pass++)
        {
            var objects = pass == 0 ? engine.Scenes.Active.Objects : engine.Scenes.Persistent.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { } rt) found = rt;
            }
        }
        return found;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at != null; at = at.Parent) if (at == root) return true;
        return false;
    }

    IEnumerable<bool> ClickAt(UiSelectable target, Vector2 point, string name)
    {
        var ui = UiSystem.For(engine);
        var hit = ui.SelectableAt(point);
        if (hit != target)
            throw new PlayFailed($"'{name}' is covered by '{hit?.Owner.Name ?? ui.Raycast(point)?.Owner.Name ?? "nothing"}' at ({point.X:0}, {point.Y:0})");
        Input.SetPointer(point, left: true);
        yield return true;
        Input.SetPointer(point, left: false);
        watched = null;
        yield return true;
    }

    // a control that is still moving (a popup sliding or growing in) is clicked once it has come to rest
    // (only the control last looked at is remembered: holding on to more would keep scenes long gone alive)
    UiSelectable? watched;
    Vector2 watchedAt;
    int watchedStill;

    bool Settled(UiSelectable s)
    {
        Vector2 at = s.RectTransform.GetWorldRect().Center;
        watchedStill = s == watched && Vector2.Distance(watchedAt, at) < 0.5f ? watchedStill + 1 : 0;
        (watched, watchedAt) = (s, at);
        return watchedStill >= 6;
    }

    /// <summary>Holds a key down for one frame.</summary>
    public IEnumerable<bool> Tap(Key key)
    {
        Input.SetKey(key, true);
        yield return true;
        Input.SetKey(key, false);
        yield return true;
    }

    /// <summary>Frames until <paramref name="condition"/> holds; the step fails with <paramref name="failure"/> after <paramref name="seconds"/> of game time.</summary>
    public IEnumerable<bool> WaitFor(Func<bool> condition, float seconds, string failure)
    {
        double until = engine.Time.RealTime + seconds;
        while (!condition())
        {
            if (engine.Time.RealTime > until) throw new PlayFailed($"{failure} after {seconds:0} s");
            yield return true;
        }
    }

    public IEnumerable<bool> Wait(float seconds)
    {
        double until = engine.Time.RealTime + seconds;
        while (engine.Time.RealTime < until) yield return true;
    }
}
