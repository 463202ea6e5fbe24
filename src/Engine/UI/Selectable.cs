namespace Engine.UI;

/// <summary>Tints a control's target graphic takes in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// The base of every control: an interactable switch, a target graphic tinted by state, and the pointer and
/// keyboard hooks the <see cref="EventSystem"/> calls.
/// </summary>
public abstract class Selectable : MonoBehaviour
{
    private bool interactableV = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>Whether the keyboard focus can land here (off for controls of the game screen itself, left to the pointer).</summary>
    public bool navigable = true;
    /// <summary>The screen's main button: Enter or Space presses it while no control has the keyboard focus.</summary>
    public bool isDefaultButton;

    [NonSerialized] internal bool isPointerDown;
    [NonSerialized] internal bool isPointerInside;

    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    public bool interactable
    {
        get => interactableV;
        set
        {
            if (interactableV == value) return;
            interactableV = value;
            if (!value) isPointerDown = false;
            RefreshTint();
        }
    }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => interactableV && isActiveAndEnabled && UIUtil.Groups(transform).interactable;

    protected internal override void Awake()
    {
        UIUtil.EnsureRect(this);
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        RefreshTint();
        (gameObject.scene ?? Scene.Active)?.GetSystem<EventSystem>().Register(this);
    }

    protected internal override void OnDisable()
    {
        (gameObject.scene ?? Scene.Active)?.FindSystem<EventSystem>()?.Unregister(this);
        isPointerDown = false;
        isPointerInside = false;
        RefreshTint();
    }

    /// <summary>Re-applies the tint of the current state to the target graphic.</summary>
    public void RefreshTint()
    {
        if (targetGraphic is null || targetGraphic.isDestroyed) return;
        Color c = !IsInteractable() ? colors.disabledColor
            : isPointerDown && isPointerInside ? colors.pressedColor
            : isPointerInside ? colors.highlightedColor
            : colors.normalColor;
        targetGraphic.CrossFadeColor(c);
    }

    /// <summary>The tint currently applied to the target graphic.</summary>
    public Color currentTint => targetGraphic?.tint ?? Color.white;

    public virtual void OnPointerDown(PointerEventData e) { isPointerDown = true; RefreshTint(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; RefreshTint(); }
    public virtual void OnPointerClick(PointerEventData e) { }
    public virtual void OnDrag(PointerEventData e) { }
    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; RefreshTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; RefreshTint(); }
    /// <summary>Keyboard focus arrives (input fields take typing from here on).</summary>
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }
    /// <summary>Typing while this control has keyboard focus.</summary>
    public virtual void OnKeyboard(string typed, bool backspace, bool submit) { }
    /// <summary>Whether a press on this control keeps (or takes) keyboard focus.</summary>
    public virtual bool TakesFocus => false;
    /// <summary>Enter or Space on the focused control; returns whether it did something (a click).</summary>
    public virtual bool OnSubmit() => false;
    /// <summary>An arrow key on the focused control; returns true when the control used it (a slider moving).</summary>
    public virtual bool OnMove(Vector2 direction) => false;
}

/// <summary>A push button: a click (press and release on it) runs <see cref="onClick"/>.</summary>
public class Button : Selectable
{
    public UIEvent onClick = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    public override bool OnSubmit()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOnV;
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnV;
        set
        {
            if (isOnV == value) return;
            isOnV = value;
            RefreshGraphic();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { isOnV = value; RefreshGraphic(); }

    protected internal override void OnEnable() { base.OnEnable(); RefreshGraphic(); }

    private void RefreshGraphic()
    {
        if (graphic is not null && !graphic.isDestroyed) graphic.enabled = isOnV;
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public override bool OnSubmit()
    {
        if (!IsInteractable()) return false;
        isOn = !isOn;
        return true;
    }
}
