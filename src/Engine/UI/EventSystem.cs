namespace Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to UI controls. A press goes to the top-most control under the pointer
/// (graphics that are inactive, disabled, transparent to the pointer or under a non-blocking canvas group are
/// passed over, and so are controls that are not interactable); any other graphic on top blocks it. Releasing
/// on the control that was pressed is a click. Holding and moving drags (sliders). A control that takes focus
/// (an input field) gets the typing until Enter or a press elsewhere.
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

    /// <summary>The control the last click went to.</summary>
    public Selectable? lastClicked { get; private set; }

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

        var focus = currentSelected;
        if (focus is not null)
        {
            string typed = Input.inputString;
            bool backspace = Input.GetKeyDown(KeyCode.Backspace);
            bool submit = Input.GetKeyDown(KeyCode.Return);
            if (typed.Length > 0 || backspace || submit) focus.OnKeyboard(typed, backspace, submit);
        }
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
            lastClicked = control;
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
