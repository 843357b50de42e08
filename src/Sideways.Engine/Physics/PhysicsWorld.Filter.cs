using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Only pairs with a dynamic body can push anything. Sleeping is off, so static and kinematic bodies stay
    /// in Jitter's active set and every traffic car and building box would be tested against the ground each step.
    /// </summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic;
    }
}
