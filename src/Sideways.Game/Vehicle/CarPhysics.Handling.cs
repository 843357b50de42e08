using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>Handling and stability: the handling modes' grip, camber, anti-roll, chassis lean and the upright reset.</summary>
public sealed partial class CarPhysics
{
    /// <summary>Current sideways stiffness s of all four tyres.</summary>
    private float WheelColliderStifNes = 2f;

    /// <summary>The sideways curve given to every wheel; all zeros until the first step on four wheels.</summary>
    private WheelFrictionCurve WheelColliderFriction;

    /// <summary>Seconds spent tipped over at low speed; starts high so the first tip-over resets at once.</summary>
    private float resetTime = 10f;

    /// <summary>Current sideways stiffness of the tyres (read by tests and the telemetry).</summary>
    public float SidewaysStiffness => WheelColliderStifNes;

    /// <summary>The sideways friction curve of this step.</summary>
    public WheelFrictionCurve SidewaysFriction => WheelColliderFriction;

    /// <summary>Sideways slip of the rear-right wheel's ground contact; 0 in the air.</summary>
    public float RearSlip => WheelColliderRR.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;

    /// <summary>Step 8: the handling mode's steering targets and sideways grip.</summary>
    private void SimulatorSettings()
    {
        var rearSlip = RearSlip;
        if (AllGrounded())
        {
            var dt = Game.Clock.DeltaTime;
            var handbrake = Game.Input.GetButton("Jump") || (Android.Exists() && Android!.HandBrake);
            var forwards = PositionZ > 0f;
            var s = WheelColliderStifNes;
            var known = true;
            switch (Physics)
            {
                case 0:
                    SetSteeringTargets(15f, 8f, 6f, 4f);
                    if (MathF.Abs(rearSlip) > 0.1f && Mph > 50f)
                    {
                        s = DownTo(s, 0.3f, 0.5f, dt);
                    }
                    else if (handbrake)
                    {
                        s = DownTo(s, 0.6f, 5f, dt);
                    }
                    else
                    {
                        s = s < 2f ? Towards(s, 2f, 1f / 2.1f, dt) : Towards(s, 2f, 0.5f, dt);
                    }

                    SetCurve(1f, 4f, 1f, 15f);
                    break;
                case 1:
                    SetSteeringTargets(15f, 8f, 6f, 4f);
                    s = handbrake ? DownTo(s, 0.6f, 5f, dt) : Towards(s, 4f, 2f, dt);
                    SetCurve(1f, 4f, 1f, handbrake ? 2f : 15f);
                    break;
                case 2:
                    SetSteeringTargets(15f, 10f, 8f, 6f);
                    s = handbrake ? UpTo(s, 0.6f, 2f, dt) : forwards ? Towards(s, 0.3f, 2f, dt) : Towards(s, 2f, 1f, dt);
                    SetCurve(1f, 4f, 1f, 2f);
                    break;
                case 3:
                    SetSteeringTargets(15f, 10f, 8f, 6f);
                    s = handbrake ? UpTo(s, 0.6f, 2f, dt) : forwards ? Towards(s, 0.1f, 2f, dt) : Towards(s, 2f, 1f, dt);
                    SetCurve(1f, 4f, 1f, 15f);
                    break;
                case 4:
                    SetSteeringTargets(15f, 10f, 8f, 6f);
                    s = handbrake ? DownTo(s, 0.2f, 2f, dt) : forwards ? Towards(s, 0.5f, 2f, dt) : Towards(s, 2f, 1f, dt);
                    SetCurve(1f, 4f, 1f, 1f);
                    break;
                case 5:
                    SetSteeringTargets(15f, 8f, 6f, 4f);
                    s = handbrake ? DownTo(s, 0.6f, 5f, dt) : Towards(s, 2f, 2f, dt);
                    SetCurve(0.25f, 1f, 0.5f, 15f);
                    break;
                default:
                    // An unknown mode keeps the last targets and curve.
                    known = false;
                    break;
            }

            if (known)
            {
                WheelColliderStifNes = s;
                WheelColliderFriction.Stiffness = s;
            }
        }

        for (var i = 0; i < WheelsColliders.Length; i++)
        {
            WheelsColliders[i].SidewaysFriction = WheelColliderFriction;
        }
    }

    private bool AllGrounded()
    {
        for (var i = 0; i < WheelsColliders.Length; i++)
        {
            if (!WheelsColliders[i].IsGrounded)
            {
                return false;
            }
        }

        return true;
    }

    private void SetSteeringTargets(float min, float middle, float max, float high)
    {
        MinSteeringAngle = min;
        MiddleSteeringAngle = middle;
        MaxSteeringAngle = max;
        HighSteeringAngle = high;
    }

