using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local frame (scaled by it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!Rigidbody.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                Engine.Report($"BoxCollider on '{Name}' refused a size of {value}: every side must be a positive number.");
                return;
            }

            if (size != value)
            {
                size = value;
                Engine.Physics.ColliderChanged(this);
            }
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Rigidbody.IsFinite(value))
            {
                Engine.Report($"BoxCollider on '{Name}' refused a centre of {value}: not a finite number.");
                return;
            }

            if (center != value)
            {
                center = value;
                Engine.Physics.ColliderChanged(this);
            }
        }
    }

    // A trigger volume's world box and its exact box, kept while its transform's world pose stays the same
    // (most volumes stand still; size and centre changes register the volume again, which drops them).
    internal bool TriggerBoxesKept;
    internal int TriggerBoxesVersion;
    internal Vector3 TriggerMin;
    internal Vector3 TriggerMax;
    internal OrientedBox TriggerBox;
    internal bool TriggerBoxMade;

    // Counts the times the world box was taken, so the step can tell whether it is the one it last tested.
    internal int TriggerBoxesTaken;

    /// <summary>Size in world units (local size times the object's scale).</summary>
    internal Vector3 WorldSize => Vector3.Abs(size * Transform.LossyScale);

    public override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(center, m);
        var h = size * 0.5f;
        var ext = new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
        min = c - ext;
        max = c + ext;
    }
}
