using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Sizes the physics library's working collections up front, which it makes empty and grows on first use: a new body's
/// contact set and connection list (else a cart or ragdoll part that lands for the first time allocates inside a step),
/// and the world's contact table, pools and per-step lists (else a battle allocates whenever it reaches a new peak of
/// contacts or islands). The library has no call for it, so the fields are found by name once; a field a library
/// version renames is simply left to grow as before. None of them is iterated in an order that depends on its
/// capacity, so the simulation's results do not change.
/// </summary>
internal static class LibraryReserve
{
    /// <summary>Contacts and connections each body has room for from its creation.</summary>
    public const int BodyContacts = 8;
    /// <summary>Contacts the world's contact table has room for (spread over its shards).</summary>
    public const int WorldContacts = 1024;
    /// <summary>Bodies the world's body-to-island table and island lists have room for.</summary>
    public const int WorldBodies = 1024;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? Contacts = typeof(JBody).GetField("InternalContacts", Fields);
    private static readonly FieldInfo? Connections = typeof(JBody).GetField("InternalConnections", Fields);

    /// <summary>The world's growable fields and the room each gets.</summary>
    private static readonly (FieldInfo? Field, int Capacity)[] WorldFields =
    {
        (typeof(World).GetField("handleToIsland", Fields), WorldBodies),
        (typeof(World).GetField("islandRanges", Fields), 256),
        (typeof(World).GetField("inactivateIslands", Fields), 256),
        (typeof(World).GetField("islandPool", Fields), 256),
        (typeof(World).GetField("sortedContacts", Fields), WorldContacts / 2),
        (typeof(World).GetField("sortedConstraints", Fields), 256),
        (typeof(World).GetField("sortedSmallConstraints", Fields), 256),
        (typeof(World).GetField("dispatchArbiters", Fields), 128),
        (typeof(World).GetField("retiredArbiters", Fields), 128),
        (typeof(World).GetField("arbiterPool", Fields), WorldContacts),
    };

