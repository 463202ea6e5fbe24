using System.Collections;

namespace Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent, with children in sibling order.
/// World values are cached and recomputed when the object or an ancestor moves.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.identity;
    private Vector3 localScl = Vector3.one;
    [NonSerialized] private Transform? parentT;
    // Made with the first child: most transforms of a course are leaves.
    [NonSerialized] private List<Transform>? childList;

    /// <summary>The children, for changing them (the list is made on first use).</summary>
    internal List<Transform> children => childList ??= new();

    [NonSerialized] private bool worldDirty = true;
    [NonSerialized] private bool inverseDirty = true;
    [NonSerialized] private Matrix4x4 l2w;
    [NonSerialized] private Matrix4x4 w2l;
    [NonSerialized] private Quaternion worldRot = Quaternion.identity;
    [NonSerialized] private Vector3 worldScale = Vector3.one;
    // The last Euler angles written (wrapped to 0..360 when read), so reading back what was set gives the same numbers.
    private Vector3 eulerHint;
    private bool eulerHintValid;

    // Change detection without touching the subtree on every write: each transform keeps the stamp of its own
    // last change from one ever-growing counter, and its world pose has changed since stamp S when any stamp on
    // the way up to the root is newer than S. The counter is per thread, as a scene lives on one thread.
    [ThreadStatic] private static long stampCounter;
    [NonSerialized] private long changeStamp = ++stampCounter;
    [NonSerialized] private long watchedSince = -1;

    /// <summary>Set whenever the world pose of this transform changes (also through an ancestor); clear it to watch again.</summary>
    public bool hasChanged
    {
        get => poseVersion > watchedSince;
        set => watchedSince = value ? -1 : stampCounter;
    }

    /// <summary>Changes whenever the world pose changes (also through an ancestor); cheap change detection for systems.</summary>
    internal long poseVersion
    {
        get
        {
            // While the cached world pose is fresh nothing up the chain has changed since it was worked out.
            if (!worldDirty) return worldStamp;
            long v = changeStamp;
            for (var t = parentT; t is not null; t = t.parentT)
                if (t.changeStamp > v) v = t.changeStamp;
            return v;
        }
    }

    // The newest change stamp up the chain when the world pose was last worked out.
    [NonSerialized] private long worldStamp;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    public int childCount => childList?.Count ?? 0;
    public Transform GetChild(int index) => childList is { } list ? list[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); eulerHintValid = false; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => eulerHintValid ? new Vector3(Wrap(eulerHint.x), Wrap(eulerHint.y), Wrap(eulerHint.z)) : localRot.eulerAngles;
        set
        {
            localRot = Quaternion.Euler(value);
            // Wrapped when read: spinning scenery sets this every frame and seldom reads it back.
            eulerHint = value;
            eulerHintValid = true;
            MarkDirty();
        }
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 359.9999f ? 0f : a;
    }

    public Vector3 position
    {
        get { UpdateWorld(); return new Vector3(l2w.m03, l2w.m13, l2w.m23); }
        set => localPosition = parentT is null ? value : parentT.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRot; }
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => parentT is null ? localEulerAngles : rotation.eulerAngles;
        set
        {
            if (parentT is null) localEulerAngles = value;
            else rotation = Quaternion.Euler(value);
        }
    }

    /// <summary>World scale as the product of the local scales up the chain (ignores skew from rotated parents).</summary>
    public Vector3 lossyScale
    {
        get { UpdateWorld(); return worldScale; }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return l2w; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                w2l = Matrix4x4.Inverse(l2w);
                inverseDirty = false;
            }
            return w2l;
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.TRS(localPos, localRot, localScl);
        if (parentT is null)
        {
            l2w = local;
            worldRot = localRot;
            worldScale = localScl;
            worldStamp = changeStamp;
        }
        else
        {
            l2w = parentT.localToWorldMatrix * local;
            worldRot = Quaternion.Normalize(parentT.worldRot * localRot);
            worldScale = Vector3.Scale(parentT.worldScale, localScl);
            worldStamp = Math.Max(changeStamp, parentT.worldStamp);
        }
        worldDirty = false;
        inverseDirty = true;
    }

    private void MarkDirty()
    {
        changeStamp = ++stampCounter;
        PushDirty();
    }

    // A transform whose cached world pose is stale has stale descendants too (a child's pose is only worked out
    // after its parent's), so the walk down stops at the first one that is already stale.
    private void PushDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        if (staticBodies is not null)
            for (int i = 0; i < staticBodies.Count; i++) staticBodies[i].world.StaticMoved(staticBodies[i]);
        var list = childList;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].PushDirty();
    }

    // Static physics bodies placed by this transform. Told when the world pose goes stale, which (with the walk
    // above stopping at stale transforms) reports every move once until the physics reads the pose again.
    [NonSerialized] private List<PhysicsBody>? staticBodies;

    internal void WatchStatic(PhysicsBody body) => (staticBodies ??= new(1)).Add(body);
    internal void UnwatchStatic(PhysicsBody body) => staticBodies?.Remove(body);

    /// <summary>Works out the world pose now if it is stale.</summary>
    internal void RefreshWorld() => UpdateWorld();

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRotation = rot;
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>Transforms a vector by rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Turns the forward axis toward a world point, keeping +y as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentT)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position; wr = rotation; ws = lossyScale;
        }
        var go = gameObject;
        var scene = go.scene;
        // A live object equals only itself; a destroyed one keeps the list's own matching.
        if (parentT is not null)
        {
            if (!isDestroyed) parentT.children.RemoveSame(this);
            else parentT.children.Remove(this);
        }
        else scene?.RemoveRootOrTemplate(go);
        parentT = newParent;
        bool template;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            template = newParent.gameObject.isTemplate;
        }
        else
        {
            template = go.isTemplate;
            if (template) scene?.AddTemplate(go);
            else scene?.AddRoot(go);
        }
        SetTemplateFlag(go, template);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.one;
            localPos = newParent is null ? wp : newParent.worldToLocalMatrix.MultiplyPoint3x4(wp);
            localRot = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            localScl = new Vector3(SafeDiv(ws.x, ps.x), SafeDiv(ws.y, ps.y), SafeDiv(ws.z, ps.z));
            eulerHintValid = false;
        }
        MarkDirty();
        ParentChanged(worldPositionStays);
        go.RefreshActive();
    }

    /// <summary>
    /// Called after the parent changed (local values already set for <paramref name="worldPositionStays"/>), so a
    /// specialised transform can re-place itself against its new parent.
    /// </summary>
    internal virtual void ParentChanged(bool worldPositionStays) { }

    /// <summary>Links a freshly cloned subtree under a parent without running any lifecycle yet.</summary>
    internal void LinkForClone(Transform newParent)
    {
        parentT = newParent;
        newParent.children.Add(this);
        SetTemplateFlag(gameObject, newParent.gameObject.isTemplate);
        MarkDirty();
        ParentChanged(false);
    }

    /// <summary>The state of a new transform (identity pose, no parent), for an object used again; the children stay.</summary>
    internal void ReviveForClone()
    {
        ResetLifecycle();
        parentT = null;
        localPos = Vector3.zero;
        localRot = Quaternion.identity;
        localScl = Vector3.one;
        eulerHint = default;
        eulerHintValid = false;
        worldDirty = inverseDirty = true;
        worldRot = Quaternion.identity;
        worldScale = Vector3.one;
        worldStamp = 0;
        changeStamp = ++stampCounter;
        watchedSince = -1;
        staticBodies = null;
    }

    internal void StripForKeeping(bool top)
    {
        if (top) parentT = null;
        staticBodies = null;
    }

    /// <summary>Links a revived child back under this transform, where it already is in the child list.</summary>
    internal void RelinkForClone(Transform child)
    {
        child.parentT = this;
        SetTemplateFlag(child.gameObject, gameObject.isTemplate);
        child.MarkDirty();
        child.ParentChanged(false);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void SetTemplateFlag(GameObject go, bool template)
    {
        if (go.isTemplate == template) return;
        go.isTemplate = template;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetTemplateFlag(t.GetChild(i).gameObject, template);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentT)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => parentT is null ? gameObject.scene?.RootIndexOf(gameObject) ?? 0 : parentT.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentT is null)
        {
            gameObject.scene?.SetRootIndex(gameObject, index);
            return;
        }
        var list = parentT.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current is null) return null;
            Transform? next = null;
            if (current.childList is null) return null;
            foreach (var c in current.childList)
                if (c.gameObject.name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    public void DetachChildren()
    {
        while (childCount > 0) children[^1].SetParent(null, true);
    }

    /// <summary>Takes over another transform's place (parent, children, pose): used when a specialised transform replaces the plain one.</summary>
    internal void TakeOver(Transform old)
    {
        localPos = old.localPos;
        localRot = old.localRot;
        localScl = old.localScl;
        parentT = old.parentT;
        if (parentT is not null)
        {
            int i = parentT.children.IndexOf(old);
            parentT.children[i] = this;
        }
        if (old.childList is { } adopted)
        {
            foreach (var c in adopted)
            {
                children.Add(c);
                c.parentT = this;
            }
        }
        old.childList?.Clear();
        MarkDirty();
        // This transform starts out stale, so the walk above stopped here: the adopted children still hold poses
        // worked out under the old one.
        for (int i = 0; i < childCount; i++) childList![i].PushDirty();
    }

    public IEnumerator<Transform> GetEnumerator() => (childList?.ToList() ?? new List<Transform>()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
