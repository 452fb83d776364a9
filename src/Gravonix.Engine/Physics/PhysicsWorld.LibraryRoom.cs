using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravonix.Engine.Physics;

/// <summary>
/// Room in the physics library's own bookkeeping, made while the scene is built. The library keeps, per body, a
/// set of its contacts, a list of the bodies it touches and a set of the bodies of its group, all made empty: the
/// first contact a wall or a lamp post ever has in play grew them, as did the pools of contacts and groups the
/// first time more of them met at once. It offers no setting for their sizes, so they are reached by name in the
/// pinned version (2.13.0); <c>LibraryRoomTests</c> fails loudly if a new version renames or drops any of them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts and touching bodies a body has room for from the start.</summary>
    internal const int ContactRoom = 4;
    /// <summary>Contacts and groups the library keeps ready in its pools.</summary>
    internal const int PoolRoom = 256;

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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchListOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredListOf(World world);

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
        for (int i = contacts.Count; i < PoolRoom; i++) contacts.Push(new Arbiter());
        var groups = GroupPoolOf(world);
        for (int i = groups.Count; i < PoolRoom; i++)
        {
            var g = new Island();
            BodiesOf(g).EnsureCapacity(ContactRoom);
            groups.Push(g);
        }
        DispatchListOf(world).EnsureCapacity(PoolRoom);
        RetiredListOf(world).EnsureCapacity(PoolRoom);
        // The table of contacts is split in shards of a type the library keeps to itself: reached by reflection.
        foreach (var shard in ContactTableShards(world)) shard.EnsureCapacity(PoolRoom);
    }

    internal static Dictionary<ArbiterKey, Arbiter>[] ContactTableShards(World world)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        var table = typeof(World).GetField("arbiters", Own)?.GetValue(world)
            ?? throw new MissingFieldException(nameof(World), "arbiters");
        return table.GetType().GetField("dictionaries", Own)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException(table.GetType().Name, "dictionaries");
    }
}
