namespace Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to UI controls. A press goes to the top-most control under the pointer
/// (graphics that are inactive, disabled, transparent to the pointer or under a non-blocking canvas group are
/// passed over, and so are controls that are not interactable); any other graphic on top blocks it. Releasing
/// on the control that was pressed is a click. Holding and moving drags (sliders). A control that takes focus
/// (an input field) gets the typing until Enter or a press elsewhere.
/// <para>
/// The keyboard moves a focus over the controls a press could reach (so a panel on top keeps it to itself): Tab and
/// Shift+Tab in reading order, the arrows to the nearest control that way (a slider takes left and right itself),
/// Enter or Space presses the focused control, or, with nothing focused, the screen's default button
/// (<see cref="Selectable.isDefaultButton"/>). The focus is shown (<see cref="focusVisible"/>) from the first
/// navigation key until the pointer is pressed; when its control goes away it moves to the default button or the
/// first control of the new screen. Controls with <see cref="Selectable.navigable"/> off are left to the pointer.
/// </para>
/// </summary>
public sealed class EventSystem : ISceneSystem
{
    private readonly List<Graphic> hits = new();
    private readonly PointerEventData data = new();
    private Selectable? pressed;
    private Selectable? hovered;
    private Selectable? selected;
    private Vector2 lastPointer;
    private bool tracking;

    public int Order => -1000;

    /// <summary>The event system of the active scene.</summary>
    public static EventSystem? current => Scene.Active?.GetSystem<EventSystem>();

    /// <summary>The control with keyboard focus.</summary>
    public Selectable? currentSelected => selected is not null && selected ? selected : null;

    /// <summary>Off where the arrow keys belong to the screen itself (a camera flown with them); Tab still navigates.</summary>
    public bool arrowKeysNavigate { get; set; } = true;

    /// <summary>Whether the keyboard focus is shown: the player moved it with the keyboard since the last press.</summary>
    public bool focusVisible { get; private set; }

    private readonly List<Selectable> reachable = new();
    private readonly List<Selectable> enabledControls = new();

    internal void Register(Selectable c) { if (!enabledControls.Contains(c)) enabledControls.Add(c); }
    internal void Unregister(Selectable c) => enabledControls.Remove(c);

    /// <summary>The control the last click went to.</summary>
    public Selectable? lastClicked { get; private set; }

    /// <summary>
    /// Real seconds after a click during which, once the click has taken its control's screen away, a press is taken
    /// for the second half of a double click and dropped: it must not press whatever the next screen has there.
    /// </summary>
    public const float DoubleClickSeconds = 0.4f;
    private float clickedAt = float.NegativeInfinity;

    /// <summary>Whether presses are being dropped now: the last click took its screen away a moment ago.</summary>
    public bool PressesHeld =>
        lastClicked is not null && Time.unscaledTime - clickedAt < DoubleClickSeconds
        && (!lastClicked || !lastClicked.gameObject.activeInHierarchy);

    private void NoteClick(Selectable c)
    {
        lastClicked = c;
        clickedAt = Time.unscaledTime;
    }

    /// <summary>Raised after every click on a control, by the pointer or the keyboard (a sound, a tutorial).</summary>
    public event Action<Selectable>? Clicked;

    private CanvasSystem Canvases => (Scene.Active ?? throw new InvalidOperationException("no active scene")).GetSystem<CanvasSystem>();

    public void Update()
    {
        var pos = (Vector2)Input.mousePosition;
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);
        if (down)
        {
            if (tracking) PointerUp(pos);
            PointerDown(pos);
        }
        if (tracking && !down && !up && Input.GetMouseButton(0) && (pos - lastPointer).sqrMagnitude > 0f) Drag(pos);
        if (up && tracking) PointerUp(pos);
        UpdateHover(pos, Input.GetMouseButton(0));
        lastPointer = pos;
        if (down) focusVisible = false;

