using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrioSplash.Engine.Physics;

internal enum BodyKind
{
    /// <summary>A collider with no rigid body on or above its object.</summary>
    Static,

    /// <summary>A collider below a rigid body's object: kinematic, it follows its own transform.</summary>
    Follower,

    /// <summary>The body of a <see cref="Rigidbody"/> component (dynamic or kinematic).</summary>
    Simulated,
}

/// <summary>The world's record of one collider; it keeps its identity (and its trigger pairs) across re-binding.</summary>
internal sealed class ColliderProxy(PhysicsWorld world, Collider collider, int id)
{
    public PhysicsWorld World { get; } = world;

    public Collider Collider { get; private set; } = collider;

    // Kept here: the step reads these for every collider, and the hop through the collider and its object costs.
    public Transform Transform { get; private set; } = collider.Transform;

    public SceneObject SceneObject { get; private set; } = collider.SceneObject;

    /// <summary>The object's layer, kept in step by its setter.</summary>
    public int Layer { get; set; } = collider.SceneObject.Layer;

    /// <summary>The collider's trigger flag, kept in step by its setter.</summary>
    public bool IsTrigger { get; set; } = collider.IsTrigger;

    public int Id { get; private set; } = id;

    public BodyEntry Body { get; set; } = null!;

    public bool OwnsBody { get; set; }

    public Rigidbody? AttachedBody { get; set; }

    public ColliderShape? Shape { get; set; }

    public Vector3 Scale { get; set; }

    public Transform? Parent { get; set; }

    public bool Removed { get; set; }

    /// <summary>A record nothing refers to any more, for another collider joining the world, under a new id.</summary>
    public void Reuse(Collider collider, int id)
    {
        Collider = collider;
        Transform = collider.Transform;
        SceneObject = collider.SceneObject;
        Layer = collider.SceneObject.Layer;
        IsTrigger = collider.IsTrigger;
        Id = id;
        Body = null!;
        OwnsBody = false;
        AttachedBody = null;
        Shape = null;
        Scale = default;
        Parent = null;
        Removed = false;
    }
}

/// <summary>
/// A shape that knows its collider, so tree queries map back to the scene without a lookup. It answers ray
/// casts in closed form: the generic iterative cast of an offset shape costs several times more.
/// </summary>
internal sealed class ColliderShape(RigidBodyShape shape, Vector3 translation, Quaternion orientation, ColliderProxy owner)
    : TransformedShape(shape, translation, JMatrix.CreateFromQuaternion(orientation))
{
    private readonly RigidBodyShape _inner = shape;
    private Vector3 _translation = translation;
    private readonly Quaternion _orientation = orientation;
    private readonly Quaternion _inverse = Quaternion.Inverse(orientation);

    /// <summary>The collider's record in the world; a shape used again belongs to the collider's new record.</summary>
    public ColliderProxy Owner { get; set; } = owner;

    /// <summary>The collider the shape was made for; records are used again, so the owner may change hands.</summary>
    public Collider MadeFor { get; } = owner.Collider;

    public RigidBodyShape Inner => _inner;

    /// <summary>Moves the shape's centre; only while the shape is off its body.</summary>
    public void SetOffset(Vector3 offset)
    {
        _translation = offset;
        Translation = offset;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = Vector3.Transform((Vector3)origin - _translation, _inverse);
        var d = Vector3.Transform((Vector3)direction, _inverse);
        bool hit;
        Vector3 n;
        if (_inner is CapsuleShape capsule)
        {
            hit = RayCapsule(o, d, capsule.Radius, capsule.Length / 2f, out n, out lambda);
        }
        else
        {
            hit = _inner.LocalRayCast(o, d, out var jn, out lambda);
            n = jn;
        }

        // A ray does not see the shape it starts in (a swimmer's rays start inside its own capsule).
        if (!hit || lambda <= 0f)
        {
            normal = JVector.Zero;
            lambda = 0f;
            return false;
        }

        normal = Vector3.Transform(n, _orientation);
        return true;
    }

    /// <summary>Ray against a capsule along Y; an origin inside gives lambda 0 and no normal.</summary>
    internal static bool RayCapsule(Vector3 o, Vector3 d, float r, float halfLength, out Vector3 normal, out float lambda)
    {
        var n = Vector3.Zero;
        lambda = 0f;
        normal = Vector3.Zero;
        var closest = new Vector3(0, Math.Clamp(o.Y, -halfLength, halfLength), 0);
        if (Vector3.DistanceSquared(o, closest) <= r * r)
        {
            return true;
        }

        var best = float.PositiveInfinity;
        var a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            var b = 2f * (o.X * d.X + o.Z * d.Z);
            var c = o.X * o.X + o.Z * o.Z - r * r;
            var disc = b * b - 4f * a * c;
            if (disc >= 0f)
            {
                var t = (-b - MathF.Sqrt(disc)) / (2f * a);
                if (t >= 0f && MathF.Abs(o.Y + t * d.Y) <= halfLength)
                {
                    best = t;
                    var p = o + d * t;
                    n = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
                }
            }
        }

        Cap(halfLength);
        Cap(-halfLength);
        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        lambda = best;
        normal = n;
        return true;

        void Cap(float y)
        {
            var oc = o - new Vector3(0, y, 0);
            var qa = Vector3.Dot(d, d);
            var qb = 2f * Vector3.Dot(oc, d);
            var qc = Vector3.Dot(oc, oc) - r * r;
            var disc = qb * qb - 4f * qa * qc;
            if (qa <= 1e-12f || disc < 0f)
            {
                return;
            }

            var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
            if (t >= 0f && t < best)
            {
                best = t;
                n = Vector3.Normalize(oc + d * t);
            }
        }
    }
}

