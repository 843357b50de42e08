using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Traffic;

/// <summary>
/// A police car: a full physics car that steers straight at the player's follow point at full throttle,
/// and is put back next to it when it has been stuck for about four seconds or has fallen below the world.
/// </summary>
public sealed class ArtificialPolis : Component
{
    /// <summary>Below this height the car has left the world (off the quay, through the ground).</summary>
    public const float FallHeight = -30f;

    public Transform[] WheelsTransforms = Array.Empty<Transform>();
    public WheelCollider[] WheelsColliders = Array.Empty<WheelCollider>();
    public float SteerAngel = 15f;
    public float HighSpeedSteerAngle = 5f;
    public float HighSpeedSteerAngleAtSpeed = 100f;
    public float AntiRoll = 10000f;
    public float EngineTorque = 1430f;
    public float MaxSpeed = 110f;
    public float BrakeTorque = 600f;
    public Transform? CenterOfMass;

    /// <summary>The engine sound (named as the car's rules name it; the game engine is <c>base.Engine</c>).</summary>
    public new AudioSource? Engine;
    public bool Moving;
    private float Mph;
    public Transform?[] Points = new Transform?[1];
    public int LocationPoint;
    private float Horizontal;
    private float Vertical;
    private RaycastHit hit;
    private float Rotations;
    private float _SteerAngel;
    private float Timer = 5f;
    private float RandomRange;

    private Rigidbody? body;

    /// <summary>The speed figure of the last frame, in the player car's units.</summary>
    internal float CurrentMph => Mph;

    /// <summary>The stuck clock: below 1 after four seconds slower than 5.</summary>
    internal float StuckTimer => Timer;

    internal float ResetOffset => RandomRange;

    protected override void OnFirstActivated()
    {
        _SteerAngel = SteerAngel;
        body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.MaxAngularVelocity = 5f;
            if (CenterOfMass is not null)
            {
                body.CenterOfMass = CenterOfMass.LocalPosition * Transform.LocalScale;
            }
        }

