/*
 * Stores each object's place in the scene tree as a local position, rotation and scale plus a
 * parent link and an ordered child list. World values are not cached: they are recomputed on
 * demand by walking up the parents, and world setters convert back into the parent's space before
 * storing. SetParent, TakePlaceOf and DetachForDestroy change the links, and must keep a child's
 * parent and that parent's list in agreement. A transform with a null parent takes its sibling
 * order from its scene instead.
 */
namespace Kesto.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place among its siblings.</summary>
public class Transform : Component
{
    Transform? parent;
    internal readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.identity;
    Vector3 localScale = Vector3.one;

    public Transform? Parent { get => parent; set => SetParent(value, true); }
    public int ChildCount => children.Count;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    /// <summary>
    /// Notifies this transform only; descendants move in world space without a call of their own.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; OnTransformChanged(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; OnTransformChanged(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; OnTransformChanged(); } }
    public Vector3 LocalEulerAngles { get => localRotation.eulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.eulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents would add.</summary>
    public Vector3 LossyScale => parent == null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison checks both ends.
        if ((uint)index >= (uint)children.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {children.Count} children.");
        return children[index];
    }

    /// <summary>
    /// This is the live list: reparenting or reordering children while enumerating it makes the
    /// enumerator throw, which is why DetachChildren iterates over a copy.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then translate: with position (1,0,0), scale 2 and no rotation,
        // (3,0,0) becomes (7,0,0).
        var v = localPosition + localRotation * Vector3.Scale(localScale, p);
        return parent == null ? v : parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost ancestor first: 7 minus 1 is 6, divided by
        // scale 2 is 3.
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        var v = Quaternion.Inverse(localRotation) * (p - localPosition);
        return new Vector3(Div(v.x, localScale.x), Div(v.y, localScale.y), Div(v.z, localScale.z));
    }

    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    /// <summary>
    /// Subtracting the mapped origin cancels translation, leaving rotation and scale;
    /// TransformDirection applies rotation alone.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.zero);
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.zero);

    /// <summary>
    /// A zero scale flattens its axis, so the coordinate cannot be recovered; 0 keeps infinity and
    /// NaN out of the results.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Attaches under <paramref name="newParent"/> (or makes a root), keeping the world position, rotation and scale
    /// when <paramref name="worldPositionStays"/> is set.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent != null)
        {
            if (newParent.IsDestroyed) throw new ArgumentException("The new parent has been destroyed.", nameof(newParent));
            // The walk starts at the new parent itself, so self-parenting is caught too. A cycle
            // would make every walk up the parents endless.
            for (var t = newParent; t != null; t = t.parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException($"Cannot attach {Name} below itself.");
        }
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // World values depend on the parent chain, so they must be read before the links change.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldParent = parent;
        var wasRoot = parent == null;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        var so = SceneObject;
        if (newParent != null)
        {
            // Only a former root is in a scene's root list, and it must leave that list before its
            // scene is reassigned.
            if (wasRoot) so.Scene?.RemoveRoot(so);
            so.SetSceneRecursive(newParent.SceneObject.Scene);
        }
        else
        {
            var scene = so.Scene ?? SceneManager.ActiveScene;
            so.SetSceneRecursive(scene);
            scene.AddRoot(so);
        }
        if (worldPositionStays)
        {
            localRotation = newParent == null ? wr : Quaternion.Inverse(newParent.Rotation) * wr;
            var ps = newParent?.LossyScale ?? Vector3.one;
            // Inverts LossyScale per axis: world scale 2 under a parent of 4 gives 0.5. A parent
            // axis of 0 gives 0, so that world scale is not kept.
            localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        // Callbacks run once links and local values are final, so overrides see the finished
        // state.
        OnParentChanged(oldParent);
        oldParent?.OnChildrenChanged();
        newParent?.OnChildrenChanged();
        so.RefreshActiveInHierarchy();
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return SceneObject.Scene?.RootIndex(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        var list = parent.children;
        list.Remove(this);
        // The count is read after the removal: with three siblings it is 2, so any index from 2
        // up, including int.MaxValue, puts this last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.OnChildrenChanged();
    }

    /// <summary>Makes this the first child of its parent (drawn first, so behind its siblings).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "/"-separated path of names (inactive ones included); null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name wins, without backtracking: if only a second "a" holds
            // "b", "a/b" yields null.
            foreach (var c in t.children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Detaches all children (making them roots of the scene).</summary>
    public void DetachChildren() { foreach (var c in children.ToArray()) c.SetParent(null); }

    /// <summary>
    /// Called by the local setters, not by SetParent or CopyLocalFrom, which write the fields
    /// directly.
    /// </summary>
    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged(Transform? oldParent) { }
    protected virtual void OnChildrenChanged() { }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition; localRotation = other.localRotation; localScale = other.localScale;
    }

    // Used when a RectTransform takes the place of a plain transform.
    internal void TakePlaceOf(Transform old)
    {
        CopyLocalFrom(old);
        parent = old.parent;
        // Overwrites the old entry in place, so the sibling index is kept.
        if (parent != null) parent.children[parent.children.IndexOf(old)] = this;
        foreach (var c in old.children) { c.parent = this; children.Add(c); }
        old.children.Clear();
        old.parent = null;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        // Keeps the parent for the callback, which runs after both links are cut.
        var p = parent;
        parent = null;
        p?.OnChildrenChanged();
    }
}
