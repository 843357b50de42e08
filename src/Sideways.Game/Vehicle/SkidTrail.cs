using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>
/// The car's skid-mark trail: while its object is shown it lays marks under the given wheels.
/// The marks stay on the ground in a trail object of their own, so hiding this one ends the trail
/// without wiping what was drawn.
/// </summary>
public sealed class SkidTrail : Component
{
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();

    private SkidMarks? marks;
    private int[] lastIndex = Array.Empty<int>();
    private double lastStep = double.NegativeInfinity;

    /// <summary>Where the marks are kept (made when first shown).</summary>
    public SkidMarks? Marks => marks;

    protected override void OnFirstActivated()
    {
        var holder = Engine.CreateObject("Skid Marks");
        marks = holder.AddComponent<SkidMarks>();
        lastIndex = new int[Wheels.Length];
        Array.Fill(lastIndex, -1);
    }

    protected override void OnPhysicsStep()
    {
        if (!marks.Exists())
        {
            return;
        }

        // A gap since the last step means the trail was hidden: start new strips.
        var now = Engine.Clock.FixedTime;
        var joined = now - lastStep < 1.5 * Sideways.Engine.Time.Clock.FixedStep;
        lastStep = now;
        for (var i = 0; i < Wheels.Length; i++)
        {
            if (!joined)
            {
                lastIndex[i] = -1;
            }

            if (Wheels[i].GetGroundHit(out var hit))
            {
                lastIndex[i] = marks!.AddSkidMark(hit.Point, hit.Normal, 1f, lastIndex[i]);
            }
            else
            {
                lastIndex[i] = -1;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (marks.Exists())
        {
            Engine.Destroy(marks!.GameObject);
        }
    }
}
