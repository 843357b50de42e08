using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class WheelCollider
{
    // Pose relative to the body's frame (position and rotation of its object), taken at the start of each step,
    // with the steer turn (set before the step, fixed through it) folded into the heading.
    private Vector3 localCentre;
    private Quaternion localRotation = Quaternion.Identity;
    private Quaternion localSteered = Quaternion.Identity;
    private float sprungWeight;

    // The tyre as its curves and grips make it, rebuilt when one of them changes.
    private TyreModel.Curves tyre;
    private bool tyreCurrent;

    // The ground the ray found on an earlier substep of this step: static ground stands still within the step, so
    // the later substeps intersect the ray with the plane of that hit instead of casting again.
    private bool planeCached;
    private Vector3 planePoint;
    private Vector3 planeNormal;
    private Collider? planeCollider;

    internal void BeginStep()
    {
        var rb = AttachedRigidbody;
        if (rb is null || rb.Body is null)
        {
            return;
        }

        var bt = rb.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        localCentre = Vector3.Transform(Transform.TransformPoint(center) - bt.Position, inv) - rb.CenterOfMass;
        localRotation = Quaternion.Normalize(inv * Transform.Rotation);
        localSteered = localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        planeCached = false;
        var configured = 0;
        foreach (var w in rb.Wheels)
        {
            if (w.IsConfigured && w.IsActiveAndEnabled)
            {
                configured++;
            }
        }

        // The spring carries its share of the car's weight at the target position, whatever its stiffness.
        sprungWeight = configured > 0 ? rb.Mass * rb.Engine.Physics.Gravity.Length() / configured : 0f;
    }

    /// <summary>The suspension ray from the wheel centre to full reach, for a body at <paramref name="comPos"/> turned by <paramref name="bodyRot"/>. False when the wheel takes no part.</summary>
    internal bool GetRay(Vector3 comPos, Quaternion bodyRot, out Vector3 from, out Vector3 to)
    {
        from = comPos + Vector3.Transform(localCentre, bodyRot);
        to = from - (Vector3.Transform(Vector3.UnitY, bodyRot * localRotation) * (suspensionDistance + radius));
        return IsConfigured && IsActiveAndEnabled;
    }

    internal void EndStep()
    {
        if (!IsConfigured || AttachedRigidbody?.Body is null || !IsActiveAndEnabled)
        {
            SetContact(false, default, 0f);
        }
    }

    /// <summary>
    /// One substep: suspension, spin and tyre forces as velocity changes. Every wheel of a body reads the same
    /// velocities (the changes are summed afterwards), so one wheel's push does not look like a slide to the next.
    /// True when grounded.
    /// </summary>
    internal bool Substep(PhysicsWorld world, Rigidbody rb, float dt, Vector3 comPos, Quaternion bodyRot, float invMass, in JSymmetricMatrix invInertia, in Vector3 v, in Vector3 w, ref Vector3 dv, ref Vector3 dw)
    {
        if (!IsConfigured || !IsActiveAndEnabled)
        {
            SetContact(false, default, 0f);
            return false;
        }

        var up = Vector3.Transform(Vector3.UnitY, bodyRot * localRotation);
        var c = comPos + Vector3.Transform(localCentre, bodyRot);
        var inertia = 0.5f * wheelMass * radius * radius;
        var reach = suspensionDistance + radius;

        if (!FindGround(world, rb, c, up, reach, out var ray, out var groundBody))
        {
            SetContact(false, default, 0f);
            var along = Vector3.Transform(Vector3.UnitZ, bodyRot * localSteered);
            SpinFree(dt, inertia, Vector3.Dot(v + Vector3.Cross(w, c - comPos), along));
            return false;
        }

        var x = reach - ray.Distance;
        var groundVelocity = groundBody is null ? Vector3.Zero : PointVelocity(groundBody, ray.Point);

        // Suspension: weight share + spring about the target + damper; a stiff stop past full compression.
        var vCentre = v + Vector3.Cross(w, c - comPos) - groundVelocity;
        var xDot = -Vector3.Dot(vCentre, up);
        var spring = suspensionSpring;
        var rest = (1f - spring.TargetPosition) * suspensionDistance;
        var load = sprungWeight + (spring.Spring * (x - rest)) + (spring.Damper * xDot);
        if (x > suspensionDistance)
        {
            load += (spring.Spring * 20f * (x - suspensionDistance)) + (spring.Damper * 4f * MathF.Max(0f, xDot));
        }

        load = MathF.Max(0f, load);

        // Contact frame on the ground, steered about the wheel's up axis.
        var n = ray.Normal;
        var heading = Vector3.Transform(Vector3.UnitZ, bodyRot * localSteered);
        var fwd = heading - (n * Vector3.Dot(n, heading));
        var fl = fwd.Length();
        fwd = fl > 1e-6f ? fwd / fl : Vector3.Transform(Vector3.UnitZ, bodyRot * localRotation);
        var side = Vector3.Cross(n, fwd);

        var p = ray.Point;
        var rc = p - comPos;
        var vRel = v + Vector3.Cross(w, rc) - groundVelocity;
        var vf = Vector3.Dot(vRel, fwd);
        var vs = Vector3.Dot(vRel, side);
        var floor = MathF.Max(MathF.Abs(vf), TyreModel.SlipSpeedFloor);
        var slipAngle = MathF.Atan(vs / floor);
        if (!tyreCurrent)
        {
            tyre = new TyreModel.Curves(forwardFriction, sidewaysFriction, sidewaysGrip, slidingGrip);
            tyreCurrent = true;
        }

        var grip = new TyreModel.Grip(tyre, TyreModel.LoadFactor(load, sprungWeight));

        // Mass of the body that this wheel stops on its own: its share among the grounded wheels.
        var share = rb.Mass / MathF.Max(1, rb.GroundedWheels);
        var g = rb.UseGravity ? world.Gravity : Vector3.Zero;

        // Spin: semi-implicit in the road's reaction, whose slope against ω is stiff at low speed. Past the peak the
        // slope falls, below zero as the force falls to its plateau, which would turn the step round and blow the spin
        // up: it counts as flat there. A step that the reaction would carry past the road speed is taken again with
        // the secant through zero slip, which stops at the road speed instead of ringing round it.
        var kappa0 = ((AngularVelocity * radius) - vf) / floor;
        var ff0 = load * ForwardForce(grip, kappa0, slipAngle);
        var slope = load * (ForwardForce(grip, kappa0 + 1e-3f, slipAngle) - ForwardForce(grip, kappa0 - 1e-3f, slipAngle)) / 2e-3f;
        var rate = radius * radius / floor;
        var drive = dt * (motorTorque - (radius * ff0));
        var denom = inertia + (dt * rate * MathF.Max(0f, slope));
        var omega = AngularVelocity + (drive / denom);
        var k0 = MathF.Abs(kappa0);
        if (k0 > 1e-4f && MathF.Sign(((omega * radius) - vf) / floor) != MathF.Sign(kappa0))
        {
            denom = inertia + (dt * rate * MathF.Max(slope, ff0 / kappa0));
            omega = AngularVelocity + (drive / denom);
        }

        // The engine runs out of revs: a driven surface never runs more than the limit ahead of the road.
        var spinLimit = TyreModel.SpinLimit(vf);
        if (motorTorque > 0f && (omega * radius) > vf + spinLimit)
        {
            omega = (vf + spinLimit) / radius;
        }
        else if (motorTorque < 0f && (omega * radius) < vf - spinLimit)
        {
            omega = (vf - spinLimit) / radius;
        }

        var holdTorque = brakeTorque + (TyreModel.RollingResistance * load * radius);
        var brakeStep = dt * holdTorque / denom;
        var locked = MathF.Abs(omega) <= brakeStep;
        omega = locked ? 0f : omega - (MathF.Sign(omega) * brakeStep);
        var kappa = ((omega * radius) - vf) / floor;
        grip.Forces(kappa, slipAngle, out var muF, out var muS);
        var ff = load * muF;

        // Sideways force, never more than stops the sideways motion within the substep.
        var stopS = share * MathF.Abs(vs) / dt;
        var fs = Math.Clamp(load * muS, -stopS, stopS);
        var peakF = load * grip.MuForward;
        var peakS = load * grip.MuSideways;

        // Static friction near standstill: cancel the motion and the pull of gravity along the ground.
        var speed = MathF.Sqrt((vf * vf) + (vs * vs));
        if (speed < TyreModel.StickSpeed)
        {
            var blend = speed / TyreModel.StickSpeed;
            var holdS = Math.Clamp(-share * ((vs / dt) + Vector3.Dot(g, side)), -peakS, peakS);
            fs = (holdS * (1f - blend)) + (fs * blend);
            if (locked)
            {
                var limit = MathF.Min(peakF, holdTorque / radius);
                var holdF = Math.Clamp(-share * ((vf / dt) + Vector3.Dot(g, fwd)), -limit, limit);
                ff = (holdF * (1f - blend)) + (ff * blend);
            }
        }

        // Friction ellipse (the held forces near standstill may ask for more).
        var ex = peakF > 0f ? ff / peakF : 0f;
        var ey = peakS > 0f ? fs / peakS : 0f;
        if (peakF <= 0f)
        {
            ff = 0f;
        }

        if (peakS <= 0f)
        {
            fs = 0f;
        }

        var e = (ex * ex) + (ey * ey);
        if (e > 1f)
        {
            var k = 1f / MathF.Sqrt(e);
            ff *= k;
            fs *= k;
        }

        AngularVelocity = omega;
        SpinAngle = (SpinAngle + (omega * dt)) % (2f * MathF.PI);

        // The ground pushes along its normal: a load along the tilted body's up would shove a leaning car
        // sideways. Steep faces (a kerb's side under the ray) push along the suspension instead.
        var push = Vector3.Dot(n, up) > 0.5f ? n : up;
        var force = (push * load) + (fwd * ff) + (side * fs);
        var impulse = force * dt;
        dv += impulse * invMass;
        dw += PhysicsWorld.Mul(invInertia, Vector3.Cross(rc, impulse));
        if (groundBody is not null && !rb.IsKinematic)
        {
            PhysicsWorld.PushBody(groundBody, -impulse, p);
        }

        var h = new WheelHit
        {
            Point = p,
            Normal = n,
            ForwardDir = fwd,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = kappa,
            SidewaysSlip = MathF.Atan(vs / MathF.Max(MathF.Abs(vf), TyreModel.ReportSpeedFloor)),
            Collider = ray.Collider,
        };
        SetContact(true, h, MathF.Min(x, suspensionDistance));
        return true;
    }

    /// <summary>
    /// The ground under the wheel along its suspension ray. The first substep of a step casts, and so does any
    /// substep after one in the air (landings stay sharp) or on moving ground; the others meet the plane of the
    /// step's hit, which is exact on flat ground. A plane the ray no longer meets within reach is cast again.
    /// </summary>
    private bool FindGround(PhysicsWorld world, Rigidbody rb, Vector3 c, Vector3 up, float reach, out RaycastHit ray, out JBody? groundBody)
    {
        world.Counters.WheelSubsteps++;
        if (planeCached)
        {
            var along = -Vector3.Dot(up, planeNormal);
            if (along < -0.1f)
            {
                var t = Vector3.Dot(c - planePoint, planeNormal) / -along;
                if (t >= 0f && t <= reach)
                {
                    ray = new RaycastHit { Distance = t, Point = c - (up * t), Normal = planeNormal, Collider = planeCollider };
                    groundBody = null;
                    return true;
                }
            }
        }

        planeCached = false;
        world.Counters.WheelCasts++;
        if (!world.CastGround(rb, c, -up, reach, out ray, out groundBody))
        {
            return false;
        }

        if (groundBody is { MotionType: Jitter2.Dynamics.MotionType.Static })
        {
            planeCached = true;
            planePoint = ray.Point;
            planeNormal = ray.Normal;
            planeCollider = ray.Collider;
            groundBody = null;
        }

        return true;
    }

    private static float ForwardForce(in TyreModel.Grip grip, float slipRatio, float slipAngle)
    {
        grip.Forces(slipRatio, slipAngle, out var forward, out _);
        return forward;
    }

    private void SpinFree(float dt, float inertia, float forwardSpeed)
    {
        // In the air the engine still runs out of revs at the same speed over the car's.
        var omega = AngularVelocity + (dt * motorTorque / inertia);
        var most = (MathF.Abs(forwardSpeed) + TyreModel.SpinLimit(forwardSpeed)) / radius;
        omega = Math.Clamp(omega, -MathF.Max(most, MathF.Abs(AngularVelocity)), MathF.Max(most, MathF.Abs(AngularVelocity)));
        var brakeStep = dt * brakeTorque / inertia;
        omega = MathF.Abs(omega) <= brakeStep ? 0f : omega - (MathF.Sign(omega) * brakeStep);
        AngularVelocity = omega;
        SpinAngle = (SpinAngle + (omega * dt)) % (2f * MathF.PI);
    }

    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == Jitter2.Dynamics.MotionType.Static)
        {
            return Vector3.Zero;
        }

        return PhysicsWorld.V(body.Velocity) + Vector3.Cross(PhysicsWorld.V(body.AngularVelocity), point - PhysicsWorld.V(body.Position));
    }
}
