using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using TrioSplash.Engine.Looks;

namespace TrioSplash.Engine.Physics;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A line for development views; <see cref="Until"/> is the game time up to which it stays.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until);

/// <summary>
/// The physics layer of a running game. Each step: constant forces, the transform-to-body sync (static and
/// kinematic bodies follow their transforms, moved dynamic bodies are placed anew), the simulation, the
/// body-to-transform sync of dynamic bodies, then trigger leave and enter. Queries (ray casts, overlaps) see
/// the bodies where the last step or <see cref="SyncTransforms"/> put them; a collider that was just enabled
/// or resized is placed at once.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // A kinematic body further than this from its transform jumps there instead of sweeping through the scene.
    private const float TeleportDistance = 5f;

    // Sized for a busy part up front: tables and lists that grow in the middle of play allocate in its frames.
    private const int ExpectedPairs = 256;

    // Bodies kept switched off for reuse, at most.
    private const int MaxSpareBodies = 64;

    private readonly Runtime _runtime;
    private readonly List<ColliderProxy> _colliders = new(ExpectedPairs * 2);
    private readonly List<BodyEntry> _bodies = new(ExpectedPairs * 2);
    private readonly List<ConstantForce> _constantForces = new();
    private readonly List<TriggerPair> _pendingLeaves = new(ExpectedPairs / 4);
    private readonly List<(TriggerPair Pair, bool Enter)> _events = new(ExpectedPairs / 4);
    private readonly List<(TriggerPair Pair, bool Enter)> _delivering = new(ExpectedPairs / 4);
    private readonly Stack<List<ITriggerHandler>> _handlerSnapshots = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(ExpectedPairs / 4);
    private readonly List<ITriggerHandler> _handlers = new();
    private readonly List<long> _keyBuffer = new(ExpectedPairs / 4);
    private readonly List<Collider> _rebinding = new();
    private readonly Stack<Jitter2.Dynamics.RigidBody> _spareBodies = new(MaxSpareBodies);

    // Records of bodies that left: kept out of use until the list of bodies no longer holds them.
    private readonly List<BodyEntry> _leftEntries = new(MaxSpareBodies);
    private readonly Stack<BodyEntry> _spareEntries = new(MaxSpareBodies);

    // Records of colliders that left: used again once their leaves went out (the list of colliders lets them go first).
    private readonly List<ColliderProxy> _leftProxies = new(MaxSpareBodies);
    private readonly Stack<ColliderProxy> _spareProxies = new(MaxSpareBodies);
    private FreshBody? _fresh;
    private readonly List<DebugLine> _debugLines = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Dictionary<long, TriggerPair> _pairs = new(ExpectedPairs);
    private Dictionary<long, TriggerPair> _currentPairs = new(ExpectedPairs);
    private World _world;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private long _debugFrame = -1;
    private int _nextColliderId = 1;
    private int _collidersAtLastRegroup;
    private bool _collidersDirty;
    private bool _bodiesDirty;
    private bool _disposed;
    private int _rayMask;
    private bool _rayTriggers;
    private readonly RayGrid _rayGrid = new();
    private long _poseVersion;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _rayPre = RayPreFilter;
        _world = CreateWorld();
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (!_disposed)
            {
                _world.Gravity = value;
            }
        }
    }

    /// <summary>Short rays go through the grid of nearby shapes (the default); off, every ray walks the tree.</summary>
    internal bool ShortRaysUseGrid { get; set; } = true;

    /// <summary>
    /// When false (the default), <see cref="DrawLine"/> records nothing: every sensing ray draws one,
    /// and nothing shows them unless a tool asks for them.
    /// </summary>
    public bool DebugLinesEnabled { get; set; }

    /// <summary>Debug lines drawn since the last frame (and those whose duration still runs).</summary>
    public IReadOnlyList<DebugLine> DebugLines
    {
        get
        {
            PruneDebugLines();
            return _debugLines;
        }
    }

    /// <summary>Colliders taking part in the world now.</summary>
    public int ColliderCount
    {
        get
        {
            var n = 0;
            foreach (var p in _colliders)
            {
                n += p.Removed ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The first collider hit along the ray, within <paramref name="maxDistance"/>, on a layer of the mask.</summary>
    /// <remarks>A collider that contains the origin is not hit (a swimmer's rays start inside its own capsule).</remarks>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        if (_disposed || !(maxDistance > 0f) || !(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared) || !IsFinite(origin))
        {
            return false;
        }

        var dir = direction / MathF.Sqrt(lengthSquared);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        if (maxDistance <= RayGrid.MaxRayLength && ShortRaysUseGrid)
        {
            // Short rays (every sensing swimmer casts three a step) test only the shapes around them.
            if (_rayGrid.Version != _poseVersion)
            {
                _rayGrid.Build(_colliders, _poseVersion);
            }

            if (!_rayGrid.RayCast(origin, dir, maxDistance, layerMask, hitTriggers, out var near, out var nearNormal, out var nearLambda))
            {
                return false;
            }

            hit = new RaycastHit(near!.Owner.Collider, origin + dir * nearLambda, nearNormal, nearLambda);
            return true;
        }

        var tree = _world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, null, out proxy, out normal, out lambda)
            : tree.RayCast(origin, dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Owner.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        bool hitTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Adds every collider that overlaps the sphere to <paramref name="results"/>, oldest first; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || !float.IsFinite(radius) || radius < 0f || !IsFinite(center))
        {
            return 0;
        }

        var r = MathF.Max(radius, 1e-4f);
        var sphere = new Jitter2.Collision.Shapes.SphereShape(r);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var first = results.Count;
        JVector sphereCenter = center;
        var identity = JQuaternion.Identity;
        foreach (var candidate in _candidates)
        {
            if (candidate is not ColliderShape shape || !Accepts(shape.Owner, layerMask, hitTriggers))
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, sphereCenter, position))
            {
                results.Add(shape.Owner.Collider);
            }
        }

        _candidates.Clear();
        var added = results.Count - first;
        if (added > 1)
        {
            results.Sort(first, added, ColliderAgeComparer.Instance);
        }

        return added;
    }

    /// <summary>The colliders overlapping the sphere, oldest first.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list;
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (!DebugLinesEnabled)
        {
            return;
        }

        PruneDebugLines();
        var d = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _debugLines.Add(new DebugLine(from, to, color, _runtime.Clock.Time + d));
    }

    public void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(origin, origin + direction, color, duration);

    /// <summary>Moves every static and kinematic body to its transform now, and dynamic bodies whose transform was moved.</summary>
    public void SyncTransforms()
    {
        if (_disposed)
        {
            return;
        }

        RefreshColliders();
        foreach (var e in _bodies)
        {
            if (e.Removed)
            {
                continue;
            }

            if (e.IsDynamic)
            {
                e.TeleportIfMoved();
            }
            else
            {
                e.Teleport();
            }
        }
    }

    internal void Step(double dt)
    {
        if (_disposed || dt <= 0)
        {
            return;
        }

        Compact();
        var fdt = (float)dt;
        var count = _constantForces.Count;
        for (var i = 0; i < count; i++)
        {
            var cf = _constantForces[i];
            if (!cf.IsActiveAndEnabled || cf.GetComponent<Rigidbody>() is not { } rb)
            {
                continue;
            }

            if (cf.Force != Vector3.Zero)
            {
                rb.AddForce(cf.Force);
            }

            if (cf.RelativeForce != Vector3.Zero)
            {
                rb.AddRelativeForce(cf.RelativeForce);
            }
        }

        RefreshColliders();
        foreach (var e in _bodies)
        {
            if (!e.Removed)
            {
                e.BeforeStep(1f / fdt, TeleportDistance);
            }
        }

        _world.Step(fdt, multiThread: false);
        PosesChanged();

        // Ray casts dominate a step's cost. Leaves inserted one by one (a level being built) make a loose
        // tree; regroup it once the number of colliders has grown by a good share.
        if (_colliders.Count >= 64 && _colliders.Count > _collidersAtLastRegroup * 5 / 4)
        {
            _collidersAtLastRegroup = _colliders.Count;
            _world.DynamicTree.Optimize(1, 1f, incremental: false);
        }

        foreach (var e in _bodies)
        {
            if (!e.Removed && e.IsDynamic)
            {
                e.WriteBack();
            }
        }

        UpdateTriggers();
    }

    /// <summary>
    /// A body moved, a shape came or went, or a collider's layer, trigger flag or body changed, outside the tree's
    /// own bookkeeping: short rays look again.
    /// </summary>
    internal void PosesChanged() => _poseVersion++;

    internal void Reset()
    {
        _spareBodies.Clear();
        _leftEntries.Clear();
        _spareEntries.Clear();
        _leftProxies.Clear();
        _spareProxies.Clear();
        _rayGrid.Clear();
        PosesChanged();
        DetachAll();
        _world.Dispose();
        _world = CreateWorld();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        DetachAll();
        _disposed = true;
        _world.Dispose();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void AddCollider(Collider collider)
    {
        if (_disposed || collider.Proxy is not null)
        {
            return;
        }

        ColliderProxy proxy;
        if (_spareProxies.TryPop(out var spare))
        {
            spare.Reuse(collider, _nextColliderId++);
            proxy = spare;
        }
        else
        {
            proxy = new ColliderProxy(this, collider, _nextColliderId++);
        }

        collider.Proxy = proxy;
        Attach(proxy);
        _colliders.Add(proxy);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.Proxy is not { } proxy)
        {
            return;
        }

        collider.Proxy = null;
        var shape = proxy.Shape;
        var takenOff = shape is not null && !_disposed && !proxy.Body.Removed;
        Detach(proxy);
        proxy.Removed = true;
        collider.SpareShape = takenOff ? shape : null;
        _collidersDirty = true;
        QueueLeaves(proxy);
        if (_leftProxies.Count + _spareProxies.Count < MaxSpareBodies)
        {
            _leftProxies.Add(proxy);
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Entry is not null)
        {
            return;
        }

        var body = TakeBody();
        var entry = NewEntry(body, rb.Transform, BodyKind.Simulated, rb);
        body.Damping = (0f, 0f);
        rb.PendingVelocityChange = Vector3.Zero;
        rb.Entry = entry;
        entry.Teleport();
        entry.ApplyGravity();
        entry.ApplyConstraints();
        entry.ApplyMotionType(keepStoredVelocity: true);
        _bodies.Add(entry);
        RebindSubtree(rb.SceneObject);
        entry.ApplyMass();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Entry is not { } entry)
        {
            return;
        }

        rb.StoreVelocities(entry.Velocity, entry.AngularVelocity);
        rb.Entry = null;
        entry.Removed = true;
        PosesChanged();
        _bodiesDirty = true;
        RebindSubtree(rb.SceneObject);
        if (!_disposed)
        {
            RetireBody(entry.Body);
            EntryLeft(entry);
        }
    }

    internal void AddConstantForce(ConstantForce cf)
    {
        if (_disposed || cf.PhysicsIndex >= 0)
        {
            return;
        }

        cf.PhysicsIndex = _constantForces.Count;
        _constantForces.Add(cf);
    }

    internal bool HoldsConstantForce(ConstantForce cf) =>
        cf.PhysicsIndex >= 0 && cf.PhysicsIndex < _constantForces.Count && ReferenceEquals(_constantForces[cf.PhysicsIndex], cf);

    internal void RemoveConstantForce(ConstantForce cf)
    {
        var i = cf.PhysicsIndex;
        if (i < 0 || i >= _constantForces.Count || !ReferenceEquals(_constantForces[i], cf))
        {
            return;
        }

        // Swap with the last: pushes on different bodies do not depend on their order.
        var last = _constantForces[^1];
        _constantForces[i] = last;
        last.PhysicsIndex = i;
        _constantForces.RemoveAt(_constantForces.Count - 1);
        cf.PhysicsIndex = -1;
    }

    internal void RebuildShape(ColliderProxy proxy, bool newShape = false)
    {
        if (_disposed || proxy.Removed)
        {
            return;
        }

        if (!newShape)
        {
            // A new size or centre on the same kind of shape is set in place, as a new shape would have it.
            ResizeShape(proxy);
            return;
        }

        RemoveShape(proxy);
        BuildShape(proxy);
    }

    /// <summary>
    /// A body for a new entry: a switched-off one set back to a new body's state, else a new one. A new body
    /// costs the library some 600 B (swimmers come out of tubes in play), and removing one from the world
    /// allocates too (a match deactivates three). Every new body gets room for its first contacts: a spare one
    /// may go to any collider or rigid body, and keeps that room.
    /// </summary>
    private Jitter2.Dynamics.RigidBody TakeBody()
    {
        if (!_spareBodies.TryPop(out var body))
        {
            body = _world.CreateRigidBody();
            LibraryCapacities.Reserve(body);
            _fresh ??= new FreshBody(body);
            return body;
        }

        _fresh!.Restore(body);
        return body;
    }

    private BodyEntry NewEntry(Jitter2.Dynamics.RigidBody body, Transform transform, BodyKind kind, Rigidbody? component)
    {
        if (!_spareEntries.TryPop(out var entry))
        {
            return new BodyEntry(this, body, transform, kind, component);
        }

        entry.Reuse(body, transform, kind, component);
        return entry;
    }

    private void EntryLeft(BodyEntry entry)
    {
        if (_leftEntries.Count + _spareEntries.Count < MaxSpareBodies)
        {
            _leftEntries.Add(entry);
        }
    }

    /// <summary>Instead of leaving the world, a body loses its shapes (and their contacts) and stands still, static.</summary>
    private void RetireBody(Jitter2.Dynamics.RigidBody body)
    {
        if (_fresh is null || _spareBodies.Count >= MaxSpareBodies)
        {
            _world.Remove(body);
            return;
        }

        // One by one, first to last: clearing them all at once copies the list.
        var shapes = body.Shapes;
        while (shapes.Count > 0)
        {
            body.RemoveShape(shapes[0], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }

        if (body.MotionType != Jitter2.Dynamics.MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }

        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        _spareBodies.Push(body);
    }

    private void RebindSubtree(SceneObject root)
    {
        var colliders = _rebinding.Count == 0 ? _rebinding : new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            // One on an object going inactive leaves the world in this same change: no body to find for it.
            if (c.Proxy is { } p && c.SceneObject.ActiveInHierarchy)
            {
                // The shape goes with the collider to its new body when it could be taken off the old one.
                var shape = p.Shape;
                var takenOff = shape is not null && !_disposed && !p.Body.Removed;
                Detach(p);
                if (takenOff)
                {
                    c.SpareShape = shape;
                }

                Attach(p);
            }
        }

        colliders.Clear();
    }

    private void Attach(ColliderProxy proxy)
    {
        var t = proxy.Collider.Transform;
        proxy.Parent = t.Parent;
        var own = proxy.Collider.SceneObject.GetComponent<Rigidbody>();
        if (own?.Entry is { } ownEntry)
        {
            proxy.Body = ownEntry;
            proxy.OwnsBody = false;
            proxy.AttachedBody = own;
        }
        else
        {
            Rigidbody? above = null;
            for (var p = t.Parent; p is not null && above is null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Rigidbody>() is { Entry: not null } rb)
                {
                    above = rb;
                }
            }

            var body = TakeBody();
            var kind = above is null ? BodyKind.Static : BodyKind.Follower;
            var entry = NewEntry(body, t, kind, null);
            body.Damping = (0f, 0f);
            body.AffectedByGravity = false;
            entry.Teleport();
            body.MotionType = kind == BodyKind.Static ? Jitter2.Dynamics.MotionType.Static : Jitter2.Dynamics.MotionType.Kinematic;
            _bodies.Add(entry);
            proxy.Body = entry;
            proxy.OwnsBody = true;
            proxy.AttachedBody = above;
        }

        BuildShape(proxy);
    }

    /// <summary>
    /// A collider whose object was moved under another parent. One on its own rigid body stays with that body:
    /// the shape is taken off and put back at the size for the new scale, the steps of a detach and attach
    /// without new shapes (swimmers change parent at every hop on the rack). Others are attached anew.
    /// </summary>
    private void Reattach(ColliderProxy proxy)
    {
        var entry = proxy.Body;
        if (proxy.OwnsBody || entry.Removed || proxy.Shape is null ||
            !ReferenceEquals(proxy.Collider.SceneObject.GetComponent<Rigidbody>()?.Entry, entry))
        {
            Detach(proxy);
            Attach(proxy);
            return;
        }

        proxy.Parent = proxy.Collider.Transform.Parent;
        var shape = proxy.Shape;
        RemoveShape(proxy);
        entry.ApplyMass();
        var scale = proxy.Collider.Transform.LossyScale;
        if (!proxy.Collider.Resize(shape.Inner, scale))
        {
            BuildShape(proxy);
            return;
        }

        proxy.Scale = scale;
        shape.SetOffset(Offset(proxy.Collider, scale));
        AddShape(proxy, shape);
    }

    private void Detach(ColliderProxy proxy)
    {
        RemoveShape(proxy);
        var entry = proxy.Body;
        if (proxy.OwnsBody)
        {
            if (!entry.Removed)
            {
                entry.Removed = true;
                _bodiesDirty = true;
                if (!_disposed)
                {
                    RetireBody(entry.Body);
                    EntryLeft(entry);
                }
            }
        }
        else if (!entry.Removed)
        {
            entry.ApplyMass();
        }
    }

    /// <summary>
    /// A new scale: the shape is taken off its body, resized in place and put back, the same steps as a
    /// rebuild without new shapes (rack swimmers change scale in every step of a pulse).
    /// </summary>
    private void ResizeShape(ColliderProxy proxy)
    {
        if (_disposed || proxy.Removed)
        {
            return;
        }

        var shape = proxy.Shape;
        RemoveShape(proxy);
        var scale = proxy.Collider.Transform.LossyScale;
        if (shape is null || !proxy.Collider.Resize(shape.Inner, scale))
        {
            BuildShape(proxy);
            return;
        }

        proxy.Scale = scale;
        shape.SetOffset(Offset(proxy.Collider, scale));
        AddShape(proxy, shape);
    }

    private static Vector3 Offset(Collider collider, Vector3 scale)
    {
        var offset = collider.Center * scale;
        return IsFinite(offset) ? offset : Vector3.Zero;
    }

    private void BuildShape(ColliderProxy proxy)
    {
        var t = proxy.Collider.Transform;
        var scale = t.LossyScale;
        proxy.Scale = scale;
        if (proxy.Collider.SpareShape is { } spare)
        {
            // A collider back in the world (a swimmer out of a tube) takes its old shape again, at the size for now.
            proxy.Collider.SpareShape = null;
            if (proxy.Collider.Resize(spare.Inner, scale))
            {
                spare.Owner = proxy;
                spare.SetOffset(Offset(proxy.Collider, scale));
                AddShape(proxy, spare);
                return;
            }
        }

        var inner = proxy.Collider.CreateShape(scale, out var axisRotation);
        AddShape(proxy, new ColliderShape(inner, Offset(proxy.Collider, scale), axisRotation, proxy));
    }

    private void AddShape(ColliderProxy proxy, ColliderShape shape)
    {
        PosesChanged();
        proxy.Shape = shape;
        var entry = proxy.Body;
        if (entry.Kind != BodyKind.Simulated)
        {
            // Our own static and follower bodies are placed where the transform is now.
            entry.Teleport();
        }

        entry.Body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        if (entry.Kind == BodyKind.Simulated)
        {
            entry.ApplyMass();
        }
    }

    private void RemoveShape(ColliderProxy proxy)
    {
        PosesChanged();
        if (proxy.Shape is { } shape)
        {
            proxy.Shape = null;
            if (!_disposed && !proxy.Body.Removed)
            {
                proxy.Body.Body.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            }
        }
    }

    /// <summary>Re-parented colliders find their body again; rescaled ones get a new shape.</summary>
    private void RefreshColliders()
    {
        var count = _colliders.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _colliders[i];
            if (p.Removed)
            {
                continue;
            }

            var t = p.Transform;
            if (!ReferenceEquals(t.Parent, p.Parent))
            {
                Reattach(p);
            }
            else if (t.LossyScale != p.Scale)
            {
                ResizeShape(p);
            }
        }
    }

    private void DetachAll()
    {
        foreach (var p in _colliders)
        {
            if (!p.Removed)
            {
                p.Removed = true;
                p.Collider.Proxy = null;
            }
        }

        foreach (var e in _bodies)
        {
            e.Removed = true;
            if (e.Component is { } rb)
            {
                rb.Entry = null;
            }
        }

        foreach (var cf in _constantForces)
        {
            cf.PhysicsIndex = -1;
        }

        _colliders.Clear();
        _bodies.Clear();
        _constantForces.Clear();
        _pairs.Clear();
        _currentPairs.Clear();
        _pendingLeaves.Clear();
        _events.Clear();
        _debugLines.Clear();
        _collidersDirty = false;
        _bodiesDirty = false;
        _collidersAtLastRegroup = 0;
    }

    private void Compact()
    {
        if (_collidersDirty)
        {
            _collidersDirty = false;
            _colliders.RemoveAll(static p => p.Removed);
        }

        if (_bodiesDirty)
        {
            _bodiesDirty = false;
            _bodies.RemoveAll(static e => e.Removed);
            foreach (var e in _leftEntries)
            {
                _spareEntries.Push(e);
            }

            _leftEntries.Clear();
        }
    }

    private World CreateWorld()
    {
        var world = new World
        {
            Gravity = _gravity,
            BroadPhaseFilter = new ContactFilter(),
        };
        ShrinkPairTable(world);
        LibraryCapacities.Reserve(world);
        return world;
    }

    // ---- candidate pairs ----------------------------------------------------------------------

    /// <summary>Slots of a fresh world's table of candidate pairs; a level has a handful of pairs.</summary>
    internal const int PairTableSlots = 256;

    private static readonly FieldInfo? PairSetField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? PairSlotsField =
        PairSetField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>
    /// The library keeps the pairs of overlapping bounding boxes in an open-addressing table of at least
    /// 16,384 slots and walks every slot in each step: 128 KB read per step, half a shipped frame, for the
    /// few pairs a level has. A fresh world gets a small table instead. The table grows back to the library's
    /// own sizes by itself once half of it is taken, and it is walked in hash order either way, an order that
    /// already changes from one process to the next. Left as it is if the library's insides are not as expected.
    /// </summary>
    private static void ShrinkPairTable(World world)
    {
        var tree = world.DynamicTree;
        if (PairSlotsField?.FieldType.GetElementType() is not { } slotType || PairSetField!.GetValue(tree) is not { } pairs ||
            tree.HashSetInfo.Count != 0 || tree.HashSetInfo.TotalSize <= PairTableSlots)
        {
            return;
        }

        PairSlotsField.SetValue(pairs, Array.CreateInstance(slotType, PairTableSlots));
    }

    /// <summary>Bodies switched off and kept for reuse now.</summary>
    internal int SpareBodyCount => _spareBodies.Count;

    /// <summary>Records of bodies that left, ready for reuse now.</summary>
    internal int SpareEntryCount => _spareEntries.Count;

    /// <summary>Slots of the world's table of candidate pairs now.</summary>
    internal int PairTableSize => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>The room the library's own lists have now for the world and for the body of <paramref name="rb"/>.</summary>
    internal int[] LibraryRoom(Rigidbody rb) => LibraryCapacities.Room(_world, rb.Entry!.Body);

    // ---- triggers ------------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        // Those that left before this step are out of the list of colliders, and their leaves go out now.
        var left = _leftProxies.Count;
        FindAndDeliverTriggers();
        for (var i = 0; i < left; i++)
        {
            _spareProxies.Push(_leftProxies[i]);
        }

        _leftProxies.RemoveRange(0, left);
    }

    private void FindAndDeliverTriggers()
    {
        _currentPairs.Clear();
        var tree = _world.DynamicTree;
        var count = _colliders.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _colliders[i];
            if (p.Removed || !p.IsTrigger || p.Shape is not { } shape)
            {
                continue;
            }

            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            tree.Query(_candidates, box);
            foreach (var candidate in _candidates)
            {
                if (candidate is not ColliderShape otherShape || otherShape.Owner is not { Removed: false } other ||
                    ReferenceEquals(other, p))
                {
                    continue;
                }

                // Two triggers find each other twice; the older one keeps the pair.
                if (other.IsTrigger && other.Id < p.Id)
                {
                    continue;
                }

                // At least one side must belong to a rigid body: still scenery never reports to itself.
                if ((p.AttachedBody is null && other.AttachedBody is null) ||
                    (p.AttachedBody is not null && ReferenceEquals(p.AttachedBody, other.AttachedBody)) ||
                    ReferenceEquals(p.SceneObject, other.SceneObject))
                {
                    continue;
                }

                var key = Key(p, other);
                if (_currentPairs.ContainsKey(key) || !Overlaps(shape, otherShape))
                {
                    continue;
                }

                _currentPairs.Add(key, p.Id < other.Id ? new TriggerPair(p, other) : new TriggerPair(other, p));
            }
        }

        _candidates.Clear();
        _events.Clear();
        foreach (var pair in _pendingLeaves)
        {
            _events.Add((pair, false));
        }

        _pendingLeaves.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (!_currentPairs.ContainsKey(key))
            {
                _events.Add((pair, false));
            }
        }

        foreach (var (key, pair) in _currentPairs)
        {
            if (!_pairs.ContainsKey(key))
            {
                _events.Add((pair, true));
            }
        }

        (_pairs, _currentPairs) = (_currentPairs, _pairs);
        _currentPairs.Clear();
        if (_events.Count == 0)
        {
            return;
        }

        // Handlers may enable, disable or destroy colliders: deliver from a snapshot.
        // Reused buffers instead of ToArray: trigger traffic at junctions is steady, and must not allocate.
        _delivering.Clear();
        _delivering.AddRange(_events);
        _events.Clear();
        foreach (var (pair, enter) in _delivering)
        {
            Deliver(pair.A, pair.B, enter);
            Deliver(pair.B, pair.A, enter);
        }

        _delivering.Clear();
    }

    private void QueueLeaves(ColliderProxy proxy)
    {
        _keyBuffer.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (ReferenceEquals(pair.A, proxy) || ReferenceEquals(pair.B, proxy))
            {
                _keyBuffer.Add(key);
            }
        }

        foreach (var key in _keyBuffer)
        {
            if (_pairs.Remove(key, out var pair))
            {
                _pendingLeaves.Add(pair);
            }
        }

        _keyBuffer.Clear();
    }

    private void Deliver(ColliderProxy self, ColliderProxy other, bool enter)
    {
        var obj = self.Collider.SceneObject;
        Send(obj, other.Collider, enter);
        if (self.AttachedBody is { } rb && !ReferenceEquals(rb.SceneObject, obj))
        {
            Send(rb.SceneObject, other.Collider, enter);
        }
    }

    private void Send(SceneObject obj, Collider other, bool enter)
    {
        // Leaves also reach the handlers of a side that was deactivated or destroyed meanwhile, so that every
        // handler that saw an enter sees its leave (a swimmer leaves a junction's queue on its own leave).
        _handlers.Clear();
        if (enter)
        {
            if (obj.IsAlive)
            {
                obj.GetComponents(_handlers);
            }
        }
        else
        {
            // By index: a foreach over the read-only list boxes its enumerator, and every leave passes here.
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ITriggerHandler h)
                {
                    _handlers.Add(h);
                }
            }
        }

        if (_handlers.Count == 0)
        {
            return;
        }

        var handlers = _handlerSnapshots.Count > 0 ? _handlerSnapshots.Pop() : new List<ITriggerHandler>();
        handlers.AddRange(_handlers);
        _handlers.Clear();
        foreach (var h in handlers)
        {
            if (enter)
            {
                _runtime.Guard(static (h, other) => h.OnTriggerEnter(other), h, other);
            }
            else
            {
                _runtime.Guard(static (h, other) => h.OnTriggerExit(other), h, other);
            }
        }

        handlers.Clear();
        _handlerSnapshots.Push(handlers);
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private static long Key(ColliderProxy a, ColliderProxy b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---- queries -------------------------------------------------------------------------------

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && Accepts(shape.Owner, _rayMask, _rayTriggers);

    private static bool Accepts(ColliderProxy owner, int layerMask, bool hitTriggers) =>
        !owner.Removed && ((1 << owner.Layer) & layerMask) != 0 && (hitTriggers || !owner.IsTrigger);

    private void PruneDebugLines()
    {
        var frame = _runtime.Clock.FrameCount;
        if (frame == _debugFrame)
        {
            return;
        }

        _debugFrame = frame;
        var now = _runtime.Clock.Time - 1e-6;

        // A loop, not RemoveAll with a lambda: capturing `now` allocated a closure on every call, even
        // on the early return above, and every sensing ray draws a line.
        var kept = 0;
        for (var i = 0; i < _debugLines.Count; i++)
        {
            if (_debugLines[i].Until >= now)
            {
                _debugLines[kept++] = _debugLines[i];
            }
        }

        _debugLines.RemoveRange(kept, _debugLines.Count - kept);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private sealed class ColliderAgeComparer : IComparer<Collider>
    {
        public static readonly ColliderAgeComparer Instance = new();

        public int Compare(Collider? x, Collider? y) => (x?.Proxy?.Id ?? 0).CompareTo(y?.Proxy?.Id ?? 0);
    }

    /// <summary>Keeps triggers out of contact solving, and the parts of one body from pushing each other.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            {
                return true;
            }

            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
            {
                return false;
            }

            return a.Owner.AttachedBody is null || !ReferenceEquals(a.Owner.AttachedBody, b.Owner.AttachedBody);
        }
    }
}