        FindTarget();
        RandomRange = base.Engine.Random.Range(7f, 20f);
    }

    protected override void OnFrame()
    {
        Mph = (body?.Speed ?? 0f) * 2.6f;
        if (Mph < 5f)
        {
            Timer -= base.Engine.Clock.DeltaTime;
            if (Timer < 0f)
            {
                Timer = 5f;
            }
        }
        else
        {
            Timer = 5f;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (body is null || WheelsColliders.Length < 4 || WheelsTransforms.Length < 4)
        {
            return;
        }

        Audio();
        Wheels();
        Controls();
        AntiRollBars();
        Artificials();
    }

    private void FindTarget()
    {
        if (Points.Length == 0)
        {
            Points = new Transform?[1];
        }

        Points[0] = base.Engine.Objects.FindWithTag(Tags.Target)?.Transform;
    }

    private void Audio()
    {
        if (Engine is not null)
        {
            Engine.Pitch = Math.Clamp(Mph / MaxSpeed, 0f, 1f);
        }
    }

    private void Wheels()
    {
        var dt = base.Engine.Clock.DeltaTime;

        // The model's yaw is the physics steer angle times the range, as the car has always shown it.
        var steer = WheelsColliders[0].SteerAngle * SteerAngel;
        for (var i = 0; i < 4; i++)
        {
            var wheel = WheelsColliders[i];
            var wt = wheel.Transform;
            var model = WheelsTransforms[i];

            // Where the wheel's own suspension ray met the ground (the same ray a cast here would repeat).
            model.Position = wheel.WorldCentre;

            if (i < 2)
            {
                model.Rotation = wt.Rotation * Euler.ToQuaternion(Rotations, steer, 0f);
            }

            Rotations += wheel.Rpm * 6f * dt;
        }

        var t = Math.Clamp(Mph / HighSpeedSteerAngleAtSpeed, 0f, 1f);
        SteerAngel = _SteerAngel + ((HighSpeedSteerAngle - _SteerAngel) * t);
    }

    private void Controls()
    {
        WheelsColliders[2].MotorTorque = EngineTorque * Vertical;
        WheelsColliders[3].MotorTorque = EngineTorque * Vertical;
        if (WheelsColliders[2].MotorTorque >= 1f && Mph >= MaxSpeed)
        {
            WheelsColliders[2].MotorTorque = 0f;
            WheelsColliders[3].MotorTorque = 0f;
        }

        if (Moving)
        {
            for (var i = 0; i < 4; i++)
            {
                WheelsColliders[i].BrakeTorque = 0f;
            }

            body!.Drag = 0.05f;
        }
        else
        {
            WheelsColliders[0].BrakeTorque = BrakeTorque;
            WheelsColliders[2].BrakeTorque = BrakeTorque;
            WheelsColliders[1].BrakeTorque = BrakeTorque * 0.5f;
            WheelsColliders[3].BrakeTorque = BrakeTorque * 0.5f;
            body!.Drag = 0.55f;
        }
    }

    private void AntiRollBars()
    {
        AntiRollPair(WheelsColliders[0], WheelsColliders[1]);
        AntiRollPair(WheelsColliders[2], WheelsColliders[3]);
        if (WheelsColliders[2].IsGrounded && WheelsColliders[3].IsGrounded)
        {
            body!.AddRelativeTorque(new Vector3(0f, Horizontal * 5000f, 0f));
        }
    }

    private void AntiRollPair(WheelCollider a, WheelCollider b)
    {
        var ta = a.Transform;
        var tb = b.Transform;
        var groundedA = a.GetGroundHit(out var hitA);
        var groundedB = b.GetGroundHit(out var hitB);
        var travelA = groundedA ? (-ta.InverseTransformPoint(hitA.Point).Y - a.Radius) / a.SuspensionDistance : 1f;
        var travelB = groundedB ? (-tb.InverseTransformPoint(hitB.Point).Y - b.Radius) / b.SuspensionDistance : 1f;
        var force = (travelA - travelB) * AntiRoll;
        if (groundedA)
        {
            body!.AddForceAtPosition(ta.Up * -force, ta.Position);
        }

        if (groundedB)
        {
            body!.AddForceAtPosition(tb.Up * force, tb.Position);
        }
    }

    // Where a put-back car may land, in multiples of its offset from the target: behind and to the left first,
    // then the other diagonals, then straight along either axis (a target on a road has the road there).
    private static readonly Vector2[] PutBackDirections =
    [
        new(-1f, -1f), new(1f, -1f), new(-1f, 1f), new(1f, 1f),
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
    ];

    /// <summary>
    /// Two metres above the first of the offsets round the target where nothing stands taller than the target's
    /// ground (a car put back into a building's block sticks inside it, shaken by the push-out without ever
    /// slowing to the stuck speed). The first offset when every one is taken.
    /// </summary>
    private Vector3 PutBackSpot(Vector3 target)
    {
        for (var i = 0; i < PutBackDirections.Length; i++)
        {
            var d = PutBackDirections[i] * RandomRange;
            var spot = new Vector3(target.X + d.X, target.Y + 2f, target.Z + d.Y);
            if (IsOpenGround(spot, target.Y))
            {
                return spot;
            }
        }

        return new Vector3(target.X - RandomRange, target.Y + 2f, target.Z - RandomRange);
    }

    /// <summary>Rays down the middle and both ends of the car's length (it lands facing +z) meet ground no higher than a kerb above <paramref name="groundY"/>.</summary>
    private bool IsOpenGround(Vector3 spot, float groundY)
    {
        var physics = base.Engine.Physics;
        for (var k = -1; k <= 1; k++)
        {
            var from = new Vector3(spot.X, groundY + 40f, spot.Z + (k * 2.3f));
            if (!physics.Raycast(from, -Vector3.UnitY, out hit, 45f, body) || hit.Point.Y > groundY + 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    private void Artificials()
    {
        if ((uint)LocationPoint >= (uint)Points.Length || !Points[LocationPoint].Exists())
        {
            // The follow point is gone (no player yet, or a new car): look it up again next step.
            LocationPoint = 0;
            FindTarget();
            return;
        }

        var target = Points[LocationPoint]!;
        var local = Transform.InverseTransformPoint(target.Position);
        var distance = local.Length();
        var steer = distance > 1e-4f ? SteerAngel * local.X / distance : 0f;
        WheelsColliders[0].SteerAngle = steer;
        WheelsColliders[1].SteerAngle = steer;
        Horizontal = steer;
        if (distance <= 20f)
        {
            LocationPoint = 0;
        }

        if (LocationPoint >= Points.Length)
        {
            LocationPoint = 0;
        }

        Vertical = Moving ? 1f : 0f;
        if (((Mph < 5f && Timer < 1f) || Transform.Position.Y < FallHeight) && Points[LocationPoint].Exists())
        {
            var p = Points[LocationPoint]!.Position;
            Transform.Position = PutBackSpot(p);
            Transform.Rotation = Quaternion.Identity;

            // Whatever speed it was pinned or falling with would carry through the move and tip it over.
            body!.ResetVelocities();
            Timer = 5f;
        }
    }
}
