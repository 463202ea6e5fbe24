namespace Engine;

/// <summary>
/// Local positions, rotations and scales of an animator's bones. Before a driver runs, the pose holds the rest
/// pose; drivers write over it, usually relative to rest with <c>Rotate</c>, <see cref="Offset"/> and
/// <see cref="Scale"/>.
/// </summary>
public sealed class Pose
{
    private readonly Vector3[] restPositions;
    private readonly Quaternion[] restRotations;
    private readonly Vector3[] restScales;

    public readonly Vector3[] positions;
    public readonly Quaternion[] rotations;
    public readonly Vector3[] scales;

    public int Count => positions.Length;

    public Pose(Vector3[] restPositions, Quaternion[] restRotations, Vector3[] restScales)
    {
        if (restRotations.Length != restPositions.Length || restScales.Length != restPositions.Length)
            throw new ArgumentException("rest pose arrays differ in length");
        this.restPositions = restPositions;
        this.restRotations = restRotations;
        this.restScales = restScales;
        positions = new Vector3[restPositions.Length];
        rotations = new Quaternion[restPositions.Length];
        scales = new Vector3[restPositions.Length];
        ResetToRest();
    }

    public Vector3 RestPosition(int bone) => restPositions[bone];
    public Quaternion RestRotation(int bone) => restRotations[bone];
    public Vector3 RestScale(int bone) => restScales[bone];

    public void ResetToRest()
    {
        Array.Copy(restPositions, positions, positions.Length);
        Array.Copy(restRotations, rotations, rotations.Length);
        Array.Copy(restScales, scales, scales.Length);
    }

    /// <summary>Turns a bone by Euler degrees about its own rest axes (composes onto what is there).</summary>
    public void Rotate(int bone, float x, float y, float z)
    {
        if ((uint)bone >= (uint)positions.Length) return;
        rotations[bone] = rotations[bone] * Quaternion.Euler(x, y, z);
    }

    public void Rotate(int bone, Vector3 euler) => Rotate(bone, euler.x, euler.y, euler.z);

    /// <summary>Moves a bone in its parent's space.</summary>
    public void Offset(int bone, Vector3 delta)
    {
        if ((uint)bone >= (uint)positions.Length) return;
        positions[bone] += delta;
    }

    /// <summary>Multiplies a bone's scale component-wise.</summary>
    public void Scale(int bone, Vector3 factor)
    {
        if ((uint)bone >= (uint)positions.Length) return;
        scales[bone] = Vector3.Scale(scales[bone], factor);
    }

    public void CopyFrom(Pose other)
    {
        int n = Math.Min(Count, other.Count);
        Array.Copy(other.positions, positions, n);
        Array.Copy(other.rotations, rotations, n);
        Array.Copy(other.scales, scales, n);
    }

    /// <summary>This = lerp(this, other, t) bone by bone (rotations spherically).</summary>
    public void BlendToward(Pose other, float t)
    {
        if (t <= 0f) return;
        if (t >= 1f) { CopyFrom(other); return; }
        int n = Math.Min(Count, other.Count);
        for (int i = 0; i < n; i++)
        {
            positions[i] = Vector3.LerpUnclamped(positions[i], other.positions[i], t);
            rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
            scales[i] = Vector3.LerpUnclamped(scales[i], other.scales[i], t);
        }
    }
}

/// <summary>What a pose driver is told when it is asked for a state's pose.</summary>
public readonly struct PoseContext
{
    public PoseContext(Animator animator, AnimatorState state, float time, float normalizedTime, float weight)
    {
        Animator = animator;
        State = state;
        Time = time;
        NormalizedTime = normalizedTime;
        Weight = weight;
    }

    /// <summary>The animator asking; read its parameters with GetFloat, GetBool, GetInteger.</summary>
    public Animator Animator { get; }
    public AnimatorState State { get; }
    public string StateName => State.name;
    /// <summary>Seconds of (speed-scaled) time spent in the state.</summary>
    public float Time { get; }
    /// <summary>Time in cycles: 0 at entry, 1 at the end of the first cycle; above 1 for looping states.</summary>
    public float NormalizedTime { get; }
    /// <summary>The share this pose gets in the final result (below 1 while blending in or out).</summary>
    public float Weight { get; }
}

/// <summary>
/// Produces a state's pose procedurally. Drivers are shared authored data (one driver may serve many animators),
/// so they keep no per-animator state: everything they need arrives in the context.
/// </summary>
public interface IPoseDriver
{
    /// <summary>Writes the pose for the context's state and time into <paramref name="pose"/> (which starts at rest).</summary>
    void Evaluate(in PoseContext context, Pose pose);
}

/// <summary>A pose driver from a delegate, for small controllers.</summary>
public sealed class PoseDriver : IPoseDriver
{
    private readonly PoseFunction function;
    public delegate void PoseFunction(in PoseContext context, Pose pose);
    public PoseDriver(PoseFunction function) => this.function = function ?? throw new ArgumentNullException(nameof(function));
    public void Evaluate(in PoseContext context, Pose pose) => function(context, pose);
}
