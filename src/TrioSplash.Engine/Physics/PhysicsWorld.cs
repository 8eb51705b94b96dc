using System.Numerics;
using TrioSplash.Engine.Looks;

namespace TrioSplash.Engine.Physics;

// API CONTRACT (stub): the physics helper replaces the bodies; the public signatures stay.

/// <summary>Trigger callbacks, delivered to every component of both objects that implements it.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

public abstract class Collider : Component
{
    /// <summary>A trigger takes no part in contact solving; it only reports enter and leave.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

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
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}

public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>World position of the body (the object's position).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => _ = (force, mode);

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => _ = (force, mode);
}

/// <summary>Pushes the rigid body on the same object every physics step while enabled.</summary>
public sealed class ConstantForce : Component
{
    public Vector3 Force { get; set; }

    public Vector3 RelativeForce { get; set; }
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until);

/// <summary>The physics layer of a running game.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;

    public PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Debug lines drawn since the last frame (and those whose duration still runs).</summary>
    public IReadOnlyList<DebugLine> DebugLines => Array.Empty<DebugLine>();

    /// <summary>The first collider hit along the ray, within <paramref name="maxDistance"/>, on a layer of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        return false;
    }

    /// <summary>Adds every collider that overlaps the sphere to <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1, bool hitTriggers = true) => 0;

    public void DrawLine(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
    }

    public void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(origin, origin + direction, color, duration);

    internal void Step(double dt) => _ = (_runtime, dt);

    internal void Reset()
    {
    }

    public void Dispose()
    {
    }
}