        var focus = currentSelected;
        if (focus is not null && focus.TakesFocus)
        {
            // Typing goes to the field; Tab still moves on.
            string typed = Input.inputString;
            bool backspace = Input.GetKeyDown(KeyCode.Backspace);
            bool submit = Input.GetKeyDown(KeyCode.Return);
            if (typed.Length > 0 || backspace || submit) focus.OnKeyboard(typed, backspace, submit);
            if (Input.GetKeyDown(KeyCode.Tab)) Navigate(Shift() ? -1 : 1);
            return;
        }
        Keyboard();
    }

    private static bool Alt() => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    private static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    private void Keyboard()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) Navigate(Shift() ? -1 : 1);
        else if (arrowKeysNavigate && Input.GetKeyDown(KeyCode.UpArrow)) Move(new Vector2(0f, 1f));
        else if (arrowKeysNavigate && Input.GetKeyDown(KeyCode.DownArrow)) Move(new Vector2(0f, -1f));
        else if (arrowKeysNavigate && Input.GetKeyDown(KeyCode.LeftArrow)) Move(new Vector2(-1f, 0f));
        else if (arrowKeysNavigate && Input.GetKeyDown(KeyCode.RightArrow)) Move(new Vector2(1f, 0f));
        else if ((Input.GetKeyDown(KeyCode.Return) && !Alt()) || Input.GetKeyDown(KeyCode.Space)) Submit(); // Alt+Enter is the window's
        else if (focusVisible && (currentSelected is not { } f || !IsReachable(f))) Refocus();
    }

    /// <summary>
    /// Whether a press could reach the control now: it is active and interactable, and a press at its centre is not
    /// stopped by something drawn over it (a panel, a blocker).
    /// </summary>
    public bool IsReachable(Selectable control)
    {
        if (control is null || !control || !control.IsInteractable()) return false;
        if (Canvases.Canvases.Count == 0) return false;
        return ReferenceEquals(Resolve(control.rectTransform.worldCenter).control, control);
    }

    /// <summary>The controls the keyboard can move to now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Selectable> NavigableControls()
    {
        reachable.Clear();
        foreach (var c in enabledControls)
            if (c.navigable && IsReachable(c)) reachable.Add(c);
        reachable.Sort(ReadingOrder);
        return reachable;
    }

    // Rows a little apart count as one row, so a slider and its label read left to right.
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = a.rectTransform.worldCenter;
        var pb = b.rectTransform.worldCenter;
        float rowTolerance = 0.25f * MathF.Min(a.rectTransform.worldRect.height, b.rectTransform.worldRect.height);
        if (MathF.Abs(pa.y - pb.y) > rowTolerance) return pb.y.CompareTo(pa.y);
        return pa.x.CompareTo(pb.x);
    }

    /// <summary>Moves the focus to the next (1) or previous (−1) control in reading order, showing it.</summary>
    public void Navigate(int step)
    {
        var list = NavigableControls();
        focusVisible = true;
        if (list.Count == 0) { SetSelected(null); return; }
        int at = currentSelected is { } f ? IndexOf(list, f) : -1;
        if (at < 0) { Focus(DefaultOrFirst(list)); return; }
        Focus(list[(at + step + list.Count) % list.Count]);
    }

    /// <summary>Moves the focus to the nearest control in a direction (the focused control may take the key first).</summary>
    public void Move(Vector2 direction)
    {
        var list = NavigableControls();
        var f = currentSelected;
        bool wasVisible = focusVisible;
        focusVisible = true;
        if (f is null || IndexOf(list, f) < 0)
        {
            if (list.Count > 0) Focus(DefaultOrFirst(list));
            return;
        }
        // The first press after the pointer only shows where the focus is.
        if (!wasVisible) return;
        if (f.OnMove(direction)) return;
        var from = f.rectTransform.worldCenter;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in list)
        {
            if (ReferenceEquals(c, f)) continue;
            var d = c.rectTransform.worldCenter - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.x * direction.y - d.y * direction.x);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Focus(best);
    }

    /// <summary>Presses the focused control, or with none shown, the screen's default button.</summary>
    public void Submit()
    {
        var f = currentSelected;
        if (focusVisible && f is not null && IsReachable(f))
        {
            Press(f);
            return;
        }
        foreach (var c in NavigableControls())
            if (c.isDefaultButton) { Press(c); return; }
        foreach (var c in enabledControls)
            if (c.isDefaultButton && !c.navigable && IsReachable(c)) { Press(c); return; }
    }

    private void Press(Selectable c)
    {
        if (PressesHeld) return;
        NoteClick(c);
        if (c.OnSubmit()) Clicked?.Invoke(c);
    }

    private void Refocus()
    {
        var list = NavigableControls();
        if (list.Count == 0) SetSelected(null);
        else Focus(DefaultOrFirst(list));
    }

    private static Selectable DefaultOrFirst(IReadOnlyList<Selectable> list)
    {
        foreach (var c in list) if (c.isDefaultButton) return c;
        return list[0];
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    /// <summary>Gives the keyboard focus to a control and shows it (a panel opened by a key starts on its first button).</summary>
    public void Focus(Selectable control)
    {
        focusVisible = true;
        SetSelected(control);
    }

    /// <summary>The graphic and control a press at this screen point goes to (control null: a plain graphic blocks).</summary>
    public (Graphic? graphic, Selectable? control) Resolve(Vector2 screenPoint)
    {
        Canvases.RaycastAll(screenPoint, hits);
        foreach (var g in hits)
        {
            var control = g.GetComponentInParent<Selectable>();
            if (control is not null && !control.IsInteractable()) continue;
            return (g, control);
        }
        return (null, null);
    }

    /// <summary>Whether a UI graphic that takes the pointer is under this screen point (a disabled button counts).</summary>
    public bool IsPointerOverGameObject(Vector2 screenPoint)
    {
        Canvases.RaycastAll(screenPoint, hits);
        return hits.Count > 0;
    }

    public bool IsPointerOverGameObject() => IsPointerOverGameObject(Input.mousePosition);

    /// <summary>Whether the pointer is over the UI: game code ignores taps there.</summary>
    public static bool IsPointerOverUI() => current?.IsPointerOverGameObject() ?? false;

    /// <summary>A press at a screen point, as from a real pointer.</summary>
    public void PointerDown(Vector2 pos)
    {
        if (PressesHeld)
        {
            // Neither pressed nor tracked: its release clicks nothing either.
            tracking = false;
            pressed = null;
            return;
        }
        var (_, control) = Resolve(pos);
        tracking = true;
        pressed = control;
        data.position = pos;
        data.pressPosition = pos;
        data.delta = Vector2.zero;
        data.pointerPress = control;
        if (control is null || !control.TakesFocus) SetSelected(null);
        if (control is not null)
        {
            control.isPointerInside = true;
            control.OnPointerDown(data);
            if (control.TakesFocus) SetSelected(control);
        }
    }

    /// <summary>The pointer moves while held.</summary>
    public void Drag(Vector2 pos)
    {
        data.delta = pos - data.position;
        data.position = pos;
        if (pressed is not null && pressed) pressed.OnDrag(data);
    }

    /// <summary>A release at a screen point: a click when it lands on the control that was pressed.</summary>
    public void PointerUp(Vector2 pos)
    {
        tracking = false;
        var control = pressed;
        pressed = null;
        data.delta = pos - data.position;
        data.position = pos;
        if (control is null || !control) return;
        control.OnPointerUp(data);
        var (_, under) = Resolve(pos);
        if (ReferenceEquals(under, control) && control.IsInteractable())
        {
            NoteClick(control);
            control.OnPointerClick(data);
            Clicked?.Invoke(control);
        }
    }

    private void UpdateHover(Vector2 pos, bool held)
    {
        Selectable? now = null;
        if (Canvases.Canvases.Count > 0) now = Resolve(pos).control;
        if (held && pressed is not null && !ReferenceEquals(now, pressed)) now = null;
        if (ReferenceEquals(now, hovered)) return;
        if (hovered is not null && hovered) hovered.OnPointerExit(data);
        hovered = now;
        hovered?.OnPointerEnter(data);
    }

    /// <summary>Moves keyboard focus (null clears it; the old holder ends its edit).</summary>
    public void SetSelected(Selectable? control)
    {
        if (ReferenceEquals(control, selected)) return;
        var old = selected;
        selected = control;
        if (old is not null && old) old.OnDeselect();
        control?.OnSelect();
    }

    /// <summary>
    /// Clicks a control the way a pointer would: press at its centre, release there. Whatever is on top at that
    /// point gets the press, so a hidden, covered or non-interactable control is not clicked. Returns whether the
    /// click reached <paramref name="control"/>.
    /// </summary>
    public static bool Click(Selectable control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var es = current ?? throw new InvalidOperationException("no active scene");
        es.Canvases.FitToScreen();
        var c = control.rectTransform.worldCenter;
        es.lastClicked = null;
        es.PointerDown(c);
        es.PointerUp(c);
        return ReferenceEquals(es.lastClicked, control);
    }

    /// <summary>Types into the focused control as if keys were pressed (for tests and tools).</summary>
    public static void Type(string text, bool submit = false)
    {
        var focus = current?.currentSelected;
        focus?.OnKeyboard(text, false, submit);
    }
}
