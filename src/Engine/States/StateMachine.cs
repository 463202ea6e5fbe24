namespace Engine;

/// <summary>
/// A state machine whose states are its direct child objects carrying a <see cref="State"/> component.
/// At most one child state is active: changing state deactivates the current state's object (its
/// OnDisable runs) and then activates the target's (its OnEnable runs).
/// A machine is itself a <see cref="State"/>, so a machine can be one state of another machine; while
/// its object is inactive it still tracks its current state, which comes back to life with it.
/// </summary>
/// <remarks>
/// The initial state is applied when the machine wakes (if set by then) or at its Start, whichever
/// comes first, or at the first call into the machine. Subclasses overriding Awake or Start must call
/// the base method.
/// </remarks>
public class StateMachine : State
{
    /// <summary>The state entered when the machine starts. Without one, the machine adopts the first
    /// child state whose object is active (and switches any other active child state off).</summary>
    public State? InitialState;

    [NonSerialized] private State? current;
    [NonSerialized] private bool initialised;

    /// <summary>Raised after every change of state (exits included) with the previous and the new state.</summary>
    [field: NonSerialized] public event Action<State?, State?>? StateChanged;

    /// <summary>The active child state, or null when the machine has none.</summary>
    public State? CurrentState
    {
        get
        {
            EnsureInitialised();
            // A state destroyed or moved away from under the machine is no longer its current state.
            if (current is not null && (current.isDestroyed || !IsOwnState(current))) current = null;
            return current;
        }
    }

    /// <summary>
    /// Leaves the current state and enters <paramref name="target"/>. A target that is already current is
    /// ignored; a target that is not one of this machine's direct child states is refused with a warning
    /// and changes nothing. Returns whether the state changed.
    /// </summary>
    public bool ChangeState(State? target)
    {
        if (target is null || target.isDestroyed || !IsOwnState(target))
        {
            string what = target is null || target.isDestroyed ? "a missing state" : $"'{target.name}'";
            Log.Warning($"State machine '{name}' refused to change to {what}: not one of its child states");
            return false;
        }
        var previous = CurrentState;
        if (ReferenceEquals(previous, target)) return false;
        current = target;
        // Old state's OnDisable strictly before the new state's OnEnable.
        if (previous is not null) previous.gameObject.SetActive(false);
        target.gameObject.SetActive(true);
        NotifyChanged(previous, target);
        return true;
    }

    /// <summary>Leaves the current state without entering another: the machine has no current state afterwards.</summary>
    public void Exit()
    {
        var previous = CurrentState;
        if (previous is null) return;
        current = null;
        previous.gameObject.SetActive(false);
        NotifyChanged(previous, null);
    }

    /// <summary>Called after every change of state, before <see cref="StateChanged"/> listeners.</summary>
    protected virtual void OnStateChanged(State? previous, State? next) { }

    protected internal override void Awake()
    {
        // A machine built in code wakes before its states exist; it then starts at its Start instead.
        if (InitialState is not null || transform.childCount > 0) EnsureInitialised();
    }

    protected internal override void Start() => EnsureInitialised();

    private void EnsureInitialised()
    {
        if (initialised) return;
        initialised = true;
        State? start = InitialState is not null && !InitialState.isDestroyed && IsOwnState(InitialState) ? InitialState : null;
        if (InitialState is not null && start is null)
            Log.Warning($"State machine '{name}': initial state '{InitialState.name}' is not one of its child states");
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var state = t.GetChild(i).gameObject.GetComponent<State>();
            if (state is null || !state.gameObject.activeSelf) continue;
            if (start is null && InitialState is null) { start = state; continue; }
            if (!ReferenceEquals(state, start)) state.gameObject.SetActive(false);
        }
        current = start;
        if (start is null) return;
        start.gameObject.SetActive(true);
        NotifyChanged(null, start);
    }

    private bool IsOwnState(State s) => s.IsAttached && ReferenceEquals(s.transform.parent, transform);

    private void NotifyChanged(State? previous, State? next)
    {
        OnStateChanged(previous, next);
        StateChanged?.Invoke(previous, next);
    }
}
