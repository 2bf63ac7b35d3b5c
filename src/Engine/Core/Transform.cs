using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the
/// hierarchy. Left-handed, Y up, +Z forward; rotations in degrees where angles are exposed.
/// The local and world matrices and the world rotation are kept and made again only when read after a
/// change: a local change marks only this transform; each kept world value notes the stamp of the parent's
/// value it was made from, and a read makes it again when it is marked or that stamp has moved on. A change
/// costs the same whatever the subtree below; a read walks up the chain comparing stamps.
/// </summary>
public class Transform : Component, ISibling
{
    private const byte LocalDirty = 1, WorldDirty = 2, RotationDirty = 4, Derived = WorldDirty | RotationDirty;

    private readonly SiblingList<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _local;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private byte _dirty = LocalDirty | Derived;
    // Each grows when its value is made again; a child keeps the parent's stamp its own value was made from.
    private int _worldStamp, _parentWorldStamp, _rotationStamp, _parentRotationStamp;
    private int _siblingSlot;

    public Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>A new transform of the same kind for <paramref name="owner"/> (copying a live tree).</summary>
    protected internal virtual Transform NewOfSameKind(SceneObject owner) => new Transform(owner);

    /// <summary>Gives <paramref name="copy"/>, already under its parent, this transform's local values.</summary>
    protected internal virtual void CopyLocalValuesTo(Transform copy)
    {
        copy.LocalPosition = _localPosition;
        copy.LocalRotation = _localRotation;
        copy.LocalScale = _localScale;
    }

    public Transform? Parent { get; private set; }

    internal SiblingList<Transform> ChildList => _children;

    int ISibling.SiblingSlot { get => _siblingSlot; set => _siblingSlot = value; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Sets position, rotation (normalised) and scale as one change; a clip's pose of a bone.</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        _localScale = scale;
        Changed();
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    /// <summary>Changes on every change of this transform or an ancestor; lets readers cache derived values
    /// (read it before them).</summary>
    public int Version
    {
        get
        {
            World();
            WorldRotation();
            return _worldStamp + _rotationStamp;
        }
    }

    /// <summary>Raised when this transform's local values change (not for ancestors' changes).</summary>
    protected virtual void OnLocalChanged() { }

    private void Changed()
    {
        _dirty = LocalDirty | Derived;
        OnLocalChanged();
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if ((_dirty & LocalDirty) != 0)
            {
                _local = Compose(_localPosition, _localRotation, _localScale);
                _dirty &= unchecked((byte)~LocalDirty);
            }
            return _local;
        }
    }

    /// <summary>Scale, then rotation, then translation (row vectors), without the two full matrix products.</summary>
    private static Matrix4x4 Compose(Vector3 p, Quaternion q, Vector3 s)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>The world matrix, made again first when this transform changed or its parent's was made again.</summary>
    private ref readonly Matrix4x4 World()
    {
        var parent = Parent;
        if (parent is null)
        {
            if ((_dirty & WorldDirty) != 0)
            {
                _world = LocalMatrix;
                _worldStamp++;
                _dirty &= unchecked((byte)~WorldDirty);
            }
        }
        else
        {
            ref readonly var parentWorld = ref parent.World();
            if ((_dirty & WorldDirty) != 0 || _parentWorldStamp != parent._worldStamp)
            {
                _world = Matrix4x4.Multiply(LocalMatrix, parentWorld);
                _parentWorldStamp = parent._worldStamp;
                _worldStamp++;
                _dirty &= unchecked((byte)~WorldDirty);
            }
        }
        return ref _world;
    }

    /// <summary>The world rotation, made again on the same terms as <see cref="World"/>.</summary>
    private ref readonly Quaternion WorldRotation()
    {
        var parent = Parent;
        if (parent is null)
        {
            if ((_dirty & RotationDirty) != 0)
            {
                _worldRotation = _localRotation;
                _rotationStamp++;
                _dirty &= unchecked((byte)~RotationDirty);
            }
        }
        else
        {
            ref readonly var parentRotation = ref parent.WorldRotation();
            if ((_dirty & RotationDirty) != 0 || _parentRotationStamp != parent._rotationStamp)
            {
                _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, parentRotation));
                _parentRotationStamp = parent._rotationStamp;
                _rotationStamp++;
                _dirty &= unchecked((byte)~RotationDirty);
            }
        }
        return ref _worldRotation;
    }

    /// <summary>Local to world (row vectors: point * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get => World();
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is { } parent ? Vector3.Transform(_localPosition, parent.World()) : _localPosition;
        set => LocalPosition = Parent is not { } parent ? value : WorldToLocal(value, in parent.World());
    }

    // Under a parent that stands unmoved at the origin (a pool's root) no inverse is needed.
    private static Vector3 WorldToLocal(Vector3 world, in Matrix4x4 parentWorld) =>
        parentWorld.IsIdentity ? world : Vector3.Transform(world, Matrix4x4.Invert(parentWorld, out var inv) ? inv : Matrix4x4.Identity);

    public Quaternion Rotation
    {
        get => WorldRotation();
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(MathEx.FromEuler(eulerDegrees), _localRotation);

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping <paramref name="up"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root when null), at the end
    /// of its children. With <paramref name="keepWorld"/> the world position, rotation and scale stay as they
    /// were (the local values are recomputed); without it the local values stay and the world ones follow
    /// the new parent. Active-in-hierarchy flags are refreshed at once.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (IsDestroyed || SceneObject.BeingDestroyed)
        {
            Host.Log.Warning($"cannot move \"{Name}\": it is destroyed");
            return;
        }
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.SceneObject.BeingDestroyed)
                throw new InvalidOperationException($"cannot parent \"{Name}\" under destroyed \"{parent.Name}\"");
            if (parent.Host != Host)
                throw new InvalidOperationException($"cannot parent \"{Name}\" under \"{parent.Name}\" of another host");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        if (Parent is null) Host.Objects.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Host.Objects.AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            parent.SceneObject.HadChildren = true;
        }
        if (keepWorld)
        {
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Changed();
        OnParentChanged(keepWorld);
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Runs after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Runs after the parent changed; <paramref name="keptWorld"/> tells whether world values were kept
    /// (rect transforms keep their anchored values otherwise).</summary>
    protected virtual void OnParentChanged(bool keptWorld) => OnParentChanged();

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => Parent is null ? Host.Objects.RootIndex(SceneObject) : Parent._children.IndexOf(this, _siblingSlot);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed) return;
        if (Parent is null) { Host.Objects.MoveRoot(SceneObject, index); return; }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by "/"-separated names (the first match at each level), or nothing.
    /// Inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the root to this transform, joined by "/".</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (var t = this; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is null) Host.Objects.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
        Parent = null;
        _dirty = LocalDirty | Derived;
    }
}
