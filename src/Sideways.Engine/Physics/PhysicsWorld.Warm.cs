using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// Sizes Jitter's private books when the world and each body are made, through the members
/// <see cref="JitterInternals"/> looked up (it stops the program, naming the member, when Jitter no longer has one).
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

    private static JitterInternals Jitter => JitterInternals.Instance;

    /// <summary>
    /// Jitter walks every slot of its pair set each step, and the set starts at 16,384 slots: that walk was a third
    /// of the City's physics step. It is sized down once, while empty, and grows by itself past half full (back to
    /// its own size at worst).
    /// </summary>
    private static void ShrinkPairSet(DynamicTree tree) =>
        Jitter.TreePairsResize.Invoke(Jitter.TreePairs.GetValue(tree), [PairSetSlots]);

    /// <summary>
    /// Jitter files each touching pair in one of several small dictionaries, keeps parted pairs and islands for
    /// the next touch, and keeps its sweep queries for the next step, but makes each the first time a run needs
    /// one more than before (a few hundred bytes at odd moments). They are made here instead.
    /// </summary>
    private static void MakeContactRoom(World w)
    {
        var j = Jitter;
        if (j.ArbiterShards.GetValue(j.Arbiters.GetValue(w)) is Array shards)
        {
            foreach (var shard in shards)
            {
                j.ArbiterShardEnsureCapacity.Invoke(shard, [ContactRoom]);
            }
        }

        if (j.ArbiterPool.GetValue(w) is Stack<Arbiter> pool)
        {
            for (var i = pool.Count; i < ArbiterRoom; i++)
            {
                pool.Push(new Arbiter());
            }
        }

        // Touching and parting bodies join and split islands: spare islands, and room in the searches that split
        // them (kept per thread by Jitter, so made on the thread that makes the world, which steps it).
        if (j.IslandPool.GetValue(w) is Stack<Island> islands)
        {
            for (var i = islands.Count; i < ArbiterRoom; i++)
            {
                var island = new Island();
                j.IslandBodiesEnsureCapacity.Invoke(j.IslandBodies.GetValue(island), [ContactRoom]);
                islands.Push(island);
            }
        }

        PresetPerThread(j.LeftSearchQueue, () => new Queue<JBody>(ArbiterRoom));
        PresetPerThread(j.RightSearchQueue, () => new Queue<JBody>(ArbiterRoom));
        PresetPerThread(j.VisitedBodiesLeft, () => new List<JBody>(ArbiterRoom));
        PresetPerThread(j.VisitedBodiesRight, () => new List<JBody>(ArbiterRoom));

        // The repeatable solver order sorts the touches and the islands they join into lists of its own.
        foreach (var list in j.SolverOrderLists)
        {
            SetCapacity(list.Capacity, list.Field.GetValue(w), ArbiterRoom);
        }

        SetCapacity(j.SweptShapesCapacity, j.SweptShapes.GetValue(w), SweptShapeRoom);
        SetCapacity(j.SweptContactsCapacity, j.SweptContacts.GetValue(w), ArbiterRoom);
        j.SweptPairsEnsureCapacity.Invoke(j.SweptPairs.GetValue(w), [ArbiterRoom]);
        if (j.SweepQueries.GetValue(w) is IList queries)
        {
            for (var i = queries.Count; i < SweptShapeRoom; i++)
            {
                var query = j.SweepQueryMake.Invoke([w]);
                SetCapacity(j.SweepQueryHitsCapacity, j.SweepQueryHits.GetValue(query), SweepHitRoom);
                queries.Add(query);
            }
        }
    }

    /// <summary>Each body's touches and neighbours sit in sets that start empty; room for them is made with the body.</summary>
    private static void MakeContactRoom(JBody body)
    {
        var j = Jitter;
        j.BodyContactsEnsureCapacity.Invoke(j.BodyContacts.GetValue(body), [ContactRoom]);
        SetCapacity(j.BodyConnectionsCapacity, j.BodyConnections.GetValue(body), ContactRoom);
    }

    private static void SetCapacity(PropertyInfo capacity, object? list, int room)
    {
        if (list is not null && capacity.GetValue(list) is int now && now < room)
        {
            capacity.SetValue(list, room);
        }
    }

    /// <summary>A thread-static collection of Jitter's, made now with room if this thread has none yet.</summary>
    private static void PresetPerThread<T>(FieldInfo field, Func<T> make)
    {
        if (field.GetValue(null) is null)
        {
            field.SetValue(null, make());
        }
    }
}
