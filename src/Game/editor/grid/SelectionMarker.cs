namespace StudioVantor.LevelEditor.GridSystem;

/// <summary>
/// Shows what is selected in the track itself: a glowing patch under the selected object's footprint, or over the
/// selected platform's ground and ramp. Hidden while nothing is selected.
/// </summary>
public sealed class SelectionMarker : MonoBehaviour
{
    public SpriteRenderer? patch;
    /// <summary>How far the patch reaches past what it marks, each side.</summary>
    public float margin = 0.25f;
    /// <summary>Width of the platform a platform patch covers.</summary>
    public float platformWidth = 4f;

    protected override void LateUpdate()
    {
        if (!patch) return;
        if (Target(out var bounds))
        {
            patch!.enabled = true;
            var t = patch.transform;
            t.position = new Vector3(bounds.center.x, bounds.max.y + 0.04f, bounds.center.z);
            t.eulerAngles = new Vector3(90f, 0f, 0f);
            t.localScale = new Vector3(bounds.size.x + 2f * margin, bounds.size.z + 2f * margin, 1f);
        }
        else patch!.enabled = false;
    }

    private bool Target(out Bounds bounds)
    {
        bounds = default;
        var g = GridMoveController.SelectedGridObject;
        if (g && g!.gameObject.activeInHierarchy)
        {
            bool any = false;
            foreach (var p in g.MyPieces)
            {
                if (!p || p.GetComponent<SpriteRenderer>() is not { } sr) continue;
                if (any) bounds.Encapsulate(sr.bounds);
                else bounds = sr.bounds;
                any = true;
            }
            if (!any) bounds = new Bounds(g.transform.position, Vector3.zero);
            return true;
        }
        var platform = GridMoveController.SelectedLevelEditorPlatform;
        if (platform && platform!.gameObject.activeInHierarchy)
        {
            var t = platform.transform;
            var start = t.position;
            // The ground stretch: the ramp rises out of the plane the patch lies in.
            float length = Math.Max(platform.Length, 1f);
            bounds = new Bounds(start + new Vector3(0f, 0f, length / 2f), new Vector3(platformWidth, 0f, length));
            return true;
        }
        return false;
    }
}
