/*
 * Keeps one number inside a range and mirrors it in the anchors of two optional rectangles.
 * Pointer presses and drags become a fraction along the track, arrow keys become steps, and both
 * end in Set, as do changes of the range or of whole-number mode. Set clamps, rounds, stores,
 * redraws, then notifies, so listeners already read the new value.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along the
/// control. <see cref="fillRect"/> stretches to the value and <see cref="handleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float minValueV;
    private float maxValueV = 1f;
    private float valueV;
    private bool wholeNumbersV;
    /// <summary>
    /// Assigning this field or the two rectangles below redraws nothing; the change shows at the
    /// next UpdateVisuals, Set or enable.
    /// </summary>
    public Direction direction = Direction.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Changing an end clamps the value again and may notify: with value 0 and maximum 1, a minimum
    /// of 5 gives the range 1 to 5 and moves the value to 1.
    /// </summary>
    public float minValue { get => minValueV; set { minValueV = value; Set(valueV, true); } }
    public float maxValue { get => maxValueV; set { maxValueV = value; Set(valueV, true); } }
    public bool wholeNumbers { get => wholeNumbersV; set { wholeNumbersV = value; Set(valueV, true); } }

    public float value
    {
        get => wholeNumbersV ? MathF.Round(valueV) : valueV;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValueV, maxValueV) ? 0f : Mathf.InverseLerp(minValueV, maxValueV, value);
        set => this.value = Mathf.Lerp(minValueV, maxValueV, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>How far one arrow key moves the value: a tenth of the range, or 1 for whole numbers.</summary>
    public float keyboardStep => wholeNumbers ? 1f : (maxValue - minValue) / 10f;

    public override bool OnMove(Vector2 d)
    {
        if (!IsInteractable()) return false;
        bool horizontal = direction is Direction.LeftToRight or Direction.RightToLeft;
        float along = horizontal ? d.x : d.y;
        // An arrow across the slider's axis is reported as unused.
        if (MathF.Abs(along) < 0.5f) return false;
        bool reversed = direction is Direction.RightToLeft or Direction.TopToBottom;
        // Goes through Set, so a step past the end is clamped yet still counts as used. On a 0 to
        // 1 RightToLeft slider, a right arrow takes 0.5 to 0.4.
        value += MathF.Sign(along) * (reversed ? -1f : 1f) * keyboardStep;
        return true;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) throw new ArgumentException("slider value must be a number", nameof(v));
        // Math.Clamp throws when its minimum exceeds its maximum, so the ends are ordered first.
        float lo = MathF.Min(minValueV, maxValueV), hi = MathF.Max(minValueV, maxValueV);
        float clamped = Math.Clamp(v, lo, hi);
        if (wholeNumbersV) clamped = MathF.Round(clamped);
        bool changed = clamped != valueV;
        valueV = clamped;
        // Runs even when the value is unchanged, since a new range moves its fraction.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(clamped);
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int AxisIndex => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Moves the fill and handle rectangles to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = AxisIndex;
        if (fillRect is not null && !fillRect.isDestroyed)
        {
            var min = fillRect.anchorMin; var max = fillRect.anchorMax;
            // At n = 0.25 the fill spans 0.75 to 1 when reversed, otherwise 0 to 0.25; the other
            // axis keeps its anchors.
            if (Reversed) { min[a] = 1f - n; max[a] = 1f; }
            else { min[a] = 0f; max[a] = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.isDestroyed)
        {
            var min = handleRect.anchorMin; var max = handleRect.anchorMax;
            min[a] = max[a] = Reversed ? 1f - n : n;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>The rectangle the value runs along: the handle's or the fill's parent, or the slider itself.</summary>
    private RectTransform Track()
    {
        if (handleRect?.parent is RectTransform h) return h;
        if (fillRect?.parent is RectTransform f) return f;
        return rectTransform;
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track();
        var lp = track.InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        var r = track.rect;
        int a = AxisIndex;
        // Local points are relative to the pivot, so the rectangle's low edge is subtracted: width
        // 200 with a centred pivot starts at -100, and a point at 50 gives 0.75. The floor on the
        // size avoids dividing by zero.
        float t = a == 0 ? (lp.x - r.xMin) / MathF.Max(r.width, 1e-5f) : (lp.y - r.yMin) / MathF.Max(r.height, 1e-5f);
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }
}
