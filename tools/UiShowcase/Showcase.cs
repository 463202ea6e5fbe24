/*
 * Builds a panel of controls in code and wires them so that their effects can be read back as
 * text. Build creates an instance and runs Create, which lays the controls out from top to bottom
 * and keeps the ones callers need in public fields. Rect, Place, Label and MakeButton make and
 * position the nodes, while Gradient, Disc and Star paint the pictures pixel by pixel. Listeners
 * added in Create copy clicks, slider moves and finished edits into labels. Animate comes after
 * Build, because it tweens images that Create has stored.
 */
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace UiShowcase;

/// <summary>
/// One screen with every UI control, built the way content code builds screens: a canvas, rect transforms and
/// components. Used to look at the drawing and to click through every control headless.
/// </summary>
public sealed class Showcase
{
    public static readonly Color Ink = Color.Hex("#3A3F5C");
    public static readonly Color Paper = Color.Hex("#FFFFFF");
    public static readonly Color Mint = Color.Hex("#39C78F");
    public static readonly Color Sky = Color.Hex("#5BB8FF");
    public static readonly Color Coral = Color.Hex("#FF7A6B");
    public static readonly Color Sun = Color.Hex("#FFC93C");
    public static readonly Color Lilac = Color.Hex("#B58CFF");

    /// <summary>
    /// The null! fields are filled by Create, which only Build calls, so an instance made with new
    /// alone has no controls.
    /// </summary>
    public Canvas canvas = null!;
    public Button play = null!, disabled = null!;
    public Text clicks = null!, sliderLabel = null!, status = null!;
    public Image bar = null!, ring = null!, column = null!;
    public Slider slider = null!;
    public Toggle toggle = null!;
    public Dropdown dropdown = null!;
    public InputField field = null!;
    public CanvasGroup toast = null!;
    public Image preview = null!;
    /// <summary>
    /// Raised only by the play button's listener, which also rewrites the clicks label, so the
    /// number and the text stay in step.
    /// </summary>
    public int clickCount;

    /// <summary>
    /// Passing null, or nothing, makes the picture box show the painted star.
    /// </summary>
    public static Showcase Build(Sprite? previewSprite = null)
    {
        var s = new Showcase();
        s.Create(previewSprite);
        return s;
    }

