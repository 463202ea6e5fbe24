namespace Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle. The anchors are fractions of the parent rectangle;
/// the rectangle's size is the anchors' span plus <see cref="sizeDelta"/>, and its <see cref="pivot"/> sits at
/// the anchor reference point plus <see cref="anchoredPosition"/>. Units are canvas units (the reference
/// resolution); a canvas scales its tree to screen pixels, so world positions of UI objects are screen pixels
/// with (0, 0) at the bottom left.
/// </summary>
/// <remarks>
/// The local position is the stored truth, as for any transform. When the parent's rectangle changes (a window
/// resize, a tweened size) the children keep their anchored positions: the last parent rectangle each child was
/// placed against is remembered and the local position re-derived from it.
/// </remarks>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 anchorMinV = new(0.5f, 0.5f);
    private Vector2 anchorMaxV = new(0.5f, 0.5f);
    private Vector2 pivotV = new(0.5f, 0.5f);
    private Vector2 sizeDeltaV = new(100f, 100f);

    // Copied into clones on purpose: a clone keeps its anchored position under its new parent.
    private Rect placedParentRect;
    private bool placed;

    public Vector2 anchorMin
    {
        get => anchorMinV;
        set { var ap = anchoredPosition; anchorMinV = value; anchoredPosition = ap; RelayoutChildren(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxV;
        set { var ap = anchoredPosition; anchorMaxV = value; anchoredPosition = ap; RelayoutChildren(); }
    }

    public Vector2 pivot
    {
        get => pivotV;
        set { var ap = anchoredPosition; pivotV = value; anchoredPosition = ap; RelayoutChildren(); }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaV;
        set { Sync(); sizeDeltaV = value; RelayoutChildren(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var lp = localPosition;
            return new Vector2(lp.x, lp.y) - AnchorReference(ParentRect());
        }
        set
        {
            Sync();
            var r = AnchorReference(ParentRect()) + value;
            localPosition = new Vector3(r.x, r.y, localPosition.z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = localPosition; localPosition = new Vector3(lp.x, lp.y, value.z); }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var pr = ParentRect();
            var size = SizeIn(pr);
            return new Rect(-pivotV.x * size.x, -pivotV.y * size.y, size.x, size.y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDeltaV, pivotV);
        set
        {
            var d = value - offsetMin;
            sizeDelta = sizeDeltaV - d;
            anchoredPosition += Vector2.Scale(d, Vector2.one - pivotV);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDeltaV, Vector2.one - pivotV);
        set
        {
            var d = value - offsetMax;
            sizeDelta = sizeDeltaV + d;
            anchoredPosition += Vector2.Scale(d, pivotV);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = sizeDeltaV;
        int i = (int)axis;
        sd[i] = size - parentSize[i] * (anchorMaxV[i] - anchorMinV[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors both corners at the same point and sets position and size in one go (handy in content code).</summary>
    public void Set(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMinV = anchor;
        anchorMaxV = anchor;
        pivotV = pivotPoint ?? pivotV;
        sizeDeltaV = size;
        anchoredPosition = anchoredPos;
        RelayoutChildren();
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMinV = Vector2.zero;
        anchorMaxV = Vector2.one;
        sizeDeltaV = new Vector2(-(left + right), -(bottom + top));
        var pv = pivotV;
        anchoredPosition = new Vector2(left * (1f - pv.x) - right * pv.x, bottom * (1f - pv.y) - top * pv.y);
        RelayoutChildren();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        SyncChain();
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels under a canvas).</summary>
    public Rect worldRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
            float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
            float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
            float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point (a screen point under a canvas) falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        SyncChain();
        var lp = InverseTransformPoint(new Vector3(worldPoint.x, worldPoint.y, position.z));
        var r = rect;
        return lp.x >= r.xMin && lp.x <= r.xMax && lp.y >= r.yMin && lp.y <= r.yMax;
    }

    /// <summary>The rectangle's centre in world space.</summary>
    public Vector2 worldCenter
    {
        get
        {
            SyncChain();
            var r = rect;
            var p = TransformPoint(new Vector3(r.center.x, r.center.y, 0f));
            return new Vector2(p.x, p.y);
        }
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 SizeIn(Rect parentRect) => new(
        (anchorMaxV.x - anchorMinV.x) * parentRect.width + sizeDeltaV.x,
        (anchorMaxV.y - anchorMinV.y) * parentRect.height + sizeDeltaV.y);

    private Vector2 AnchorReference(Rect parentRect) => new(
        parentRect.x + parentRect.width * (anchorMinV.x + (anchorMaxV.x - anchorMinV.x) * pivotV.x),
        parentRect.y + parentRect.height * (anchorMinV.y + (anchorMaxV.y - anchorMinV.y) * pivotV.y));

    /// <summary>
    /// Re-places this rectangle if its parent's rectangle changed since it was last placed, keeping the anchored
    /// position. A rectangle never placed (just added in place of a plain transform) takes its position as it is.
    /// </summary>
    internal void Sync()
    {
        var pr = ParentRect();
        if (!placed)
        {
            placed = true;
            placedParentRect = pr;
            return;
        }
        if (pr == placedParentRect) return;
        var lp = localPosition;
        var ap = new Vector2(lp.x, lp.y) - AnchorReference(placedParentRect);
        placedParentRect = pr;
        var np = AnchorReference(pr) + ap;
        localPosition = new Vector3(np.x, np.y, lp.z);
    }

    internal override void ParentChanged(bool worldPositionStays)
    {
        var pr = ParentRect();
        if (!worldPositionStays && placed)
        {
            // Keep the anchored position against the new parent, as layouts expect.
            var lp = localPosition;
            var ap = new Vector2(lp.x, lp.y) - AnchorReference(placedParentRect);
            placedParentRect = pr;
            var np = AnchorReference(pr) + ap;
            localPosition = new Vector3(np.x, np.y, lp.z);
        }
        else
        {
            placed = true;
            placedParentRect = pr;
        }
        RelayoutChildren();
    }

    private void SyncChain()
    {
        if (parent is RectTransform p) p.SyncChain();
        Sync();
    }

    /// <summary>Places every rectangle below this one against the current rectangles.</summary>
    internal void RelayoutChildren()
    {
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform c)
            {
                c.Sync();
                c.RelayoutChildren();
            }
        }
    }
}