internal readonly record struct TriggerPair(ColliderProxy A, ColliderProxy B);

/// <summary>One simulated body and the transform it mirrors.</summary>
internal sealed class BodyEntry(PhysicsWorld world, RigidBody body, Transform transform, BodyKind kind, Rigidbody? component)
{
    public RigidBody Body { get; private set; } = body;

    public Transform Transform { get; private set; } = transform;

    public BodyKind Kind { get; private set; } = kind;

    public Rigidbody? Component { get; private set; } = component;

    public bool Removed { get; set; }

    /// <summary>A record out of the world's list, used for another body as a new one would be.</summary>
    public void Reuse(RigidBody body, Transform transform, BodyKind kind, Rigidbody? component)
    {
        Body = body;
        Transform = transform;
        Kind = kind;
        Component = component;
        Removed = false;
        SyncedPosition = default;
        SyncedRotation = Quaternion.Identity;
    }

    public Vector3 SyncedPosition { get; private set; }

    public Quaternion SyncedRotation { get; private set; } = Quaternion.Identity;

    public bool IsDynamic => Kind == BodyKind.Simulated && Component is { IsKinematic: false };

    public Vector3 Velocity => Removed ? Vector3.Zero : Body.Velocity;

    public Vector3 AngularVelocity => Removed ? Vector3.Zero : Body.AngularVelocity;

    public void ApplyMotionType(bool keepStoredVelocity = false)
    {
        if (Removed || Component is not { } rb)
        {
            return;
        }

        Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Teleport();
        if (rb.IsKinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            ApplyMass();
            Body.Velocity = keepStoredVelocity ? rb.StoredVelocity : Vector3.Zero;
            Body.AngularVelocity = keepStoredVelocity ? rb.StoredAngularVelocity : Vector3.Zero;
            Body.SetActivationState(true);
        }
    }

    public void ApplyGravity()
    {
        if (!Removed && Component is { } rb)
        {
            Body.AffectedByGravity = rb.UseGravity;
            Body.SetActivationState(true);
        }
    }

    public void ApplyMass()
    {
        if (Removed || Component is not { } rb)
        {
            return;
        }

        try
        {
            Body.SetMassInertia(rb.SimulatedMass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            rb.Runtime.Log.Warning($"Rigid body of '{rb.Name}': mass {rb.Mass} could not be applied ({e.Message}).");
        }
    }

    private static readonly (RigidbodyConstraints Freeze, MotionAxes Axis)[] FrozenAxes =
    {
        (RigidbodyConstraints.FreezePositionX, MotionAxes.LinearX),
        (RigidbodyConstraints.FreezePositionY, MotionAxes.LinearY),
        (RigidbodyConstraints.FreezePositionZ, MotionAxes.LinearZ),
        (RigidbodyConstraints.FreezeRotationX, MotionAxes.AngularX),
        (RigidbodyConstraints.FreezeRotationY, MotionAxes.AngularY),
        (RigidbodyConstraints.FreezeRotationZ, MotionAxes.AngularZ),
    };

    public void ApplyConstraints()
    {
        if (Removed || Component is not { } rb)
        {
            return;
        }

        var c = rb.Constraints;
        var axes = MotionAxes.All;
        foreach (var (freeze, axis) in FrozenAxes)
        {
            if ((c & freeze) != 0)
            {
                axes &= ~axis;
            }
        }

        Body.AllowedMotion = axes;
        Body.SetActivationState(true);
    }

    public void SetVelocity(Vector3 v)
    {
        if (!Removed && IsDynamic && IsFinite(v))
        {
            Body.Velocity = Mask(v, linear: true);
            Body.SetActivationState(true);
        }
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (!Removed && IsDynamic && IsFinite(v))
        {
            Body.AngularVelocity = Mask(v, linear: false);
            Body.SetActivationState(true);
        }
    }

    /// <summary>Places the body where its transform is, at once.</summary>
    public void Teleport()
    {
        if (Removed)
        {
            return;
        }

        var p = Transform.Position;
        var r = Transform.Rotation;
        if (!IsFinite(p))
        {
            return;
        }

        world.PosesChanged();
        Body.Position = p;
        Body.Orientation = r;
        SyncedPosition = p;
        SyncedRotation = r;
    }

    public void TeleportIfMoved()
    {
        var p = Transform.Position;
        var r = Transform.Rotation;
        if (Vector3.DistanceSquared(p, SyncedPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, SyncedRotation)) < 1f - 1e-7f)
        {
            Teleport();
        }
    }

