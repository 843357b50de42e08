using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Continuous collision leaves out a pair that already touches (two cars, or a car pressed against a post or a
    /// wall): their contact holds them, a sweep from touching shapes finds a hit at its very start, which Jitter
    /// passes over, and sweeping two boxes that sit a hair apart is the sweep's worst case (with a pack of police on
    /// the player, most of the sweeps' time). Pairs closing on each other are swept as before. Jitter tells its
    /// sweeps from the ordinary detection only by an internal flag, which <see cref="JitterInternals"/> finds.
    /// </summary>
    private sealed class TouchingPairsFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;
        private readonly Func<bool> sweeping;

        private TouchingPairsFilter(PhysicsWorld owner, Func<bool> sweeping)
        {
            this.owner = owner;
            this.sweeping = sweeping;
        }

        public static TouchingPairsFilter For(PhysicsWorld owner, World w)
        {
            return new TouchingPairsFilter(owner, JitterInternals.Instance.IsSweeping.CreateDelegate<Func<bool>>(w));
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !sweeping())
            {
                return true;
            }

            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (owner.touchingPairs.ContainsKey(PairKey(ba, bb)))
            {
                return false;
            }

            return owner.MaySweepHit(a, b);
        }
    }

    /// <summary>
    /// A pair's sweep that found no hit, with the velocities it was swept at. Once a sweep hits, Jitter repeats
    /// the whole round of sweeps up to three more times after the hit's impulse (most of the cost of a step where
    /// police cars ram), and a pair whose bodies' velocities that impulse left alone gives the same miss again.
    /// </summary>
    private struct SweepMiss
    {
        public RigidBodyShape? A;
        public RigidBodyShape? B;
        public long Step;
        public JVector VelocityA;
        public JVector VelocityB;
        public JVector AngularA;
        public JVector AngularB;
    }

    /// <summary>Slots of the miss cache: a pair whose slot another pair took this step is simply swept again.</summary>
    private const int SweepMissSlots = 256;

    private readonly SweepMiss[] sweepMisses = new SweepMiss[SweepMissSlots];

    /// <summary>
    /// Before Jitter sweeps the pair (<paramref name="a"/> the shape with the lower id, as Jitter orders them): the
    /// same sweep, with the same inputs, run here. A miss (or a touch at the start, which Jitter passes over too)
    /// is remembered with the velocities, and the pair is left out; a hit is left to Jitter's own sweep, which then
    /// finds and registers the same hit. Later rounds of the same step reuse a miss while both bodies' velocities
    /// are bit for bit those it was swept at.
    /// </summary>
    private bool MaySweepHit(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)
        {
            return true;
        }

        var slot = (int)((a.ShapeId * 0x9E3779B97F4A7C15UL) ^ b.ShapeId) & (SweepMissSlots - 1);
        ref var miss = ref sweepMisses[slot];
        if (miss.Step == StepCount && miss.A == a && miss.B == b && miss.VelocityA == da.Velocity && miss.VelocityB == db.Velocity &&
            miss.AngularA == da.AngularVelocity && miss.AngularB == db.AngularVelocity)
        {
            Counters.SweepMissesReused++;
            return false;
        }

        // Jitter's own sums, in its order: what it skips as too slow to sweep is left for it to skip.
        var extentA = AngularExtent(a);
        var extentB = AngularExtent(b);
        if ((db.Velocity - da.Velocity).Length() + (extentA * da.AngularVelocity.Length()) + (extentB * db.AngularVelocity.Length()) < world!.CcdVelocityThreshold)
        {
            return true;
        }

        var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity, da.AngularVelocity, db.AngularVelocity, extentA, extentB, stepDt, out _, out _, out _, out var lambda);
        if (status == NarrowPhase.SweepStatus.Hit && lambda != 0f)
        {
            Counters.SweepHits++;
            return true;
        }

        Counters.SweepsMissed++;
        miss.A = a;
        miss.B = b;
        miss.Step = StepCount;
        miss.VelocityA = da.Velocity;
        miss.VelocityB = db.Velocity;
        miss.AngularA = da.AngularVelocity;
        miss.AngularB = db.AngularVelocity;
        return false;
    }

    /// <summary>How far a shape reaches from its body's centre, as Jitter measures it for its sweeps.</summary>
    private static float AngularExtent(RigidBodyShape shape)
    {
        ref var data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }
}
