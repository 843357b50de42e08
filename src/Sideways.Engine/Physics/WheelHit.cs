using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>Where a physics wheel touches the ground this step. Empty (no collider, slips 0) when it touches nothing.</summary>
public struct WheelHit
{
    /// <summary>Contact point in world space.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>The tyre's rolling direction along the ground (steer included).</summary>
    public Vector3 ForwardDir;

    /// <summary>The tyre's sideways direction along the ground (to its right).</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension load on the tyre in newtons.</summary>
    public float Force;

    /// <summary>Slip ratio: (wheel surface speed − ground speed) / ground speed, regularised near standstill; positive while driving.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians, atan(lateral / |longitudinal|) speed at the contact; positive while sliding to the tyre's right.</summary>
    public float SidewaysSlip;

    /// <summary>The collider touched, or null when the hit is empty.</summary>
    public Collider? Collider;
}
