using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace TrioSplash.Engine.Physics;

/// <summary>
/// Room made up front in lists the physics library keeps to itself and grows on first use, in the middle of play:
/// the tree's free nodes (a shape taken off or moved), the shapes that moved in a step, the contact table and its
/// pools (a new contact), and a body's contacts and connections. Only capacities change: what the lists
/// hold and the order they hold it in stay the library's own. Each is reached through a member the library does
/// not publish; one that is not there, or not of the expected type, is left alone.
/// </summary>
internal static class LibraryCapacities
{
    /// <summary>Free tree nodes: two for each shape off the tree at a time (swimmers that left keep their bodies).</summary>
    internal const int FreeTreeNodes = 256;

    /// <summary>Shapes that left their margins in one step.</summary>
    internal const int MovedShapes = 64;

    /// <summary>Contacts per shard of the contact table: the first size the library grows one to.</summary>
    internal const int ContactsPerShard = 3;

    /// <summary>Contact records kept ready, and room in the pools and lists the step passes them through.</summary>
    internal const int SpareContacts = 16;

    /// <summary>Contacts and connections of one body: the first sizes the library grows them to.</summary>
    internal const int BodyContacts = 3;

    internal const int BodyConnections = 4;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? FreeNodesField = typeof(DynamicTree).GetField("freeNodes", Inside);

    private static readonly FieldInfo? MovedProxiesField = typeof(DynamicTree).GetField("movedProxies", Inside);

    private static readonly MethodInfo? MovedProxiesReserve = MovedProxiesField?.FieldType.GetMethod("EnsureCapacity", Inside, [typeof(int)]);

    private static readonly FieldInfo? MovedProxiesArray = MovedProxiesField?.FieldType.GetField("array", Inside);

    private static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Inside);

    private static readonly FieldInfo? ShardsField = ArbitersField?.FieldType.GetField("dictionaries", Inside);

    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Inside);

    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Inside);

    private static readonly FieldInfo? DispatchField = typeof(World).GetField("dispatchArbiters", Inside);

    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Inside);

    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Inside);

    /// <summary>Reserves the world's room; for a fresh world, before any body.</summary>
    public static void Reserve(World world)
    {
        var tree = world.DynamicTree;
        if (FreeNodesField?.GetValue(tree) is Stack<int> freeNodes)
        {
            freeNodes.EnsureCapacity(FreeTreeNodes);
        }

        if (MovedProxiesReserve is not null && MovedProxiesField!.GetValue(tree) is { } moved)
        {
            MovedProxiesReserve.Invoke(moved, [MovedShapes]);
        }

        if (ShardsField is not null && ArbitersField!.GetValue(world) is { } arbiters &&
            ShardsField.GetValue(arbiters) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(ContactsPerShard);
            }
        }

        if (ArbiterPoolField?.GetValue(world) is Stack<Arbiter> arbiterPool && arbiterPool.Count == 0)
        {
            arbiterPool.EnsureCapacity(SpareContacts);
            for (var i = 0; i < SpareContacts; i++)
            {
                arbiterPool.Push(new Arbiter());
            }
        }

        if (IslandPoolField?.GetValue(world) is Stack<Island> islandPool)
        {
            islandPool.EnsureCapacity(SpareContacts);
        }

        if (DispatchField?.GetValue(world) is List<Arbiter> dispatch && dispatch.Capacity < SpareContacts)
        {
            dispatch.Capacity = SpareContacts;
        }
    }

    /// <summary>Reserves a new body's room; a body used again keeps what it had.</summary>
    public static void Reserve(RigidBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> contacts)
        {
            contacts.EnsureCapacity(BodyContacts);
        }

        if (ConnectionsField?.GetValue(body) is List<RigidBody> connections && connections.Capacity < BodyConnections)
        {
            connections.Capacity = BodyConnections;
        }
    }

    /// <summary>
    /// What a world and a body have room for now, -1 where the member is not found: the free tree nodes, the moved
    /// shapes, the smallest contact shard, the spare contact records, the island pool, the dispatch list, the body's
    /// contacts and connections.
    /// </summary>
    internal static int[] Room(World world, RigidBody body)
    {
        var tree = world.DynamicTree;
        var moved = MovedProxiesField?.GetValue(tree);
        var shards = ArbitersField?.GetValue(world) is { } arbiters ? ShardsField?.GetValue(arbiters) as Dictionary<ArbiterKey, Arbiter>[] : null;
        return
        [
            FreeNodesField?.GetValue(tree) is Stack<int> freeNodes ? freeNodes.EnsureCapacity(0) : -1,
            MovedProxiesReserve is not null && moved is not null && MovedProxiesArray?.GetValue(moved) is Array array ? array.Length : -1,
            shards is { Length: > 0 } ? shards.Min(s => s.EnsureCapacity(0)) : -1,
            ArbiterPoolField?.GetValue(world) is Stack<Arbiter> pool ? pool.Count : -1,
            IslandPoolField?.GetValue(world) is Stack<Island> islands ? islands.EnsureCapacity(0) : -1,
            DispatchField?.GetValue(world) is List<Arbiter> dispatch ? dispatch.Capacity : -1,
            ContactsField?.GetValue(body) is HashSet<Arbiter> contacts ? contacts.EnsureCapacity(0) : -1,
            ConnectionsField?.GetValue(body) is List<RigidBody> connections ? connections.Capacity : -1,
        ];
    }
}
