using System.Numerics;
using System.Runtime.CompilerServices;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// The interface of one engine: its canvases, the routing of the pointer and fingers to controls
/// (a press reaches only the topmost graphic that catches the pointer), held buttons, and the focus
/// keys (arrows or d-pad move the focus, Enter or A confirms, Escape or B closes the topmost open
/// <see cref="IClosable"/>). The first canvas to run its frame each frame runs <see cref="Update"/>.
/// Backends draw through <see cref="Paint"/>.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<Engine, UiSystem> Systems = new();
    const int MaxFingers = 10;

    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<UiSelectable> selectables = new();
    readonly UiSelectable?[] held = new UiSelectable?[MaxFingers];
    readonly Vector2[] fingerPositions = new Vector2[MaxFingers];
    readonly bool[] fingerSeen = new bool[MaxFingers];
    long updatedFrame = -1;
    UiSelectable? focused;
    UiSelectable? hovered;

    UiSystem(Engine engine) => this.engine = engine;

    public static UiSystem For(Engine engine) => Systems.GetValue(engine, static e => new UiSystem(e));

    /// <summary>How texts are measured: the desktop backend puts its font here; headless runs keep the approximation.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = HeadlessTextMeasurer.Instance;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The control the focus keys act on; null when none.</summary>
    public UiSelectable? Focused => focused is { } f && f.IsActiveAndEnabled ? f : null;

    /// <summary>True when the focus was last moved by keys, so it is drawn.</summary>
    public bool ShowFocus { get; private set; }

    public Color FocusColor { get; set; } = new(1f, 0.82f, 0.2f);

    /// <summary>Every text is drawn this much larger (1 to 2); texts that shrink to fit still fit their boxes.</summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }
    float textScale = 1f;

    /// <summary>True in a frame whose Escape (or B) closed a popup, so game code does not act on the same press.</summary>
    public bool CancelHandled { get; private set; }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(UiSelectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(UiSelectable s)
    {
        selectables.Remove(s);
        if (focused == s) SetFocus(null, false);
        if (hovered == s) hovered = null;
    }

    /// <summary>Lets go of a control held by any finger (it was disabled or destroyed).</summary>
    internal void Release(UiSelectable s)
    {
        for (int i = 0; i < MaxFingers; i++)
        {
            if (held[i] != s) continue;
            held[i] = null;
            s.HoldCount = Math.Max(0, s.HoldCount - 1);
            s.OnPointerUp(fingerPositions[i], false);
        }
    }

    public void SetFocus(UiSelectable? target, bool show = true)
    {
        if (focused == target) { ShowFocus = show && target != null; return; }
        var old = focused;
        focused = target;
        ShowFocus = show && target != null;
        old?.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }

    // --- the frame ---------------------------------------------------------------------------------

    /// <summary>Runs the interface's input for this frame; later calls in the same frame do nothing.</summary>
    public void Update()
    {
        if (updatedFrame == engine.Time.FrameCount) return;
        updatedFrame = engine.Time.FrameCount;
        SortCanvases();
        var input = engine.Input;
        if (input.FocusLost) ReleaseAll();
        UpdateFingers(input);
        UpdateHover(input);
        UpdateKeys(input);
        for (int i = 0; i < selectables.Count; i++) selectables[i].UpdateLook();
    }

    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    void ReleaseAll()
    {
        for (int i = 0; i < MaxFingers; i++)
        {
            var s = held[i];
            if (s == null) continue;
            held[i] = null;
            s.HoldCount = Math.Max(0, s.HoldCount - 1);
            s.OnPointerUp(fingerPositions[i], false);
        }
    }

    void UpdateFingers(InputState input)
    {
        Array.Clear(fingerSeen);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            int id = touch.FingerId;
            if ((uint)id >= MaxFingers) continue;
            fingerSeen[id] = true;
            fingerPositions[id] = touch.Position;
            if (touch.Phase == TouchPhase.Began) Press(id, touch.Position);
            else if (held[id] is { } s) s.OnPointerDrag(touch.Position);
        }
        for (int id = 0; id < MaxFingers; id++)
        {
            if (fingerSeen[id] || held[id] is not { } s) continue;
            held[id] = null;
            s.HoldCount = Math.Max(0, s.HoldCount - 1);
            bool over = SelectableAt(fingerPositions[id]) == s;
            s.OnPointerUp(fingerPositions[id], over);
        }
    }

    void Press(int finger, Vector2 point)
    {
        var target = SelectableAt(point);
        if (target == null || !target.IsInteractableInHierarchy)
        {
            if (finger == 0) SetFocus(null, false);
            return;
        }
        if (held[finger] is { } previous && previous != target) Release(previous);
        held[finger] = target;
        target.HoldCount++;
        if (finger == 0) SetFocus(target.KeepsFocusOnClick ? target : null, false);
        target.OnPointerDown(point);
    }

    void UpdateHover(InputState input)
    {
        var now = engine.IsDesktop ? SelectableAt(input.PointerPosition) : null;
        if (now == hovered) return;
        if (hovered != null) hovered.IsHovered = false;
        hovered = now;
        if (now != null) now.IsHovered = true;
    }

    void UpdateKeys(InputState input)
    {
        CancelHandled = false;
        var current = Focused;
        if (current is UiInputField { IsEditing: true } field)
        {
            field.HandleKeys(input);
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East))
        {
            // only the topmost panel may close: a modal one above a closable one shields it
            if (TopPanel() is IClosable top)
            {
                top.Close();
                CancelHandled = true;
            }
            return;
        }
        Vector2 dir = NavigationStep(input);
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.South);
        bool tab = input.GetKeyDown(Key.Tab);
        if (dir == Vector2.Zero && !confirm && !tab) return;

        var scope = TopPanel() as Component;
        if (current != null && !InScope(current, scope)) current = null;
        if (tab)
        {
            // Tab walks the controls in reading order and Shift+Tab back, both round the ends, as on a desktop.
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var next = current == null || !ShowFocus ? FirstCandidate(scope) : InReadingOrder(current, back, scope);
            if (next != null) SetFocus(next);
            return;
        }
        if (dir != Vector2.Zero)
        {
            if (current != null && ShowFocus && current.OnMove(dir)) return;
            var next = current == null || !ShowFocus ? FirstCandidate(scope) : Neighbour(current, dir, scope);
            if (next != null) SetFocus(next);
            return;
        }
        if (current != null && ShowFocus && current.IsInteractableInHierarchy) current.OnSubmit();
    }

    const float RepeatDelay = 0.4f, RepeatInterval = 0.12f, StickThreshold = 0.6f;
    Vector2 heldDirection;
    float repeatTimer;

    /// <summary>
    /// The direction the focus moves this frame: once when an arrow, a d-pad button or the left stick
    /// is pushed, then again and again while it is held.
    /// </summary>
    Vector2 NavigationStep(InputState input)
    {
        Vector2 held = Vector2.Zero;
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (input.GetKey(Key.Up) || input.GetButton(GamepadButton.DpadUp) || y > StickThreshold) held = new Vector2(0f, 1f);
        else if (input.GetKey(Key.Down) || input.GetButton(GamepadButton.DpadDown) || y < -StickThreshold) held = new Vector2(0f, -1f);
        else if (input.GetKey(Key.Left) || input.GetButton(GamepadButton.DpadLeft) || x < -StickThreshold) held = new Vector2(-1f, 0f);
        else if (input.GetKey(Key.Right) || input.GetButton(GamepadButton.DpadRight) || x > StickThreshold) held = new Vector2(1f, 0f);
        if (held != heldDirection)
        {
            heldDirection = held;
            repeatTimer = RepeatDelay;
            return held;
        }
        if (held == Vector2.Zero) return held;
        repeatTimer -= engine.Time.UnscaledDeltaTime;
        if (repeatTimer > 0f) return Vector2.Zero;
        repeatTimer += RepeatInterval;
        return held;
    }

    bool Navigable(UiSelectable s, Component? scope)
    {
        if (!s.FocusStop || !s.IsInteractableInHierarchy || !InScope(s, scope)) return false;
        if (scope != null) return true;
        var canvas = s.GetComponentInParent<Canvas>();
        return canvas != null && canvas.KeyboardNavigation;
    }

    static bool InScope(UiSelectable s, Component? scope)
    {
        if (scope == null) return true;
        for (var t = s.Transform; t != null; t = t.Parent)
            if (t == scope.Transform) return true;
        return false;
    }

    UiSelectable? FirstCandidate(Component? scope) => FirstCandidate(scope, firstOnly: true) ?? FirstCandidate(scope, firstOnly: false);

    UiSelectable? FirstCandidate(Component? scope, bool firstOnly)
    {
        UiSelectable? best = null;
        Vector2 bestAt = default;
        foreach (var s in selectables)
        {
            if ((firstOnly && !s.FocusFirst) || !Navigable(s, scope)) continue;
            Vector2 at = s.RectTransform.GetWorldRect().Center;
            if (best == null || ReadsBefore(at, bestAt))
            {
                best = s;
                bestAt = at;
            }
        }
        return best;
    }

    // Reading order: the higher row first (within a pixel counts as one row), then from the left.
    static bool ReadsBefore(Vector2 a, Vector2 b) => a.Y > b.Y + 1f || (MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X);

    /// <summary>
    /// The control after <paramref name="from"/> in reading order (before it when <paramref name="back"/>), from the
    /// first again after the last; <paramref name="from"/> itself when it is the only one.
    /// </summary>
    UiSelectable? InReadingOrder(UiSelectable from, bool back, Component? scope)
    {
        Vector2 origin = from.RectTransform.GetWorldRect().Center;
        UiSelectable? nearest = null, end = null;
        Vector2 nearestAt = default, endAt = default;
        foreach (var s in selectables)
        {
            if (s == from || !Navigable(s, scope)) continue;
            Vector2 at = s.RectTransform.GetWorldRect().Center;
            // the first of those beyond it in the walk's direction, else the very first in that direction
            if (Sooner(origin, at, back) && (nearest == null || Sooner(at, nearestAt, back))) { nearest = s; nearestAt = at; }
            if (end == null || Sooner(at, endAt, back)) { end = s; endAt = at; }
        }
        return nearest ?? end ?? from;
    }

    // True when a comes before b walking in reading order, or walking back against it.
    static bool Sooner(Vector2 a, Vector2 b, bool back) => back ? ReadsBefore(b, a) : ReadsBefore(a, b);

    UiSelectable? Neighbour(UiSelectable from, Vector2 dir, Component? scope)
    {
        Vector2 origin = from.RectTransform.GetWorldRect().Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in selectables)
        {
            if (s == from || !Navigable(s, scope)) continue;
            Vector2 d = s.RectTransform.GetWorldRect().Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // --- hit tests -------------------------------------------------------------------------------

    /// <summary>The topmost graphic under a screen point that catches the pointer, across every canvas.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = RaycastNode(canvas.Transform, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>True when the point is over a graphic that catches the pointer (so a drag there is not the world's).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The control that owns the topmost graphic under the point, if that graphic belongs to one.</summary>
    public UiSelectable? SelectableAt(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        if (hit == null) return null;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var s = t.Owner.GetComponent<UiSelectable>();
            if (s != null && s.Enabled) return s;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    UiGraphic? RaycastNode(Transform t, Vector2 p)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        if (obj.GetComponent<UiGroup>() is { } group && (!group.BlocksPointer || group.Alpha <= 0f)) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastNode(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is UiGraphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.RectTransform.Contains(p)) return g;
        }
        return null;
    }

    /// <summary>The topmost open closable in draw order, or null.</summary>
    public IClosable? TopClosable()
    {
        object? top = null;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) FindPanel(canvases[i].Transform, modal: false, ref top);
        return top as IClosable;
    }

    /// <summary>The topmost open closable or modal panel in draw order, or null: the focus keys stay inside it.</summary>
    public object? TopPanel()
    {
        object? top = null;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) FindPanel(canvases[i].Transform, modal: true, ref top);
        return top;
    }

    static void FindPanel(Transform t, bool modal, ref object? top)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.IsDestroyPending) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if ((components[i] is IClosable || (modal && components[i] is IModal)) && components[i].IsActiveAndEnabled) top = components[i];
        for (int i = 0; i < t.ChildCount; i++) FindPanel(t.GetChild(i), modal, ref top);
    }

    // --- drawing -----------------------------------------------------------------------------------

    /// <summary>Draws every active canvas, lowest sort order first, then the focus ring.</summary>
    public void Paint(IUiPainter painter)
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            PaintNode(painter, canvas.Transform, 1f);
        }
        if (ShowFocus && Focused is { } f)
        {
            var rt = f.RectTransform;
            painter.SetTransform(rt.LocalToScreen);
            float radius = f.TargetGraphic is UiImage image ? image.CornerRadius + 4f : 4f;
            painter.StrokeRect(rt.Rect.Inset(-4f), FocusColor, 3f, radius);
        }
    }

    void PaintNode(IUiPainter painter, Transform t, float alpha)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (obj.GetComponent<UiGroup>() is { } group) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        var components = obj.Components;
        bool transformSet = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGraphic g || !g.IsActiveAndEnabled) continue;
            if (!transformSet) { painter.SetTransform(g.RectTransform.LocalToScreen); transformSet = true; }
            g.Paint(painter, alpha);
        }
        for (int i = 0; i < t.ChildCount; i++) PaintNode(painter, t.GetChild(i), alpha);
    }
}
