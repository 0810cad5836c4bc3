
namespace CityCircuit.Platform.Core;

public enum ComponentState { Detached, Attached, Created, Started, Destroyed }

/// <summary>
/// Behaviour attached to a scene object. The engine calls, on the main thread:
/// <see cref="OnCreate"/> once the whole batch it was made in exists (and its object is active);
/// <see cref="OnStart"/> before its first physics step or frame; <see cref="OnStep"/> every fixed
/// physics step; <see cref="OnFrame"/> every frame; <see cref="OnEnabled"/> / <see cref="OnDisabled"/>
/// when it starts or stops taking part; <see cref="OnDestroyed"/> when its object is removed.
/// Physics contacts reach components that implement the listener interfaces of the physics layer.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public SceneObject Owner { get; private set; } = null!;
    public Transform Transform => Owner.Transform;
    public Engine Engine => Owner.Engine;
    public ComponentState State { get; internal set; }
    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>Index in creation order; the engine calls components in this order.</summary>
    internal long Order { get; set; }
    internal bool StartQueued { get; set; }
    internal bool WasActive { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Owner != null) Engine.OnActivityChanged(this);
        }
    }

    /// <summary>Enabled, and its object and every parent active.</summary>
    public bool IsActiveAndEnabled => enabled && Owner != null && Owner.ActiveInHierarchy && State is ComponentState.Created or ComponentState.Started;

    // Shortcuts used all over the game code.
    public GameClock Time => Engine.Time;
    public GameRandom Random => Engine.Random;
    public SceneManager Scenes => Engine.Scenes;
    public Input.InputState Input => Engine.Input;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        State = ComponentState.Attached;
    }

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnStep() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // The engine's entry points into the callbacks above.
    internal void CallCreate() => OnCreate();
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallStep() => OnStep();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>The first component of this type among the loaded scenes (active objects).</summary>
    public T? FindFirst<T>() where T : class => Engine.FindFirst<T>();

    public SceneObject? Find(string name) => Engine.Find(name);

    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Engine.Instantiate(template, parent, parent?.Owner.Scene ?? Owner.Scene);

    /// <summary>Destroys a scene object at the end of the frame, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Engine.Destroy(target, delay);

    /// <summary>Removes just this component at the end of the frame.</summary>
    public void DestroySelf() => Engine.DestroyComponent(this);

    // --- timer callbacks by name ------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> once after <paramref name="delay"/> game seconds.</summary>
    public void CallLater(string methodName, float delay) => Engine.Timers.Add(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="interval"/> game seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) =>
        Engine.Timers.Add(this, methodName, delay, MathF.Max(interval, 0.001f));

    /// <summary>Cancels the pending calls of one method, or all of this component's when no name is given.</summary>
    public void CancelCall(string? methodName = null) => Engine.Timers.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Engine.Timers.IsPending(this, methodName);

    // --- resumable routines -----------------------------------------------------------------

    /// <summary>Runs the routine up to its first wait now, then advances it once per frame.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name ?? "(detached)"}";
}
