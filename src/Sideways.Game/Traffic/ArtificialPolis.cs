using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Traffic;

/// <summary>
/// A police car: a full physics car that steers straight at the player's follow point at full throttle,
/// and is put back near it when it has been stuck for about four seconds or has fallen below the world.
/// It chases without piling on: a parked car waits until the player comes near, the chase eases off to stop
/// short of the player instead of ramming, nobody comes close in a level's first seconds, and a put-back
/// lands upright on open ground clear of every car.
/// </summary>
public sealed class ArtificialPolis : Component
{
    /// <summary>Below this height the car has left the world (off the quay, through the ground).</summary>
    public const float FallHeight = -30f;

    /// <summary>A parked car starts its chase once its target is this close.</summary>
    public const float WakeDistance = 40f;

    /// <summary>For this long after the level starts no police car comes within <see cref="GraceDistance"/> of its target.</summary>
    public const float GraceSeconds = 10f;

    public const float GraceDistance = 30f;

    /// <summary>A put-back spot keeps this far from every other car, the player's included.</summary>
    public const float PutBackClearance = 8f;

    /// <summary>How far above the ground the wheels are when a put-back lets go of the car.</summary>
    public const float PutBackDrop = 0.3f;

    /// <summary>The chase aims to come to rest this far from the target, braking at <see cref="ApproachDeceleration"/>.</summary>
    public const float StopShort = 7f;

    public const float ApproachDeceleration = 6f;

    /// <summary>A car slower than the stuck speed this close to its target is where it wants to be, not stuck.</summary>
    public const float NearTarget = 20f;

    public Transform[] WheelsTransforms = Array.Empty<Transform>();
    public WheelCollider[] WheelsColliders = Array.Empty<WheelCollider>();
    public float SteerAngel = 15f;
    public float HighSpeedSteerAngle = 5f;
    public float HighSpeedSteerAngleAtSpeed = 100f;
    public float AntiRoll = 10000f;
    public float EngineTorque = 1430f;
    public float MaxSpeed = 110f;
    public float BrakeTorque = 600f;

    /// <summary>Brake torque on each wheel while easing off short of the target.</summary>
    public float ApproachBrakeTorque = 2000f;

    /// <summary>
    /// The roads to pursue along (scene-configured). Without them the car steers straight at its target, as the
    /// rules have it, and a target beyond a block of buildings drives it into the block.
    /// </summary>
    public RoadGrid? Roads;

    /// <summary>Gap (m) a pursuer leaves to a car in its way.</summary>
    public const float QueueGap = 3f;

    /// <summary>Speed (m/s) a pursuer slows to for a turn at a crossing.</summary>
    public const float CornerSpeed = 7f;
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
    private double startTime;
    private bool easing;
    private float targetDistance = float.PositiveInfinity;
    private Vector3 crossing;
    private Rigidbody? targetBody;

    private Rigidbody? body;

    /// <summary>The speed figure of the last frame, in the player car's units.</summary>
    internal float CurrentMph => Mph;

    /// <summary>The stuck clock: below 1 after four seconds slower than 5.</summary>
    internal float StuckTimer => Timer;

    internal float ResetOffset => RandomRange;

