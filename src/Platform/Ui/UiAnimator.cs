using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Ui;

/// <summary>How an element looks in one animator state: moved from its laid-out place, faded, scaled.</summary>
public readonly record struct UiPose(Vector2 Offset, float Alpha = 1f, float Scale = 1f)
{
    public static readonly UiPose Rest = new(Vector2.Zero);
}

/// <summary>
/// Named states, each a pose of the element, joined by transitions that triggers start. A trigger
/// that no transition of the current state (or of any state, with a null source) takes is dropped,
/// so a stray "Show" cannot fire later by surprise. A transition eases from the pose on screen to
/// the target state's pose over its duration (slide through the offset, fade through the alpha, pop
/// through the scale). <see cref="CurrentStateName"/> names the target state from the moment its
/// transition starts; <see cref="StateEntered"/> is raised when the pose is reached. Runs on unscaled
/// time, so menus animate while the game is paused. A state with alpha 0 lets the pointer through.
/// </summary>
public sealed class UiAnimator : Component
{
    readonly Dictionary<string, UiPose> states = new();
    readonly List<(string? from, string trigger, string to, float duration)> transitions = new();
    UiPose from, shown;
    UiPose target;
    float elapsed, duration;
    bool animating, captured, applied;
    Vector2 basePosition;
    string current = "";

    public event Action<string>? StateEntered;

    public string CurrentStateName => current;
    public bool IsInState(string name) => current == name;
    public bool IsTransitioning => animating;

    /// <summary>Adds a state; the first one added is where the animator starts.</summary>
    public UiAnimator AddState(string name, UiPose pose)
    {
        states[name] = pose;
        if (current.Length == 0)
        {
            current = name;
            target = shown = pose;
        }
        return this;
    }

    /// <summary>Adds a transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/> on <paramref name="trigger"/>.</summary>
    public UiAnimator AddTransition(string? from, string trigger, string to, float seconds = 0.25f)
    {
        if (!states.ContainsKey(to)) throw new ArgumentException($"no state named '{to}'", nameof(to));
        transitions.Add((from, trigger, to, MathF.Max(0f, seconds)));
        return this;
    }

    /// <summary>Starts the transition this trigger names from the current state, if there is one; true when one started.</summary>
    public bool SetTrigger(string trigger)
    {
        foreach (var (src, trig, to, seconds) in transitions)
        {
            if (trig != trigger || (src != null && src != current) || to == current && src == null) continue;
            Go(to, seconds);
            return true;
        }
        return false;
    }

    /// <summary>Jumps to a state at once, without a transition.</summary>
    public void Play(string state)
    {
        if (!states.ContainsKey(state)) return;
        Go(state, 0f);
    }

    void Go(string state, float seconds)
    {
        Capture();
        from = shown;
        target = states[state];
        current = state;
        elapsed = 0f;
        duration = seconds;
        animating = true;
        if (seconds <= 0f) Advance(0f);
    }

    void Capture()
    {
        if (captured || Owner == null) return;
        captured = true;
        if (GetComponent<RectTransform>() is { } rt) basePosition = rt.AnchoredPosition;
    }

    protected override void OnStart()
    {
        Capture();
        if (!applied) Apply(shown);
    }

    protected override void OnFrame()
    {
        if (animating) Advance(Time.UnscaledDeltaTime);
    }

    void Advance(float dt)
    {
        elapsed += dt;
        float t = duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
        float e = t * t * (3f - 2f * t);
        var pose = new UiPose(Vector2.Lerp(from.Offset, target.Offset, e), from.Alpha + (target.Alpha - from.Alpha) * e,
            from.Scale + (target.Scale - from.Scale) * e);
        Apply(pose);
        if (t < 1f) return;
        animating = false;
        StateEntered?.Invoke(current);
    }

    void Apply(UiPose pose)
    {
        applied = true;
        shown = pose;
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = basePosition + pose.Offset;
        var group = GetComponent<UiGroup>() ?? Owner.AddComponent<UiGroup>();
        group.Alpha = Math.Clamp(pose.Alpha, 0f, 1f);
        group.BlocksPointer = pose.Alpha > 0.01f;
        Transform.LocalScale = new Vector3(pose.Scale, pose.Scale, 1f);
    }

    /// <summary>
    /// The usual panel: a hidden state slid by <paramref name="hiddenOffset"/> and faded out, a shown
    /// state in place, and the triggers "Show" and "Hide" between them.
    /// </summary>
    public static UiAnimator ShowHide(SceneObject panel, string shownState, string hiddenState, Vector2 hiddenOffset,
        float seconds = 0.3f, bool startShown = false)
    {
        var animator = panel.AddComponent<UiAnimator>();
        var hidden = new UiPose(hiddenOffset, 0f);
        if (startShown) animator.AddState(shownState, UiPose.Rest).AddState(hiddenState, hidden);
        else animator.AddState(hiddenState, hidden).AddState(shownState, UiPose.Rest);
        animator.AddTransition(hiddenState, "Show", shownState, seconds).AddTransition(shownState, "Hide", hiddenState, seconds);
        return animator;
    }
}
