using System.Collections;

namespace Mazelight.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order: <see cref="Awake"/> once when
/// the object is first active (for a scene: every object before any <see cref="Start"/>; for a copy: at
/// once), <see cref="OnEnable"/>, <see cref="Start"/> before the first <see cref="Update"/>, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/> and finally
/// <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("Component is not attached.");
    public SceneObject SceneObject => Owner;
    public Transform Transform => Owner.Transform;
    public World World => Owner.World;

    internal bool Awakened { get; set; }
    internal bool Started { get; set; }
    internal bool NeedsStartPass { get; set; } = true;
    internal bool EnableCalled { get; set; }
    /// <summary>True once the component or its object was destroyed; a routine or callback that outlives it checks this.</summary>
    public bool Destroyed { get; internal set; }
    internal int UpdateSlot { get; set; } = -1;

    /// <summary>The engine's calls this kind answers, known once it is awake; every one until then.</summary>
    internal Hooks Hooks { get; set; } = Hooks.All;

    /// <summary>A routine of this component went into the runner's list at some time.</summary>
    internal bool StartedRoutines { get; set; }
    internal int LateUpdateSlot { get; set; } = -1;

    /// <summary>The object, or null before the component is added or after it is gone.</summary>
    public SceneObject? OwnerOrNull => owner;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.TouchLook();
            if (owner != null) World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !Destroyed;

    internal void Attach(SceneObject o) => owner = o;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Starts a routine; its first part runs at once, up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after a delay in game seconds, unless the owner is deactivated first.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(Delayed(action, delaySeconds));

    static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action();
    }

    public static void Destroy(SceneObject? o, float delaySeconds = 0f) => o?.World.Destroy(o, delaySeconds);

    public static void Destroy(Component? c) => c?.World.DestroyComponent(c);
}

/// <summary>The engine's calls a kind of component overrides.</summary>
[Flags]
internal enum Hooks : byte
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    Update = 8,
    LateUpdate = 16,
    OnDisable = 32,
    OnDestroy = 64,
    All = 127,
}
