/*
 * Keeps each object's placement as local values and derives world values from them through the
 * parent chain. Setting a world position or rotation converts it into the parent's space and
 * stores it locally; every stored change then goes through MarkDirty, which marks the whole
 * subtree stale. The world matrix is rebuilt only when next read, pulling in stale ancestors
 * first. SetParent keeps the parent link, the child lists and the scene's root list in step, while
 * the internal link methods each touch one side only.
 */
using System.Collections;
using System.Numerics;

namespace Vantorelle.Engine;

public enum Space { Self, World }

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent. World
/// matrices use System.Numerics' row-vector convention (<c>Vector3.Transform(p, m)</c>), composed as
/// scale, then rotation, then translation, then the parent's world matrix.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform or an ancestor changes; renderers and colliders cache on it.</summary>
    public int Version { get; private set; }
    /// <summary>
    /// Set by ancestor changes too; nothing in this class clears it, so a reader that polls it must
    /// reset it.
    /// </summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view: reparenting a child while looping over it breaks the loop, unlike
    /// GetEnumerator, which copies.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Roots have no parent list, so their index comes from the scene's root order; without a world
    /// it is 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.World?.Scenes.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // Clamped after the removal, so the index is the final one: with three children,
        // int.MaxValue becomes 2 and appends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles
    {
        // Angles may read back differently from those set, though the rotation is the same: (100,
        // 0, 0) returns about (80, 180, 180), because x is recovered by an arcsine.
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // With row vectors the leftmost matrix applies first. A local position of (1, 0,
                // 0) under a parent at (5, 0, 0) with scale 2 ends at (7, 0, 0).
                _world = _parent is null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A zero scale on any axis makes the matrix non-invertible; the identity then lets points pass
    /// through unconverted.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        // Solves world = parent * local for local, hence the inverse on the left.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => MathX.Rotate(rotation, Vector3.UnitZ);
        // Discards any roll about the forward axis, and a near-zero vector resets the rotation to
        // identity.
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up => MathX.Rotate(rotation, Vector3.UnitY);
    public Vector3 right => MathX.Rotate(rotation, Vector3.UnitX);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so self-parenting is caught too, and runs before
        // anything is modified, so a throw leaves the hierarchy intact.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        // These getters go through the current parent, so they must be read before the link
        // changes.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        var oldRoot = _parent is null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields directly, so the subtree is marked once, by the MarkDirty below.
            _localPosition = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            _localRotation = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 becomes 0.5; Div leaves the value
            // undivided when the parent's scale is practically zero.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when local values are kept, since a new parent alone moves the object in the
        // world.
        MarkDirty();
        gameObject.World?.Scenes.ParentChanged(gameObject, oldRoot, newParent is null);
        gameObject.HierarchyActiveChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-20f ? a : a / b;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction (unaffected by scale and position).</summary>
    public Vector3 TransformDirection(Vector3 d) => MathX.Rotate(rotation, d);
    public Vector3 InverseTransformDirection(Vector3 d) => MathX.Rotate(Quaternion.Inverse(rotation), d);

    /// <summary>Moves in the object's own frame (<paramref name="relativeTo"/> Self) or in world axes.</summary>
    public void Translate(Vector3 v, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? MathX.Rotate(rotation, v) : v;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates about <paramref name="axis"/> in the object's own frame, or in world axes.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(angle, axis);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left about world axes.
        rotation = relativeTo == Space.Self ? rotation * q : q * rotation;
    }

    /// <summary>Rotates by Euler angles (z, x, y order) in the object's own frame or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulers);
        rotation = relativeTo == Space.Self ? rotation * q : q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns position and orientation about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = MathX.AngleAxis(angle, axis);
        // Turning 90 degrees about y through the origin takes (0, 0, 1) to (1, 0, 0).
        position = point + MathX.Rotate(q, position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // Leaves the rotation alone when the target coincides with this position; LookRotation
        // would return identity.
        if (d.LengthSquared() < 1e-20f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Finds a descendant by name, or by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first child with a matching name and never backtracks: if two children are
            // called A and only the second holds B, "A/B" gives null.
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Counts a transform as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Leaves the child's own parent link in place; World.DestroyNow uses it to detach a destroyed
    /// object.
    /// </summary>
    internal void RemoveChildInternal(Transform c) => _children.Remove(c);
    internal void AddChildInternal(Transform c) { _children.Add(c); }
    /// <summary>
    /// Local values stay as they are, and neither child lists nor scene roots are updated.
    /// </summary>
    internal void SetParentInternal(Transform? p) { _parent = p; MarkDirty(); }

    private void MarkDirty()
    {
        Version++;
        hasChanged = true;
        _dirty = true;
        // Descends even into children already stale, so their Version counts every change.
        foreach (var c in _children) c.MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        // Values stay relative to each one's parent, so world placements match only if the
        // parents' do.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Iterates a copy, so a loop body may reparent or destroy children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
