namespace Engine;

/// <summary>
/// One state of a <see cref="StateMachine"/>: a component on a direct child object of the machine.
/// Entering the state activates its object and leaving deactivates it, so a state's OnEnable and
/// OnDisable are its enter and exit hooks.
/// </summary>
public class State : MonoBehaviour
{
    /// <summary>The machine this state belongs to: the state machine on the parent object, if any.</summary>
    public StateMachine? Machine
    {
        get
        {
            var parent = IsAttached ? transform.parent : null;
            return parent is null ? null : parent.gameObject.GetComponent<StateMachine>();
        }
    }

    /// <summary>Whether this is the current state of its machine.</summary>
    public bool IsCurrent
    {
        get
        {
            var m = Machine;
            return m is not null && ReferenceEquals(m.CurrentState, this);
        }
    }
}
