using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Pileup.Engine.Physics;

/// <summary>
/// Gives the library's world, and every new library body with the island the library made for it, the room of
/// a pile-up at once. The library grows its collections the first time they hold more than before and never
/// shrinks them, so without this they grow a little at a time over many rounds: an island's body set when
/// islands merge (the library hands emptied islands round through a pool, so every island grows in turn), a
/// body's contact set and connection list at its busiest contacts, and the world's contact table (split in
/// shards by the hash of the shape pair), its pool of contact objects and the lists its step fills. Grown when
/// the world is made and at body creation, while the street is built, none of them grows in play. The
/// collections are internal to the library, so they are reached through field accessors and, where the
/// library's own types are internal too, reflection once per world; should a version of the library lack one,
/// that collection simply keeps the library's own growth.
/// </summary>
internal static class LibraryCollections
{
    /// <summary>Bodies an island holds without growing: a street's cars in one pile (the countdown's parked rows
    /// touching end to end make islands of forty and more).</summary>
    internal const int IslandBodies = 160;

    /// <summary>Contacts a body holds without growing.</summary>
    internal const int BodyContacts = 16;

    /// <summary>Dynamic bodies a body touches at once without its connection list growing.</summary>
    internal const int BodyConnections = 8;

    /// <summary>Contacts (shape pairs touching) in the world at once without the world's lists growing.</summary>
    internal const int WorldContacts = 1024;

    /// <summary>Islands waiting in the library's pool at once: every body of a street in one pile.</summary>
    internal const int PooledIslands = 512;

    /// <summary>Bodies the library's island split search visits at once: every body of a street in one pile.</summary>
    internal const int SearchBodies = 512;

    /// <summary>Tree nodes the library's tree walks keep on their stack at once.</summary>
    internal const int TreeStack = 1024;

    /// <summary>Nodes of the library's bounding-volume tree: two for each shape of a street and its traffic.</summary>
    internal const int TreeNodes = 8192;

    private static bool _missing;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> IslandsToSleepOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchedOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    /// <summary>Grows a new world's contact table, contact pool and step lists to their working size.</summary>
    internal static void Grow(World world)
    {
        try
        {
            const BindingFlags fields = BindingFlags.NonPublic | BindingFlags.Instance;
            var table = typeof(World).GetField("arbiters", fields)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", fields)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            {
                // Twice the even share: the shards do not fill evenly.
                int perShard = Math.Max(16, 2 * WorldContacts / Math.Max(1, shards.Length));
                foreach (var shard in shards)
                    shard.EnsureCapacity(perShard);
            }
            foreach (string bag in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters"])
            {
                var value = typeof(World).GetField(bag, fields)?.GetValue(world);
                value?.GetType().GetMethod("EnsureCapacity", fields, [typeof(int)])?.Invoke(value, [WorldContacts]);
            }
            var pool = ArbiterPoolOf(world);
            pool.EnsureCapacity(WorldContacts);
            for (int i = pool.Count; i < WorldContacts; i++)
                pool.Push(new Arbiter());
            IslandPoolOf(world).EnsureCapacity(PooledIslands);
            IslandsToSleepOf(world).EnsureCapacity(PooledIslands);
            DispatchedOf(world).EnsureCapacity(WorldContacts);
            RetiredOf(world).EnsureCapacity(WorldContacts);
            GrowThreadScratch();
            GrowTree(world.DynamicTree);
        }
        catch (MissingFieldException)
        {
            _missing = true;
        }
    }

