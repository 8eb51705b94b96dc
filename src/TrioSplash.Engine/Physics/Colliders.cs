using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TrioSplash.Engine.Physics;

/// <summary>
/// Trigger callbacks, delivered after a physics step to every component of both objects that implements it
/// (and to the object of the rigid body a collider belongs to), enabled or not. A pair needs a trigger on one
/// side and a rigid body on at least one side. Every enter is followed by exactly one leave, also when a side
/// is disabled, deactivated or destroyed: that leave arrives in the next physics step, and it reaches the
/// handlers of the side that went away too.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>
/// A collision shape on a scene object. Without a rigid body on the object or above it the collider is
/// static; on the object of a <see cref="Rigidbody"/> it is part of that body; below one it follows its
/// transform as part of that body.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger takes no part in contact solving; it only reports enter and leave.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            // Read live by the contact filter and the trigger pass, from the physics record.
            _isTrigger = value;
            if (Proxy is { } p && p.IsTrigger != value)
            {
                p.IsTrigger = value;
                p.World.PosesChanged();
            }
        }
    }

    /// <summary>
    /// Free for game code, never read by the engine: for example a component of this object that ray hits on
    /// the collider look up often. A holder checks that what it finds is still alive and still on this object.
    /// </summary>
    public object? UserData { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    /// <summary>The rigid body this collider belongs to: on its object or the nearest parent, else null.</summary>
    public Rigidbody? AttachedRigidbody => Proxy is { } p ? p.AttachedBody : GetComponentInParent<Rigidbody>();

    /// <summary>True while the collider takes part in the physics world (enabled on an active object).</summary>
    public bool IsRegistered => Proxy is not null;

    private ColliderProxy? _proxy;

    // A template copy carries its source's proxy until it registers itself; the owner check ignores that.
    internal ColliderProxy? Proxy
    {
        get => _proxy is { } p && ReferenceEquals(p.Collider, this) ? p : null;
        set => _proxy = value;
    }

    private ColliderShape? _spareShape;

    /// <summary>
    /// The shape this collider had when it last left the world, taken off its body: the next time it joins, it is
    /// resized and used again. A template copy carries its source's; the owner check ignores that.
    /// </summary>
    internal ColliderShape? SpareShape
    {
        get => _spareShape is { } s && ReferenceEquals(s.MadeFor, this) ? s : null;
        set => _spareShape = value;
    }

    protected override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected override void OnDisable() => Runtime.Physics.RemoveCollider(this);

    // Vectors compare with ==, so a NaN component always counts as a change.
    private protected void SetShapeValue(ref Vector3 field, Vector3 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        ShapeChanged();
    }

    private protected void SetShapeValue<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        ShapeChanged();
    }

    private void ShapeChanged()
    {
        if (Proxy is { } p)
        {
            p.World.RebuildShape(p);
        }
    }

    /// <summary>The shape lies along another axis: a new one is made.</summary>
    private protected void AxisChanged()
    {
        SpareShape = null;
        if (Proxy is { } p)
        {
            p.World.RebuildShape(p, newShape: true);
        }
    }

    /// <summary>The shape around the collider's own origin, sized by the world scale, plus the rotation that lays it along its axis.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation);

    /// <summary>Gives a shape made by <see cref="CreateShape"/> the size for a new scale, exactly as a new one would have it.</summary>
    internal abstract bool Resize(RigidBodyShape shape, Vector3 scale);

    private protected static float Positive(float v) => float.IsFinite(v) && v > MinExtent ? v : MinExtent;

    private protected const float MinExtent = 1e-4f;
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units, before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box)
        {
            return false;
        }

        var s = Vector3.Abs(_size * scale);
        box.Size = new Jitter2.LinearMath.JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
        return true;
    }
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    /// <summary>Full height including both caps, in local units; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (_direction == value)
            {
                return;
            }

            _direction = value;
            AxisChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        var a = Vector3.Abs(scale);
        float axisScale, sideScale;
        switch (_direction)
        {
            case 0:
                axisScale = a.X;
                sideScale = MathF.Max(a.Y, a.Z);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                axisScale = a.Z;
                sideScale = MathF.Max(a.X, a.Y);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = a.Y;
                sideScale = MathF.Max(a.X, a.Z);
                axisRotation = Quaternion.Identity;
                break;
        }

        var (radius, length) = Dimensions(axisScale, sideScale);
        return new CapsuleShape(radius, length);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape capsule)
        {
            return false;
        }

        var a = Vector3.Abs(scale);
        var (radius, length) = _direction switch
        {
            0 => Dimensions(a.X, MathF.Max(a.Y, a.Z)),
            2 => Dimensions(a.Z, MathF.Max(a.X, a.Y)),
            _ => Dimensions(a.Y, MathF.Max(a.X, a.Z)),
        };
        capsule.Radius = radius;
        capsule.Length = length;
        return true;
    }

    private (float Radius, float Length) Dimensions(float axisScale, float sideScale)
    {
        var radius = Positive(_radius * sideScale);
        var height = float.IsFinite(_height) ? _height * axisScale : 0f;
        return (radius, MathF.Max(0f, height - 2f * radius));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        var a = Vector3.Abs(scale);
        return new SphereShape(Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereShape sphere)
        {
            return false;
        }

        var a = Vector3.Abs(scale);
        sphere.Radius = Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        return true;
    }
}
