using System.Collections;

namespace Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Lifecycle callbacks run in this order:
/// Awake (once, when the object is first active in the hierarchy), OnEnable, Start (once, before the first Update),
/// then per frame FixedUpdate (each fixed step), Update, LateUpdate; OnDisable when it stops being active and
/// enabled; OnDestroy when destroyed after having woken.
/// </summary>
public abstract class Component : Object
{
    [NonSerialized] private GameObject? owner;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    [NonSerialized] internal bool enabledState;
    [NonSerialized] internal bool registered;
    /// <summary>Where the component sits in each update phase list, plus one (0: not listed). Inline: no array per component.</summary>
    [NonSerialized] internal PhaseSlots phaseSlots;
    /// <summary>Set by <see cref="UI.Graphic"/>: hit testing walks every canvas each frame, and a flag is cheaper than a cast.</summary>
    [NonSerialized] internal bool isGraphic;

    [System.Runtime.CompilerServices.InlineArray(3)]
    internal struct PhaseSlots
    {
        private int slot;
    }

    // The throw lives in its own method so that this getter, read everywhere every frame, is inlined.
    public GameObject gameObject => owner ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => owner?.name ?? ""; set { if (owner is not null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>
    /// Whether a destroyed component of this type can be made new again in place (<see cref="ResetForReuse"/> then a
    /// clone's copy of the template's fields), for an object used again by a <see cref="ClonePool"/>.
    /// </summary>
    internal virtual bool Reusable => false;

    /// <summary>Set between being made new in place and being copied from the template.</summary>
    [NonSerialized] internal bool madeNewInPlace;

    /// <summary>Puts the runtime state (the fields a clone does not copy) back as a new component has it.</summary>
    internal virtual void ResetForReuse() { }

    /// <summary>Back to the state of a component that was never switched on, for an object used again (see <see cref="ClonePool"/>).</summary>
    internal void ResetLifecycle()
    {
        isDestroyed = false;
        awoken = started = enabledState = registered = false;
        phaseSlots = default;
    }
    internal bool IsAttached => owner is not null;

    /// <summary>Whether this component's own switch is on (always true for components without one).</summary>
    internal virtual bool SelfEnabled => true;

    // Lifecycle hooks. Override the ones a component needs; the engine skips the rest.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs a lifecycle hook; a failing hook is logged and the rest of the scene goes on.</summary>
    internal void Safely(Action<Component> hook, string what)
    {
        try { hook(this); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what} on '{name}': {e}"); }
    }

    internal void HierarchyActivated()
    {
        if (isDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Safely(static c => c.Awake(), nameof(Awake));
            if (isDestroyed || !gameObject.activeInHierarchyFlag) return;
        }
        if (SelfEnabled) Enable();
    }

    internal void HierarchyDeactivated()
    {
        if (enabledState) Disable();
    }

    internal void Enable()
    {
        if (enabledState || isDestroyed) return;
        enabledState = true;
        Safely(static c => c.OnEnable(), nameof(OnEnable));
        if (enabledState && !isDestroyed) gameObject.scene?.Register(this);
    }

    internal void Disable()
    {
        if (!enabledState) return;
        enabledState = false;
        gameObject.scene?.Unregister(this);
        OnDisabling();
        Safely(static c => c.OnDisable(), nameof(OnDisable));
    }

    /// <summary>Engine-side clean-up before OnDisable (routines stop here).</summary>
    internal virtual void OnDisabling() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
}

/// <summary>A component with an on/off switch.</summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    /// <summary>The component's own switch. Turning it off runs OnDisable (and stops its routines).</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!IsAttached || isDestroyed || !gameObject.activeInHierarchy) return;
            if (value)
            {
                if (!awoken) HierarchyActivated();
                else Enable();
            }
            else Disable();
        }
    }

    internal override bool SelfEnabled => enabledFlag;

    internal void SetEnabledSilently(bool value) => enabledFlag = value;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledState && !isDestroyed;
}

/// <summary>The base of game behaviours: a switchable component that can run routines.</summary>
public abstract class MonoBehaviour : Behaviour
{
    [NonSerialized] internal int routineCount;

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutinesToStartOn("Coroutine")?.Start(this, routine) ?? new Coroutine(this, routine) { finished = true };
    }

    // The scene's routines, or null (with a warning) while this behaviour is switched off.
    private RoutineScheduler? RoutinesToStartOn(string what)
    {
        var scene = gameObject.scene ?? throw new InvalidOperationException("not in a scene");
        if (isActiveAndEnabled) return scene.Routines;
        Log.Warning($"{what} couldn't be started because the game object '{name}' is inactive!");
        return null;
    }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (real time when
    /// <paramref name="realtime"/>), like a routine that waits and then calls: stopped with this behaviour's routines,
    /// run where such a routine would run. It has no handle, so what it runs on is reused from call to call.
    /// </summary>
    public void StartDelayedCall(Action action, float seconds, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        RoutinesToStartOn("A delayed call")?.StartDelayed(this, action, seconds, realtime);
    }

    /// <summary>
    /// Starts a routine like <see cref="StartCoroutine"/> but without a handle, so nothing is made for it: pass a
    /// routine object that is reused from run to run (one that is not running now). Stopped with this behaviour's
    /// routines, or by <see cref="StopCoroutine(IEnumerator)"/>.
    /// </summary>
    public void StartUnheldCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        RoutinesToStartOn("Coroutine")?.StartUnheld(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null) return;
        gameObject.scene?.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => gameObject.scene?.Routines.Stop(this, routine);

    public void StopAllCoroutines() => gameObject.scene?.Routines.StopAll(this);

    internal override void OnDisabling() => StopAllCoroutines();

    // Contact callbacks, sent by the physics world after each step to enabled behaviours of active objects
    // on both sides of a contact (and on the object that owns the rigid body when the collider is a child).
    /// <summary>A trigger overlap with <paramref name="other"/> began.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A trigger overlap with <paramref name="other"/> ended (also when either side was switched off).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A solid contact began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A solid contact ended (also when either side was switched off).</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
}
