using Engine.UI;

namespace Engine.Tests;

/// <summary>A harness with a root canvas at a given window size, and helpers to build UI in it.</summary>
internal sealed class UIFixture
{
    public Harness H { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.rectTransform;

    public UIFixture(int w = 540, int h = 960)
    {
        UIScreen.SetSize(w, h);
        Text.Metrics = new EstimatedFontMetrics();
        H = new Harness();
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Set(anchor, pos, size, pivot);
        return rt;
    }

    public Button Button(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var rt = Rect(parent ?? Root, name, new Vector2(0.5f, 0.5f), pos, size);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>Screen point of a canvas point given relative to the canvas centre.</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        var p = Root.TransformPoint(new Vector3(canvasPoint.x, canvasPoint.y, 0f));
        return new Vector2(p.x, p.y);
    }
}
