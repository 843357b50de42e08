using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>
/// A visible wheel that follows its physics wheel: sits where the tyre meets the ground (or hangs at full
/// travel), spins with the wheel's revolutions and turns with its steer angle, exaggerated with speed.
/// </summary>
public sealed class WheelPhysics : Component
{
    public WheelCollider WheelCollider = null!;
    public GameObject Car = null!;

    /// <summary>Visual steering factor: 2 when slow, rising to 5 above 40.</summary>
    private float SteerAngle;
    private float Mph;

    /// <summary>Accumulated spin about the axle in degrees; never wrapped.</summary>
    private float RotationValue;
    private Rigidbody? body;

    /// <summary>The visual steering factor (for tests).</summary>
    public float SteerFactor => SteerAngle;

    /// <summary>The spin angle so far (for tests).</summary>
    public float Spin => RotationValue;

    protected override void OnFirstActivated() => body = Car.GetComponent<Rigidbody>();

    protected override void OnFrame()
    {
        var dt = Engine.Clock.DeltaTime;
        Mph = (body is null ? 0f : body.Velocity.Length()) * CarPhysics.MphFactor;
        SteerAngle = Mph > 40f ? MathF.Min(SteerAngle + (3f * dt), 5f) : MathF.Max(SteerAngle - (3f * dt), 2f);
    }

    protected override void OnPhysicsStep()
    {
        Suspansion();
        Alignment();
    }

    // The wheel's own suspension ray already found the ground this step; a second ray along the same line
    // would give the same point, so the visible wheel sits where that one met it (or hangs at full travel).
    private void Suspansion() => Transform.Position = WheelCollider.WorldCentre;

    private void Alignment()
    {
        var turn = Euler.ToQuaternion(RotationValue, WheelCollider.SteerAngle * SteerAngle, 0f);
        Transform.Rotation = WheelCollider.Transform.Rotation * turn;
        RotationValue += WheelCollider.Rpm * 6f * Engine.Clock.DeltaTime;
    }
}
