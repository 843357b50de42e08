using System.Collections;
using System.Reflection;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Room made up front in Jitter's per-contact books, so first touches mid-run allocate nothing.</summary>
    private const int ContactRoom = 8;

    private static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ContactsField = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Jitter files each touching pair in one of several small dictionaries and each body's touches and
    /// neighbours in sets that start empty: the first touches of a run grow them, a few hundred bytes each.
    /// Room is made for them when the world or the body is made. This reaches into Jitter's internals, so it
    /// does nothing where they differ.
    /// </summary>
    private static void MakeContactRoom(World w)
    {
        if (ArbitersField?.GetValue(w) is not { } sharded)
        {
            return;
        }

        if (sharded.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(sharded) is not Array shards)
        {
            return;
        }

        foreach (var shard in shards)
        {
            shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [ContactRoom]);
        }
    }

    private static void MakeContactRoom(JBody body)
    {
        var contacts = ContactsField?.GetValue(body);
        contacts?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(contacts, [ContactRoom]);
        if (ConnectionsField?.GetValue(body) is IList { } connections && connections.GetType().GetProperty("Capacity") is { } capacity)
        {
            capacity.SetValue(connections, ContactRoom);
        }
    }
}
