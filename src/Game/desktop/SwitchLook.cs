using Engine.UI;

namespace VantorGames;

/// <summary>A pill switch's knob: slides to the right while its toggle is on, to the left while off.</summary>
public class SwitchLook : MonoBehaviour
{
    public Toggle? Toggle;
    public RectTransform? Knob;
    public float Travel = 43f;
    [NonSerialized] private float at = float.NaN;

    protected override void LateUpdate()
    {
        if (!Toggle || !Knob) return;
        float want = Toggle!.isOn ? Travel : -Travel;
        if (want == at) return;
        // eased on real time so it moves in the paused game's panels too
        at = float.IsNaN(at) ? want : Mathf.MoveTowards(at, want, Time.unscaledDeltaTime * Travel * 14f);
        var p = Knob!.anchoredPosition;
        Knob.anchoredPosition = new Vector2(at, p.y);
    }
}
