using Engine.UI;

namespace VantorGames;

/// <summary>A glint that sweeps across its button every couple of seconds (real time), drawn by <see cref="Glint"/>.</summary>
public class Shine : MonoBehaviour
{
    /// <summary>The band of light; it moves across the button's width.</summary>
    public RectTransform? Glint;
    public float Period = 2.2f;
    public float SweepSeconds = 0.6f;

    [NonSerialized] private float t;

    protected override void OnEnable()
    {
        t = 0f;
        if (Glint.IsLive()) Glint.gameObject.SetActive(true);
        Place();
    }

    protected override void OnDisable()
    {
        if (Glint.IsLive()) Glint.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        t = (t + Time.unscaledDeltaTime) % Period;
        Place();
    }

    private void Place()
    {
        if (!Glint || GetComponent<RectTransform>() is not { } rt) return;
        // the band stays inside the button: it has nothing to clip it at the edges
        float reach = MathF.Max(0f, (rt.rect.width - Glint!.rect.width) * 0.5f);
        float k = Math.Clamp(t / SweepSeconds, 0f, 1f);
        var p = Glint.anchoredPosition;
        Glint.anchoredPosition = new Vector2(-reach + 2f * reach * k, p.y);
        if (Glint.GetComponent<Image>() is { } img)
        {
            var c = img.color;
            c.a = k >= 1f ? 0f : 0.4f * MathF.Sin(k * MathF.PI);
            img.color = c;
        }
    }
}
