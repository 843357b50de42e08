using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// How far past its wheel rays a body's ground query reaches, beyond its own motion in the step: what another
    /// body covers in a step at 75 m/s, so a car that drives under a wheel within the step is among the shapes.
    /// </summary>
    private const float GroundQueryMargin = 1.5f;

    private readonly GroundSink groundSink = new();

    private sealed class GroundSink : ISink<IDynamicTreeProxy>
    {
        public List<RigidBodyShape> Into = null!;
        public JBody Self = null!;

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is RigidBodyShape s && s.RigidBody != Self)
            {
                Into.Add(s);
            }
        }
    }

    /// <summary>
    /// Once a step, for a body on wheels: the shapes its wheel rays can meet during the step, from one query of
    /// the tree around them. The wheels then test only these (a tree walk per ray cost most of a wheel's substep).
    /// </summary>
    private void GatherGround(Rigidbody rb)
    {
        var shapes = rb.GroundShapes;
        shapes.Clear();
        var body = rb.Body;
        if (body is null || rb.Wheels.Count == 0)
        {
            return;
        }

        ref var data = ref body.Data;
        var com = V(data.Position);
        var rot = Q(data.Orientation);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var radius = 0f;
        for (var i = 0; i < rb.Wheels.Count; i++)
        {
            if (rb.Wheels[i].GetRay(com, rot, out var from, out var to))
            {
                min = Vector3.Min(min, Vector3.Min(from, to));
                max = Vector3.Max(max, Vector3.Max(from, to));
                radius = MathF.Max(radius, MathF.Max((from - com).Length(), (to - com).Length()));
            }
        }

        if (!(min.X <= max.X))
        {
            return;
        }

        var motion = ((V(data.Velocity).Length() + (V(data.AngularVelocity).Length() * radius)) * stepDt) + GroundQueryMargin;
        var pad = new Vector3(motion);
        var sink = groundSink;
        sink.Into = shapes;
        sink.Self = body;
        world!.DynamicTree.Query(ref sink, new JBoundingBox(J(min - pad), J(max + pad)));
    }

    /// <summary>A wheel's ground ray (unit direction) against the shapes gathered for its body this step; the same hit as a cast through the tree.</summary>
    internal bool CastGround(Rigidbody rb, Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit, out JBody? hitBody)
    {
        hit = default;
        hitBody = null;
        var shapes = rb.GroundShapes;
        var o = J(origin);
        var d = J(unitDirection);
        var best = maxDistance;
        RigidBodyShape? found = null;
        JVector normal = default;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var box = s.WorldBoundingBox;
            ref var data = ref s.RigidBody.Data;
            if (data.MotionType != MotionType.Static)
            {
                // Its box is where the step began: grow it by the way it can go since.
                var grow = new JVector((data.Velocity.Length() * stepDt) + 0.1f);
                box = new JBoundingBox(box.Min - grow, box.Max + grow);
            }

            if (!box.RayIntersect(o, d, out var enter) || enter >= best)
            {
                continue;
            }

            if (s.RayCast(o, d, out var n, out var lambda) && lambda < best)
            {
                best = lambda;
                found = s;
                normal = n;
            }
        }

        if (found is null)
        {
            return false;
        }

        hit = Hit(found, origin, unitDirection, best, normal, out hitBody);
        return true;
    }
}
