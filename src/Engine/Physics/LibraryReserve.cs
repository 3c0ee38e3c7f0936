using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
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

    /// <summary>Slots the broad phase's pair table keeps at least (a power of two; it holds half as many pairs).</summary>
    public const int PairTableSlots = 2048;
    private static readonly FieldInfo? PotentialPairs = typeof(DynamicTree).GetField("potentialPairs", Fields);
    private static readonly MethodInfo? ResizePairs = PotentialPairs?.FieldType.GetMethod("Resize", Fields, new[] { typeof(int) });

    /// <summary>True when every field was found (the reserve works in full with this library version).</summary>
    public static bool Available =>
        Contacts?.FieldType == typeof(HashSet<Arbiter>) && Connections?.FieldType == typeof(List<JBody>)
        && Arbiters != null && Array.TrueForAll(WorldFields, f => f.Field != null) && ResizePairs != null;

    public static void Body(JBody body)
    {
        if (Contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(BodyContacts);
        if (Connections?.GetValue(body) is List<JBody> connections && connections.Capacity < BodyContacts) connections.Capacity = BodyContacts;
    }

    public static void World(World world)
    {
        foreach (var (field, capacity) in WorldFields) Reserve(field?.GetValue(world), capacity);
        // The contact table: a dictionary per shard.
        var table = Arbiters?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Fields)?.GetValue(table) is Array shards && shards.Length > 0)
            foreach (var shard in shards) Reserve(shard, WorldContacts / shards.Length + 1);
    }

    /// <summary>
    /// Fits the broad phase's pair table to the pairs it holds. The library opens it at 16 384 slots, grows it but never
    /// shrinks it below that, and scans every slot at each step; a battle holds a few hundred pairs. Its slots are
    /// placed by a hash that differs in each process, so the table's size does not change what the simulation does.
    /// Called after a step: it acts only when the table has more than four slots per pair (a rare shrink after a peak
    /// allocates the smaller table once; the library grows it again only past two slots per pair). The smallest size
    /// leaves room for the peaks of a crowded battle (about 800 pairs), as a growing table jumps to 16 384 slots.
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
}