    private void Create(Sprite? previewSprite)
    {
        canvas = new GameObject("Showcase").AddComponent<Canvas>();
        var root = canvas.rectTransform;

        // Children are added back to front: the background comes first so that everything made
        // later is drawn over it.
        var bg = Rect(root, "Background");
        bg.Stretch();
        var bgImg = bg.gameObject.AddComponent<Image>();
        bgImg.sprite = Gradient("bg-gradient", Color.Hex("#FDE7F3"), Color.Hex("#D6ECFF"));
        // The background covers the whole canvas, so it is kept out of hit testing and a click
        // beside the controls does not land on it.
        bgImg.raycastTarget = false;

        // Title strip across the top, coin badge in the top-right corner.
        var title = Label(root, "Title", "UI SHOWCASE", 84, Paper);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 120f), new Vector2(0.5f, 1f));
        var o = title.gameObject.AddComponent<Outline>();
        o.effectColor = Ink.WithAlpha(0.9f);
        o.effectDistance = new Vector2(4f, -4f);

        var badge = Rect(root, "Coins");
        // Anchor and pivot are both the top-right corner, so the offset is measured corner to
        // corner: the badge ends 24 units from the right edge and starts 180 below the top, at any
        // window size.
        Place(badge, new Vector2(1f, 1f), new Vector2(-24f, -180f), new Vector2(260f, 90f), new Vector2(1f, 1f));
        var badgeImg = badge.gameObject.AddComponent<Image>();
        badgeImg.color = Ink.WithAlpha(0.85f);
        badgeImg.cornerRadius = 45f;
        var coin = Rect(badge, "Coin");
        Place(coin, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(66f, 66f), new Vector2(0f, 0.5f));
        var coinImg = coin.gameObject.AddComponent<Image>();
        coinImg.sprite = Disc("coin", Sun, Color.Hex("#E59E00"));
        coinImg.preserveAspect = true;
        var coinText = Label(badge, "Amount", "1250", 52, Paper);
        Place(coinText.rectTransform, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(160f, 80f), new Vector2(1f, 0.5f));
        coinText.alignment = TextAnchor.MiddleRight;

        // The card holding the controls, kept to the reference width in the middle.
        var card = Rect(root, "Card");
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(980f, 1520f));
        var cardImg = card.gameObject.AddComponent<Image>();
        cardImg.color = Paper.WithAlpha(0.92f);
        cardImg.cornerRadius = 48f;
        var cardOutline = card.gameObject.AddComponent<Outline>();
        cardOutline.effectColor = Ink.WithAlpha(0.12f);
        cardOutline.effectDistance = new Vector2(0f, -8f);

        // A running offset from the card's top edge, negative downwards. Each row is placed at y
        // and the next step subtracts its height plus a gap: the 130-high buttons at -50 are
        // followed by a step of 150, which leaves 20 before the label at -200. Changing one step
        // moves each row below it; the last row ends at -1190, above the status line and the
        // toast, which are anchored to the bottom edge.
        float y = -50f;
        // Buttons.
        play = MakeButton(card, "Play", "PLAY", Mint, new Vector2(-235f, y), new Vector2(420f, 130f));
        disabled = MakeButton(card, "Locked", "LOCKED", Coral, new Vector2(235f, y), new Vector2(420f, 130f));
        disabled.interactable = false;
        // The listener reads the clicks field when it runs, so it may be added here although the
        // label is only created below.
        play.onClick.AddListener(() => { clickCount++; clicks.text = $"clicked {clickCount}×"; });
        y -= 150f;
        clicks = Label(card, "Clicks", "clicked 0×", 40, Ink);
        clicks.bold = false;
        Place(clicks.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(900f, 50f), new Vector2(0.5f, 1f));

        // Horizontal bar with its figure.
        y -= 80f;
        var track = Rect(card, "Bar");
        Place(track, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(880f, 70f), new Vector2(0.5f, 1f));
        var trackImg = track.gameObject.AddComponent<Image>();
        trackImg.color = Ink.WithAlpha(0.15f);
        trackImg.cornerRadius = 35f;
        var fill = Rect(track, "Fill");
        fill.Stretch();
        bar = fill.gameObject.AddComponent<Image>();
        bar.color = Sky;
        bar.cornerRadius = 35f;
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        // Matches the figure written in the label below, which nothing updates until Animate runs;
        // Animate then restarts the fill from 0.1.
        bar.fillAmount = 0.64f;
        // Animate finds this label by the name "Percent" among the track's children, so renaming
        // or moving it breaks the bar's update callback.
        var pct = Label(track, "Percent", "% 64", 44, Paper);
        pct.rectTransform.Stretch();
        pct.gameObject.AddComponent<Outline>().effectColor = Ink.WithAlpha(0.6f);

        // Ring countdown, vertical column and a picture kept to its aspect.
        y -= 110f;
        var ringBack = Rect(card, "RingBack");
        Place(ringBack, new Vector2(0.5f, 1f), new Vector2(-300f, y), new Vector2(220f, 220f), new Vector2(0.5f, 1f));
        var rb = ringBack.gameObject.AddComponent<Image>();
        rb.color = Ink.WithAlpha(0.15f);
        rb.cornerRadius = 110f;
        var ringRt = Rect(ringBack, "Ring");
        // The ring is a filled disc with a smaller disc on top. Insets of 12 and 40 in the 220 box
        // give diameters of 196 and 140, which leaves a visible band 28 wide.
        ringRt.Stretch(12f, 12f, 12f, 12f);
        ring = ringRt.gameObject.AddComponent<Image>();
        ring.color = Coral;
        ring.cornerRadius = 100f;
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillAmount = 0.7f;
        // Must be created after the ring and before the seconds label: it has to cover the middle
        // of the ring but not the number.
        var ringHole = Rect(ringBack, "Hole");
        ringHole.Stretch(40f, 40f, 40f, 40f);
        var hole = ringHole.gameObject.AddComponent<Image>();
        hole.color = Paper;
        hole.cornerRadius = 80f;
        var secs = Label(ringBack, "Seconds", "5", 72, Ink);
        secs.rectTransform.Stretch();

        var colBack = Rect(card, "Column");
        Place(colBack, new Vector2(0.5f, 1f), new Vector2(-40f, y), new Vector2(90f, 220f), new Vector2(0.5f, 1f));
        var cb = colBack.gameObject.AddComponent<Image>();
        cb.color = Ink.WithAlpha(0.15f);
        cb.cornerRadius = 20f;
        var colFill = Rect(colBack, "Fill");
        colFill.Stretch();
        column = colFill.gameObject.AddComponent<Image>();
        column.color = Lilac;
        column.cornerRadius = 20f;
        column.type = Image.Type.Filled;
        column.fillMethod = Image.FillMethod.Vertical;
        column.fillAmount = 0.45f;

        var pic = Rect(card, "Picture");
        Place(pic, new Vector2(0.5f, 1f), new Vector2(260f, y), new Vector2(360f, 220f), new Vector2(0.5f, 1f));
        preview = pic.gameObject.AddComponent<Image>();
        preview.sprite = previewSprite ?? Star("star", Sun, Color.Hex("#FF9F1C"));
        // Keeps the square star undistorted: in the 360 by 220 box it is drawn 220 by 220.
        preview.preserveAspect = true;

        // Slider with its value.
        y -= 270f;
        var sl = Rect(card, "Slider");
        Place(sl, new Vector2(0.5f, 1f), new Vector2(-80f, y), new Vector2(680f, 60f), new Vector2(0.5f, 1f));
        var slBack = sl.gameObject.AddComponent<Image>();
        slBack.color = Ink.WithAlpha(0.15f);
        slBack.cornerRadius = 30f;
        var area = Rect(sl, "Fill Area");
        area.Stretch();
        var slFill = Rect(area, "Fill");
        slFill.Stretch();
        var slFillImg = slFill.gameObject.AddComponent<Image>();
        slFillImg.color = Mint;
        slFillImg.cornerRadius = 30f;
        // The fill is only decoration, so pointer hits pass through it to the track behind.
        slFillImg.raycastTarget = false;
        var handleArea = Rect(sl, "Handle Area");
        // The inset of 30 at both ends keeps the handle's centre inside the track. With a width of
        // 84 the handle still reaches 12 past the end at the lowest and highest values.
        handleArea.Stretch(30f, 0f, 30f, 0f);
        var handle = Rect(handleArea, "Handle");
        handle.anchorMin = new Vector2(0f, 0.5f);
        handle.anchorMax = new Vector2(0f, 0.5f);
        handle.sizeDelta = new Vector2(84f, 84f);
        handle.anchoredPosition = Vector2.zero;
        var hImg = handle.gameObject.AddComponent<Image>();
        hImg.color = Paper;
        hImg.cornerRadius = 42f;
        var hOut = handle.gameObject.AddComponent<Outline>();
        hOut.effectColor = Ink.WithAlpha(0.35f);
        hOut.effectDistance = new Vector2(3f, -3f);
        slider = sl.gameObject.AddComponent<Slider>();
        // The slider moves these two rects itself as its value changes, so their parents, the fill
        // area and the handle area, set the limits of the movement.
        slider.fillRect = slFill;
        slider.handleRect = handle;
        slider.targetGraphic = hImg;
        // The range is set before the value so that 12 already lies inside it when assigned.
        slider.minValue = 1f;
        slider.maxValue = 30f;
        slider.wholeNumbers = true;
        slider.value = 12f;
        sliderLabel = Label(card, "SliderValue", "length 12", 40, Ink);
        // The label is 80 high and the slider 60, so raising it by 10 puts both centres at y - 30.
        Place(sliderLabel.rectTransform, new Vector2(0.5f, 1f), new Vector2(360f, y + 10f), new Vector2(220f, 80f), new Vector2(0.5f, 1f));
        // Added after the starting value was set, so the label's first text is written by hand
        // above and has to match that value.
        slider.onValueChanged.AddListener(v => sliderLabel.text = $"length {v:0}");

        // Toggle and dropdown side by side.
        y -= 130f;
        var tg = Rect(card, "Toggle");
        Place(tg, new Vector2(0.5f, 1f), new Vector2(-360f, y), new Vector2(90f, 90f), new Vector2(0.5f, 1f));
        var box = tg.gameObject.AddComponent<Image>();
        box.color = Ink.WithAlpha(0.15f);
        box.cornerRadius = 22f;
        var check = Rect(tg, "Check");
        check.Stretch(14f, 14f, 14f, 14f);
        var checkImg = check.gameObject.AddComponent<Image>();
        checkImg.color = Mint;
        checkImg.cornerRadius = 14f;
        toggle = tg.gameObject.AddComponent<Toggle>();
        toggle.graphic = checkImg;
        // Sets the starting state without raising the change event; the headless check expects its
        // first click to switch the toggle off.
        toggle.SetIsOnWithoutNotify(true);
        var tgLabel = Label(card, "ToggleLabel", "Vibrations", 44, Ink);
        tgLabel.alignment = TextAnchor.MiddleLeft;
        Place(tgLabel.rectTransform, new Vector2(0.5f, 1f), new Vector2(-190f, y), new Vector2(240f, 90f), new Vector2(0.5f, 1f));

        var dd = Rect(card, "Dropdown");
        Place(dd, new Vector2(0.5f, 1f), new Vector2(240f, y), new Vector2(380f, 90f), new Vector2(0.5f, 1f));
        var ddImg = dd.gameObject.AddComponent<Image>();
        ddImg.color = Sky.WithAlpha(0.25f);
        ddImg.cornerRadius = 24f;
        var caption = Label(dd, "Caption", "", 44, Ink);
        caption.rectTransform.Stretch(28f, 0f, 70f, 0f);
        caption.alignment = TextAnchor.MiddleLeft;
        var arrow = Label(dd, "Arrow", "v", 44, Ink);
        Place(arrow.rectTransform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(50f, 80f), new Vector2(1f, 0.5f));
        dropdown = dd.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.AddOptions(new[] { "Easy", "Medium", "Hard" });
        // Selects "Medium", so the options have to be added first. The headless check then picks
        // index 2, "Hard", which is a real change.
        dropdown.value = 1;

        // Numeric input with a placeholder.
        y -= 130f;
        var inp = Rect(card, "Input");
        Place(inp, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(880f, 100f), new Vector2(0.5f, 1f));
        var inpImg = inp.gameObject.AddComponent<Image>();
        inpImg.color = Paper;
        inpImg.cornerRadius = 26f;
        var inpOut = inp.gameObject.AddComponent<Outline>();
        inpOut.effectColor = Sky;
        inpOut.effectDistance = new Vector2(3f, -3f);
        var ph = Label(inp, "Placeholder", "level id (numbers only)", 42, Ink.WithAlpha(0.4f));
        ph.bold = false;
        ph.rectTransform.Stretch(30f, 0f, 30f, 0f);
        ph.alignment = TextAnchor.MiddleLeft;
        var it = Label(inp, "Text", "", 46, Ink);
        it.rectTransform.Stretch(30f, 0f, 30f, 0f);
        it.alignment = TextAnchor.MiddleLeft;
        field = inp.gameObject.AddComponent<InputField>();
        field.textComponent = it;
        field.placeholder = ph;
        // Drops characters that do not belong in a whole number: typing 12x7 leaves 127.
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 6;
        // An empty field gives the same words the status label starts with. The status field is
        // assigned further down, which works because the listener reads it only when an edit ends.
        field.onEndEdit.AddListener(v => status.text = v.Length == 0 ? "no level id" : $"saved level {v}");

        // Text: shrink-to-fit in a small box, and a wrapped paragraph.
        y -= 140f;
        var shrinkBox = Rect(card, "ShrinkBox");
        Place(shrinkBox, new Vector2(0.5f, 1f), new Vector2(-230f, y), new Vector2(420f, 130f), new Vector2(0.5f, 1f));
        var sb = shrinkBox.gameObject.AddComponent<Image>();
        sb.color = Sun.WithAlpha(0.3f);
        sb.cornerRadius = 20f;
        var shrink = Label(shrinkBox, "Shrunk", "ONLY AVAILABLE IN CHEST ROOM", 60, Ink);
        shrink.rectTransform.Stretch(16f, 10f, 16f, 10f);
        // The text starts at 60 and may shrink to 14 to fit the 388 by 110 area left inside the
        // box's insets.
        shrink.resizeTextForBestFit = true;
        shrink.resizeTextMinSize = 14;
        shrink.resizeTextMaxSize = 60;
        var para = Label(card, "Paragraph", "Text wraps at spaces, keeps its alignment and never runs out of its box.", 34, Ink);
        para.bold = false;
        para.alignment = TextAnchor.UpperLeft;
        Place(para.rectTransform, new Vector2(0.5f, 1f), new Vector2(230f, y), new Vector2(420f, 130f), new Vector2(0.5f, 1f));

        status = Label(card, "Status", "no level id", 40, Ink.WithAlpha(0.7f));
        status.bold = false;
        Place(status.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(880f, 60f), new Vector2(0.5f, 0f));

        // A toast that fades through a canvas group.
        var t = Rect(card, "Toast");
        Place(t, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(700f, 100f), new Vector2(0.5f, 0f));
        var timg = t.gameObject.AddComponent<Image>();
        timg.color = Ink;
        timg.cornerRadius = 50f;
        var tt = Label(t, "Message", "NEW color UNLOCKED", 44, Paper);
        tt.rectTransform.Stretch();
        toast = t.gameObject.AddComponent<CanvasGroup>();
        toast.alpha = 0.85f;
        // The group setting covers the toast's image and its message together, so the toast takes
        // no clicks at any alpha.
        toast.blocksRaycasts = false;
    }

    /// <summary>Starts the looping animations (bar, ring, column, toast) on the tween system.</summary>
    public void Animate()
    {
        // Sets the low end of the swing: the yoyo tween runs from here to 1 and back without end.
        // Call Animate once per showcase, since it stops no earlier tweens and a second call would
        // have two of them writing the same fill.
        bar.fillAmount = 0.1f;
        bar.DOFillAmount(1f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).OnUpdate(() =>
            bar.transform.parent!.Find("Percent")!.GetComponent<Text>()!.text = $"% {bar.fillAmount * 100f:F0}");
        ring.fillAmount = 1f;
        // Restarts from full after each five-second run instead of swinging back, and
        // SetUpdate(true) keeps it running on unscaled time, so a changed time scale does not slow
        // it.
        ring.DOFillAmount(0f, 5f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        // Starts from the 0.45 set in Create, so the column swings between 0.45 and 1.
        column.DOFillAmount(1f, 1.6f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        toast.DOFade(0.25f, 1.2f).SetLoops(-1, LoopType.Yoyo);
    }

    // ---- building blocks ----

    private static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // False keeps the local values as they are instead of adjusting them to hold the old world
        // position under the new parent.
        rt.SetParent(parent, false);
        return rt;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) => rt.Set(anchor, pos, size, pivot);

    private static Text Label(Transform parent, string name, string text, int size, Color color)
    {
        var t = Rect(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        // Only a starting size, 1.4 times the font size in height; each caller then replaces it
        // with Place or Stretch.
        t.rectTransform.sizeDelta = new Vector2(400f, size * 1.4f);
        return t;
    }

    private static Button MakeButton(Transform parent, string name, string label, Color color, Vector2 pos, Vector2 size)
    {
        var rt = Rect(parent, name);
        Place(rt, new Vector2(0.5f, 1f), pos, size, new Vector2(0.5f, 1f));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        // Half the height rounds the ends fully: a button 130 high gets a radius of 65.
        img.cornerRadius = size.y / 2f;
        var sh = rt.gameObject.AddComponent<Outline>();
        sh.effectColor = Ink.WithAlpha(0.25f);
        sh.effectDistance = new Vector2(0f, -6f);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Label(rt, "Label", label, 60, Paper);
        t.rectTransform.Stretch();
        return b;
    }

    // Pictures drawn in code.
    private static Sprite Gradient(string name, Color top, Color bottom) =>
        Sprite.Paint(name, 4, 64, (x, y) => Color.Lerp(top, bottom, y / 63f));

    private static Sprite Disc(string name, Color fill, Color rim) => Sprite.Paint(name, 96, 96, (x, y) =>
    {
        // Pixel indices run from 0 to 95, so 47.5 is the exact centre. The fill reaches a radius
        // of 36 and the rim takes the rest.
        float dx = x - 47.5f, dy = y - 47.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        var c = d < 36f ? fill : rim;
        // Fades the edge over one pixel: a distance of 46.5 is opaque, 47 is half transparent, and
        // 47.5 or more, corners included, is fully clear.
        c.a = Mathf.Clamp01(47.5f - d);
        return c;
    });

    private static Sprite Star(string name, Color fill, Color rim) => Sprite.Paint(name, 128, 128, (x, y) =>
    {
        // The vertical axis is flipped so that dy grows towards row 0 and the angle runs as in
        // ordinary geometry.
        float dx = x - 63.5f, dy = 63.5f - y;
        float a = MathF.Atan2(dy, dx), r = MathF.Sqrt(dx * dx + dy * dy);
        // A five-pointed star: the radius swings between the inner and outer points.
        float k = MathF.Abs(((a - MathF.PI / 2f) / (2f * MathF.PI / 5f) % 1f + 1f) % 1f - 0.5f) * 2f;
        // The line above turns the angle into its place within a fifth of a turn, adding 1 so that
        // negative remainders wrap into 0 to 1. At an angle of 90 degrees the place is 0 and k is
        // 1, so the edge is 26, a notch; 36 degrees further k is 0 and the edge is 60, a tip.
        // Squaring narrows the arms: k of 0.5 gives 34.5, where a straight blend would give 43.
        float edge = 26f + (60f - 26f) * (1f - k) * (1f - k);
        // The outer 6 pixels along the radius take the rim colour, and the last one fades out
        // through the alpha below.
        var c = r < edge - 6f ? fill : rim;
        c.a = Mathf.Clamp01(edge - r);
        return c;
    });
}
