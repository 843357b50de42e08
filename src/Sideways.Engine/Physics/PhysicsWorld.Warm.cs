using System.Collections;
using System.Reflection;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Room made up front in Jitter's per-contact books, so first touches mid-run allocate nothing.</summary>
    private const int ContactRoom = 8;

    /// <summary>Pairs touching at once (police piled on the player make a few dozen) and shapes swept in one step.</summary>
    private const int ArbiterRoom = 64;
    private const int SweptShapeRoom = 16;
    private const int SweepHitRoom = 8;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Private);
    private static readonly FieldInfo? CcdQueriesField = typeof(World).GetField("ccdQueries", Private);
    private static readonly FieldInfo? CcdShapesField = typeof(World).GetField("ccdShapes", Private);
    private static readonly FieldInfo? CcdContactsField = typeof(World).GetField("ccdContacts", Private);
    private static readonly FieldInfo? CcdPairsField = typeof(World).GetField("ccdPairs", Private);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Private);
    private static readonly FieldInfo? IslandBodiesField = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Private);
    private static readonly Type? IslandHelperType = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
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
        MakeSweepRoom(w);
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

    /// <summary>
    /// Jitter keeps parted pairs for the next touch and its sweep queries for the next step, but makes each the
    /// first time it needs one more than before: a pair object, a query, the query's list of hits (a few hundred
    /// bytes each, at odd moments of a run). They are made here instead.
    /// </summary>
    private static void MakeSweepRoom(World w)
    {
        if (ArbiterPoolField?.GetValue(w) is Stack<Jitter2.Dynamics.Arbiter> pool)
        {
            for (var i = pool.Count; i < ArbiterRoom; i++)
            {
                pool.Push(new Jitter2.Dynamics.Arbiter());
            }
        }

        // Touching and parting bodies join and split islands: spare islands, and room in the searches that split
        // them (kept per thread by Jitter, so made on the thread that makes the world, which steps it).
        if (IslandPoolField?.GetValue(w) is Stack<Jitter2.Collision.Island> islands)
        {
            for (var i = islands.Count; i < ArbiterRoom; i++)
            {
                var island = new Jitter2.Collision.Island();
                (IslandBodiesField?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(ContactRoom);
                islands.Push(island);
            }
        }

        foreach (var name in (ReadOnlySpan<string>)["leftSearchQueue", "rightSearchQueue"])
        {
            var field = IslandHelperType?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (field?.FieldType == typeof(Queue<JBody>) && field.GetValue(null) is null)
            {
                field.SetValue(null, new Queue<JBody>(ArbiterRoom));
            }
        }

        foreach (var name in (ReadOnlySpan<string>)["visitedBodiesLeft", "visitedBodiesRight"])
        {
            var field = IslandHelperType?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (field?.FieldType == typeof(List<JBody>) && field.GetValue(null) is null)
            {
                field.SetValue(null, new List<JBody>(ArbiterRoom));
            }
        }

        SetCapacity(CcdShapesField?.GetValue(w), SweptShapeRoom);
        SetCapacity(CcdContactsField?.GetValue(w), ArbiterRoom);
        var pairs = CcdPairsField?.GetValue(w);
        pairs?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(pairs, [ArbiterRoom]);

        if (CcdQueriesField?.GetValue(w) is not IList queries || queries.GetType().GetGenericArguments() is not [var queryType])
        {
            return;
        }

        var hitsField = queryType.GetField("Hits");
        for (var i = queries.Count; i < SweptShapeRoom; i++)
        {
            if (Activator.CreateInstance(queryType, w) is not { } query)
            {
                return;
            }

            SetCapacity(hitsField?.GetValue(query), SweepHitRoom);
            queries.Add(query);
        }
    }

    private static void SetCapacity(object? list, int capacity)
    {
        if (list is IList && list.GetType().GetProperty("Capacity") is { } property && property.GetValue(list) is int now && now < capacity)
        {
            property.SetValue(list, capacity);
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
