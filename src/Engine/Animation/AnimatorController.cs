namespace Engine;

/// <summary>The kind of value an animator parameter holds.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that stays set until a transition consumes it (or <see cref="Animator.ResetTrigger"/>).</summary>
    Trigger = 9,
}

/// <summary>One declared parameter of a controller, with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    /// <summary>The starting value as the animator stores it (bools and triggers as 0 or 1).</summary>
    internal float DefaultValue => type switch
    {
        AnimatorControllerParameterType.Float => defaultFloat,
        AnimatorControllerParameterType.Int => defaultInt,
        _ => defaultBool ? 1f : 0f,
    };
}

/// <summary>
/// A named state. Its pose comes from <see cref="driver"/>; <see cref="length"/> is the duration in seconds of one
/// cycle, so normalised time 1 is the end of the first cycle.
/// </summary>
public sealed class AnimatorState
{
    public string name = "";
    public IPoseDriver? driver;
    /// <summary>Seconds per cycle at speed 1. Must be above zero.</summary>
    public float length = 1f;
    /// <summary>Looping states keep counting past 1; others hold at normalised time 1.</summary>
    public bool loop = true;
    /// <summary>Multiplies the animator's own speed while this state plays.</summary>
    public float speed = 1f;
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (the trigger is consumed when the transition fires).</summary>
    If,
    IfNot,
    Greater,
    Less,
}

/// <summary>
/// An automatic state change. Most game code switches states itself with Play or CrossFade; transitions serve
/// the few controllers driven by triggers (a box that opens when told) or that leave a one-shot state at its end.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state; null means any state other than <see cref="to"/>.</summary>
    public string? from;
    public string to = "";
    /// <summary>Parameter tested; null for a transition that only waits for <see cref="exitTime"/>.</summary>
    public string? parameter;
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
    /// <summary>When set, the transition waits until the source state's normalised time reaches this value.</summary>
    public float? exitTime;
    /// <summary>Blend duration in seconds.</summary>
    public float duration = 0.15f;

    // The indices of the names above in the controller that last looked them up, checked every frame; kept with
    // the very strings they came from, so a transition edited after it was added is looked up again.
    [NonSerialized] private AnimatorController? resolvedFor;
    [NonSerialized] private string? resolvedFrom, resolvedTo, resolvedParameter;
    [NonSerialized] internal int fromIndex, toIndex, parameterIndex;

    internal void Resolve(AnimatorController c)
    {
        if (ReferenceEquals(resolvedFor, c) && ReferenceEquals(resolvedFrom, from) && ReferenceEquals(resolvedTo, to)
            && ReferenceEquals(resolvedParameter, parameter)) return;
        resolvedFor = c;
        resolvedFrom = from;
        resolvedTo = to;
        resolvedParameter = parameter;
        fromIndex = from is null ? -1 : c.StateIndexOf(from);
        toIndex = c.StateIndexOf(to);
        parameterIndex = parameter is null ? -1 : c.ParameterIndexOf(parameter);
    }
}

/// <summary>
/// The authored description of an animator: states by name, parameters, the default state and optional
/// transitions. Shared by every animator (and every clone) that uses it; build it once, then treat it as read-only.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public string name;

    /// <summary>The state entered when an animator starts or is rebound. The first state added unless set.</summary>
    public string? defaultState;

    /// <summary>Blend time in seconds that <see cref="Animator.Play(string, int, float)"/> uses when it changes state.</summary>
    public float playBlendTime = 0.15f;

    public AnimatorController(string name = "Controller") => this.name = name;

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a state; names are unique within a controller.</summary>
    public AnimatorState AddState(string stateName, IPoseDriver? driver, float length = 1f, bool loop = true, float speed = 1f)
    {
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException("a state needs a name", nameof(stateName));
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"state '{stateName}' needs a positive length");
        if (stateIndex.ContainsKey(stateName)) throw new InvalidOperationException($"controller '{name}' already has a state '{stateName}'");
        var s = new AnimatorState { name = stateName, driver = driver, length = length, loop = loop, speed = speed };
        stateIndex[stateName] = states.Count;
        states.Add(s);
        defaultState ??= stateName;
        return s;
    }

    public AnimatorControllerParameter AddParameter(string paramName, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(paramName)) throw new ArgumentException("a parameter needs a name", nameof(paramName));
        if (parameterIndex.ContainsKey(paramName)) throw new InvalidOperationException($"controller '{name}' already has a parameter '{paramName}'");
        var p = new AnimatorControllerParameter { name = paramName, type = type };
        parameterIndex[paramName] = parameters.Count;
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerParameter AddFloat(string paramName, float defaultValue = 0f)
    {
        var p = AddParameter(paramName, AnimatorControllerParameterType.Float);
        p.defaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string paramName, int defaultValue = 0)
    {
        var p = AddParameter(paramName, AnimatorControllerParameterType.Int);
        p.defaultInt = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddBool(string paramName, bool defaultValue = false)
    {
        var p = AddParameter(paramName, AnimatorControllerParameterType.Bool);
        p.defaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string paramName) => AddParameter(paramName, AnimatorControllerParameterType.Trigger);

    /// <summary>Adds a transition; its states and parameter must already exist.</summary>
    public AnimatorTransition AddTransition(AnimatorTransition t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.from is not null && !stateIndex.ContainsKey(t.from)) throw new InvalidOperationException($"controller '{name}': transition from unknown state '{t.from}'");
        if (!stateIndex.ContainsKey(t.to)) throw new InvalidOperationException($"controller '{name}': transition to unknown state '{t.to}'");
        if (t.parameter is not null && !parameterIndex.ContainsKey(t.parameter)) throw new InvalidOperationException($"controller '{name}': transition on unknown parameter '{t.parameter}'");
        if (t.parameter is null && t.exitTime is null) throw new InvalidOperationException($"controller '{name}': a transition to '{t.to}' needs a parameter or an exit time");
        transitions.Add(t);
        return t;
    }

    public bool HasState(string stateName) => stateIndex.ContainsKey(stateName);
    public bool HasParameter(string paramName) => parameterIndex.ContainsKey(paramName);

    internal int StateIndexOf(string stateName) => stateIndex.TryGetValue(stateName, out var i) ? i : -1;
    internal int ParameterIndexOf(string paramName) => parameterIndex.TryGetValue(paramName, out var i) ? i : -1;
}
