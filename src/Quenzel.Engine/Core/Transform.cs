using System.Numerics;

namespace Quenzel.Engine;

/// <summary>
/// Placement of a scene object relative to its parent. World values are derived from the
/// parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> Children => _children;

    /// <summary>Room for <paramref name="count"/> children made now, so that adding them later (in play) allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Counts changes of the local placement and of the parent: the same count means the same place under the same parent.</summary>
    internal int LocalStamp { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalStamp++; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); LocalStamp++; MarkDirty(); }
    }

    /// <summary>
    /// Sets the local position, and the local rotation when <paramref name="turned"/>, as one
    /// change: what setting <see cref="LocalPosition"/> and then <see cref="LocalRotation"/> gives,
    /// for the physics' flight of hundreds of pieces a step.
    /// </summary>
    internal void PlaceLocally(Vector3 position, Quaternion rotation, bool turned)
    {
        _localPosition = position;
        if (turned) _localRotation = Quaternion.Normalize(rotation);
        LocalStamp++;
        MarkDirty();
    }

    /// <summary>Local Euler angles in degrees, applied about z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalStamp++; MarkDirty(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: v * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            var parent = _parent.WorldMatrix;
            // Under a parent that is only moved (the usual holder of debris and splats) the
            // inverse is a subtraction: the same result as inverting, for a tenth of the cost.
            if (parent.M11 == 1 && parent.M22 == 1 && parent.M33 == 1 && parent.M12 == 0 && parent.M13 == 0 &&
                parent.M21 == 0 && parent.M23 == 0 && parent.M31 == 0 && parent.M32 == 0)
            {
                LocalPosition = value - parent.Translation;
                return;
            }
            Matrix4x4.Invert(parent, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (exact while parents are not rotated non-uniformly).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's forward axis: +z of its local frame.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the object by <paramref name="angleDeg"/> degrees about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDeg)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDeg * MathX.Deg2Rad);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = Quaternion.Concatenate(Rotation, q);
    }

    /// <summary>Turns the object about its own axis through its position, by degrees in world space.</summary>
    public void Rotate(Vector3 axis, float angleDeg) => RotateAround(Position, axis, angleDeg);

    public int GetSiblingIndex() => _parent == null ? GameObject.RootIndex : _parent._children.IndexOf(this);

    /// <summary>Moves the object to place <paramref name="index"/> among its parent's children (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject.App?.Scene.MoveRoot(GameObject, index);
            return;
        }
        var list = _parent._children;
        list.RemoveAt(list.LastIndexOf(this));
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null for a scene root).</summary>
    /// <param name="worldPositionStays">Keep the world placement (true) or the local values (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent.GameObject.Name}'");
        GameObject.Reparent(parent, worldPositionStays);
    }

    internal void AttachTo(Transform? parent, bool worldPositionStays)
    {
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position; rot = Rotation; scale = LossyScale;
        }
        if (_parent != null) ListX.RemoveOne(_parent._children, this);
        _parent = parent;
        parent?._children.Add(this);
        LocalStamp++;
        MarkDirty();
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
            Position = pos;
            Rotation = rot;
        }
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        LocalStamp++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // A clean object always has a clean parent, so a dirty one has only dirty descendants.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix;
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        }
        _dirty = false;
    }
}
