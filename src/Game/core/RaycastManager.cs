namespace VantorGames;

/// <summary>Every ray cast of the game, with one reach. Casts without a mask use the default ray-cast layers.</summary>
public class RaycastManager : MonoBehaviour
{
    public const float MaxDistance = 100f;

    /// <summary>The active scene's main camera, taken once when its ray-cast manager is created.</summary>
    public static Camera? mMainCamera { get => SceneState<MainCameraRef>.Current.Camera; set => SceneState<MainCameraRef>.Current.Camera = value; }

    protected override void Awake() => mMainCamera = Camera.main;

    private sealed class MainCameraRef
    {
        public Camera? Camera;
    }

    /// <summary>From the main camera through the pointer.</summary>
    public static bool Raycast(out RaycastHit hit) => Raycast(out hit, -1);

    public static bool Raycast(out RaycastHit hit, int layerMask)
    {
        if (mMainCamera is null || !mMainCamera)
        {
            hit = default;
            return false;
        }
        return Raycast(mMainCamera.ScreenPointToRay(Input.mousePosition), out hit, layerMask);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, out hit, -1);

    public static bool Raycast(Ray ray, out RaycastHit hit, int layerMask) => Raycast(ray.origin, ray.direction, out hit, layerMask);

    public static bool Raycast(Vector3 position, Vector3 direction, out RaycastHit hit) => Raycast(position, direction, out hit, -1);

    /// <summary>A negative mask means the default ray-cast layers; otherwise only <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 position, Vector3 direction, out RaycastHit hit, int layerMask) =>
        layerMask < 0
            ? Physics.Raycast(position, direction, out hit, MaxDistance)
            : Physics.Raycast(position, direction, out hit, MaxDistance, layerMask);
}
