namespace StudioVantor;

/// <summary>A vector with the space it is meant in.</summary>
[Serializable]
public sealed class Vector3andSpace
{
    public Vector3 value;
    public Space space = Space.Self;
}

/// <summary>Steady rotation: the angles are the start angles plus the rate times the level clock, never accumulated.</summary>
public sealed class Rotate : MonoBehaviour, ITimeOffsetable
{
    public Vector3andSpace rotateDegreesPerSecond = new();
    public Vector3 DefaultEuler;
    public Vector3 DefaultLocalEuler;
    public float TimeOffsetValue;

    public float TimeOffset { get => TimeOffsetValue; set => TimeOffsetValue = value; }

    protected override void Awake()
    {
        DefaultEuler = transform.eulerAngles;
        DefaultLocalEuler = transform.localEulerAngles;
    }

    protected override void Update()
    {
        float t = SceneryClock.Now + TimeOffsetValue;
        var rate = rotateDegreesPerSecond ?? new Vector3andSpace();
        if (rate.space == Space.Self) transform.localEulerAngles = rate.value * t + DefaultLocalEuler;
        else transform.eulerAngles = rate.value * t + DefaultEuler;
    }
}
