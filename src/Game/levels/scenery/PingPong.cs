namespace StudioVantor;

/// <summary>
/// Slides back and forth over <see cref="MoveRightAmount"/> units at one unit per second, from where it starts:
/// along x with <see cref="isUpdown"/> set, otherwise in y (between the same bounds, taken from the start x).
/// </summary>
public sealed class PingPong : MonoBehaviour, ITimeOffsetable
{
    public float MoveRightAmount = 1f;
    public float min = 1f;
    public float max = 1f;
    public bool isUpdown;
    public float TimeOffsetValue;

    public float TimeOffset { get => TimeOffsetValue; set => TimeOffsetValue = value; }

    protected override void Start()
    {
        min = transform.localPosition.x;
        max = min + MoveRightAmount;
    }

    protected override void Update()
    {
        float t = SceneryClock.Now + TimeOffsetValue;
        float length = max - min;
        // A zero stroke would make the ping-pong undefined; such an object simply stays put.
        float v = length != 0f ? min + Mathf.PingPong(t, length) : min;
        var p = transform.localPosition;
        transform.localPosition = isUpdown ? new Vector3(v, p.y, p.z) : new Vector3(p.x, v, p.z);
    }
}
