namespace Engine.UI;

/// <summary>Something drawn on a canvas: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic. Off for decorations over buttons.</summary>
    public bool raycastTarget = true;

    /// <summary>The tint a control puts on its target graphic (pressed, disabled...), on top of <see cref="color"/>.</summary>
    [NonSerialized] internal Color tint = Color.white;

    protected Graphic() => isGraphic = true;

    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>The colour's alpha; setting it keeps the colour.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>The colour to draw with: own colour × control tint × the alpha of the canvas groups above.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Sets the tint instantly (controls call this as their state changes).</summary>
    public void CrossFadeColor(Color target) => tint = target;

    protected internal override void Awake() => UIUtil.EnsureRect(this);

    /// <summary>Whether a screen point falls on this graphic (its rectangle; images may refine this).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsWorldPoint(screenPoint);
}

/// <summary>Draws its graphic's shape (or text) again behind it, shifted, in <see cref="effectColor"/>.</summary>
public sealed class Outline : MonoBehaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Shift in canvas units; the outline is drawn at (±x, ±y).</summary>
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>Multiply the outline's alpha by the graphic's alpha (so fading the graphic fades its outline).</summary>
    public bool useGraphicAlpha = true;
}
