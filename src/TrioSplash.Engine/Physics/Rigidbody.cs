using System.Numerics;

namespace TrioSplash.Engine.Physics;

/// <summary>Constraint flags with the usual numeric values (4 freezes the vertical position).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = 14,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = 112,
    FreezeAll = 126,
}

public enum ForceMode
{
    /// <summary>Newtons: divided by the mass, over the step.</summary>
    Force,

    /// <summary>m/s²: independent of the mass, over the step.</summary>
    Acceleration,

    /// <summary>N·s: divided by the mass, at once.</summary>
    Impulse,

    /// <summary>m/s: added at once.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Dynamic bodies move under gravity, forces and contacts and write their pose to the
/// transform after every physics step; kinematic bodies follow their transform and push dynamic ones.
/// Values set while the object is inactive are kept and applied when it becomes active.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private RigidbodyConstraints _constraints;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            // Neither direction keeps a velocity: a body that stops following its transform starts at rest.
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            Entry?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Entry?.ApplyGravity();
        }
    }

    /// <summary>Mass in kilograms; values that are not positive are kept at 1e-4 for the simulation.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            Entry?.ApplyMass();
        }
    }

    /// <summary>World velocity in m/s. Setting it on a kinematic body has no effect on its motion.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? e.Velocity : _velocity;
        set
        {
            _velocity = value;
            Entry?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? e.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            Entry?.SetAngularVelocity(value);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Entry?.ApplyConstraints();
        }
    }

    /// <summary>World position of the body (the object's position). Setting it moves the body at once.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Entry?.Teleport();
        }
    }

    /// <summary>World rotation of the body (the object's rotation). Setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Entry?.Teleport();
        }
    }

    private BodyEntry? _entry;

    // A template copy carries its source's entry until it registers itself; the owner check ignores that.
    internal BodyEntry? Entry
    {
        get => _entry is { } e && ReferenceEquals(e.Component, this) ? e : null;
        set => _entry = value;
    }

    /// <summary>Velocity change gathered from forces since the last step.</summary>
    internal Vector3 PendingVelocityChange { get; set; }

    internal float SimulatedMass => float.IsFinite(_mass) && _mass > 1e-4f ? _mass : 1e-4f;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    /// <summary>Adds a force in world axes; kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsAlive || !IsFinite(force))
        {
            return;
        }

        var dt = (float)GameClock.FixedDeltaTime;
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force / SimulatedMass * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / SimulatedMass,
            _ => force,
        };
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    protected override void OnEnable() => Runtime.Physics.AddBody(this);

    protected override void OnDisable() => Runtime.Physics.RemoveBody(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Pushes the rigid body on the same object every physics step while enabled.</summary>
public sealed class ConstantForce : Component
{
    /// <summary>Force in world axes, in newtons.</summary>
    public Vector3 Force { get; set; }

    /// <summary>Force along the body's own axes, in newtons.</summary>
    public Vector3 RelativeForce { get; set; }

    /// <summary>Place in the world's list while registered, else -1 (a template copy starts unregistered).</summary>
    internal int PhysicsIndex { get; set; } = -1;

    protected override void OnEnable()
    {
        if (PhysicsIndex >= 0 && !Runtime.Physics.HoldsConstantForce(this))
        {
            PhysicsIndex = -1; // copied from a registered template
        }

        Runtime.Physics.AddConstantForce(this);
    }

    protected override void OnDisable() => Runtime.Physics.RemoveConstantForce(this);
}
