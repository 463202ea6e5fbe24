namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas lays its tree out in a reference resolution (1080×1920 portrait) and
/// scales it to the window so the reference height fills the window height. A window narrower than the reference
/// fits the reference width instead (nothing is cut off at the sides); a window wider than <see cref="maxAspect"/>
/// gets a centred column of that aspect and the sides stay free (letterboxing), so a portrait layout never
/// stretches across a landscape window. Canvases draw and take the pointer in ascending <see cref="sortingOrder"/>,
/// later-enabled canvases above earlier ones of the same order.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>Widest width/height ratio the canvas grows to; beyond it the canvas is centred with free sides.</summary>
    public float maxAspect = 0.75f;
    public int sortingOrder;
    /// <summary>For a canvas inside another one: draw this subtree with its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;

    [NonSerialized] private bool applied;
    [NonSerialized] private int appliedW, appliedH;
    [NonSerialized] internal int enableSerial;
    [NonSerialized] private static int serialCounter;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas area on screen, in pixels (bottom-left origin).</summary>
    public Rect pixelRect { get; private set; }

    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    /// <summary>True for a canvas that is drawn as its own layer: a root canvas or one with <see cref="overrideSorting"/>.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    public bool drawsAsLayer => isRootCanvas || overrideSorting;

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    protected internal override void Awake() => UIUtil.EnsureRect(this);

    protected internal override void OnEnable()
    {
        enableSerial = Interlocked.Increment(ref serialCounter);
        applied = false;
        var scene = gameObject.scene ?? Scene.Active;
        scene?.GetSystem<CanvasSystem>().Add(this);
        scene?.GetSystem<EventSystem>();
        ApplyScreen();
    }

    protected internal override void OnDisable() => (gameObject.scene ?? Scene.Active)?.FindSystem<CanvasSystem>()?.Remove(this);

    /// <summary>Fits a root canvas to the current window size (does nothing if nothing changed).</summary>
    public void ApplyScreen()
    {
        if (!isRootCanvas) return;
        int w = UIScreen.width, h = UIScreen.height;
        if (applied && w == appliedW && h == appliedH) return;
        applied = true;
        appliedW = w; appliedH = h;
        var layout = ComputeLayout(w, h, referenceResolution, maxAspect);
        scaleFactor = layout.scale;
        pixelRect = layout.pixels;
        var rt = rectTransform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // World space of a UI tree is screen pixels, whatever plain transform the canvas hangs under.
        var ps = rt.parent?.lossyScale ?? Vector3.one;
        rt.localScale = new Vector3(layout.scale / NonZero(ps.x), layout.scale / NonZero(ps.y), 1f);
        rt.rotation = Quaternion.identity;
        rt.position = new Vector3(layout.pixels.center.x, layout.pixels.center.y, 0f);
        rt.sizeDelta = layout.size;
    }

    private static float NonZero(float f) => MathF.Abs(f) < 1e-6f ? 1f : f;

    /// <summary>
    /// The canvas size in canvas units, its scale and its area on screen for a window of <paramref name="w"/>×<paramref name="h"/> pixels.
    /// </summary>
    public static (Vector2 size, float scale, Rect pixels) ComputeLayout(int w, int h, Vector2 reference, float maxAspect)
    {
        if (reference.x <= 0f || reference.y <= 0f) throw new ArgumentException("reference resolution must be positive");
        float scale = h / reference.y;
        float width = w / scale;
        float height = reference.y;
        if (width < reference.x)
        {
            // Narrow window: fit the width and let the canvas grow taller instead of cutting the sides.
            scale = w / reference.x;
            width = reference.x;
            height = h / scale;
        }
        float maxWidth = MathF.Max(reference.x, height * maxAspect);
        if (width > maxWidth) width = maxWidth;
        float pw = width * scale, ph = height * scale;
        var pixels = new Rect((w - pw) * 0.5f, (h - ph) * 0.5f, pw, ph);
        return (new Vector2(width, height), scale, pixels);
    }

    /// <summary>Converts a screen point (pixels, bottom-left origin) to the canvas's local units (origin at its centre).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        ApplyScreen();
        var p = rectTransform.InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        return new Vector2(p.x, p.y);
    }
}

/// <summary>
/// Fades and switches a UI subtree: its alpha multiplies every graphic below it, and it can make the controls
/// below it non-interactable or transparent to the pointer.
/// </summary>
public sealed class CanvasGroup : MonoBehaviour
{
    private float alphaV = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stop the groups above this one from affecting its subtree.</summary>
    public bool ignoreParentGroups;

    public float alpha
    {
        get => alphaV;
        set => alphaV = Mathf.Clamp01(value);
    }
}

internal static class UIUtil
{
    public static RectTransform EnsureRect(Component c)
    {
        if (c.transform is RectTransform rt) return rt;
        return c.gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The combined effect of the canvas groups above (and on) an object.</summary>
    public static (float alpha, bool interactable, bool blocks) Groups(Transform t)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var x = t; x is not null; x = x.parent)
        {
            var go = x.gameObject;
            var comps = go.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.enabled && !g.isDestroyed)
                {
                    alpha *= g.alpha;
                    interactable &= g.interactable;
                    blocks &= g.blocksRaycasts;
                    if (g.ignoreParentGroups) stop = true;
                }
            }
            if (stop || go.GetComponent<Canvas>() is { } cv && cv.isRootCanvas) break;
        }
        return (alpha, interactable, blocks);
    }
}