    private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Fields);
    private static readonly FieldInfo? TreeSearchQueue = typeof(DynamicTree).GetField("priorityQueue", Fields);
    private static readonly FieldInfo?[] DeferredQueues =
    {
        typeof(World).GetField("deferredContacts", Fields),
        typeof(World).GetField("deferredConstraints", Fields),
        typeof(World).GetField("deferredSmallConstraints", Fields),
    };

    /// <summary>Slots the broad phase's pair table keeps at least (a power of two; it holds half as many pairs).</summary>
    public const int PairTableSlots = 1024;
    private static readonly FieldInfo? PotentialPairs = typeof(DynamicTree).GetField("potentialPairs", Fields);
    private static readonly MethodInfo? ResizePairs = PotentialPairs?.FieldType.GetMethod("Resize", Fields, new[] { typeof(int) });

    /// <summary>True when every field was found (the reserve works in full with this library version).</summary>
    public static bool Available =>
        Contacts?.FieldType == typeof(HashSet<Arbiter>) && Connections?.FieldType == typeof(List<JBody>)
        && Arbiters != null && Array.TrueForAll(WorldFields, f => f.Field != null) && ResizePairs != null
        && TreeSearchQueue != null && Array.TrueForAll(DeferredQueues, f => f?.FieldType == typeof(ThreadLocal<Queue<int>>));

    /// <summary>Contacts and connections a body of the level's own (a static collider: a floor, a wall) has room for.</summary>
    public const int LevelBodyContacts = 256;

    /// <summary>Room for a body of the level's own: a floor touches every cart and ragdoll part that lies on it.</summary>
    public static void LevelBody(JBody body)
    {
        if (Contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(LevelBodyContacts);
        if (Connections?.GetValue(body) is List<JBody> connections && connections.Capacity < LevelBodyContacts) connections.Capacity = LevelBodyContacts;
    }

    public static void Body(JBody body)
    {
        if (Contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(BodyContacts);
        if (Connections?.GetValue(body) is List<JBody> connections && connections.Capacity < BodyContacts) connections.Capacity = BodyContacts;
    }

    public static void World(World world)
    {
        foreach (var (field, capacity) in WorldFields) Reserve(field?.GetValue(world), capacity);
        // The tree's search queue for a leaf's best place, which grows with the tree.
        Reserve(TreeSearchQueue?.GetValue(world.DynamicTree), WorldBodies);
        // The solver's queues of deferred contacts and joints, one per thread: the stepping thread's is made here.
        foreach (var field in DeferredQueues)
            if (field?.GetValue(world) is ThreadLocal<Queue<int>> queues) queues.Value!.EnsureCapacity(WorldContacts);
        // The contact table: a dictionary per shard.
        var table = Arbiters?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Fields)?.GetValue(table) is Array shards && shards.Length > 0)
            foreach (var shard in shards) Reserve(shard, WorldContacts / shards.Length + 1);
    }

    /// <summary>
    /// Fits the broad phase's pair table to the pairs it holds. The library opens it at 16 384 slots, grows it but never
    /// shrinks it below that, and scans every slot at each step; a battle holds a few dozen pairs (only shapes that may
    /// make a contact go in: 160 at the peak of the 20 levels). Its slots are placed by a hash that differs in each
    /// process, so the table's size does not change what the simulation does.
    /// Called after a step: it acts only when the table has more than four slots per pair (a rare shrink after a peak
    /// allocates the smaller table once; the library grows it again only past two slots per pair). The smallest size
    /// leaves three times that room, as a growing table jumps to 16 384 slots.
    /// </summary>
    public static void FitPairTable(World world)
    {
        var (slots, count) = world.DynamicTree.HashSetInfo;
        int fit = PairTableSlots;
        while (fit < 4 * count) fit *= 2;
        if (slots <= fit || ResizePairs == null) return;
        ResizePairs.Invoke(PotentialPairs!.GetValue(world.DynamicTree), new object[] { fit });
    }

    /// <summary>Gives a list, dictionary, set or stack room for <paramref name="capacity"/> items.</summary>
    private static void Reserve(object? collection, int capacity)
    {
        switch (collection)
        {
            case null: return;
            case IList list when collection.GetType().GetProperty("Capacity") is { } p:
                if ((int)p.GetValue(list)! < capacity) p.SetValue(list, capacity);
                return;
            default:
                collection.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(collection, new object[] { capacity });
                return;
        }
    }

    private static readonly FieldInfo? ShapesField = typeof(JBody).GetField("InternalShapes", Fields);
    private static readonly FieldInfo? ConstraintsField = typeof(JBody).GetField("InternalConstraints", Fields);
    private static readonly FieldInfo? IslandField = typeof(JBody).GetField("InternalIsland", Fields);

    /// <summary>
    /// Room in a spare body's shape list and joint set, which the library makes empty (a body carries one or two shapes,
    /// a ragdoll part up to four joints). Found by name; a field a library version renames is left to grow as before.
    /// </summary>
    public static void SpareBody(JBody jb)
    {
        if (ShapesField?.GetValue(jb) is List<RigidBodyShape> shapes && shapes.Capacity < 2) shapes.Capacity = 2;
        if (ConstraintsField?.GetValue(jb) is HashSet<Constraint> constraints) constraints.EnsureCapacity(4);
        // Bodies it touches or is joined to: a ragdoll part that lands among others has more than a few.
        if (Connections?.GetValue(jb) is List<JBody> connections && connections.Capacity < 16) connections.Capacity = 16;
        // The body's first island: a ragdoll's parts merge into one when they start to move.
        if (IslandField?.GetValue(jb) is Jitter2.Collision.Island island && IslandBodiesField?.GetValue(island) is HashSet<JBody> bodies)
            bodies.EnsureCapacity(16);
    }

    /// <summary>The lists a spare body was given room in (<see cref="Body"/>, <see cref="SpareBody"/>), empty.</summary>
    internal readonly record struct BodyRoom(HashSet<Arbiter> Contacts, List<JBody> Connections, List<RigidBodyShape> Shapes, HashSet<Constraint> Constraints);

    /// <summary>
    /// The lists of a spare body the world has dropped unused, emptied, for a body made later (<see cref="GiveRoom"/>),
    /// so that a level's spares do not make their room again at every load. False when a field was not found.
    /// </summary>
    public static bool TakeRoom(JBody dropped, out BodyRoom room)
    {
        room = default;
        if (Contacts?.GetValue(dropped) is not HashSet<Arbiter> contacts || Connections?.GetValue(dropped) is not List<JBody> connections
            || ShapesField?.GetValue(dropped) is not List<RigidBodyShape> shapes || ConstraintsField?.GetValue(dropped) is not HashSet<Constraint> constraints)
            return false;
        contacts.Clear();
        connections.Clear();
        shapes.Clear();
        constraints.Clear();
        room = new BodyRoom(contacts, connections, shapes, constraints);
        return true;
    }

    /// <summary>Puts the lists of <paramref name="room"/> in place of a new body's own (empty too).</summary>
    public static void GiveRoom(JBody fresh, in BodyRoom room)
    {
        Contacts!.SetValue(fresh, room.Contacts);
        Connections!.SetValue(fresh, room.Connections);
        ShapesField!.SetValue(fresh, room.Shapes);
        ConstraintsField!.SetValue(fresh, room.Constraints);
    }

    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Fields);
    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Fields);
    private static readonly FieldInfo? IslandBodiesField = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Fields);
    private static readonly FieldInfo? FreeNodesField = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", Fields);
    private static readonly FieldInfo? HandleToIslandField = typeof(World).GetField("handleToIsland", Fields);
    private static readonly FieldInfo? InactivateIslandsField = typeof(World).GetField("inactivateIslands", Fields);
    private static readonly FieldInfo?[] BagFields =
    {
        typeof(World).GetField("deferredArbiters", Fields),
        typeof(World).GetField("brokenArbiters", Fields),
        typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", Fields),
    };

    /// <summary>
    /// Fills the library's own pools of islands (each with room for a ragdoll's bodies) and contacts, which it fills
    /// only as it needs them: a ragdoll that falls, or a new peak of contacts, then takes them from there. Pooled
    /// objects carry no state of their own, so which one is taken does not change what the simulation does.
    /// </summary>
    public static void Pools(World world, int count)
    {
        if (IslandPoolField?.GetValue(world) is Stack<Jitter2.Collision.Island> islands)
            while (islands.Count < count / 4)
            {
                var island = new Jitter2.Collision.Island();
                if (IslandBodiesField?.GetValue(island) is HashSet<JBody> bodies) bodies.EnsureCapacity(16);
                islands.Push(island);
            }
        if (ArbiterPoolField?.GetValue(world) is Stack<Jitter2.Dynamics.Arbiter> arbiters)
        {
            while (arbiters.Count < count / 2) arbiters.Push(new Jitter2.Dynamics.Arbiter());
            arbiters.EnsureCapacity(2 * count);
        }
        if (IslandPoolField?.GetValue(world) is Stack<Jitter2.Collision.Island> pool) pool.EnsureCapacity(2 * count);
        // The step's body-to-island table holds every body.
        if (HandleToIslandField?.GetValue(world) is Dictionary<int, int> handleToIsland)
            handleToIsland.EnsureCapacity(world.RigidBodies.Count + count);
        // Every new body starts in an island of its own, which the next step puts to sleep in one go.
        if (InactivateIslandsField?.GetValue(world) is Stack<(Jitter2.Collision.Island, bool)> sleeping)
            sleeping.EnsureCapacity(world.Islands.Count + count);
        WarmLibraryStatics();
        // The tree's list of free nodes grows when colliders leave the world.
        if (FreeNodesField?.GetValue(world.DynamicTree) is Stack<int> freeNodes) freeNodes.EnsureCapacity(2 * count);
        foreach (var field in BagFields) GrowBag(field?.GetValue(field.DeclaringType == typeof(World) ? world : world.DynamicTree), count);
    }

    /// <summary>Bodies the island search lists of a thread have room for (an island split walks both halves).</summary>
    public const int IslandSearchBodies = 256;

    /// <summary>
    /// The library's set-up that it does at its first use: the contact builder's tables (made when the first contact is
    /// built), the island search lists and the tree's walk stack of this thread (made when the first island splits or
    /// the first ray is cast; the lists grow with the islands) and the equality comparers its shape and body lists look
    /// up when a shape or body leaves.
    /// </summary>
    private static void WarmLibraryStatics()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Jitter2.Collision.CollisionManifold).TypeHandle);
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
            Reserve(helper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null), IslandSearchBodies);
        // The tree's walk stack of this thread, made at its first ray cast.
        _ = typeof(DynamicTree).GetProperty("QueryStack", BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null);
        _ = EqualityComparer<RigidBodyShape>.Default;
        _ = EqualityComparer<JBody>.Default;
        _ = EqualityComparer<Arbiter>.Default;
    }

    /// <summary>Gives one of the library's bags (an array it doubles when full) room for <paramref name="count"/> items.</summary>
    private static void GrowBag(object? bag, int count)
    {
        if (bag?.GetType().GetField("array", Fields) is not { } arrayField || arrayField.GetValue(bag) is not Array array) return;
        if (array.Length >= count) return;
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, count);
        Array.Copy(array, larger, array.Length);
        arrayField.SetValue(bag, larger);
    }
}