    /// <summary>Whether the chase is braking to stop short of its target (or holding off in the level's first seconds).</summary>
    internal bool Easing => easing;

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
        startTime = base.Engine.Clock.Time;
    }

    protected override void OnFrame()
    {
        Mph = (body?.Speed ?? 0f) * 2.6f;
        if (Mph < 5f && targetDistance > NearTarget)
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
        targetBody = Points[0]?.GameObject.GetComponentInParent<Rigidbody>();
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

            // Every wheel spins with the car's speed (the front pair steered as well); the spin is the four
            // wheels' mean, so the models turn as fast as the road passes under them.
            model.Rotation = wt.Rotation * Euler.ToQuaternion(Rotations, i < 2 ? steer : 0f, 0f);
            Rotations += wheel.Rpm * 6f * dt * 0.25f;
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

        if (Moving && easing)
        {
            for (var i = 0; i < 4; i++)
            {
                WheelsColliders[i].BrakeTorque = ApproachBrakeTorque;
            }

            body!.Drag = 0.05f;
        }
        else if (Moving)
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

    // Where a put-back car may land, as directions from the target: behind and to the left first, then the
    // other diagonals, then straight along either axis (a target on a road has the road there).
    private static readonly Vector2[] PutBackDirections =
    [
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
    ];

    /// <summary>
    /// The first spot round the target, <see cref="RandomRange"/> × √2 away (the rules' diagonal offset; at least
    /// <see cref="GraceDistance"/> in the level's first seconds), that is open ground clear of every car; the car
    /// faces the target there with its wheels <see cref="PutBackDrop"/> above the ground. False when every spot
    /// is taken: the car then stays where it is and tries again after the next stuck spell.
    /// </summary>
    private bool PutBackSpot(Vector3 target, out Vector3 spot, out Quaternion facing)
    {
        var distance = PutBackDistance;

        // The ground under the target (the follow point rides above the player's car).
        var groundY = base.Engine.Physics.Raycast(target + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out hit, 30f, targetBody) ? hit.Point.Y : target.Y;
        for (var i = 0; i < PutBackDirections.Length; i++)
        {
            var d = PutBackDirections[i] * distance;
            var at = new Vector3(target.X + d.X, target.Y, target.Z + d.Y);
            var forward = Vector3.Normalize(new Vector3(-d.X, 0f, -d.Y));
            if (OpenGround(at, forward, groundY, out var highest) && !base.Engine.Physics.AnyBodyNear(at, PutBackClearance, body))
            {
                spot = at with { Y = highest + PutBackDrop + WheelDrop };
                facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
                return true;
            }
        }

        spot = default;
        facing = Quaternion.Identity;
        return false;
    }

    /// <summary>How far below the car's origin its wheels reach with the suspension let out.</summary>
    private float WheelDrop
    {
        get
        {
            var w = WheelsColliders[0];
            return w.SuspensionDistance + w.Radius - w.Transform.LocalPosition.Y;
        }
    }

    /// <summary>
    /// Rays down the middle, both ends and both sides of the car's footprint (facing <paramref name="forward"/>) all
    /// meet the ground, not a body, no higher than a kerb above <paramref name="groundY"/> and no lower than a kerb below it.
    /// </summary>
    private bool OpenGround(Vector3 spot, Vector3 forward, float groundY, out float highest)
    {
        var physics = base.Engine.Physics;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        highest = float.NegativeInfinity;
        for (var k = 0; k < 5; k++)
        {
            var offset = k switch { 0 => Vector3.Zero, 1 => forward * 2.4f, 2 => forward * -2.4f, 3 => right * 1.1f, _ => right * -1.1f };
            var from = new Vector3(spot.X + offset.X, groundY + 40f, spot.Z + offset.Z);
            if (!physics.Raycast(from, -Vector3.UnitY, out hit, 45f, body) || hit.Rigidbody is not null || MathF.Abs(hit.Point.Y - groundY) > 0.5f)
            {
                return false;
            }

            highest = MathF.Max(highest, hit.Point.Y);
        }

        return true;
    }

    /// <summary>How far from the target a put-back lands: the rules' diagonal offset, farther in the level's first seconds.</summary>
    internal float PutBackDistance => InGrace ? MathF.Max(RandomRange * 1.4142f, GraceDistance + 2f) : RandomRange * 1.4142f;

    private bool InGrace => base.Engine.Clock.Time - startTime < GraceSeconds;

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
        targetDistance = distance;

        // Far from the target, on a road: round the blocks by way of the crossing where it turns next.
        var cornering = false;
        var aim = local;
        if (Roads is not null && distance > NearTarget && Roads.Route(Transform.Position, Transform.Forward, target.Position, out crossing, out var lane))
        {
            cornering = true;
            aim = Transform.InverseTransformPoint(lane);
        }

        var aimDistance = aim.Length();

        // A parked car waits for the player to come near, then gives chase.
        if (!Moving && distance <= WakeDistance)
        {
            Moving = true;
        }
        var steer = aimDistance > 1e-4f ? SteerAngel * aim.X / aimDistance : 0f;
        if (cornering && aim.Z < 0f)
        {
            // The way on is behind: turn round on full lock rather than drive on away from it.
            steer = aim.X < 0f ? -SteerAngel : SteerAngel;
        }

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

        // Off the throttle and on the brakes once the car could no longer stop short of the target at a
        // comfortable deceleration (it chases, it does not ram), or would come within the grace distance early on.
        var stopAt = InGrace ? GraceDistance + StopShort : StopShort;
        var room = MathF.Max(0f, distance - stopAt);
        var towards = distance > 1e-4f ? (target.Position - Transform.Position) / distance : Vector3.Zero;
        var closing = Vector3.Dot(body!.Velocity - (LocationPoint == 0 && targetBody.Exists() ? targetBody!.Velocity : Vector3.Zero), towards);
        easing = Moving && closing > MathF.Sqrt(2f * ApproachDeceleration * room);

        // Nor into a car standing or slower in its way (a pursuer waiting by the player, the player itself).
        var speed = body.Speed;
        if (Moving && speed > 1f)
        {
            var forward = Transform.Forward;
            var reach = (speed * speed / (2f * ApproachDeceleration)) + QueueGap;
            var nose = Transform.Position + (Transform.Up * 0.8f) + (forward * 2.5f);
            if (base.Engine.Physics.Raycast(nose, forward, out hit, reach, body) && hit.Rigidbody is { } ahead)
            {
                var onto = Vector3.Dot(body.Velocity - ahead.Velocity, forward);
                easing |= onto > MathF.Sqrt(2f * ApproachDeceleration * MathF.Max(0f, hit.Distance - QueueGap));
            }
        }

        // Slow enough at the crossing to make the turn.
        if (cornering)
        {
            var toCrossing = crossing - Transform.Position;
            var beforeTurn = MathF.Max(0f, MathF.Sqrt((toCrossing.X * toCrossing.X) + (toCrossing.Z * toCrossing.Z)) - Roads!.TurnIn);
            easing |= Moving && speed > MathF.Sqrt((CornerSpeed * CornerSpeed) + (2f * ApproachDeceleration * beforeTurn));
        }

        Vertical = Moving && !easing ? 1f : 0f;

        // Parked cars are not stuck; they only come back when they fall out of the world.
        var stuck = Moving && Mph < 5f && Timer < 1f;
        if ((stuck || Transform.Position.Y < FallHeight) && Points[LocationPoint].Exists())
        {
            Timer = 5f;
            if (PutBackSpot(Points[LocationPoint]!.Position, out var spot, out var facing))
            {
                Transform.Position = spot;
                Transform.Rotation = facing;

                // Whatever speed it was pinned or falling with would carry through the move and tip it over.
                body!.ResetVelocities();
            }
        }
    }
}
