namespace VantorGames;

/// <summary>Asks the camera it sits on to render a depth texture, for effects that read the scene's depth.</summary>
public class DepthTexture : MonoBehaviour
{
    /// <summary>The camera on the same object, taken before the first frame.</summary>
    [NonSerialized] public Camera? cam;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam is null)
        {
            Log.Warning($"DepthTexture on '{name}' has no camera beside it; no depth texture is rendered");
            return;
        }
        cam.depthTextureMode = DepthTextureMode.Depth;
    }
}
