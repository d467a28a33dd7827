/*
 * Holds the parent and child links of the scene tree and turns local poses into world poses. The
 * local position, rotation and scale are the stored truth; the world matrix and rotation are
 * caches rebuilt on demand. A change marks the transform and its whole subtree dirty, and the next
 * read of a world value calls Refresh, which pulls the parent's values up the chain first. World
 * setters work the other way, converting through the parent into local values. SetParent keeps the
 * links, the scene's root list and the engine's view of active objects in step.
 */
using System.Collections;
using System.Numerics;

namespace Motorvale.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform _parent;
    /// <summary>
    /// The order of this list is the sibling order.
    /// </summary>
    private readonly List<Transform> _children = new();
    /// <summary>
    /// This and the world rotation are valid only while _dirty is false; read them through Refresh.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Set whenever this transform or a parent moves; whoever reads it may clear it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Grows by one whenever the world pose of this transform may have changed.</summary>
    public int Version { get; private set; }

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or remove children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : (gameObject.scene?.RootIndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        // Removal comes first, so the index counts the remaining siblings. With [A, B, C], moving
        // A to 5 clamps to 2 and gives [B, C, A]; SetAsLastSibling relies on this clamp for
        // children.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Refuses this transform itself and any of its descendants. A cycle would keep root,
        // lossyScale and the dirty walk from ever ending.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        // The world pose must be read before the links change, because it is computed through the
        // old parent.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var oldScene = gameObject.scene;
        // A transform is listed either among its parent's children or among its scene's roots, so
        // it leaves the one before joining the other.
        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // The whole subtree follows the new parent into its scene.
            if (newParent.gameObject.scene != oldScene) SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            oldScene?.AddRoot(gameObject);
        }
        // The local values may stay the same while the world pose changes. With worldPositionStays
        // false, nothing else invalidates the cache.
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent != null ? newParent.lossyScale : Vector3.One;
            // A world scale of 2 under a parent with world scale 4 gives a local scale of 0.5.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        bool isActive = gameObject.activeInHierarchy;
        // Reported only if the effective state flipped, as when an active object moves under an
        // inactive parent.
        if (wasActive != isActive) Engine.Current?.OnHierarchyActiveChanged(gameObject, isActive);
    }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out, so the value is passed through:
    /// (3, 0) gives 3, not infinity.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal void SetSceneRecursive(Scene s)
    {
        gameObject.scene = s;
        foreach (var c in _children) c.SetSceneRecursive(s);
    }

    /// <summary>
    /// Names are separated by slashes and start at the direct children. For "Body/Wheel" the first
    /// round compares "Body", the next starts at 5 and compares "Wheel", which has no slash after
    /// it and so is the result.
    /// </summary>
    public Transform Find(string path) => string.IsNullOrEmpty(path) ? null : Find(path, 0);

    // The path from <paramref name="start"/> on, compared in place (no substrings).
    private Transform Find(string path, int start)
    {
        // Reached by a trailing slash, as in "Body/", which finds nothing.
        if (start >= path.Length) return null;
        int slash = path.IndexOf('/', start);
        var head = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
        foreach (var c in _children)
        {
            if (c.gameObject.IsDestroyed || !head.Equals(c.gameObject.name, StringComparison.Ordinal)) continue;
            if (slash < 0) return c;
            var r = c.Find(path, slash + 1);
            // If the rest of the path is not under this child, the search goes on with later
            // siblings of the same name.
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling. This transform
    /// itself is not tested.
    /// </summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Starts at this transform, so it is also true for itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // SetParent removes from _children, so the loop runs over a copy.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing keeps rounding errors of repeated products, as in Rotate, from building up.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Q.ToEuler(_localRotation);
        set => localRotation = Q.Euler(value);
    }

    // ---- world pose ----

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, for example with a zero scale axis, gives identity, and
    /// points then pass through the inverse unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            // Under an unrotated parent at (10, 0, 0) with scale 2, a world position of (14, 0, 0)
            // is stored as (2, 0, 0).
            if (_parent == null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Q.ToEuler(rotation);
        set => rotation = Q.Euler(value);
    }

    /// <summary>
    /// Multiplies the local scales axis by axis and ignores rotation, so it is inexact below a
    /// rotated parent with uneven scale.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Q.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Q.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Q.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors rotation and
    /// scale. For an unrotated transform at (10, 0, 0) with scale 2, (1, 0, 0) becomes (12, 0, 0)
    /// as a point, (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Writes the fields directly so the subtree is marked once, not twice; the normalizing of
        // the setter must then be repeated here.
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    public void Translate(Vector3 v, Space space = Space.Self)
    {
        position += space == Space.Self ? TransformDirection(v) : v;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Q.Euler(euler);
        // The right-hand factor acts first, so a turn on the right is about the object's own axes
        // and one on the left about the world's.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = _localRotation * Q.AngleAxis(angle, axis);
        else rotation = Q.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Q.AngleAxis(angle, axis);
        // Turns the offset from the pivot: a half turn about Y around (1, 0, 0) takes (2, 0, 0) to
        // the origin. The object's own rotation then gets the same turn.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var d = worldPosition - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation stays.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Q.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null)
    {
        if (target != null) LookAt(target.position, worldUp);
    }

    private void MarkDirty()
    {
        hasChanged = true;
        Version++;
        // Even when already dirty the children are walked, because each change must raise their
        // Version and hasChanged too.
        if (_dirty) { MarkChildrenDirty(); return; }
        _dirty = true;
        MarkChildrenDirty();
    }

    /// <summary>
    /// Does not stop at a child that is already dirty, for the same counters. Marking the full
    /// subtree is what lets Refresh trust a clean flag without asking the parents.
    /// </summary>
    private void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c.hasChanged = true;
            c.Version++;
            if (!c._dirty)
            {
                c._dirty = true;
            }
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotation, then translation, and the parent's matrix after all three.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.localToWorldMatrix;
            // Kept apart from the matrix, whose axes also contain scale.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    /// <summary>
    /// These two change one side of a link only, with no dirty marking, root list update or engine
    /// notice; the caller takes care of the rest.
    /// </summary>
    internal void RemoveChildInternal(Transform c) => _children.Remove(c);
    internal void ClearParentInternal() => _parent = null;
}
