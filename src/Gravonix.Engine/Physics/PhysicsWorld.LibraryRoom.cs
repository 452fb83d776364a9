using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravonix.Engine.Physics;

/// <summary>
/// Room in the physics library's own bookkeeping, made while the scene is built. The library keeps, per body, a
/// set of its contacts, a list of the bodies it touches and a set of the bodies of its group, all made empty: the
/// first contact a wall or a lamp post ever has in play grew them, as did the pools of contacts and groups the
/// first time more of them met at once, and the tree's list of free nodes when a building's mesh went. It offers no setting for their sizes, so they are reached by name in the
/// pinned version (2.13.0); <c>AllocationTests.The_physics_library_still_has_the_bookkeeping_we_make_room_in</c> fails loudly if a new version renames or drops any of them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Contacts and touching bodies a body has room for from the start: a piece of the street under a scattered pile
    /// meets a dozen or more at once (eight was not room enough: its set grew in play).
    /// </summary>
    internal const int ContactRoom = 32;
    /// <summary>Contacts and groups the library keeps ready in its pools (a punch scattering a pile of rubble needs
    /// hundreds of groups at once), and room for four times as many to come back to them.</summary>
    internal const int PoolRoom = 1024;
    /// <summary>Contacts the lists and each part of the table of contacts have room for.</summary>
    internal const int TableRoom = 256;
    /// <summary>Nodes of removed shapes the tree of bounding boxes can keep without growing.</summary>
    internal const int FreeNodeRoom = 8192;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    private static extern ref Island GroupOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island group);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ContactPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> GroupPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> GroupsFallingAsleepOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> GroupOfAwakeBodyOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchListOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredListOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodePointer")]
    private static extern ref int LastNodeOf(DynamicTree tree);

    /// <summary>
    /// Room in the tree of bounding boxes for <paramref name="shapes"/> more shapes (a leaf and a branch each) and in
    /// its set of shapes: both are arrays the library doubles when full, a megabyte at once in a city.
    /// </summary>
    internal static void MakeTreeRoom(DynamicTree tree, int shapes)
    {
        var nodesField = typeof(DynamicTree).GetField("nodes", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(nameof(DynamicTree), "nodes");
        var nodes = (Array)nodesField.GetValue(tree)!;
        int need = LastNodeOf(tree) + 1 + 2 * shapes + 1;
        if (nodes.Length < need) nodesField.SetValue(tree, Grown(nodes, need));
        var set = OwnField(typeof(DynamicTree), tree, "proxies");
        var elementsField = set.GetType().GetField("elements", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(set.GetType().Name, "elements");
        var elements = (Array)elementsField.GetValue(set)!;
        int count = tree.Proxies.Count;
        if (elements.Length < count + shapes) elementsField.SetValue(set, Grown(elements, count + shapes));
    }

    private static Array Grown(Array old, int size)
    {
        var grown = Array.CreateInstance(old.GetType().GetElementType()!, size);
        Array.Copy(old, grown, old.Length);
        return grown;
    }

    /// <summary>Room in a new body's own sets, and in the set of the group it starts alone in.</summary>
    internal static void MakeRoom(JBody body)
    {
        ContactsOf(body).EnsureCapacity(ContactRoom);
        var touching = ConnectionsOf(body);
        if (touching.Capacity < ContactRoom) touching.Capacity = ContactRoom;
        BodiesOf(GroupOf(body)).EnsureCapacity(ContactRoom);
    }

    /// <summary>Contacts and groups ready in the world's pools, and room in its table of contacts.</summary>
    internal static void MakeRoom(World world)
    {
        var contacts = ContactPoolOf(world);
        contacts.EnsureCapacity(4 * PoolRoom);
        for (int i = contacts.Count; i < PoolRoom; i++) contacts.Push(new Arbiter());
        var groups = GroupPoolOf(world);
        groups.EnsureCapacity(4 * PoolRoom);
        for (int i = groups.Count; i < PoolRoom; i++)
        {
            var g = new Island();
            BodiesOf(g).EnsureCapacity(ContactRoom);
            groups.Push(g);
        }
        // The tree of bounding boxes keeps the nodes of removed shapes for the next ones: a building's hundreds of
        // triangles removed at once grew that list.
        FreeNodesOf(world.DynamicTree).EnsureCapacity(FreeNodeRoom);
        // The groups that fall asleep in a step are stacked first: a city's scenery put to rest at once, or a pile of
        // rubble settling, grew the stack.
        GroupsFallingAsleepOf(world).EnsureCapacity(4 * PoolRoom);
        DispatchListOf(world).EnsureCapacity(TableRoom);
        RetiredListOf(world).EnsureCapacity(TableRoom);
        // The repeatable mode sorts the awake bodies' contacts and joints into lists each step, by group (and keeps
        // where each group's run starts).
        GroupOfAwakeBodyOf(world).EnsureCapacity(SortRoom);
        foreach (var name in SortedLists)
        {
            var list = SortedList(world, name);
            var capacity = list.GetType().GetProperty(nameof(List<int>.Capacity))!;
            if ((int)capacity.GetValue(list)! < SortRoom) capacity.SetValue(list, SortRoom);
        }
        // The table of contacts is split in shards of a type the library keeps to itself: reached by reflection.
        foreach (var shard in ContactTableShards(world)) shard.EnsureCapacity(TableRoom);
        // Bags of contacts to add and to drop, and of boxes that moved, in the library's own type: by reflection.
        foreach (var name in WorldBags) GrowBag(OwnField(typeof(World), world, name), SortRoom);
        GrowBag(OwnField(typeof(DynamicTree), world.DynamicTree, "movedProxies"), SortRoom);
        MakeSearchRoom();
        // The library finds a body in another's list of touching bodies, and a shape in its body's list, by the
        // runtime's equality comparer of their type, which the runtime makes on its first use: the first contact to
        // end in play, or the first shape taken off a body (a prop breaking loose), made one.
        _ = EqualityComparer<JBody>.Default;
        _ = EqualityComparer<Jitter2.Collision.Shapes.RigidBodyShape>.Default;
    }

    private static readonly string[] WorldBags = { "deferredArbiters", "brokenArbiters" };

    private static object OwnField(Type type, object owner, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner) ?? throw new MissingFieldException(type.Name, name);

    /// <summary>Gives one of the library's bags room for <paramref name="size"/> items, keeping what it holds.</summary>
    internal static void GrowBag(object bag, int size)
    {
        var f = bag.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new MissingFieldException(bag.GetType().Name, "array");
        var old = f.GetValue(bag) as Array ?? throw new MissingFieldException(bag.GetType().Name, "array");
        if (old.Length < size) f.SetValue(bag, Grown(old, size));
    }

    private static readonly string[] SearchQueues = { "leftSearchQueue", "rightSearchQueue" };
    private static readonly string[] SearchLists = { "visitedBodiesLeft", "visitedBodiesRight" };

    /// <summary>
    /// The library splits a group in two with queues and lists of its own, one set per thread, made empty on the
    /// thread's first split, and searches its tree with a stack per thread: made here, with room, for the thread that
    /// steps this world.
    /// </summary>
    internal static void MakeSearchRoom()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?? throw new TypeLoadException("Jitter2.Collision.IslandHelper");
        const BindingFlags Own = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in SearchQueues)
        {
            var f = helper.GetField(name, Own) ?? throw new MissingFieldException(helper.Name, name);
            if (f.GetValue(null) is not Queue<JBody> q) f.SetValue(null, new Queue<JBody>(SortRoom));
            else q.EnsureCapacity(SortRoom);
        }
        // The tree's stack for ray casts and queries, made on a thread's first one (the camera's, in play).
        var stack = typeof(DynamicTree).GetField("_stack", Own) ?? throw new MissingFieldException(nameof(DynamicTree), "_stack");
        if (stack.GetValue(null) is null) stack.SetValue(null, new Stack<int>(256));
        foreach (var name in SearchLists)
        {
            var f = helper.GetField(name, Own) ?? throw new MissingFieldException(helper.Name, name);
            if (f.GetValue(null) is not List<JBody> l) f.SetValue(null, new List<JBody>(SortRoom));
            else if (l.Capacity < SortRoom) l.Capacity = SortRoom;
        }
        MakeDeepContactRoom();
    }

    /// <summary>
    /// Two shapes sunk deep into each other are solved with a hull the library builds in buffers of its own, one set
    /// per thread, made on the thread's first such contact (35 KB, in the middle of a pile scattered in play). One
    /// such contact worked out here makes them, for the thread that steps this world.
    /// </summary>
    private static void MakeDeepContactRoom()
    {
        if (_deepContactReady) return;
        _deepContactReady = true;
        var ball = new SphereShape(1f);
        NarrowPhase.Collision(ball, ball, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
    }

    [ThreadStatic] private static bool _deepContactReady;

    /// <summary>Awake bodies and their contacts the repeatable mode's sorting has room for.</summary>
    internal const int SortRoom = 1024;

    private static readonly string[] SortedLists = { "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges" };

    /// <summary>One of the library's sorted lists, whose element type it keeps to itself (reached by reflection).</summary>
    internal static System.Collections.IList SortedList(World world, string name) =>
        typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world) as System.Collections.IList
            ?? throw new MissingFieldException(nameof(World), name);

    internal static Dictionary<ArbiterKey, Arbiter>[] ContactTableShards(World world)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        var table = typeof(World).GetField("arbiters", Own)?.GetValue(world)
            ?? throw new MissingFieldException(nameof(World), "arbiters");
        return table.GetType().GetField("dictionaries", Own)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException(table.GetType().Name, "dictionaries");
    }
}
