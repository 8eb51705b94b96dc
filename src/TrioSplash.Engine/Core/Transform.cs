using System.Numerics;

namespace TrioSplash.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. +X is right, +Y up and
/// +Z forward. World values are derived through the parent chain and cached: a change of local values
/// marks the transform and its descendants stale, and the next read recomputes them in the same order
/// of operations as a walk up the chain would, so cached and fresh values are the same floats. The matrix
/// and the rotation with the scale are kept apart: a ray origin reads its rotation and its parent's matrix,
/// and a move changes no rotation below it.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World matrix, valid while _stale is false; world rotation and scale, valid while _staleRotation is
    // false. Under a transform stale in either respect, every descendant is stale in it too.
    private bool _stale = true;
    private bool _staleRotation = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    // The inverse of the world matrix, made on the first world-to-local conversion after a refresh: every
    // world position written to a child goes through it (spline followers, moves, bodies written back).
    private bool _hasInverse;
    private bool _invertible;
    private Matrix4x4 _worldToLocal;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>Set with the object's destruction; kept here so code that writes the transform checks it on the same line.</summary>
    internal bool Destroyed { get; private set; }

    internal void MarkDestroyed() => Destroyed = true;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this transform's local values; renderers may cache on it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; if (!_stale) { MarkStale(rotation: false); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; if (!_stale || !_staleRotation) { MarkStale(rotation: true); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; if (!_stale || !_staleRotation) { MarkStale(rotation: true); } }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return _localRotation;
            }

            RefreshRotation();
            return _rotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, as the product of the local scales along the chain (no skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null)
            {
                return _localScale;
            }

            RefreshRotation();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            RefreshMatrix();
            return _localToWorld;
        }
    }

    private void RefreshMatrix()
    {
        if (!_stale)
        {
            return;
        }

        if (Parent is null)
        {
            _localToWorld = LocalMatrix;
        }
        else
        {
            Parent.RefreshMatrix();
            _localToWorld = LocalMatrix * Parent._localToWorld;
        }

        _hasInverse = false;
        _stale = false;
    }

    private void RefreshRotation()
    {
        if (!_staleRotation)
        {
            return;
        }

        if (Parent is null)
        {
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            Parent.RefreshRotation();
            _rotation = Quaternion.Normalize(Parent._rotation * _localRotation);
            _lossyScale = Parent._lossyScale * _localScale;
        }

        _staleRotation = false;
    }

    // A move leaves the rotations and scales below unchanged; a turn or a rescale changes everything below.
    private void MarkStale(bool rotation)
    {
        var spread = !_stale || (rotation && !_staleRotation);
        if (!spread)
        {
            return;
        }

        _stale = true;
        _staleRotation |= rotation;
        foreach (var child in _children)
        {
            child.MarkStale(rotation);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        RefreshMatrix();
        if (!_hasInverse)
        {
            _invertible = Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _hasInverse = true;
        }

        return _invertible ? Vector3.Transform(world, _worldToLocal) : world - Position;
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child with that name, or null.</summary>
    public Transform? Find(string name) => _children.Find(c => c.Name == name);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the root with null). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkStale(rotation: true);
        SceneObject.OnParentChanged(wasActive);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        Version++;
    }

    internal void DetachFromParentSilently()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkStale(rotation: true);
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    /// <summary>The Y of <see cref="ToEuler"/>, to the bit, without working out the other two angles.</summary>
    public static float ToEulerY(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var degrees = Yaw(q, SinPitch(q)) * toDeg;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    private static float SinPitch(Quaternion q) => 2f * (q.W * q.X - q.Y * q.Z);

    // Yaw in radians; at the poles (gimbal lock) roll is folded into it.
    private static float Yaw(Quaternion q, float sinPitch) => MathF.Abs(sinPitch) >= 0.9999f
        ? MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z))
        : MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y, then X, then Z): pitch from the forward vector's height.
        const float toDeg = 180f / MathF.PI;
        var sinPitch = SinPitch(q);
        var yaw = Yaw(q, sinPitch);
        float pitch, roll;
        if (MathF.Abs(sinPitch) >= 0.9999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }

        return new Vector3(Wrap(pitch * toDeg), Wrap(yaw * toDeg), Wrap(roll * toDeg));

        static float Wrap(float a) => a < 0 ? a + 360f : a;
    }
}
