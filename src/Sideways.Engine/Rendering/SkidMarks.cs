using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Skid-mark trails on the ground: a ring buffer of quads. Each wheel adds marks while it slides,
/// passing back the index it got so the next mark joins on; -1 starts a new trail.
/// </summary>
public sealed class SkidMarks : Component
{
    public const int MaxMarks = 1024;
    public float MarkWidth = 0.28f;

    /// <summary>Lift off the ground so the marks do not flicker into it.</summary>
    public float GroundOffset = 0.02f;
    public float MinDistance = 0.25f;

    private readonly Mark[] marks = new Mark[MaxMarks];
    private int next;

    public int Version { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<Mark> Marks => marks.AsSpan(0, Count);

    protected internal override void OnCreated() => Engine.Render.SkidMarkSets.Add(this);

    protected internal override void OnDestroyed() => Engine.Render.SkidMarkSets.Remove(this);

    /// <summary>Adds a mark at a ground point; returns its index for the next call, or the last index when too close.</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = Math.Clamp(intensity, 0f, 1f);
        if (intensity <= 0f)
        {
            return -1;
        }

        if (lastIndex >= 0 && lastIndex < MaxMarks && Vector3.DistanceSquared(marks[lastIndex].Position, position) < MinDistance * MinDistance)
        {
            return lastIndex;
        }

        var i = next;
        var pos = position + (normal * GroundOffset);
        Vector3 dir;
        if (lastIndex >= 0 && lastIndex < MaxMarks)
        {
            dir = pos - marks[lastIndex].Position;
        }
        else
        {
            dir = Vector3.UnitZ;
        }

        var side = Vector3.Cross(dir, normal);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * (MarkWidth * 0.5f) : new Vector3(MarkWidth * 0.5f, 0, 0);
        marks[i] = new Mark(pos, normal, side, intensity, lastIndex);
        next = (next + 1) % MaxMarks;
        Count = Math.Min(Count + 1, MaxMarks);
        Version++;
        return i;
    }

    public readonly record struct Mark(Vector3 Position, Vector3 Normal, Vector3 Side, float Intensity, int Previous);
}
