using System.Numerics;

namespace Sideways.Engine.Scene;

/// <summary>A touch that began this step: the other body's object, where they touch, and how fast they met.</summary>
public readonly struct ContactReport
{
    private readonly Vector3[] points;

    public ContactReport(GameObject other, Vector3[] points, int pointCount, Vector3 relativeVelocity)
    {
        Other = other;
        this.points = points;
        PointCount = pointCount;
        RelativeVelocity = relativeVelocity;
    }

    public GameObject Other { get; }

    public Transform OtherTransform => Other.Transform;

    public int PointCount { get; }

    /// <summary>Velocity of this body minus the other's at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; }

    public Vector3 Point(int index) => points[index];

    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, PointCount);
}
