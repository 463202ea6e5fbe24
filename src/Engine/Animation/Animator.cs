namespace Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slowed by the time scale, stopped while paused.</summary>
    Normal,
    /// <summary>Real time: keeps moving at time scale 0 (menus, end screens).</summary>
    UnscaledTime,
}

/// <summary>A snapshot of the state an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name; empty when nothing plays.</summary>
    public readonly string name;
    /// <summary>Cycles since entry (keeps counting past 1; the fraction is the position in the cycle).</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds per cycle at speed 1.</summary>
    public readonly float length;
    /// <summary>The state's own speed factor.</summary>
    public readonly float speed;
    public readonly bool loop;

    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}

/// <summary>
/// Plays the named states of an <see cref="AnimatorController"/> on a set of bone transforms. Each state's pose
/// comes from its <see cref="IPoseDriver"/>; a state change blends from the old pose over a short time. Parameters
/// (float, int, bool, trigger) are stored per animator and read by the drivers and transitions.
/// The animator keeps its state and parameters while disabled or inactive (a hidden model shown later plays the
/// state last asked for); while disabled the bones keep their last pose.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller; shared authored data. Changing it rebinds (default state, default parameters).</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>The transforms the pose drives, in the order the controller's drivers expect.</summary>
    public Transform[] bones = [];

    /// <summary>Rest pose of <see cref="bones"/> (captured by <see cref="SetBones"/> or <see cref="CaptureRestPose"/>).</summary>
    public Vector3[] restPositions = [];
    public Quaternion[] restRotations = [];
    public Vector3[] restScales = [];

    /// <summary>Playback rate; 1 is normal, 0 holds the pose.</summary>
    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    [NonSerialized] private AnimatorController? bound;
    [NonSerialized] private float[] values = [];
    [NonSerialized] private int current = -1;
    [NonSerialized] private float currentTime;
    // Blend source: a live state (fromState >= 0) or a frozen snapshot of the last output.
    [NonSerialized] private int fromState = -1;
    [NonSerialized] private float fromTime;
    [NonSerialized] private bool fromSnapshot;
    [NonSerialized] private float blendElapsed, blendDuration;
    [NonSerialized] private Pose? currentPose, fromPose, output;
    [NonSerialized] private bool hasOutput;
    [NonSerialized] private AnimationSystem? system;

    /// <summary>Sets the driven bones and takes their current local pose as the rest pose.</summary>
    public void SetBones(params Transform[] newBones)
    {
        ArgumentNullException.ThrowIfNull(newBones);
        bones = (Transform[])newBones.Clone();
        CaptureRestPose();
    }

    /// <summary>Takes the bones' current local pose as the rest pose every state is written over.</summary>
    public void CaptureRestPose()
    {
        restPositions = new Vector3[bones.Length];
        restRotations = new Quaternion[bones.Length];
        restScales = new Vector3[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null) throw new InvalidOperationException($"animator on '{name}': bone {i} is missing");
            restPositions[i] = b.localPosition;
            restRotations[i] = b.localRotation;
            restScales[i] = b.localScale;
        }
        currentPose = fromPose = output = null;
        hasOutput = false;
    }

    // ---------------- state ----------------

    /// <summary>True when a controller with at least one state is assigned.</summary>
    public bool isInitialized => Bind() && current >= 0;

    /// <summary>Whether a blend between two states is running.</summary>
    public bool IsInTransition(int layerIndex = 0) => Bind() && blendDuration > 0f && (fromState >= 0 || fromSnapshot);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (!Bind() || current < 0) return new AnimatorStateInfo("", 0f, 0f, 0f, false);
        var s = bound!.States[current];
        return new AnimatorStateInfo(s.name, currentTime / s.length, s.length, s.speed, s.loop);
    }

    /// <summary>How far the running blend is, 0 (all old pose) to 1 (all new); 1 when no blend runs.</summary>
    public float TransitionWeight => IsInTransition() ? BlendWeight() : 1f;

    public bool HasState(string stateName) => Bind() && bound!.HasState(stateName);

    /// <summary>
    /// Switches to a state by name. Changing state blends over the controller's <see cref="AnimatorController.playBlendTime"/>;
    /// playing the state already playing keeps its time unless <paramref name="normalizedTime"/> is given.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Bind()) { WarnNoController(); return; }
        ChangeState(stateName, bound!.playBlendTime, normalizedTime);
    }

    /// <summary>Switches to a state at once, with no blend.</summary>
    public void PlayImmediate(string stateName, float normalizedTime = float.NegativeInfinity)
    {
        if (!Bind()) { WarnNoController(); return; }
        ChangeState(stateName, 0f, normalizedTime);
    }

    /// <summary>Blends to a state over <paramref name="transitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float transitionDuration, int layer = -1, float fixedTimeOffset = float.NegativeInfinity)
    {
        if (!Bind()) { WarnNoController(); return; }
        int idx = bound!.StateIndexOf(stateName);
        float offset = float.IsNegativeInfinity(fixedTimeOffset) || idx < 0 ? float.NegativeInfinity : fixedTimeOffset / bound.States[idx].length;
        ChangeState(stateName, transitionDuration, offset);
    }

    /// <summary>Blends to a state over a duration given as a fraction of the target state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Bind()) { WarnNoController(); return; }
        int idx = bound!.StateIndexOf(stateName);
        float seconds = idx < 0 ? 0f : normalizedTransitionDuration * bound.States[idx].length;
        ChangeState(stateName, seconds, normalizedTimeOffset);
    }

    /// <summary>Back to the default state with default parameters and the rest pose.</summary>
    public void Rebind()
    {
        bound = null;
        Bind();
        if (output is not null) { output.ResetToRest(); Apply(output); }
    }

    private void ChangeState(string stateName, float blendSeconds, float normalizedTime)
    {
        int target = bound!.StateIndexOf(stateName);
        if (target < 0)
        {
            Log.Warning($"Animator on '{name}': state '{stateName}' could not be found");
            return;
        }
        if (target == current)
        {
            if (!float.IsNegativeInfinity(normalizedTime)) currentTime = normalizedTime * bound.States[target].length;
            return;
        }
        // Blend only when someone can see the old pose; a hidden or switched-off animator just jumps.
        if (blendSeconds > 0f && current >= 0 && hasOutput && isActiveAndEnabled)
        {
            if (IsInTransition())
            {
                // A change during a blend starts from what is on screen now (nothing, while poses are off).
                if (fromPose is not null && output is not null) fromPose.CopyFrom(output);
                fromSnapshot = true;
                fromState = -1;
            }
            else
            {
                fromState = current;
                fromTime = currentTime;
                fromSnapshot = false;
            }
            blendElapsed = 0f;
            blendDuration = blendSeconds;
        }
        else EndBlend();
        current = target;
        currentTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * bound.States[target].length;
    }

    private void EndBlend()
    {
        fromState = -1;
        fromSnapshot = false;
        blendElapsed = blendDuration = 0f;
    }

    private float BlendWeight()
    {
        float t = Mathf.Clamp01(blendElapsed / blendDuration);
        return t * t * (3f - 2f * t);
    }

    // ---------------- parameters ----------------

    public float GetFloat(string paramName) => Get(paramName, AnimatorControllerParameterType.Float);
    public int GetInteger(string paramName) => (int)Get(paramName, AnimatorControllerParameterType.Int);
    public bool GetBool(string paramName)
    {
        int i = Find(paramName);
        if (i < 0) return false;
        var type = bound!.Parameters[i].type;
        if (type != AnimatorControllerParameterType.Bool && type != AnimatorControllerParameterType.Trigger) { WarnType(paramName); return false; }
        return values[i] != 0f;
    }

    public void SetFloat(string paramName, float value) => Set(paramName, AnimatorControllerParameterType.Float, value);
    public void SetInteger(string paramName, int value) => Set(paramName, AnimatorControllerParameterType.Int, value);
    public void SetBool(string paramName, bool value) => Set(paramName, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string paramName) => Set(paramName, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string paramName) => Set(paramName, AnimatorControllerParameterType.Trigger, 0f);

    /// <summary>Whether the controller declares a parameter of this name.</summary>
    public bool HasParameter(string paramName) => Bind() && bound!.HasParameter(paramName);

    private int Find(string paramName)
    {
        if (!Bind()) { WarnNoController(); return -1; }
        int i = bound!.ParameterIndexOf(paramName);
        if (i < 0) Log.Warning($"Animator on '{name}': parameter '{paramName}' does not exist");
        return i;
    }

    private float Get(string paramName, AnimatorControllerParameterType type)
    {
        int i = Find(paramName);
        if (i < 0) return 0f;
        if (bound!.Parameters[i].type != type) { WarnType(paramName); return 0f; }
        return values[i];
    }

    private void Set(string paramName, AnimatorControllerParameterType type, float value)
    {
        int i = Find(paramName);
        if (i < 0) return;
        if (bound!.Parameters[i].type != type) { WarnType(paramName); return; }
        if (float.IsNaN(value)) throw new ArgumentException($"parameter '{paramName}' cannot be NaN", nameof(value));
        values[i] = value;
    }

    private void WarnType(string paramName) => Log.Warning($"Animator on '{name}': parameter '{paramName}' has another type");
    private void WarnNoController() => Log.Warning($"Animator on '{name}' has no controller");

    /// <summary>Makes sure runtime state matches the assigned controller. False when there is none.</summary>
    private bool Bind()
    {
        var c = runtimeAnimatorController;
        if (c is null) { bound = null; current = -1; return false; }
        if (ReferenceEquals(c, bound)) return true;
        bound = c;
        values = new float[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        current = c.defaultState is null ? -1 : c.StateIndexOf(c.defaultState);
        currentTime = 0f;
        EndBlend();
        return true;
    }

    // ---------------- stepping ----------------

    protected internal override void OnEnable()
    {
        system = gameObject.scene?.GetSystem<AnimationSystem>();
        system?.Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before speed), runs transitions and poses the bones.</summary>
    public void Update(float deltaTime)
    {
        if (!Bind() || current < 0) return;
        if (deltaTime < 0f || float.IsNaN(deltaTime)) deltaTime = 0f;
        var states = bound!.States;
        currentTime += deltaTime * speed * states[current].speed;
        if (fromState >= 0) fromTime += deltaTime * speed * states[fromState].speed;
        if (blendDuration > 0f)
        {
            blendElapsed += deltaTime;
            if (blendElapsed >= blendDuration) EndBlend();
        }
        RunTransitions();
        if (system is { EvaluatePoses: false })
        {
            hasOutput = true; // blends are kept track of as if drawn, so switching poses back on changes nothing else
            return;
        }
        Evaluate();
    }

    private void RunTransitions()
    {
        var list = bound!.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            t.Resolve(bound);
            if (t.from is null ? t.toIndex == current : t.fromIndex != current) continue;
            if (t.exitTime is float exit && currentTime / bound.States[current].length < exit) continue;
            int p = t.parameterIndex;
            if (p >= 0 && !ConditionHolds(p, t)) continue;
            if (p >= 0 && bound.Parameters[p].type == AnimatorControllerParameterType.Trigger) values[p] = 0f;
            ChangeState(t.to, t.duration, float.NegativeInfinity);
            return; // one transition per step
        }
    }

    private bool ConditionHolds(int p, AnimatorTransition t) => t.mode switch
    {
        AnimatorConditionMode.If => values[p] != 0f,
        AnimatorConditionMode.IfNot => values[p] == 0f,
        AnimatorConditionMode.Greater => values[p] > t.threshold,
        AnimatorConditionMode.Less => values[p] < t.threshold,
        _ => false,
    };

    private void EnsurePoses()
    {
        if (restPositions.Length != bones.Length || restRotations.Length != bones.Length || restScales.Length != bones.Length)
            CaptureRestPose();
        if (output is not null) return;
        currentPose = new Pose(restPositions, restRotations, restScales);
        fromPose = new Pose(restPositions, restRotations, restScales);
        output = new Pose(restPositions, restRotations, restScales);
    }

    private void EvaluateState(int state, float time, float weight, Pose pose)
    {
        pose.ResetToRest();
        var s = bound!.States[state];
        if (s.driver is null) return;
        float n = time / s.length;
        if (!s.loop) n = Mathf.Clamp(n, 0f, 1f);
        s.driver.Evaluate(new PoseContext(this, s, time, n, weight), pose);
    }

    private void Evaluate()
    {
        EnsurePoses();
        if (IsInTransition())
        {
            float w = BlendWeight();
            if (!fromSnapshot) EvaluateState(fromState, fromTime, 1f - w, fromPose!);
            EvaluateState(current, currentTime, w, currentPose!);
            output!.CopyFrom(fromPose!);
            output.BlendToward(currentPose!, w);
        }
        else EvaluateState(current, currentTime, 1f, output!);
        hasOutput = true;
        Apply(output!);
    }

    private void Apply(Pose pose)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null) continue;
            b.SetLocalPositionAndRotation(pose.positions[i], pose.rotations[i]);
            b.localScale = pose.scales[i];
        }
    }
}

/// <summary>Steps every enabled animator once a frame, after behaviours' Update, routines and tweens.</summary>
public sealed class AnimationSystem : ISceneSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> stepping = new();

    public int Order => 100;

    public int Count => animators.Count;

    /// <summary>
    /// Whether animators write their poses into the bones. A host that draws nothing (a headless simulation)
    /// turns this off: states, times, parameters and transitions still run, only the bones stay where they are.
    /// </summary>
    public bool EvaluatePoses { get; set; } = true;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public void Update()
    {
        // A driver or transition may enable or disable animators; step a copy.
        stepping.Clear();
        stepping.AddRange(animators);
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        foreach (var a in stepping)
        {
            if (!a.isActiveAndEnabled) continue;
            a.Update(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
        }
    }
}