    public void BeforeStep(float invDt, float teleportDistance)
    {
        switch (Kind)
        {
            case BodyKind.Static:
                if (Transform.Position != SyncedPosition || Transform.Rotation != SyncedRotation)
                {
                    Teleport();
                }

                return;
            case BodyKind.Simulated when IsDynamic:
                TeleportIfMoved();
                var rb = Component!;
                var dv = rb.PendingVelocityChange;
                if (dv != Vector3.Zero)
                {
                    rb.PendingVelocityChange = Vector3.Zero;
                    Body.Velocity = Mask((Vector3)Body.Velocity + dv, linear: true);
                    Body.SetActivationState(true);
                }

                return;
        }

        // Kinematic: driven by velocity towards the transform, so that it pushes dynamic bodies on its way.
        // Written only when set: a store dirties the component's line on every step.
        if (Component is { } kinematic && kinematic.PendingVelocityChange != Vector3.Zero)
        {
            kinematic.PendingVelocityChange = Vector3.Zero;
        }
        var target = Transform.Position;
        if (!IsFinite(target))
        {
            return;
        }

        Vector3 current = Body.Position;
        var delta = target - current;
        if (delta.LengthSquared() > teleportDistance * teleportDistance)
        {
            world.PosesChanged();
            Body.Position = target;
            Body.Velocity = JVector.Zero;
        }
        else
        {
            var v = delta * invDt;
            Body.Velocity = v;
            if (v != Vector3.Zero && !Body.IsActive)
            {
                Body.SetActivationState(true);
            }
        }

        SyncedPosition = target;
        var rotation = Transform.Rotation;
        if (rotation != SyncedRotation)
        {
            world.PosesChanged();
            Body.Orientation = rotation;
            SyncedRotation = rotation;
        }

        if ((Vector3)Body.AngularVelocity != Vector3.Zero)
        {
            Body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Writes a dynamic body's pose to its transform.</summary>
    public void WriteBack()
    {
        Vector3 p = Body.Position;
        Quaternion r = Body.Orientation;
        if (!IsFinite(p))
        {
            return;
        }

        Transform.Position = p;
        Transform.Rotation = r;
        SyncedPosition = Transform.Position;
        SyncedRotation = Transform.Rotation;
    }

    private Vector3 Mask(Vector3 v, bool linear)
    {
        var c = Component?.Constraints ?? RigidbodyConstraints.None;
        var shift = linear ? 0 : 3;
        if (((int)c & (2 << shift)) != 0)
        {
            v.X = 0;
        }

        if (((int)c & (4 << shift)) != 0)
        {
            v.Y = 0;
        }

        if (((int)c & (8 << shift)) != 0)
        {
            v.Z = 0;
        }

        return v;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// What our code changes on a body, as the library makes it, read from the first one: a reused body is set back to
/// it. The other settings keep the library's values throughout.
/// </summary>
internal sealed class FreshBody(RigidBody body)
{
    private readonly MotionAxes _allowedMotion = body.AllowedMotion;
    private readonly bool _gravity = body.AffectedByGravity;
    private readonly MotionType _motionType = body.MotionType;
    private readonly JSymmetricMatrix _inverseInertia = body.InverseInertia;
    private readonly float _mass = body.Mass;

    public void Restore(RigidBody b)
    {
        b.MotionType = MotionType.Dynamic;
        b.SetMassInertia(_inverseInertia, 1f / _mass, setAsInverse: true);
        b.AllowedMotion = _allowedMotion;
        b.AffectedByGravity = _gravity;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Force = JVector.Zero;
        b.Torque = JVector.Zero;
        b.Position = JVector.Zero;
        b.Orientation = JQuaternion.Identity;
        b.MotionType = _motionType;
        b.SetActivationState(true);
    }
}
