/// <summary>Keeps the chosen local position and rotation axes at the values they had before the first frame.</summary>
public sealed class LocalAligner : MonoBehaviour
{
    public bool positionX, positionY, positionZ, rotationX, rotationY, rotationZ;
    public Vector3 position;
    public Vector3 rotation;

    protected override void Start()
    {
        position = transform.localPosition;
        rotation = transform.localEulerAngles;
    }

    protected override void Update()
    {
        transform.localPosition = Aligner.Pick(transform.localPosition, position, positionX, positionY, positionZ);
        transform.localEulerAngles = Aligner.Pick(transform.localEulerAngles, rotation, rotationX, rotationY, rotationZ);
    }
}

/// <summary>Keeps the chosen world position and rotation axes at the values they had before the first frame.</summary>
public sealed class WorldAligner : MonoBehaviour
{
    public bool positionX, positionY, positionZ, rotationX, rotationY, rotationZ;
    public Vector3 position;
    public Vector3 rotation;

    protected override void Start()
    {
        position = transform.position;
        rotation = transform.eulerAngles;
    }

    protected override void Update()
    {
        transform.position = Aligner.Pick(transform.position, position, positionX, positionY, positionZ);
        transform.eulerAngles = Aligner.Pick(transform.eulerAngles, rotation, rotationX, rotationY, rotationZ);
    }
}

internal static class Aligner
{
    internal static Vector3 Pick(Vector3 current, Vector3 recorded, bool x, bool y, bool z) =>
        new(x ? recorded.x : current.x, y ? recorded.y : current.y, z ? recorded.z : current.z);
}

/// <summary>Spins its object one degree about its own z axis every frame (a loading ring, a glint).</summary>
public sealed class rayRot : MonoBehaviour
{
    protected override void Update()
    {
        if (gameObject.activeSelf) transform.Rotate(0f, 0f, 1f, Space.Self);
    }
}

/// <summary>Marks an object as taking part in gravity effects; it does nothing by itself.</summary>
public sealed class GravityController : MonoBehaviour
{
}
