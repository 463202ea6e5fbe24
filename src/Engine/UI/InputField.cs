namespace Engine.UI;

/// <summary>
/// A one-line text entry. A click gives it keyboard focus; typing appends, Backspace deletes the last character,
/// Enter (or a click elsewhere) ends the edit and runs <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    public enum ContentType { Standard = 0, IntegerNumber = 2, DecimalNumber = 3 }

    private string textV = "";
    public ContentType contentType = ContentType.Standard;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int characterLimit;
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    [NonSerialized] private bool focused;

    public bool isFocused => focused;

    public string text
    {
        get => textV;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == textV) { Refresh(); return; }
        textV = value;
        Refresh();
        if (notify) onValueChanged.Invoke(textV);
    }

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focused) EventSystem.current?.SetSelected(null);
    }

    private void Refresh()
    {
        if (textComponent is not null && !textComponent.isDestroyed) textComponent.text = textV;
        if (placeholder is not null && !placeholder.isDestroyed) placeholder.enabled = textV.Length == 0;
    }

    public override bool TakesFocus => true;

    /// <summary>Gives this field keyboard focus.</summary>
    public void ActivateInputField() => EventSystem.current?.SetSelected(this);

    /// <summary>Ends editing (runs <see cref="onEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        var es = EventSystem.current;
        if (es is not null && ReferenceEquals(es.currentSelected, this)) es.SetSelected(null);
    }

    public override void OnSelect() => focused = true;

    public override void OnDeselect()
    {
        if (!focused) return;
        focused = false;
        onEndEdit.Invoke(textV);
    }

    public override void OnKeyboard(string typed, bool backspace, bool submit)
    {
        if (!focused || !IsInteractable()) return;
        var s = textV;
        if (backspace && s.Length > 0) s = s[..^1];
        foreach (char ch in typed)
            if (Accepts(s, ch)) s += ch;
        SetText(s, true);
        if (submit) DeactivateInputField();
    }

    /// <summary>Whether <paramref name="ch"/> may follow <paramref name="current"/> under the content type.</summary>
    public bool Accepts(string current, char ch)
    {
        if (char.IsControl(ch)) return false;
        if (characterLimit > 0 && current.Length >= characterLimit) return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0)
                || (ch == '.' && !current.Contains('.')),
            _ => true,
        };
    }
}
