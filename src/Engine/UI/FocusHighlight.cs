namespace Engine.UI;

/// <summary>
/// Draws where the keyboard focus is: keeps its <see cref="Image"/> (a frame, see <see cref="Image.borderWidth"/>)
/// around the focused control, <see cref="padding"/> canvas units outside it and with its corners, while the focus
/// is shown; hidden otherwise. Put it on a layer drawn over the screens, under a full-size parent centred on its pivot.
/// </summary>
public sealed class FocusHighlight : MonoBehaviour
{
    public float padding = 14f;
    [NonSerialized] private Image? image;
    [NonSerialized] private readonly Vector3[] corners = new Vector3[4];

    /// <summary>The control the frame is around now, or null while it is hidden.</summary>
    public Selectable? target { get; private set; }

    protected internal override void Awake() => image = GetComponent<Image>();

    /// <summary>A frame of <paramref name="color"/>, <paramref name="width"/> canvas units wide, over everything under <paramref name="root"/>.</summary>
    public static FocusHighlight Create(Transform root, Color color, float width)
    {
        var go = new GameObject("FocusRing");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root, false);
        var ring = go.AddComponent<Image>();
        ring.color = color;
        ring.borderWidth = width;
        ring.raycastTarget = false;
        ring.enabled = false;
        return go.AddComponent<FocusHighlight>();
    }

    protected internal override void LateUpdate()
    {
        var es = EventSystem.current;
        var focus = es is not null && es.focusVisible ? es.currentSelected : null;
        if (focus is not null && !es!.IsReachable(focus)) focus = null;
        target = focus;
        if (image is null) return;
        image.enabled = focus is not null;
        if (focus is null) return;
        var rt = (RectTransform)transform;
        if (rt.parent is not RectTransform parent) return;
        // drawn over everything, even panels added after it
        if (rt.GetSiblingIndex() != parent.childCount - 1) rt.SetAsLastSibling();
        focus.rectTransform.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = parent.InverseTransformPoint(c);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        rt.sizeDelta = new Vector2(x1 - x0 + 2f * padding, y1 - y0 + 2f * padding);
        float scale = focus.rectTransform.lossyScale.x / MathF.Max(1e-4f, parent.lossyScale.x);
        float radius = focus.targetGraphic is Image shape ? shape.cornerRadius * scale : 0f;
        image.cornerRadius = radius + padding;
    }
}