    private void SetCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        WheelColliderFriction.ExtremumSlip = extremumSlip;
        WheelColliderFriction.ExtremumValue = extremumValue;
        WheelColliderFriction.AsymptoteSlip = asymptoteSlip;
        WheelColliderFriction.AsymptoteValue = asymptoteValue;
    }

    private static float Towards(float s, float target, float rate, float dt) =>
        s < target ? MathF.Min(s + (rate * dt), target) : MathF.Max(s - (rate * dt), target);

    private static float DownTo(float s, float target, float rate, float dt) =>
        s > target ? MathF.Max(s - (rate * dt), target) : s;

    private static float UpTo(float s, float target, float rate, float dt) =>
        s < target ? MathF.Min(s + (rate * dt), target) : s;

    /// <summary>Step 9: each physics wheel leans up to one degree by its load; the meshes follow.</summary>
    public void WheelCamberSettings()
    {
        for (var i = 0; i < WheelsColliders.Length; i++)
        {
            var wheel = WheelsColliders[i];
            var load = wheel.GetGroundHit(out var hit) ? hit.Force : 0f;
            var c = -1f + (2f * Math.Clamp(load / 8000f, 0f, 1f));
            var left = i == 0 || i == 2;
            var e = wheel.Transform.LocalEulerAngles;
            wheel.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, left ? -c : c);
        }
    }

    /// <summary>Step 10: anti-roll forces on both axles, then a yaw towards the steering.</summary>
    private void AntiRollBars()
    {
        AntiRollBar(WheelColliderFL, WheelColliderFR);
        AntiRollBar(WheelColliderRL, WheelColliderRR);
        if (WheelColliderRL.IsGrounded && WheelColliderRR.IsGrounded)
        {
            Rigidbody.AddRelativeTorque(new Vector3(0f, Horizontal * 5000f, 0f));
        }
    }

    private void AntiRollBar(WheelCollider left, WheelCollider right)
    {
        var leftGrounded = left.GetGroundHit(out var leftHit);
        var rightGrounded = right.GetGroundHit(out var rightHit);
        var travelLeft = leftGrounded ? Travel(left, leftHit) : 1f;
        var travelRight = rightGrounded ? Travel(right, rightHit) : 1f;
        var force = (travelLeft - travelRight) * AntiRoll;
        if (leftGrounded)
        {
            Rigidbody.AddForceAtPosition(left.Transform.Up * -force, left.Transform.Position);
        }

        if (rightGrounded)
        {
            Rigidbody.AddForceAtPosition(right.Transform.Up * force, right.Transform.Position);
        }
    }

    private static float Travel(WheelCollider wheel, in WheelHit hit) =>
        (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;

    /// <summary>Step 11: pitch and roll lean of the visible body, and the centre of mass.</summary>
    private void ChassisSettings()
    {
        var dt = Game.Clock.DeltaTime;
        verticalLean = Lerp(verticalLean, Vertical * Gears * -5f / chassisVerticalLean, 5f * dt);
        var sign = Math.Clamp(RearSlip, -1f, 1f) > 0f ? -1f : 1f;
        var angular = Rigidbody.AngularVelocity;
        var yawRate = Transform.InverseTransformDirection(angular).Y;
        horizontalLean = Math.Clamp(Lerp(horizontalLean, sign * MathF.Abs(yawRate) * chassisHorizontalLean, 3f * dt), -3f, 3f);
        if (chassis is not null)
        {
            // A small yaw wobble from the roll rate, as the body had it.
            var yaw = chassis.Transform.LocalRotation.Y + angular.Z;
            chassis.Transform.LocalRotation = Euler.ToQuaternion(verticalLean, yaw, horizontalLean);
        }

        Rigidbody.CenterOfMass = CentreOfMass();
    }

    /// <summary>Step 12: a car lying tipped over at low speed is set back on its wheels.</summary>
    private void ResetCarSettings()
    {
        if (Mph >= 5f || Rigidbody.IsKinematic)
        {
            return;
        }

        var dt = Game.Clock.DeltaTime;
        var roll = Transform.EulerAngles.Z;
        if (roll > 60f && roll < 300f)
        {
            resetTime += dt;
            if (resetTime > 4f)
            {
                ResetCar();
            }
        }

        var pitch = Transform.EulerAngles.X;
        if (pitch > 60f && pitch < 300f)
        {
            resetTime += dt;
            if (resetTime > 4f)
            {
                ResetCar();
            }
        }
    }

    private void ResetCar()
    {
        // Moving the transform puts the body there too.
        Transform.Rotation = Quaternion.Identity;
        Transform.Position += new Vector3(0f, 3f, 0f);
        resetTime = 0f;
    }
}