    /// <summary>
    /// The library keeps per-thread scratch collections for its island split search (two queues and two visited
    /// lists) and for its tree walks (a stack), made small on first use and grown when a split or a walk is the
    /// largest yet. The world steps on the thread that makes it, so they are made (or grown) here at their
    /// working size for that thread.
    /// </summary>
    private static void GrowThreadScratch()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (string name in SearchScratch)
        {
            if (helper?.GetField(name, Statics) is not { } field)
                continue;
            switch (field.GetValue(null))
            {
                case Queue<RigidBody> queue:
                    queue.EnsureCapacity(SearchBodies);
                    break;
                case List<RigidBody> list:
                    list.EnsureCapacity(SearchBodies);
                    break;
                case null when field.FieldType == typeof(Queue<RigidBody>):
                    field.SetValue(null, new Queue<RigidBody>(SearchBodies));
                    break;
                case null when field.FieldType == typeof(List<RigidBody>):
                    field.SetValue(null, new List<RigidBody>(SearchBodies));
                    break;
            }
        }
        if (typeof(DynamicTree).GetField("_stack", Statics) is { } stackField && stackField.FieldType == typeof(Stack<int>))
        {
            if (stackField.GetValue(null) is Stack<int> stack)
                stack.EnsureCapacity(TreeStack);
            else
                stackField.SetValue(null, new Stack<int>(TreeStack));
        }
    }

    private const BindingFlags Statics = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static;

    // The island split search's per-thread queues and visited lists.
    private static readonly string[] SearchScratch = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    /// <summary>Grows a just-created body's collections and its island's body set to their working size.</summary>
    internal static void Grow(RigidBody body)
    {
        if (_missing)
            return;
        try
        {
            BodiesOf(body.Island).EnsureCapacity(IslandBodies);
            ContactsOf(body).EnsureCapacity(BodyContacts);
            ConnectionsOf(body).EnsureCapacity(BodyConnections);
        }
        catch (MissingFieldException)
        {
            _missing = true;
        }
    }

    /// <summary>The least room of this thread's split search and tree walk scratch, or -1 if one is missing (for tests).</summary>
    internal static int ThreadScratchRoom()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        int least = int.MaxValue;
        foreach (string name in SearchScratch)
        {
            int room = helper?.GetField(name, Statics)?.GetValue(null) switch
            {
                Queue<RigidBody> q => q.EnsureCapacity(0),
                List<RigidBody> l => l.Capacity,
                _ => -1,
            };
            least = Math.Min(least, room);
        }
        int stack = typeof(DynamicTree).GetField("_stack", Statics)?.GetValue(null) is Stack<int> s ? s.EnsureCapacity(0) : -1;
        return Math.Min(least, stack);
    }

    /// <summary>
    /// The tree keeps its nodes in one array that it doubles when full (never shrinking): a street with its
    /// traffic, power-ups and debris passes a thousand nodes, and the doubling (a hundred kilobytes) would come in
    /// the step of whichever round first adds the shape that fills it. The array is made at its working size here,
    /// with the nodes it holds copied over.
    /// </summary>
    private static void GrowTree(DynamicTree tree)
    {
        if (typeof(DynamicTree).GetField("nodes", BindingFlags.NonPublic | BindingFlags.Instance) is not { } field
            || field.GetValue(tree) is not Array nodes || nodes.Rank != 1 || nodes.Length >= TreeNodes)
            return;
        var bigger = Array.CreateInstance(nodes.GetType().GetElementType()!, TreeNodes);
        Array.Copy(nodes, bigger, nodes.Length);
        field.SetValue(tree, bigger);
    }

    /// <summary>Room of the tree's node array, or -1 if the library keeps it some other way (for tests).</summary>
    internal static int TreeRoom(DynamicTree tree) =>
        typeof(DynamicTree).GetField("nodes", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree) is Array a ? a.Length : -1;

    /// <summary>Contacts a static body holds without growing: a street's road under every car's wheels.</summary>
    internal const int StaticContacts = 512;

    /// <summary>Grows a static body's contact set to what a road under a street's cars needs.</summary>
    internal static void GrowStatic(RigidBody body)
    {
        if (_missing)
            return;
        try
        {
            ContactsOf(body).EnsureCapacity(StaticContacts);
        }
        catch (MissingFieldException)
        {
            _missing = true;
        }
    }

    /// <summary>Room of an island's body set, of a body's contact set and of its connection list (for tests).</summary>
    internal static (int Island, int Contacts, int Connections) Capacities(RigidBody body) =>
        (BodiesOf(body.Island).Capacity, ContactsOf(body).Capacity, ConnectionsOf(body).Capacity);
}
