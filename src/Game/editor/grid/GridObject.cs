namespace StudioVantor.LevelEditor.GridSystem;

/// <summary>What a footprint cell of a placeable object stands for, shown by its colour.</summary>
public enum GridPieceType { Blocked = 0, TimelyBlocked = 1, Collectable = 2, None = 3 }

/// <summary>
/// Something the editor's pointer can pick on the grid: a placeable object (movable, with footprint pieces) or a part
/// of the track whose footprint spans the grid (<see cref="DrawGrid"/>).
/// </summary>
public sealed class GridObject : MonoBehaviour
{
    /// <summary>The layer footprints and pieces sit on; the editor's casts look at it alone.</summary>
    public const int Layer = 9;

    /// <summary>Template of the footprint icon; without one <see cref="DrawGridIcon"/> builds a square from the colliders.</summary>
    public GameObject? GridSpriteSample;
    /// <summary>The footprint counts toward the grid's area.</summary>
    public bool DrawGrid;
    public GameObject? gridIcon;
    [NonSerialized] public Collider[]? colliders;
    public bool Movable;
    /// <summary>The footprint cells, one of which lands on a cell centre when the object is dragged.</summary>
    public List<GridPiece> MyPieces = new();

    private static Sprite? sq;

    /// <summary>The plain square every icon and piece shows.</summary>
    public static Sprite sqSprite => LazyInitializer.EnsureInitialized(ref sq, () => Sprite.Named("Square"));

    /// <summary>The piece nearest to <paramref name="point"/>, or null when the object has none.</summary>
    public GridPiece? NearestPiece(Vector3 point)
    {
        GridPiece? best = null;
        float bestD = float.MaxValue;
        foreach (var p in MyPieces)
        {
            if (!p) continue;
            float d = (p.transform.position - point).sqrMagnitude;
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>
    /// Builds the footprint icon: a copy of <see cref="GridSpriteSample"/>, or a flat square over the colliders, lying
    /// just above them on the grid layer with a thin collider. Nothing happens when there already is one. Works on
    /// templates too: the colliders are measured from their shapes, not from the physics world.
    /// </summary>
    public void DrawGridIcon()
    {
        if (gridIcon) return;
        if (GridSpriteSample)
        {
            gridIcon = Object.Instantiate(GridSpriteSample!, transform);
            return;
        }
        var icon = new GameObject("GridIcon");
        icon.transform.SetParent(transform, false);
        var sr = icon.AddComponent<SpriteRenderer>();
        sr.sprite = sqSprite;
        colliders ??= GetComponentsInChildren<Collider>(true);
        if (colliders.Length > 0)
        {
            var box = ShapeBounds(colliders[0]);
            var largest = Vector3.zero;
            foreach (var c in colliders)
            {
                var b = ShapeBounds(c);
                box.Encapsulate(b);
                var s = c.transform.lossyScale;
                largest = Vector3.Max(largest, new Vector3(b.size.x / NonZero(s.x), b.size.y / NonZero(s.y), b.size.z / NonZero(s.z)));
            }
            icon.transform.localScale = new Vector3(largest.x, largest.z, 1f);
            icon.transform.position = box.center + Vector3.up * (largest.y * 0.5f + 0.01f);
        }
        icon.transform.position += Vector3.up * 0.01f;
        icon.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        icon.layer = Layer;
        icon.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.01f);
        gridIcon = icon;
    }

    private static float NonZero(float f) => MathF.Abs(f) < 1e-6f ? 1f : MathF.Abs(f);

    /// <summary>A collider's world box from its own shape (valid while it is switched off, as on a template).</summary>
    public static Bounds ShapeBounds(Collider c)
    {
        var m = c.transform.localToWorldMatrix;
        switch (c)
        {
            case BoxCollider box:
                return new Bounds(c.center, box.size).Transformed(m);
            case SphereCollider sphere:
            {
                var s = c.transform.lossyScale;
                float r = sphere.radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
                return new Bounds(m.MultiplyPoint3x4(c.center), Vector3.one * (2f * r));
            }
            case CapsuleCollider capsule:
            {
                var size = Vector3.one * (2f * capsule.radius);
                size[capsule.direction] = MathF.Max(capsule.height, 2f * capsule.radius);
                return new Bounds(c.center, size).Transformed(m);
            }
            default:
                return new Bounds(c.transform.position, Vector3.zero);
        }
    }
}

/// <summary>One footprint cell of a placeable object, coloured by what it stands for.</summary>
public sealed class GridPiece : MonoBehaviour
{
    public GridPieceType Type;
    [NonSerialized] public SpriteRenderer? sr;

    protected override void OnEnable()
    {
        sr = GetComponent<SpriteRenderer>();
        SetColor();
    }

    public void SetColor()
    {
        if (sr is null) return;
        switch (Type)
        {
            case GridPieceType.Blocked: sr.color = GridManager.BlockedColor; break;
            case GridPieceType.TimelyBlocked: sr.color = GridManager.TimelyBlockedColor; break;
            case GridPieceType.Collectable: sr.color = GridManager.CollectableColor; break;
        }
    }
}
