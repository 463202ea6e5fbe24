/*
 * Builds screen elements in code, all of them starting from Node, which supplies the RectTransform
 * and the parent. Label, Panel and MakeButton set only looks and behaviour; size and position are
 * left to the caller, usually through Place. MakeButton combines an image, a button and a
 * stretched Label.
 */
using Engine.UI;

namespace VantorGames;

/// <summary>The small building blocks the screens are laid out with: nodes, labels, buttons and rounded panels.</summary>
internal static class UiParts
{
    public static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        return go;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color)
    {
        var t = Node(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        // Overflow in both directions draws a caption in full even when its rectangle is too
        // small, so a text that should wrap must have this changed afterwards.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>A rounded picture that lets taps through (panels, icons, bars).</summary>
    public static Image Panel(string name, Transform parent, Color color, float cornerRadius, Sprite? sprite = null)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }

    public static Button MakeButton(string name, Transform parent, string caption, Color color, Color textColor, int size) =>
        MakeButton(name, parent, caption, color, textColor, size, out _);

    public static Button MakeButton(string name, Transform parent, string caption, Color color, Color textColor, int size, out Text label)
    {
        var go = Node(name, parent);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = 60f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Label("Text", go.transform, caption, size, textColor);
        // The caption fills the button, so it follows whatever size the button is given later.
        text.rectTransform.Stretch();
        label = text;
        return button;
    }

    /// <summary>
    /// Returns the same graphic so that calls can be chained. Each call adds another Outline
    /// instead of changing an earlier one; the defaults shift it 3 right and 4 down.
    /// </summary>
    public static T WithOutline<T>(this T graphic, Color color, float x = 3f, float y = -4f) where T : Graphic
    {
        var o = graphic.gameObject.AddComponent<Outline>();
        o.effectColor = color;
        o.effectDistance = new Vector2(x, y);
        return graphic;
    }

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) => rt.Set(anchor, position, size);
}
