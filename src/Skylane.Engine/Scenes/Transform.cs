/*
 * Links scene objects into a tree and converts between values relative to the parent and values in
 * the world. Local position, rotation and scale are the stored truth; world setters turn their
 * input into local values through the parent. Changes push a dirty flag down the tree through
 * MarkDirty, while reads of world rotation or matrices pull fresh values from the ancestors down
 * through Clean. SetParent edits both ends of a parent-child link and can hold the world placement
 * steady while doing so.
 */
using System.Numerics;

namespace Skylane.Engine.Scenes;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed only after a change above or at this transform.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// In sibling order. Each entry's _parent points back here; SetParent changes both sides
    /// together.
    /// </summary>
    private readonly List<Transform> _children = new(0);
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Starts true so that the first world read computes the two cached values below.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform's world placement (for caches in renderers).</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Linear search through the parent's children; a root reports 0.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length because Clean builds the matrix and the world rotation from it.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            // A root's world position equals its local one, so no matrix has to be rebuilt.
            if (_parent is null)
            {
                return _localPosition;
            }
            Matrix4x4 m = LocalToWorldMatrix;
            // The fourth row holds the translation, as System.Numerics multiplies row vectors from
            // the left.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out Matrix4x4 inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Clean();
            return _worldRotation;
        }
        set
        {
            // World rotation is parent * local, so multiplying by the parent's inverse on the left
            // leaves the local part.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Clean();
            return _world;
        }
    }

    /// <summary>
    /// Inverted anew on each read; when converting many points, fetch it once.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    internal override void Bind(GameObject owner) => base.Bind(owner);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        // Walks up from the new parent, so passing this transform itself is refused too. It runs
        // before anything is modified, so a throw leaves the tree as it was.
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant");
            }
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Must be read while the old parent is still linked, since all three depend on it.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        Transform? old = _parent;
        old?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // These setters now convert through the new parent, which is why the links are
            // switched first.
            Position = worldPos;
            Rotation = worldRot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scaled by 2 becomes a local 3.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed when the local values were kept: the same numbers now mean another world
        // placement.
        MarkDirty();
        SceneManager.OnParentChanged(GameObject, old, parent);
    }

    /// <summary>
    /// An axis the parent flattens to zero cannot be divided out, so the world scale is used as the
    /// local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public void SetAsLastSibling()
    {
        if (_parent is not null && _parent._children.Remove(this))
        {
            _parent._children.Add(this);
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null || !_parent._children.Remove(this))
        {
            return;
        }
        // The index counts positions after removal: moving A to 2 in A, B, C leaves B, C and
        // inserts at the end, giving B, C, A. Larger values also land at the end.
        _parent._children.Insert(Mathf.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order wins and the search never backtracks: if the first
            // of two "Arm" children has no "Hand", "Arm/Hand" gives null.
            foreach (Transform c in current!._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// True at any depth, and also for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked once, not once per setter.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Move by <paramref name="translation"/>, in this object's own axes (Self) or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            // Rotated but not scaled, so a length of 1 moves one world unit whatever this object's
            // scale.
            Position += Vector3.Transform(translation, Rotation);
        }
        else
        {
            Position += translation;
        }
    }

    /// <summary>Turn by Euler angles in degrees, about this object's own axes (Self) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = Mathf.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // The right-hand quaternion applies first, so q turns about the object's own axes; the
            // world branch puts q on the left to turn about the world's.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        Quaternion q = Mathf.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        // A target at or almost at this position gives no usable direction, so the rotation stays.
        if (dir.LengthSquared() > Mathf.Epsilon)
        {
            Rotation = Mathf.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Applies rotation alone, so length is kept; TransformPoint also applies scale and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private void MarkDirty()
    {
        Version++;
        // A clean transform has clean ancestors, because Clean refreshes the parent first. So
        // below a dirty one everything is already dirty and the walk can stop; descendants'
        // Version then stays put until they are read and changed again.
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void Clean()
    {
        if (!_dirty)
        {
            return;
        }
        // Scale comes first, then rotation, then the translation written into the fourth row;
        // another order would skew the object or scale its offset.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent cleans it first, recursively up to the root. A local position of
            // (1,0,0) under an unrotated parent at (10,0,0) scaled by 2 lands at (12,0,0).
            _world = local * _parent.LocalToWorldMatrix;
            // Normalizing keeps rounding errors from building up down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
