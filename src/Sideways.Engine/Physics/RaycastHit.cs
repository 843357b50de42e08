using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Physics;

/// <summary>The nearest non-trigger collider along a ray.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The collider's rigid body, or null for static geometry.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;
}
