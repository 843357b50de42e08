using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Physics;

/// <summary>
/// A ray-cast physics wheel on its own object under a <see cref="Rigidbody"/>. Each substep it casts from its
/// centre along its own down direction (suspension distance + radius), pushes the body up with its spring and
/// damper, spins from motor torque, brake torque and the road's reaction, and applies tyre forces at the
/// contact from its two friction curves. Its forces follow its own transform: the game may tilt it (camber)
/// by its local z angle. The tyre model is described on <see cref="TyreModel"/>.
/// </summary>
public sealed partial class WheelCollider : Component
{
    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float wheelMass = 20f;
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;
    private float sidewaysGrip = 1f;
    private float slidingGrip = 1f;
    private Vector3 center;
    private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    private bool reportedBadInput;
    private bool reportedConfiguration;

    /// <summary>Tyre radius in metres; must be positive.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value))
            {
                Refuse("radius", value);
                return;
            }

            radius = value;
            CheckConfiguration();
        }
    }

    /// <summary>Suspension travel in metres; must be positive.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set
        {
            if (!float.IsFinite(value))
            {
                Refuse("suspension distance", value);
                return;
            }

            suspensionDistance = value;
            CheckConfiguration();
        }
    }

    /// <summary>Mass of the wheel in kg: sets its spin inertia (a solid disc, ½ m r²).</summary>
    public float Mass
    {
        get => wheelMass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Refuse("mass", value);
                return;
            }

            wheelMass = value;
        }
    }

    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition) || value.Spring < 0f || value.Damper < 0f)
            {
                Refuse("suspension spring", value.Spring);
                return;
            }

            value.TargetPosition = Math.Clamp(value.TargetPosition, 0f, 1f);
            suspensionSpring = value;
        }
    }

    /// <summary>Drive torque in N·m about the axle; positive drives forwards.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            if (!float.IsFinite(value))
            {
                Refuse("motor torque", value);
                return;
            }

            motorTorque = value;
        }
    }

    /// <summary>Brake torque in N·m (its size; it always opposes the spin).</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set
        {
            if (!float.IsFinite(value))
            {
                Refuse("brake torque", value);
                return;
            }

            brakeTorque = MathF.Abs(value);
        }
    }

    /// <summary>Steer angle in degrees about the wheel's up axis; positive turns towards its right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set
        {
            if (!float.IsFinite(value))
            {
                Refuse("steer angle", value);
                return;
            }

            steerAngle = value;
        }
    }

    /// <summary>
    /// Cornering grip of this tyre against the model's standard one (1): the sideways friction coefficient and its
    /// ceiling scale with it, as a wider tyre corners harder. Rolling, driving and braking grip stay the forward
    /// curve's. Must not be negative.
    /// </summary>
    public float SidewaysGrip
    {
        get => sidewaysGrip;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Refuse("sideways grip", value);
                return;
            }

            tyreCurrent &= sidewaysGrip == value;
            sidewaysGrip = value;
        }
    }

    /// <summary>
    /// How much of its sideways curve's sliding plateau this tyre keeps (0 to 1; 1 for the standard tyre): a tyre with a
    /// sharp peak corners hard and lets go cleanly, one with a flat top slides on nearly what it gripped with.
    /// </summary>
    public float SlidingGrip
    {
        get => slidingGrip;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Refuse("sliding grip", value);
                return;
            }

            tyreCurrent &= slidingGrip == MathF.Min(value, 1f);
            slidingGrip = MathF.Min(value, 1f);
        }
    }

    /// <summary>Wheel centre in the wheel object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Rigidbody.IsFinite(value))
            {
                Refuse("centre", value.X);
                return;
            }

            center = value;
        }
    }

    /// <summary>Forward (rolling) friction; its slip is the slip ratio.</summary>
    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set
        {
            if (!CurveIsFinite(value))
            {
                Refuse("forward friction curve", value.Stiffness);
                return;
            }

            tyreCurrent &= WheelFrictionCurve.Same(forwardFriction, value);
            forwardFriction = value;
        }
    }

    /// <summary>Sideways friction; its slip is the slip angle in units of <see cref="TyreModel.SlipAngleUnit"/> (8°).</summary>
    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set
        {
            if (!CurveIsFinite(value))
            {
                Refuse("sideways friction curve", value.Stiffness);
                return;
            }

            tyreCurrent &= WheelFrictionCurve.Same(sidewaysFriction, value);
            sidewaysFriction = value;
        }
    }

    /// <summary>Wheel spin in revolutions per minute; positive rolls forwards.</summary>
    public float Rpm => AngularVelocity * (60f / (2f * MathF.PI));

    /// <summary>True while the suspension ray touches a collider.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The body this wheel pushes (the nearest in its parents).</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Radius and suspension distance are positive: the wheel takes part in the step.</summary>
    public bool IsConfigured => radius > 0f && suspensionDistance > 0f;

    /// <summary>Current compression from fully extended, in metres (0 when off the ground).</summary>
    public float Compression { get; private set; }

    /// <summary>Spin in radians per second.</summary>
    internal float AngularVelocity;

    private WheelHit hit;

    /// <summary>The current ground contact. False and an empty hit (slips 0, no collider) when the wheel touches nothing.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return IsGrounded;
    }

    /// <summary>Where the wheel's visible centre is: where the suspension ray met the ground, or hanging at full travel.</summary>
    public Vector3 WorldCentre
    {
        get
        {
            var travel = IsGrounded ? suspensionDistance - Compression : suspensionDistance;
            return Transform.TransformPoint(center) - (Transform.Up * travel);
        }
    }

    /// <summary>Where the wheel's visible centre is (<see cref="WorldCentre"/>) and how it is turned: steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = WorldCentre;
        rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    /// <summary>Accumulated spin angle about the axle in radians, for wheel visuals.</summary>
    internal float SpinAngle;

    internal void SetContact(bool grounded, in WheelHit value, float compression)
    {
        IsGrounded = grounded;
        hit = value;
        Compression = compression;
    }

    private static bool CurveIsFinite(in WheelFrictionCurve c) =>
        float.IsFinite(c.ExtremumSlip) && float.IsFinite(c.ExtremumValue) && float.IsFinite(c.AsymptoteSlip) &&
        float.IsFinite(c.AsymptoteValue) && float.IsFinite(c.Stiffness);

    private void Refuse(string what, float value)
    {
        if (reportedBadInput)
        {
            return;
        }

        reportedBadInput = true;
        Engine.Report($"WheelCollider on '{Name}' refused a {what} of {value}: not a usable number; it keeps its last good value.");
    }

    private void CheckConfiguration()
    {
        if (!Created || IsConfigured || reportedConfiguration)
        {
            return;
        }

        reportedConfiguration = true;
        Engine.Report($"WheelCollider on '{Name}' is misconfigured: radius {radius} and suspension distance {suspensionDistance} must both be positive; the wheel gives no force until they are.");
    }

    protected internal override void OnCreated()
    {
        CheckConfiguration();
        Engine.Physics.Register(this);
    }

    protected internal override void OnDestroyed() => Engine.Physics.Unregister(this);
}
