/*
 * Stores the pose relative to the parent and derives world values from it on demand. World setters
 * convert into the parent's space and end in the local ones, and a change of pose runs through
 * MarkDirty, which raises the version and invalidates the matrices of the whole subtree. The next
 * read of a matrix rebuilds it, pulling in the ancestors' matrices first. SetParent keeps the
 * parent link and the child lists in step and tells the world last.
 */
namespace Engine;

/// Position, rotation and scale of an object relative to its parent, and its place in the hierarchy.
/// Conventions: +X right, +Y up, +Z forward; Euler angles in degrees, applied Z, then X, then Y.
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Cache that is valid only while _dirty is false; read it through localToWorldMatrix.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    private Transform? _parent;
    internal readonly ChildList children = new();

    /// Where this transform sits in its parent's child list (kept by the list).
    internal int siblingSlot = -1;

    /// Grows whenever this transform or an ancestor moves; physics and renderers compare it.
    public int version { get; private set; }

    /// Set by code that moves transforms on the engine's behalf (physics), so hand moves can be told apart.
    internal int syncedVersion = -1;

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

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A root has no sibling list and reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// Removal comes first, so the index counts positions among the other siblings. With three
    /// children, Count is 2 after the removal and int.MaxValue clamps to 2, the end of the list. A
    /// root is left alone.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized on entry because the code that composes and inverts rotations expects unit
        // quaternions.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Angles are not stored but worked out from the quaternion, so a read can return different
    /// angles than were set for the same rotation.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read, so keep the result in a local when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// The setter goes through the parent's inverse matrix: under an unrotated parent at x = 10
    /// with scale 2, world x = 14 is stored as local (14 - 10) / 2 = 2.
    /// </summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Composed from quaternions up the parent chain instead of being extracted from the matrix,
    /// which keeps scale out of it. The right-hand factor applies first, so the local rotation
    /// comes before the parent's.
    /// </summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// World scale, exact for unrotated hierarchies and an approximation under rotated, skewed parents.
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>
    /// Setting an axis replaces the whole rotation, computed from the given direction alone; any
    /// earlier turn about that axis is lost.
    /// </summary>
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Rotation.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Rotation.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Each of the two setters marks the subtree, so version grows by two here, but by one in
    /// SetLocalPositionAndRotation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// Rotates a direction into world space (scale ignored).
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// Rotates and scales a vector into world space (translation ignored).
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>
    /// By default the step follows the object's own axes; it is rotated but not scaled, so its
    /// length stays in world units.
    /// </summary>
    public void Translate(Vector3 translation, bool worldSpace = false) =>
        position += worldSpace ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = Rotation.Euler(eulers);
        // Multiplying on the left turns about the world axes after the present rotation; on the
        // right, about the object's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float angle, bool worldSpace = false)
    {
        // CreateFromAxisAngle needs a unit axis and radians.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target nearer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// A direct child by name, or a descendant by a '/'-separated path.
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first child with the name and never backtracks: for "a/b" with two
            // children named "a", only the first is searched for "b".
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts a transform as a child of itself, which is how SetParent also rejects an object as
    /// its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// Moves this transform under <paramref name="newParent"/>; with <paramref name="keepWorld"/> its
    /// world pose stays as it was, else its local values stay.
    public void SetParent(Transform? newParent, bool keepWorld)
    {
        if (newParent == _parent) return;
        // A cycle would make every walk up the parents, such as root, loop forever.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent \"{name}\" under its own descendant \"{newParent.name}\"");
        var go = gameObject;
        if (newParent is not null && newParent.gameObject.world != go.world)
            throw new InvalidOperationException($"cannot parent \"{name}\" under \"{newParent.name}\": one is a prefab, the other is in a scene");

        // The world pose must be read before relinking, because its getters go through _parent.
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld) (worldPos, worldRot, worldScale) = (position, rotation, lossyScale);

        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);

        if (keepWorld)
        {
            // Local values are solved against the new parent: world scale 4 under a parent scale
            // of 2 becomes 2. As lossyScale is approximate under rotated, skewed parents, so is
            // the scale kept there.
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
            _localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            MarkDirty();
            _localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        // Needed even when the local values stay, since the cached matrix was built with the old
        // parent.
        MarkDirty();
        // Called once links and pose are final; a prefab has no world to tell.
        go.world?.OnReparented(go);
    }

    /// <summary>
    /// A parent scale of zero returns the dividend, 3 / 0 giving 3, so no infinity or NaN gets into
    /// the local scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Descends even when already dirty: stopping early would leave the versions of descendants
    /// unchanged after a second move, and code comparing them would miss it.
    /// </summary>
    private void MarkDirty()
    {
        version++;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Recompute()
    {
        // Row vectors are used, so factors apply left to right: x = 1 with scale 2, no rotation
        // and position 5 gives 1 * 2 + 5 = 7. The parent's matrix therefore comes last.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
        _dirty = false;
    }

    /// <summary>
    /// Writes the fields directly, so the subtree is marked once; the source rotation is already
    /// normalized. Parent and children stay untouched.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
