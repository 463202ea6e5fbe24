using Engine.UI;

namespace VantorGames;

/// <summary>
/// The chest bar shown during a run: how far the stored bar is filled, a mark per key it takes, a marker at the
/// fill, and the key at its top that lights up when the run's key is picked up. A picked-up key flies into it.
/// </summary>
public class ChestSliderController : MonoBehaviour
{
    /// <summary>The bar (a vertically filled image).</summary>
    public Image? slider;
    /// <summary>Template of a divider mark.</summary>
    public GameObject? line;
    /// <summary>Parent of the divider marks, centred on the bar.</summary>
    public GameObject? lineContent;
    /// <summary>A glow shown once a key has filled the bar.</summary>
    public GameObject? particle;
    /// <summary>The key on the bar.</summary>
    public Image? key;
    public Outline? KeyOutline;
    /// <summary>A marker moved to the fill level.</summary>
    public GameObject? target;
    /// <summary>The key that flies from the picked-up key into the bar.</summary>
    public Image? KeyAnim;
    /// <summary>The bar size this run.</summary>
    [NonSerialized] public float total;
    /// <summary>The fill after the last addition.</summary>
    [NonSerialized] public float currentVal;
    /// <summary>The run's key has been picked up.</summary>
    [NonSerialized] public bool IsKeyLit;

    public const float KeyFlightSeconds = 1f;
    public const float FillSeconds = 0.6f;

    protected override void OnEnable()
    {
        LightDownKey();
        if (particle.IsLive()) particle.SetActive(false);
        if (lineContent)
        {
            var parent = lineContent!.transform;
            for (int i = parent.childCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).gameObject);
        }
        total = ChestPreferences.GetTotalChestBarSize();
        currentVal = ChestPreferences.GetChestExp();
        if (slider)
        {
            Tweens.Kill(slider!);
            slider!.fillAmount = Math.Clamp(currentVal / total, 0f, 1f);
        }
        UpdateTargetPos();
        float h = BarHeight;
        if (!line || !lineContent) return;
        for (int i = 0; i < total; i++)
        {
            var mark = Instantiate(line!, lineContent!.transform);
            mark.SetActive(true);
            mark.transform.localPosition = new Vector3(0f, h / total * i - h / 2f, 0f);
        }
    }

    private float BarHeight => slider.IsLive() ? slider.rectTransform.sizeDelta.y : 0f;

    public void LightDownKey()
    {
        IsKeyLit = false;
        SetKeyAlpha(0.5f, 0.25f);
    }

    public void LightUpKey()
    {
        IsKeyLit = true;
        SetKeyAlpha(1f, 0.5f);
    }

    private void SetKeyAlpha(float keyAlpha, float outlineAlpha)
    {
        if (key.IsLive()) key.color = key.color with { a = keyAlpha };
        if (KeyOutline.IsLive()) KeyOutline.effectColor = KeyOutline.effectColor with { a = outlineAlpha };
    }

    /// <summary>Adds one key's fill to the stored bar. A bar on screen fills up to it.</summary>
    public void AddSlider()
    {
        currentVal = ChestPreferences.AddChestExp(ChestEvents.SliderFillAmount);
        if (!isActiveAndEnabled || total <= 0f) return;
        float fill = Math.Clamp(currentVal / total, 0f, 1f);
        if (slider)
        {
            Tweens.Kill(slider!);
            slider!.DOFillAmount(fill, FillSeconds).SetLink(gameObject);
        }
        UpdateTargetPos();
        if (particle && currentVal >= total) particle!.SetActive(true);
    }

    /// <summary>The marker sits at the fill: the stored fill over the bar size, along the bar's height.</summary>
    public void UpdateTargetPos()
    {
        if (!target || total <= 0f) return;
        float h = BarHeight;
        float y = Math.Min(currentVal / total * h - h / 2f, h / 2f);
        var t = target!.transform;
        t.localPosition = new Vector3(0f, y, 0f);
    }

    /// <summary>The picked-up key flies from where it stood on the course into the key on the bar.</summary>
    public void TakeKeyInside(Transform keyGO)
    {
        if (!KeyAnim || !key || !keyGO || Camera.main is not { } cam) return;
        var anim = KeyAnim!.rectTransform;
        var p = cam.WorldToScreenPoint(keyGO.position);
        anim.position = new Vector3(p.x, p.y, 0f);
        KeyAnim.gameObject.SetActive(true);
        anim.DOKill();
        anim.DOMove(key!.rectTransform.position, KeyFlightSeconds).SetLink(KeyAnim.gameObject)
            .OnComplete(() => KeyAnim.gameObject.SetActive(false));
    }
}
