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
    private int[] lastIndex = new int[4];
    private double lastStep = double.NegativeInfinity;

    /// <summary>Where the marks are kept (made with the car).</summary>
    public SkidMarks? Marks => marks;

    // Made with the car rather than at the first slide: the trail's buffers are large, and a slide is
    // the middle of a drive.
    protected override void OnCreated()
    {
        var holder = Engine.CreateObject("Skid Marks");
        marks = holder.AddComponent<SkidMarks>();
    }

    protected override void OnFirstActivated()
    {
        if (lastIndex.Length < Wheels.Length)
        {
            lastIndex = new int[Wheels.Length];
        }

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
