/*
 * Builds the editor's widgets in code, from bare rectangles up to sliders and dropdowns, in one
 * shared palette. Each builder creates a new child under the given parent, and the composite ones
 * pin it with `Place`, add a background image and inner parts, then add the control component and
 * hand it references to those parts. The control comes back without listeners, so behaviour is the
 * caller's to attach, as `PlayTest` does with its back button. Nothing built is remembered here;
 * the only shared data are read-only colours and constant text sizes.
 */
using Engine.UI;

namespace VantorGames.Content;

/// <summary>The editor's look and the building blocks its panels are made of (canvas units of a 1600×900 reference).</summary>
internal static class EditorUi
{
    public static readonly Color Panel = new(0.15f, 0.16f, 0.3f, 0.86f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Ink = Color.white;
    public static readonly Color Muted = new(0.78f, 0.8f, 0.95f, 1f);
    /// <summary>
    /// Nearly white, so text on it takes the dark `FieldInk`; the white `Ink` would vanish here.
    /// </summary>
    public static readonly Color Field = new(1f, 1f, 1f, 0.95f);
    public static readonly Color FieldInk = new(0.16f, 0.17f, 0.3f, 1f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.22f);
    public static readonly Color Orange = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color Mint = new(0.22f, 0.76f, 0.56f, 1f);
    public static readonly Color Sky = new(0.36f, 0.66f, 1f, 1f);
    public static readonly Color Coral = new(1f, 0.42f, 0.45f, 1f);
    public static readonly Color Lilac = new(0.62f, 0.5f, 1f, 1f);
    public static readonly Color Shade = new(0.05f, 0.05f, 0.12f, 0.55f);

    public const int Body = 26, Small = 22, Heading = 30;

    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local values as they are under the new parent, instead of
        // recomputing them to hold a world pose.
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A rectangle pinned at <paramref name="anchor"/> (and pivoting there), moved by <paramref name="at"/>.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 at, Vector2 size)
    {
        // The anchor doubles as the pivot, so `at` is the gap from that corner or edge: anchor (0,
        // 0), at (16, 16), size 280×56 covers 16 to 296 across and 16 to 72 up. From a right or
        // top anchor, an inward move is negative.
        rt.Set(anchor, at, size, anchor);
        return rt;
    }

    /// <summary>
    /// Sets no position or size; the caller follows with `Place` or `Stretch`, as `Toggle` does for
    /// its box and check.
    /// </summary>
    public static Image Card(Transform parent, string name, Color color, float radius = 18f)
    {
        var img = Rect(parent, name).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool bold = true)
    {
        var t = Rect(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        // Text too long for its rectangle runs on past the edge in one line rather than wrapping.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// The method shares its component's name without a clash: in a type position such as
    /// `AddComponent&lt;Button&gt;()` the compiler looks only at types.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 at, Vector2 size, int fontSize = Body)
    {
        var rt = Place(Rect(parent, name), anchor, at, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        // Half the height rounds the ends fully: 28 for a button 56 high.
        img.cornerRadius = size.y / 2f;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Label(rt, "Label", label, fontSize, Ink, TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        return b;
    }

    public static InputField Input(Transform parent, string name, string placeholder, InputField.ContentType type, int limit, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = Place(Rect(parent, name), anchor, at, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Field;
        img.cornerRadius = 12f;
        var ph = Label(rt, "Placeholder", placeholder, Small, FieldInk.WithAlpha(0.45f), bold: false);
        ph.rectTransform.Stretch(14f, 0f, 14f, 0f);
        var text = Label(rt, "Text", "", Body, FieldInk);
        // Same insets as the placeholder, so typed text starts where the hint stood.
        text.rectTransform.Stretch(14f, 0f, 14f, 0f);
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = img;
        field.textComponent = text;
        field.placeholder = ph;
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = Place(Rect(parent, name), anchor, at, size);
        var back = rt.gameObject.AddComponent<Image>();
        back.color = Track;
        back.cornerRadius = size.y / 2f;
        var fillArea = Rect(rt, "Fill Area");
        fillArea.Stretch();
        var fill = Rect(fillArea, "Fill");
        fill.Stretch();
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.color = Mint;
        fillImg.cornerRadius = size.y / 2f;
        fillImg.raycastTarget = false;
        var handleArea = Rect(rt, "Handle Area");
        // Insetting both ends by half the track's height stops the handle's centre short of them:
        // on a 300×20 track it runs from 10 to 290, while the fill spans the full width.
        handleArea.Stretch(size.y / 2f, 0f, size.y / 2f, 0f);
        var handle = Rect(handleArea, "Handle");
        handle.anchorMin = handle.anchorMax = new Vector2(0f, 0.5f);
        // With both anchors on one point, `sizeDelta` is the whole size: a square 14 larger than
        // the track's height, made a circle by the radius below.
        handle.sizeDelta = Vector2.one * (size.y + 14f);
        var handleImg = handle.gameObject.AddComponent<Image>();
        handleImg.color = Color.white;
        handleImg.cornerRadius = (size.y + 14f) / 2f;
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        s.targetGraphic = handleImg;
        return s;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = Place(Rect(parent, name), anchor, at, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Field;
        img.cornerRadius = 12f;
        var caption = Label(rt, "Caption", "", Body, FieldInk);
        // The 44 on the right clears the arrow, which takes 36 plus its 6 margin.
        caption.rectTransform.Stretch(14f, 0f, 44f, 0f);
        var arrow = Label(rt, "Arrow", "v", Body, FieldInk, TextAnchor.MiddleCenter);
        Place(arrow.rectTransform, new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(36f, size.y));
        var d = rt.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.captionText = caption;
        // Rows must stay taller than the `Body` text they hold.
        d.itemHeight = 46f;
        d.itemFontSize = Body;
        d.AddOptions(options);
        return d;
    }

    public static Toggle Toggle(Transform parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = Place(Rect(parent, name), anchor, at, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Lilac;
        img.cornerRadius = size.y / 2f;
        var box = Card(rt, "Box", Color.white.WithAlpha(0.9f), 8f);
        // The box ends at 14 + (height − 22), 8 short of where the label starts, whatever the
        // height. The check loses another 12, so it needs a toggle higher than 34 to show at all.
        Place(box.rectTransform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(size.y - 22f, size.y - 22f));
        // Box and check let presses through to the background, which is the toggle's target
        // graphic.
        box.raycastTarget = false;
        var check = Card(box.rectTransform, "Check", Mint, 5f);
        check.rectTransform.Stretch(6f, 6f, 6f, 6f);
        check.raycastTarget = false;
        var t = Label(rt, "Label", label, Body, Ink);
        t.rectTransform.Stretch(size.y, 0f, 10f, 0f);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = img;
        toggle.graphic = check;
        return toggle;
    }
}
