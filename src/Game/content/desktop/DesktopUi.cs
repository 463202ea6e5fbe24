using Engine.UI;

namespace VantorGames;

/// <summary>
/// The building blocks of the desktop panels, in the game's look: soft white cards on a dimmed backdrop, chunky
/// rounded buttons with bold type, pill switches and round-handled sliders.
/// </summary>
internal static class DesktopUi
{
    public static readonly Color Backdrop = new(0.16f, 0.12f, 0.36f, 0.55f);
    public static readonly Color CardColor = new(1f, 1f, 1f, 0.97f);
    public static readonly Color Ink = new(0.36f, 0.33f, 0.62f, 1f);
    // quieter than the ink but still dark enough to read on the white card (about 5:1)
    public static readonly Color SoftInk = new(0.42f, 0.39f, 0.64f, 1f);
    public static readonly Color Track = new(0.36f, 0.33f, 0.62f, 0.16f);
    public static readonly Color On = new(0.35f, 0.8f, 0.45f, 1f);
    public static readonly Color Knob = Color.white;
    public static readonly Color Shadow = new(0.18f, 0.24f, 0.45f, 0.35f);
    public static readonly Color Green = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color Orange = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color Blue = new(0.36f, 0.62f, 1f, 1f);
    public static readonly Color Rose = new(0.95f, 0.42f, 0.5f, 1f);
    public static readonly Color Chip = new(1f, 1f, 1f, 0.85f);

    public static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        return rt;
    }

    public static Image Box(string name, Transform parent, Color color, float radius, bool blocks = false)
    {
        var image = Node(name, parent).gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = blocks;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Node(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = color;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A panel over the whole screen: a backdrop that takes every press, and a card in the middle.</summary>
    public static (GameObject root, RectTransform card) Panel(string name, Transform parent, Vector2 cardSize)
    {
        var back = Box(name, parent, Backdrop, 0f, blocks: true);
        // past the canvas's edges: a wide window's sides are dimmed (and closed to presses) too
        back.rectTransform.Stretch(-4000f, -4000f, -4000f, -4000f);
        var card = Box("Card", back.transform, CardColor, 70f);
        var edge = card.gameObject.AddComponent<Outline>();
        edge.effectColor = Shadow;
        edge.effectDistance = new Vector2(0f, -10f);
        card.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.zero, cardSize);
        return (back.gameObject, card.rectTransform);
    }

    public static Button Button(string name, Transform parent, string caption, Color color, int size, Vector2 anchor, Vector2 position, Vector2 extent)
    {
        var image = Box(name, parent, color, MathF.Min(60f, extent.y * 0.45f), blocks: true);
        image.rectTransform.Set(anchor, position, extent);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Label("Text", image.transform, caption, size, Color.white);
        text.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.18f);
        text.rectTransform.Stretch();
        return button;
    }

    /// <summary>A row of the settings: its caption on the left, the control on the right, <paramref name="y"/> from the card's top.</summary>
    public static RectTransform Row(string name, RectTransform card, string caption, float y, float width)
    {
        var row = Node(name, card);
        row.Set(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(width, 100f));
        var label = Label("Caption", row, caption, 50, Ink, TextAnchor.MiddleLeft);
        label.rectTransform.Set(new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(500f, 90f));
        return row;
    }

    /// <summary>A pill switch at the right of a row: green with the knob on the right while on.</summary>
    public static Toggle Switch(RectTransform row, string name)
    {
        var back = Box(name, row, Track, 42f, blocks: true);
        back.rectTransform.Set(new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(170f, 84f));
        var fill = Box("On", back.transform, On, 42f);
        fill.rectTransform.Stretch();
        var knob = Box("Knob", back.transform, Knob, 34f);
        knob.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-43f, 0f), new Vector2(68f, 68f));
        knob.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.12f);
        var toggle = back.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.graphic = fill;
        var look = back.gameObject.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Knob = knob.rectTransform;
        return toggle;
    }

    /// <summary>A slider at the right of a row with its value written beside it (0 to 1).</summary>
    public static (Slider slider, Text value) Slider(RectTransform row, string name)
    {
        var back = Box(name, row, Track, 28f, blocks: true);
        back.rectTransform.Set(new Vector2(1f, 0.5f), new Vector2(-280f, 0f), new Vector2(330f, 56f));
        var area = Node("Fill Area", back.transform);
        area.Stretch();
        var fill = Box("Fill", area, On, 28f);
        fill.rectTransform.Stretch();
        var handleArea = Node("Handle Area", back.transform);
        handleArea.Stretch(28f, 0f, 28f, 0f);
        var handle = Box("Handle", handleArea, Knob, 38f);
        handle.rectTransform.anchorMin = handle.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        handle.rectTransform.sizeDelta = new Vector2(76f, 76f);
        handle.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.15f);
        var slider = back.gameObject.AddComponent<Slider>();
        slider.targetGraphic = back;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // clear of the slider and of the focus frame around it, "100%" included
        var value = Label("Value", row, "", 44, SoftInk, TextAnchor.MiddleRight);
        value.rectTransform.Set(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(100f, 80f));
        return (slider, value);
    }

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) => rt.Set(anchor, position, size);
}
