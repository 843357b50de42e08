using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Sideways.Engine.Physics;

/// <summary>
/// What a touch between a car and anything else may do to the car, on top of Jitter's solver. Jitter treats a
/// kinematic traffic car as infinitely heavy, so on its own a glancing touch spun a car round and a shove could
/// leave a car faster than the traffic car that shoved it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Sliding friction of painted panels on panels (two bodies), and of a body on a thin post.</summary>
    public const float PanelFriction = 0.2f;

    /// <summary>
    /// Share of the spin a touch gives a body that the body keeps, as if its inertia against touches were about
    /// three times its own: a car's tyres hold it to its line, and a car it touches would give way.
    /// </summary>
    public const float ContactSpinShare = 0.35f;

    private readonly World.WorldStep onPostSubStep;

    /// <summary>
    /// A new touch: panels slide on panels with <see cref="PanelFriction"/>; against scenery the scenery's own
    /// <see cref="Collider.Friction"/> holds (Jitter would take the larger of the two).
    /// </summary>
    private static void SetPairFriction(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        if (a.Body1.Tag is Collider c1)
        {
            data.Friction = c1.Friction;
        }
        else if (a.Body2.Tag is Collider c2)
        {
            data.Friction = c2.Friction;
        }
        else
        {
            data.Friction = PanelFriction;
        }
    }

    /// <summary>Before the solver: the velocities each dynamic body goes into it with.</summary>
    private void MarkSubstepVelocities()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is { } body && !rb.Parked)
            {
                var falls = rb.UseGravity && body.MotionType == MotionType.Dynamic;
                rb.SubstepVelocity = V(body.Velocity) + (falls ? gravity * (stepDt / SubstepCount) : Vector3.Zero);
                rb.SubstepAngularVelocity = V(body.AngularVelocity);
                rb.Touching = false;
                rb.TouchingBody = false;
                rb.FastestToucher = 0f;
            }
        }
    }

    /// <summary>
    /// After the solver, for each dynamic body that touched something. If it touched another body it keeps
    /// <see cref="ContactSpinShare"/> of the spin the touch gave it. The touch leaves it no faster than it was or
    /// than the fastest body it touched: a push passes on at most the pusher's speed, and scenery never speeds a
    /// car up. (Jitter pulls overlapping shapes apart by moving them, not through their velocities, so the cap
    /// does not keep them stuck together.)
    /// </summary>
    private void OnPostSubStep(TimeStep ts)
    {
        foreach (var a in liveArbiters)
        {
            Toucher(a.Body1, a.Body2);
            Toucher(a.Body2, a.Body1);
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Touching || rb.Body is not { } body || body.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            ref var d = ref body.Data;
            var w = V(d.AngularVelocity);
            if (rb.TouchingBody)
            {
                var w0 = rb.SubstepAngularVelocity;
                w = w0 + ((w - w0) * ContactSpinShare);
            }

            var v = V(d.Velocity);
            var cap = MathF.Max(rb.SubstepVelocity.Length(), rb.FastestToucher);
            var speed = v.Length();
            if (speed > cap)
            {
                v *= cap / speed;
            }

            d.Velocity = J(v);
            d.AngularVelocity = J(w);
        }
    }

    private static void Toucher(Jitter2.Dynamics.RigidBody self, Jitter2.Dynamics.RigidBody other)
    {
        if (self.Tag is not Rigidbody rb)
        {
            return;
        }

        rb.Touching = true;
        if (other.Tag is Rigidbody pusher)
        {
            rb.TouchingBody = true;
            rb.FastestToucher = MathF.Max(rb.FastestToucher, pusher.SubstepVelocity.Length());
        }
    }
}
