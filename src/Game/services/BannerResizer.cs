using Engine.UI;

namespace VantorGames;

/// <summary>
/// Sizes the screen area kept for the banner: the width it was given, and a height of 54 density-independent
/// points (screen dots per inch / 160 × 54 pixels, rounded half to even). A desktop window changes size and
/// screen, so the height follows them.
/// </summary>
public class BannerResizer : MonoBehaviour
{
    public const float BannerPoints = 54f;

    [NonSerialized] private float sizedFor = float.NaN, scaleFor = float.NaN;

    /// <summary>The banner's height in pixels on a screen of <paramref name="dpi"/> dots per inch.</summary>
    public static int HeightPixels(float dpi) => (int)Math.Round(dpi / 160f * BannerPoints, MidpointRounding.ToEven);

    protected override void Awake() => Resize();

    protected override void LateUpdate() => Resize();

    private void Resize()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var canvas = rt.GetComponentInParent<Canvas>();
        float scale = canvas is not null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        float dpi = Screen.dpi;
        if (dpi == sizedFor && scale == scaleFor) return;
        sizedFor = dpi;
        scaleFor = scale;
        // the rectangle is in canvas units, which the canvas scales to pixels
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, HeightPixels(dpi) / scale);
    }
}
