/*
 * Keeps an index into a list of options and builds a temporary tree of buttons through which the
 * user changes it. A click from EventSystem toggles between Show and Hide; a row's listener closes
 * the list and then assigns the index. Both ways of setting the value go through Set, which
 * clamps, stores, updates the caption and then, if asked, notifies. Rows are built from the
 * options at opening, so later changes to options or colours show only at the next opening.
 */
namespace Engine.UI;

/// <summary>
/// A choice from a list of options. A click opens the list above everything else; choosing an option sets
/// <see cref="value"/> (the option's index) and closes it; a click outside closes it unchanged.
/// </summary>
public sealed class Dropdown : Selectable
{
    [Serializable]
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }

    public List<OptionData> options = new();
    private int valueV;
    /// <summary>The label showing the chosen option.</summary>
    public Text? captionText;
    public UIEvent<int> onValueChanged = new();

    // Look of the opened list, in canvas units.
    public float itemHeight = 80f;
    public int itemFontSize = 40;
    public Color listColor = Color.white;
    public Color itemColor = Color.white;
    public Color selectedItemColor = new(0.85f, 0.92f, 1f, 1f);
    public Color itemTextColor = new(0.2f, 0.2f, 0.25f, 1f);
    public float listCornerRadius = 16f;

    /// <summary>
    /// Built by Show and dropped by Hide; it hangs under the root canvas, not under this control.
    /// </summary>
    [NonSerialized] private GameObject? list;

    public bool IsExpanded => list is not null && list;

    public int value
    {
        get => valueV;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Out-of-range indices are clamped: with three options, 7 becomes 2, and with none the result
    /// is 0. The comparison uses the clamped index, so asking for 7 while at 2 raises nothing.
    /// Listeners run last and see the new value and caption.
    /// </summary>
    private void Set(int v, bool notify)
    {
        int clamped = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = clamped != valueV;
        valueV = clamped;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(clamped);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index directly, so onValueChanged is not raised even if the value was not 0.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        valueV = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into <see cref="captionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (captionText is null || captionText.isDestroyed) return;
        // The range check matters because options is public and can shrink without the index being
        // adjusted; the caption is then blank.
        captionText.text = valueV >= 0 && valueV < options.Count ? options[valueV].text : "";
    }

    protected internal override void OnEnable() { base.OnEnable(); RefreshShownValue(); }
    /// <summary>
    /// Disabling this control does not deactivate a list parented to the root canvas, so it must be
    /// closed here.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); Hide(); }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list over everything else on the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled) return;
        var root = RootCanvas();
        if (root is null) return;
        var rootRt = root.rectTransform;

        list = new GameObject("Dropdown List");
        var listRt = list.AddComponent<RectTransform>();
        // Parented before the Canvas is added: a canvas with none above it counts as a root, and
        // ApplyScreen would fit it to the window.
        listRt.SetParent(rootRt, false);
        listRt.Stretch();
        var layer = list.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = 30000;

        // A clear blocker over the whole canvas: a click outside the list closes it.
        var blocker = Child(listRt, "Blocker");
        blocker.Stretch();
        blocker.gameObject.AddComponent<Image>().color = Color.clear;
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(Hide);

        // Place the list under the control, or above it when there is no room below.
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        // Corners go into the root canvas's local units, so they can be compared with itemHeight
        // and the root rect whatever the screen scale.
        var bl = rootRt.InverseTransformPoint(corners[0]);
        var tr = rootRt.InverseTransformPoint(corners[2]);
        float width = tr.x - bl.x;
        float height = itemHeight * options.Count + 16f;
        var rootRect = rootRt.rect;
        // Opens upward only if the list does not fit below and does fit above. With three rows of
        // 80 the height is 256; on a canvas 1920 high (yMin -960), a control spanning -800 to -700
        // would need -1056 below, so the list's bottom edge sits at -700.
        bool below = bl.y - height >= rootRect.yMin || tr.y + height > rootRect.yMax;
        var panel = Child(listRt, "Options");
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        panel.pivot = new Vector2(0f, below ? 1f : 0f);
        panel.sizeDelta = new Vector2(width, height);
        panel.anchoredPosition = new Vector2(bl.x, below ? bl.y : tr.y);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.color = listColor;
        bg.cornerRadius = listCornerRadius;

        for (int i = 0; i < options.Count; i++)
        {
            // The lambda needs its own copy: the loop variable is shared, so every row would
            // otherwise pick options.Count.
            int index = i;
            var item = Child(panel, "Item " + i);
            item.anchorMin = new Vector2(0f, 1f);
            item.anchorMax = new Vector2(1f, 1f);
            item.pivot = new Vector2(0.5f, 1f);
            item.sizeDelta = new Vector2(-16f, itemHeight);
            // The 16 extra units of panel height leave 8 above the first row and 8 below the last;
            // at height 80, row 2 starts at -168.
            item.anchoredPosition = new Vector2(0f, -8f - itemHeight * i);
            var img = item.gameObject.AddComponent<Image>();
            img.color = i == valueV ? selectedItemColor : itemColor;
            img.cornerRadius = 10f;
            var b = item.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            // Closing first means onValueChanged listeners already find IsExpanded false.
            b.onClick.AddListener(() => { Hide(); value = index; });
            var label = Child(item, "Label");
            label.Stretch(24f, 0f, 24f, 0f);
            var t = label.gameObject.AddComponent<Text>();
            t.text = options[i].text;
            t.fontSize = itemFontSize;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    /// <summary>Closes the option list if it is open.</summary>
    public void Hide()
    {
        if (list is null) return;
        var l = list;
        // Cleared before teardown, so a repeated call returns at once. Deactivating then takes the
        // list out of drawing and hit testing, whenever the destruction takes effect.
        list = null;
        if (!l) return;
        l.SetActive(false);
        Destroy(l);
    }

    /// <summary>The option list while it is open (for tests and tools).</summary>
    public GameObject? listObject => IsExpanded ? list : null;

    /// <summary>
    /// Keeps climbing past nested canvases, so the last one found is the outermost; null when there
    /// is none, and Show then does nothing.
    /// </summary>
    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    private static RectTransform Child(RectTransform parent, string name)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }
}
