using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The tree's upkeep reinserts a leaf each step it runs, at a cost like the rest of the tree's update; moved
    /// proxies are reinserted anyway, so it runs once in this many steps.
    /// </summary>
    private const int TreeUpkeepInterval = 8;

    private readonly World.WorldStep onPreSubStep;
    private float stepDt = 0.02f;

    // Which substep of the step runs next (the wheels of a coarse-rate body work on some of them only).
    private int substepIndex;

    /// <summary>Time, bytes and work per stage of <see cref="Step"/>. For the benchmarks.</summary>
    internal readonly StepCounters Counters = new();

    private const int WheelTimingInterval = 4;

    internal void Step(float dt)
    {
        Resolve();
        if (world is null)
        {
            return;
        }

        stepDt = dt;
        var t0 = Stopwatch.GetTimestamp();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        BeginContacts();
        SyncStatics();
        for (var i = 0; i < bodies.Count; i++)
        {
            SyncBefore(bodies[i]);
        }

        // Kinematic bodies after the others: whether one is far from everything physics moves needs where those are now.
        GatherWakers();
        staleParkedCount = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is { } body && rb.IsKinematic)
            {
                FollowOrPark(rb, body, dt);
            }
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i].BeginStep();
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            GatherGround(bodies[i]);
        }

        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        world.DynamicTree.EnableAutomaticOptimization = StepCount % TreeUpkeepInterval == 0;
        substepIndex = 0;
        world.Step(dt, false);
        var t2 = Stopwatch.GetTimestamp();
        var a2 = GC.GetAllocatedBytesForCurrentThread();

        for (var i = 0; i < bodies.Count; i++)
        {
            SyncAfter(bodies[i]);
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i].EndStep();
        }

        var t3 = Stopwatch.GetTimestamp();
        var a3 = GC.GetAllocatedBytesForCurrentThread();
        CollectContacts();
        var t4 = Stopwatch.GetTimestamp();
        var a4 = GC.GetAllocatedBytesForCurrentThread();
        UpdateTriggers();
        var t5 = Stopwatch.GetTimestamp();
        var a5 = GC.GetAllocatedBytesForCurrentThread();
        var bytes = Counters.Bytes;
        bytes[(int)StepStage.SyncIn] += a1 - a0;
        bytes[(int)StepStage.Jitter] += a2 - a1;
        bytes[(int)StepStage.SyncOut] += a3 - a2;
        bytes[(int)StepStage.Contacts] += a4 - a3;
        bytes[(int)StepStage.Triggers] += a5 - a4;
        var ticks = Counters.Ticks;
        ticks[(int)StepStage.SyncIn] += t1 - t0;
        ticks[(int)StepStage.Jitter] += t2 - t1;
        ticks[(int)StepStage.SyncOut] += t3 - t2;
        ticks[(int)StepStage.Contacts] += t4 - t3;
        ticks[(int)StepStage.Triggers] += t5 - t4;
        StepCount++;
    }

    private void SyncBefore(Rigidbody rb)
    {
        rb.StoodStill = false;
        var active = rb.GameObject.ActiveInHierarchy && rb.Enabled;
        if (!active)
        {
            if (rb.Body is not null)
            {
                RemoveBody(rb);
            }

            return;
        }

        if (rb.Body is null)
        {
            CreateBody(rb);
            rb.WrittenVersion = rb.Transform.Version;
        }
        else if (rb.ShapesDirty || rb.MassDirty)
        {
            BuildShapes(rb);
        }

        var body = rb.Body!;
        if (rb.MotionDirty)
        {
            rb.MotionDirty = false;
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.AffectedByGravity = rb.UseGravity;
            body.EnableCcd = !rb.IsKinematic;
        }

        var t = rb.Transform;
        if (rb.IsKinematic)
        {
            // Followed (or parked) once every dynamic body is in place.
            return;
        }

        if (rb.Parked)
        {
            // Made dynamic while parked.
            Unpark(rb, body, t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation), t.Rotation);
        }

        if (t.Version != rb.WrittenVersion)
        {
            // A script placed the object (a reset, a spawn): the body jumps there.
            var pos = t.Position;
            var rot = t.Rotation;
            if (Rigidbody.IsFinite(pos) && float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
            {
                body.Position = J(pos + Vector3.Transform(rb.CenterOfMass, rot));
                body.Orientation = J(rot);
            }
            else
            {
                rb.RefuseInput("position", pos);
            }

            rb.WrittenVersion = t.Version;
        }

        rb.StepStartVelocity = V(body.Velocity);
        rb.StepStartAngularVelocity = V(body.AngularVelocity);
    }

    /// <summary>
    /// A kinematic body with nothing that physics moves (a dynamic body) within this distance is parked: Jitter
    /// lets it sleep, so its substeps, sweeps and broad phase cost nothing, and its pose is written straight from
    /// its transform each step. Far more than a body covers in a step at any speed, plus the cars' lengths and a
    /// wheel's ground query.
    /// </summary>
    public const float ParkDistance = 25f;

    /// <summary>Whether far kinematic bodies are parked; the benches switch it off to show what it saves.</summary>
    internal bool ParkFarBodies { get; set; } = true;

    private Vector3[] wakers = new Vector3[8];
    private int wakerCount;

    /// <summary>Where every dynamic body in the world is as the step starts.</summary>
    private void GatherWakers()
    {
        wakerCount = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is { } body && !rb.IsKinematic)
            {
                if (wakerCount == wakers.Length)
                {
                    Array.Resize(ref wakers, wakers.Length * 2);
                }

                wakers[wakerCount++] = V(body.Position);
            }
        }
    }

    private bool NearWaker(Vector3 point)
    {
        const float d2 = ParkDistance * ParkDistance;
        for (var i = 0; i < wakerCount; i++)
        {
            if (Vector3.DistanceSquared(wakers[i], point) < d2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Kinematic bodies follow their transform. Scripts move them once per frame, and frames and steps do not
    /// line up, so the velocity is the transform's rate of motion in game time between frames plus a pull that
    /// closes the remaining gap: contacts see a steady speed, not one that jumps with the frame pattern. One far
    /// from every dynamic body (and without wheels, whose ground it would sense) is parked instead.
    /// </summary>
    private void FollowOrPark(Rigidbody rb, JBody body, float dt)
    {
        var t = rb.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        if (!Rigidbody.IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            rb.RefuseInput("position", pos);
            if (rb.Parked)
            {
                Unpark(rb, body, V(body.Position), Q(body.Orientation));
            }

            body.Velocity = default;
            body.AngularVelocity = default;
            rb.StepStartVelocity = default;
            rb.StepStartAngularVelocity = default;
            return;
        }

        var now = engine.Clock.Time;
        if (double.IsNaN(rb.ObservedTime))
        {
            rb.ObservedTime = now;
            rb.ObservedPosition = pos;
            rb.ObservedRotation = rot;
        }
        else if (now > rb.ObservedTime)
        {
            var elapsed = (float)(now - rb.ObservedTime);
            rb.ObservedVelocity = (pos - rb.ObservedPosition) / elapsed;
            rb.ObservedAngularVelocity = RotationRate(rb.ObservedRotation, rot, elapsed);
            rb.ObservedTime = now;
            rb.ObservedPosition = pos;
            rb.ObservedRotation = rot;
        }

        var target = pos + Vector3.Transform(rb.CenterOfMass, rot);
        if (ParkFarBodies && rb.Wheels.Count == 0 && !NearWaker(target))
        {
            if (IsTeleport(rb, target - V(body.Position)))
            {
                rb.ObservedVelocity = default;
                rb.ObservedAngularVelocity = default;
            }

            Park(rb, body, target, rot);
            if (rb.ParkedBoxStale)
            {
                NoteStaleParked(rb, body);
            }

            rb.StepStartVelocity = rb.ObservedVelocity;
            rb.StepStartAngularVelocity = rb.ObservedAngularVelocity;
            return;
        }

        if (rb.Parked)
        {
            Unpark(rb, body, target, rot);
        }

        Chase(rb, body, target, rot, dt);
        rb.StepStartVelocity = V(body.Velocity);
        rb.StepStartAngularVelocity = V(body.AngularVelocity);
    }

    // Further than 5 m or faster than anything drives: a teleport, not a motion.
    private static bool IsTeleport(Rigidbody rb, Vector3 gap) =>
        gap.LengthSquared() > 25f || rb.ObservedVelocity.LengthSquared() > 250f * 250f;

    private void Chase(Rigidbody rb, JBody body, Vector3 target, Quaternion rot, float dt)
    {
        var current = V(body.Position);
        var gap = target - current;
        if (IsTeleport(rb, gap))
        {
            body.Position = J(target);
            body.Orientation = J(rot);
            body.Velocity = default;
            body.AngularVelocity = default;
            rb.ObservedVelocity = default;
            rb.ObservedAngularVelocity = default;
            return;
        }

        // Aim to be where the transform is at the end of the step, closing any error over a quarter second.
        const float catchUp = 0.25f;
        var error = gap - (rb.ObservedVelocity * dt);
        body.Velocity = J(rb.ObservedVelocity + (error / catchUp));
        var ahead = Quaternion.CreateFromAxisAngle(SafeAxis(rb.ObservedAngularVelocity), rb.ObservedAngularVelocity.Length() * dt);
        body.AngularVelocity = J(rb.ObservedAngularVelocity + RotationRate(ahead * Q(body.Orientation), rot, catchUp));
    }

    /// <summary>
    /// A parked body stands where its transform is. Its pose is written into Jitter's data without waking it;
    /// the broad phase's box is left where it was (a sleeping body's box is not looked at), and a ray that may
    /// pass near the body moves it there first (<see cref="PlaceParkedNear"/>).
    /// </summary>
    private void Park(Rigidbody rb, JBody body, Vector3 target, Quaternion rot)
    {
        if (!rb.Parked || body.IsActive)
        {
            rb.Parked = true;
            body.Velocity = default;
            body.AngularVelocity = default;
            body.SetActivationState(false);

            // Nothing touches it while parked: the substeps pass it by.
            rb.SubstepVelocity = default;
            rb.SubstepAngularVelocity = default;
            rb.Touching = false;
            rb.TouchingBody = false;
            rb.FastestToucher = 0f;
        }
        else if (rb.Transform.WorldVersion == rb.ParkedVersion)
        {
            // Standing where it stood (a car waiting at the lights).
            rb.StoodStill = true;
            Counters.ParkedSteps++;
            return;
        }

        rb.ParkedVersion = rb.Transform.WorldVersion;
        ref var data = ref body.Data;
        data.Position = J(target);
        data.Orientation = J(rot);
        var shapes = body.Shapes;
        for (var k = 0; k < shapes.Count; k++)
        {
            shapes[k].UpdateWorldBoundingBox();
        }

        rb.ParkedBoxStale = true;
        Counters.ParkedSteps++;
    }

    /// <summary>Wakes a parked body at <paramref name="target"/> (its centre of mass): the pose setters move its broad-phase box and wake it.</summary>
    private void Unpark(Rigidbody rb, JBody body, Vector3 target, Quaternion rot)
    {
        rb.Parked = false;
        rb.ParkedBoxStale = false;
        body.Position = J(target);
        body.Orientation = J(rot);
        body.SetActivationState(true);
    }

    // The parked bodies whose broad-phase boxes are behind them, with the boxes of where they stand, in one
    // flat list made each step: a ray looks them over without visiting every body.
    private Rigidbody[] staleParked = new Rigidbody[64];
    private Vector3[] staleParkedMin = new Vector3[64];
    private Vector3[] staleParkedMax = new Vector3[64];
    private int staleParkedCount;

    private void NoteStaleParked(Rigidbody rb, JBody body)
    {
        if (staleParkedCount == staleParked.Length)
        {
            Array.Resize(ref staleParked, staleParkedCount * 2);
            Array.Resize(ref staleParkedMin, staleParkedCount * 2);
            Array.Resize(ref staleParkedMax, staleParkedCount * 2);
        }

        ShapeBounds(body, out var min, out var max);
        staleParked[staleParkedCount] = rb;
        staleParkedMin[staleParkedCount] = min;
        staleParkedMax[staleParkedCount] = max;
        staleParkedCount++;
    }

    /// <summary>Before a ray is cast: parked bodies it may pass near get their broad-phase box where they stand.</summary>
    private void PlaceParkedNear(Vector3 origin, Vector3 unitDirection, float maxDistance)
    {
        var end = origin + (unitDirection * MathF.Min(maxDistance, 1e6f));
        var rayMin = Vector3.Min(origin, end);
        var rayMax = Vector3.Max(origin, end);
        var o = J(origin);
        var d = J(unitDirection);
        for (var i = 0; i < staleParkedCount; i++)
        {
            var min = staleParkedMin[i];
            var max = staleParkedMax[i];
            if (min.X > rayMax.X || min.Y > rayMax.Y || min.Z > rayMax.Z || max.X < rayMin.X || max.Y < rayMin.Y || max.Z < rayMin.Z)
            {
                continue;
            }

            var rb = staleParked[i];
            if (!rb.ParkedBoxStale || rb.Body is not { } body)
            {
                continue;
            }

            // Its shapes' own boxes are where it stands; only the tree's are behind.
            var shapes = body.Shapes;
            var near = false;
            for (var k = 0; k < shapes.Count && !near; k++)
            {
                near = shapes[k].WorldBoundingBox.RayIntersect(o, d, out var enter) && enter <= maxDistance;
            }

            if (!near)
            {
                continue;
            }

            rb.ParkedBoxStale = false;
            for (var k = 0; k < shapes.Count; k++)
            {
                world!.DynamicTree.Update(shapes[k]);
            }
        }
    }

    private static Vector3 SafeAxis(Vector3 w)
    {
        var l = w.Length();
        return l > 1e-9f ? w / l : Vector3.UnitY;
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    private static Vector3 RotationRate(Quaternion from, Quaternion to, float seconds)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / seconds);
    }

    private void SyncAfter(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }

        rb.ForceSum = Vector3.Zero;
        rb.TorqueSum = Vector3.Zero;
        if (rb.IsKinematic)
        {
            return;
        }

        var rot = Q(body.Orientation);
        var pos = V(body.Position) - Vector3.Transform(rb.CenterOfMass, rot);
        var t = rb.Transform;
        t.Position = pos;
        t.Rotation = rot;
        rb.WrittenVersion = t.Version;
    }

    /// <summary>Every substep: the step's added forces, the wheels, drag and the angular speed limit, straight into velocities.</summary>
    private void OnPreSubStep(TimeStep ts)
    {
        // Timed on one step in four and counted four times: eight clock reads a step for a figure only the benches read.
        if (StepCount % WheelTimingInterval != 0)
        {
            PreSubStep();
            return;
        }

        var start = Stopwatch.GetTimestamp();
        PreSubStep();
        Counters.WheelTicks += (Stopwatch.GetTimestamp() - start) * WheelTimingInterval;
    }

    private void PreSubStep()
    {
        CaptureFirstPoints();
        var dt = stepDt / SubstepCount;
        var substep = substepIndex++;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body is null || rb.Parked)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                SenseGround(rb, body, dt);
                continue;
            }

            ref var data = ref body.Data;
            var v = V(data.Velocity);
            var w = V(data.AngularVelocity);
            var v0 = v;
            var w0 = w;
            var invInertia = data.InverseInertiaWorld;
            var invMass = 1f / rb.Mass;
            v += rb.ForceSum * (invMass * dt);
            w += Mul(invInertia, rb.TorqueSum) * dt;

            var interval = rb.WheelSubstepInterval;
            if (rb.Wheels.Count > 0 && substep % interval != 0)
            {
                // Between the wheels' working substeps their forces hold.
                v += rb.HeldWheelDv;
                w += rb.HeldWheelDw;
            }
            else if (rb.Wheels.Count > 0)
            {
                var covered = Math.Min(interval, SubstepCount - substep);
                var wheelDt = dt * covered;
                var comPos = V(data.Position);
                var rot = Q(data.Orientation);
                var grounded = 0;
                var dv = Vector3.Zero;
                var dw = Vector3.Zero;
                for (var k = 0; k < rb.Wheels.Count; k++)
                {
                    var wheel = rb.Wheels[k];
                    if (wheel.Substep(this, rb, wheelDt, comPos, rot, invMass, invInertia, v, w, ref dv, ref dw))
                    {
                        grounded++;
                    }
                }

                // The pushes of the whole stretch, spread evenly over its substeps like any other force.
                rb.HeldWheelDv = dv / covered;
                rb.HeldWheelDw = dw / covered;
                v += rb.HeldWheelDv;
                w += rb.HeldWheelDw;
                rb.GroundedWheels = grounded;
            }

            v /= 1f + (rb.Drag * dt);
            w /= 1f + (rb.AngularDrag * dt);
            var max = rb.MaxAngularVelocity;
            var ws = w.LengthSquared();
            if (ws > max * max)
            {
                w *= max / MathF.Sqrt(ws);
            }

            if (!Rigidbody.IsFinite(v) || !Rigidbody.IsFinite(w))
            {
                rb.RefuseInput("velocity", v);
                v = v0;
                w = w0;
            }

            // Re-read: a wheel may have pushed another body, which can move the storage.
            ref var d = ref body.Data;
            d.Velocity = J(v);
            d.AngularVelocity = J(w);
        }

        MarkSubstepVelocities();
    }

    /// <summary>Wheels of a kinematic body still report the ground under them; their forces go nowhere.</summary>
    private void SenseGround(Rigidbody rb, Jitter2.Dynamics.RigidBody body, float dt)
    {
        if (rb.Wheels.Count == 0)
        {
            return;
        }

        ref var data = ref body.Data;
        var comPos = V(data.Position);
        var rot = Q(data.Orientation);
        var v = V(data.Velocity);
        var w = V(data.AngularVelocity);
        var invInertia = data.InverseInertiaWorld;
        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        var grounded = 0;
        for (var k = 0; k < rb.Wheels.Count; k++)
        {
            if (rb.Wheels[k].Substep(this, rb, dt, comPos, rot, 1f / rb.Mass, invInertia, v, w, ref dv, ref dw))
            {
                grounded++;
            }
        }

        rb.GroundedWheels = grounded;
    }

    /// <summary>Pushes another dynamic body by an impulse at a world point (a wheel's reaction on a car it stands on).</summary>
    internal static void PushBody(Jitter2.Dynamics.RigidBody body, Vector3 impulse, Vector3 point)
    {
        if (body.MotionType != MotionType.Dynamic || body.Tag is not Rigidbody rb)
        {
            return;
        }

        ref var d = ref body.Data;
        d.Velocity = J(V(d.Velocity) + (impulse / rb.Mass));
        d.AngularVelocity = J(V(d.AngularVelocity) + Mul(d.InverseInertiaWorld, Vector3.Cross(point - V(d.Position), impulse)));
    }
}
