using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// Sizes Jitter's private books when the world and each body are made. Everything here reaches into Jitter 2.13.0's
/// internals by reflection, and does nothing where a member is missing or differs: re-check it when Jitter changes.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Slots of the tree's pair set: room for 128 pairs before it grows (a City step has about a dozen).</summary>
    private const int PairSetSlots = 256;

    /// <summary>Room in each per-contact book: a body's touches and neighbours, each shard of touching pairs.</summary>
    private const int ContactRoom = 8;

    /// <summary>Spare touching pairs and islands, and room in the island splits' searches.</summary>
    private const int ArbiterRoom = 64;

    /// <summary>Shapes swept in one step, and hits each sweep query holds.</summary>
    private const int SweptShapeRoom = 16;
    private const int SweepHitRoom = 8;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    // Looked up once: every body made reads them.
    private static readonly FieldInfo? ContactsField = typeof(JBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", Private);

    /// <summary>
    /// Jitter walks every slot of its pair set each step, and the set starts at 16,384 slots: that walk was a third
    /// of the City's physics step. It is sized down once, while empty, and grows by itself past half full (back to
    /// its own size at worst).
    /// </summary>
    private static void ShrinkPairSet(DynamicTree tree)
    {
        var set = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
        var resize = set?.GetType().GetMethod("Resize", Private, [typeof(int)]);
        resize?.Invoke(set, [PairSetSlots]);
    }

    /// <summary>
    /// Jitter files each touching pair in one of several small dictionaries, keeps parted pairs and islands for
    /// the next touch, and keeps its sweep queries for the next step, but makes each the first time a run needs
    /// one more than before (a few hundred bytes at odd moments). They are made here instead.
    /// </summary>
    private static void MakeContactRoom(World w)
    {
        if (typeof(World).GetField("arbiters", Private)?.GetValue(w) is { } sharded &&
            sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Array shards)
        {
            foreach (var shard in shards)
            {
                EnsureCapacity(shard, ContactRoom);
            }
        }

        if (typeof(World).GetField("arbiterPool", Private)?.GetValue(w) is Stack<Arbiter> pool)
        {
            for (var i = pool.Count; i < ArbiterRoom; i++)
            {
                pool.Push(new Arbiter());
            }
        }

        // Touching and parting bodies join and split islands: spare islands, and room in the searches that split
        // them (kept per thread by Jitter, so made on the thread that makes the world, which steps it).
        var islandBodies = typeof(Island).GetField("InternalBodies", Private);
        if (typeof(World).GetField("islandPool", Private)?.GetValue(w) is Stack<Island> islands)
        {
            for (var i = islands.Count; i < ArbiterRoom; i++)
            {
                var island = new Island();
                EnsureCapacity(islandBodies?.GetValue(island), ContactRoom);
                islands.Push(island);
            }
        }

        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        PresetPerThread(helper, "leftSearchQueue", () => new Queue<JBody>(ArbiterRoom));
        PresetPerThread(helper, "rightSearchQueue", () => new Queue<JBody>(ArbiterRoom));
        PresetPerThread(helper, "visitedBodiesLeft", () => new List<JBody>(ArbiterRoom));
        PresetPerThread(helper, "visitedBodiesRight", () => new List<JBody>(ArbiterRoom));

        // The repeatable solver order sorts the touches and the islands they join into lists of its own.
        foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "sortedConstraints", "sortedSmallConstraints", "islandRanges", "dispatchArbiters"])
        {
            SetCapacity(typeof(World).GetField(name, Private)?.GetValue(w), ArbiterRoom);
        }

        SetCapacity(typeof(World).GetField("ccdShapes", Private)?.GetValue(w), SweptShapeRoom);
        SetCapacity(typeof(World).GetField("ccdContacts", Private)?.GetValue(w), ArbiterRoom);
        EnsureCapacity(typeof(World).GetField("ccdPairs", Private)?.GetValue(w), ArbiterRoom);
        if (typeof(World).GetField("ccdQueries", Private)?.GetValue(w) is IList queries && queries.GetType().GetGenericArguments() is [var queryType])
        {
            var hits = queryType.GetField("Hits");
            for (var i = queries.Count; i < SweptShapeRoom && Activator.CreateInstance(queryType, w) is { } query; i++)
            {
                SetCapacity(hits?.GetValue(query), SweepHitRoom);
                queries.Add(query);
            }
        }
    }

    /// <summary>Each body's touches and neighbours sit in sets that start empty; room for them is made with the body.</summary>
    private static void MakeContactRoom(JBody body)
    {
        EnsureCapacity(ContactsField?.GetValue(body), ContactRoom);
        SetCapacity(ConnectionsField?.GetValue(body), ContactRoom);
    }

    private static void EnsureCapacity(object? collection, int capacity) =>
        collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [capacity]);

    private static void SetCapacity(object? list, int capacity)
    {
        if (list is IList && list.GetType().GetProperty("Capacity") is { } property && property.GetValue(list) is int now && now < capacity)
        {
            property.SetValue(list, capacity);
        }
    }

    /// <summary>A thread-static collection of Jitter's, made now with room if this thread has none yet.</summary>
    private static void PresetPerThread<T>(Type? owner, string name, Func<T> make)
    {
        var field = owner?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
        if (field?.FieldType == typeof(T) && field.GetValue(null) is null)
        {
            field.SetValue(null, make());
        }
    }
}
