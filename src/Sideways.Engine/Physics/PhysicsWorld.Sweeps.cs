using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Continuous collision leaves out two moving cars that already touch: their contact holds them, and sweeping
    /// two boxes that sit a hair apart is the sweep's worst case (with a pack of police on the player, most of the
    /// sweeps' time). Cars closing on each other, walls and the ground are swept as before. Jitter tells its
    /// sweeps from the ordinary detection only by an internal flag; without it every pair is swept.
    /// </summary>
    private sealed class TouchingCarsFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;
        private readonly Func<bool>? sweeping;

        private TouchingCarsFilter(PhysicsWorld owner, Func<bool>? sweeping)
        {
            this.owner = owner;
            this.sweeping = sweeping;
        }

        public static TouchingCarsFilter For(PhysicsWorld owner, World w)
        {
            var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?.GetMethod;
            return new TouchingCarsFilter(owner, getter?.ReturnType == typeof(bool) ? getter.CreateDelegate<Func<bool>>(w) : null);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (sweeping is null || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !sweeping())
            {
                return true;
            }

            var ba = a.RigidBody;
            var bb = b.RigidBody;
            return ba.MotionType != MotionType.Dynamic || bb.MotionType != MotionType.Dynamic ||
                !owner.touchingPairs.ContainsKey(PairKey(ba, bb));
        }
    }
}
