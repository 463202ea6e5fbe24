namespace Engine.UI;

/// <summary>One graphic in drawing order, with what the canvas groups above it say.</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly float alpha;
    public readonly bool blocksRaycasts;
    public readonly Canvas canvas;
    public UIDrawItem(Graphic graphic, float alpha, bool blocksRaycasts, Canvas canvas)
    {
        this.graphic = graphic; this.alpha = alpha; this.blocksRaycasts = blocksRaycasts; this.canvas = canvas;
    }
}

/// <summary>
/// Keeps the scene's canvases fitted to the window and knows the drawing order: canvases by sorting order, then
/// each tree depth first in sibling order (later siblings on top). Hit testing walks the same order backwards.
/// </summary>
public sealed class CanvasSystem : ISceneSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> layers = new();
    private readonly List<UIDrawItem> scratch = new();

    public int Order => -1100;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Remove(Canvas c) => canvases.Remove(c);

    public void Update() => FitToScreen();
    public void LateUpdate() => FitToScreen();

    /// <summary>Re-scales every root canvas whose window size changed.</summary>
    public void FitToScreen()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].ApplyScreen();
    }

    /// <summary>Canvases drawn as their own layer, bottom first.</summary>
    public IReadOnlyList<Canvas> Layers()
    {
        layers.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.drawsAsLayer) layers.Add(c);
        // Hit tests ask every frame, and the layers are nearly always in order already (enable serials never tie).
        layers.SortIfOutOfOrder(ByDrawOrder);
        return layers;
    }

    private static readonly Comparison<Canvas> ByDrawOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSerial.CompareTo(b.enableSerial);

    /// <summary>Every visible graphic in drawing order (bottom first).</summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        FitToScreen();
        var all = Layers();
        for (int i = 0; i < all.Count; i++)
        {
            var layer = all[i];
            var above = layer.transform.parent is null ? (1f, true, true) : UIUtil.Groups(layer.transform.parent);
            Walk(layer.transform, layer, layer, above.Item1, above.Item3, items);
        }
    }

    private static void Walk(Transform t, Canvas layer, Canvas root, float alpha, bool blocks, List<UIDrawItem> items)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        bool isRoot = ReferenceEquals(t, root.transform);
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // A nested canvas with its own sorting is drawn as a layer of its own.
            if (comp is Canvas c)
            {
                if (!isRoot && c.isActiveAndEnabled && c.overrideSorting) return;
            }
            else if (comp is CanvasGroup g && g.enabled && !g.isDestroyed)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].isGraphic) continue;
            var gr = System.Runtime.CompilerServices.Unsafe.As<Graphic>(comps[i]);
            if (gr.isActiveAndEnabled) items.Add(new UIDrawItem(gr, alpha, blocks, layer));
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), layer, root, alpha, blocks, items);
    }

    /// <summary>Graphics that take the pointer at a screen point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> hits)
    {
        hits.Clear();
        BuildDrawList(scratch);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var item = scratch[i];
            if (!item.graphic.raycastTarget || !item.blocksRaycasts) continue;
            if (item.graphic.Raycast(screenPoint)) hits.Add(item.graphic);
        }
    }
}
