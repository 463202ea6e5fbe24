namespace StudioVantor;

/// <summary>One leg of an ordered movement: where it starts and ends, in world or local space, and what it moves.</summary>
[Serializable]
public sealed class ObjectAndMoveInfo
{
    public Vector3 From;
    public Vector3 To;
    public Space Space = Space.World;
    public Transform? Object;
}

/// <summary>
/// Moves objects leg by leg through <see cref="ObjectAndMoveInfos"/>, every leg taking an equal share of
/// <see cref="totalTime"/>, repeating for ever. The pose depends only on the level clock plus the offset.
/// </summary>
public sealed class OrderedMovement : MonoBehaviour, ITimeOffsetable
{
    public List<ObjectAndMoveInfo> ObjectAndMoveInfos = new();
    /// <summary>Seconds for the whole sequence.</summary>
    public float totalTime = 1f;
    public float TimeOffsetValue;

    public float TimeOffset { get => TimeOffsetValue; set => TimeOffsetValue = value; }

    protected override void Update() => Apply(SceneryClock.Now + TimeOffsetValue);

    internal void Apply(float t)
    {
        var infos = ObjectAndMoveInfos;
        if (infos is null || infos.Count == 0) return;
        if (t < 0.05f) PutAtStart(infos);
        int n = infos.Count;
        // A sequence without a positive length has no legs to play; it rests at its start.
        if (!(totalTime > 0f) || !float.IsFinite(t)) return;
        int s = (int)(t / totalTime * n) % n;
        if (s < 0) s += n; // far before the start: wrap instead of indexing outside the list
        float p = (t % totalTime / (totalTime / n)) % 1f;
        var info = infos[s];
        if (info?.Object is null) return;
        var pos = Vector3.Lerp(info.From, info.To, Mathf.Clamp01(p));
        if (info.Space == Space.Self) info.Object.localPosition = pos;
        else info.Object.position = pos;
    }

    private static void PutAtStart(List<ObjectAndMoveInfo> infos)
    {
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            if (info?.Object is null) continue;
            bool first = true;
            for (int j = 0; j < i && first; j++)
                if (infos[j]?.Object is { } o && ReferenceEquals(o, info.Object)) first = false;
            if (!first) continue;
            if (info.Space == Space.Self) info.Object.localPosition = info.From;
            else info.Object.position = info.From;
        }
    }
}
