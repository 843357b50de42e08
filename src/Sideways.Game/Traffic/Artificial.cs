using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Traffic;

/// <summary>
/// A traffic car on an endless waypoint loop. Its motion is imposed on the transform every frame (the
/// body is kinematic); the stop volumes at the lights and behind other cars switch it between moving
/// and stopped.
/// </summary>
public sealed class Artificial : Component
{
    public Transform[] WheelsTransforms = Array.Empty<Transform>();
    public Transform? CenterOfMass;
    public GameObject? BrakeLambs;
    public GameObject? NightLambs;

    /// <summary>The engine sound (named as the car's rules name it; the game engine is <c>base.Engine</c>).</summary>
    public new AudioSource? Engine;
    public float SteeringSpeed;

    /// <summary>Radius of the wheel models' tyres, for how fast they roll.</summary>
    public float WheelRadius = 0.34f;
    public float MotorTorque;
    public bool Moving;
    public bool Nights;
    public Transform[] Points = Array.Empty<Transform>();
    public int LocationPoint;

    private Rigidbody? body;

    // The last frame's inputs to the move and turn, when they left the car as it was (waiting, facing its way).
    private bool settled;
    private Vector3 settledPosition;
    private Vector3 settledTarget;
    private Quaternion settledRotation;
    private float settledDt;
    private float settledSteering;
    private float settledTorque;

    protected override void OnFirstActivated()
    {
        if (Engine is not null)
        {
            Engine.Enabled = false;
        }

        body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.MaxAngularVelocity = 5f;
            if (CenterOfMass is not null)
            {
                body.CenterOfMass = CenterOfMass.LocalPosition * Transform.LocalScale;
            }
        }
    }

    protected override void OnFrame()
    {
        Audio();
        Lambs();
        Wheels();
        Controls();
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        switch (other.Name)
        {
            case "Stop":
            case ObjectNames.QueueVolume:
            case "Middle":
                Moving = false;
                break;
            case "Green":
                Moving = true;
                break;
        }
    }

    protected override void OnTriggerLeave(GameObject other) => Moving = true;

    private void Audio()
    {
        if (Engine is not null)
        {
            Engine.Pitch = Moving ? 1.5f : 1.0f;
        }
    }

    private void Lambs()
    {
        BrakeLambs?.SetActive(!Moving);
        NightLambs?.SetActive(Nights);
    }

    private void Wheels()
    {
        // Rolled by the distance the car covers this frame (gliding to a stop too), so the wheels turn with its speed.
        var angle = MotorTorque * base.Engine.Clock.DeltaTime / WheelRadius;
        if (!(angle > 0f))
        {
            return;
        }

        // A turn about the axle alone: one sine and cosine, not the three of a turn from Euler angles.
        var (sin, cos) = MathF.SinCos(angle * 0.5f);
        var turn = new Quaternion(sin, 0f, 0f, cos);
        var wheels = WheelsTransforms;
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            wheel.LocalRotation = wheel.LocalRotation * turn;
        }
    }

    private void Controls()
    {
        var dt = base.Engine.Clock.DeltaTime;
        var points = Points;
        if (points.Length > 0)
        {
            // A start index past the loop would fault every frame; it means the loop's start.
            if ((uint)LocationPoint >= (uint)points.Length)
            {
                LocationPoint = 0;
            }

            var car = Transform;
            var position = car.Position;
            var target = points[LocationPoint].Position;
            target.Y = position.Y;
            var offset = target - position;
            if (offset.LengthSquared() > 0.5f)
            {
                var from = car.Rotation;

                // The same sums as last frame, which left the car where it stood, are not done again.
                if (!settled || position != settledPosition || target != settledTarget || from != settledRotation ||
                    dt != settledDt || SteeringSpeed != settledSteering || MotorTorque != settledTorque)
                {
                    MoveAndTurn(car, position, target, from, offset, dt);
                }
            }
            else
            {
                LocationPoint++;
                if (LocationPoint >= points.Length)
                {
                    LocationPoint = 0;
                }
            }
        }

        if (Moving)
        {
            MotorTorque = MathF.Min(MotorTorque + (5f * dt), 13f);
        }
        else
        {
            MotorTorque = MathF.Max(MotorTorque - (50f * dt), 0f);
        }
    }

    private void MoveAndTurn(Transform car, Vector3 position, Vector3 target, Quaternion from, Vector3 offset, float dt)
    {
        var d = Vector3.Normalize(offset);
        var moved = position + (d * MotorTorque * dt);
        var look = Heading(d);
        var turned = Quaternion.Slerp(from, look, Math.Clamp(SteeringSpeed * dt, 0f, 1f));

        // A car waiting in line, already facing its way, is not placed again where it stands: a placed
        // car is looked over again by the physics step, its trigger volumes and everything it carries.
        if (moved != position)
        {
            car.Position = moved;
        }

        if (turned != from)
        {
            car.Rotation = turned;
        }

        settled = moved == position && turned == from;
        (settledPosition, settledTarget, settledRotation) = (position, target, from);
        (settledDt, settledSteering, settledTorque) = (dt, SteeringSpeed, MotorTorque);
    }

    /// <summary>
    /// Facing along a level direction: the turn about the vertical from +Z to <paramref name="d"/> (the half-way
    /// quaternion), as a look rotation gives it without building and reading back a matrix.
    /// </summary>
    internal static Quaternion Heading(Vector3 d)
    {
        var q = new Quaternion(0f, d.X, 0f, 1f + d.Z);
        var length = q.Length();
        return length > 1e-6f ? q * (1f / length) : new Quaternion(0f, 1f, 0f, 0f);
    }
}
