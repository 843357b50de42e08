using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Replay;

/// <summary>
/// Slow motion without steps: the drawn poses of the moving bodies and everything on them (wheels, cabins), as the
/// last two recorded frames left them, and the picture drawn part of the way between the two, one frame behind.
/// Only the drawn pose is set, and it is taken back before the next frame runs, so the game never sees it.
/// </summary>
internal sealed class ReplayPoses
{
    private Transform?[] before = new Transform?[256];
    private Vector3[] beforePosition = new Vector3[256];
    private Quaternion[] beforeRotation = new Quaternion[256];
    private int beforeCount;
    private Transform?[] after = new Transform?[256];
    private Vector3[] afterPosition = new Vector3[256];
    private Quaternion[] afterRotation = new Quaternion[256];
    private int afterCount;
    private bool showing;

    /// <summary>Keeps the poses a frame left, the last ones becoming the ones before; <paramref name="fresh"/> forgets those (after a jump).</summary>
    public void Capture(GameEngine engine, bool fresh)
    {
        (before, after) = (after, before);
        (beforePosition, afterPosition) = (afterPosition, beforePosition);
        (beforeRotation, afterRotation) = (afterRotation, beforeRotation);
        beforeCount = afterCount;
        afterCount = 0;
        var bodies = engine.Physics.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            Add(bodies[i].Transform);
        }

        if (fresh)
        {
            Array.Copy(after, before, afterCount);
            Array.Copy(afterPosition, beforePosition, afterCount);
            Array.Copy(afterRotation, beforeRotation, afterCount);
            beforeCount = afterCount;
        }
    }

    /// <summary>Draws everything <paramref name="between"/> (0 to 1) of the way from the frame before to the last.</summary>
    public void Show(float between)
    {
        var u = Math.Clamp(between, 0f, 1f);
        for (var i = 0; i < afterCount; i++)
        {
            var t = after[i]!;
            var (p, q) = (afterPosition[i], afterRotation[i]);
            // The same transform in both frames, and not moved farther than a step could: a reset or respawn is drawn where it landed.
            if (i < beforeCount && ReferenceEquals(before[i], t) &&
                Vector3.DistanceSquared(beforePosition[i], p) <= RenderPose.TeleportDistance * RenderPose.TeleportDistance)
            {
                p = Vector3.Lerp(beforePosition[i], p, u);
                q = Quaternion.Slerp(beforeRotation[i], q, u);
            }

            if (t.GameObject.IsAlive)
            {
                (t.RenderPose ??= new RenderPose()).Show(t, p, q);
            }
        }

        showing = true;
    }

    /// <summary>Takes the drawn poses back, before the game runs a frame.</summary>
    public void Hide()
    {
        if (!showing)
        {
            return;
        }

        for (var i = 0; i < afterCount; i++)
        {
            after[i]!.RenderPose?.Hide();
        }

        showing = false;
    }

    // A transform and all below it, as drawn now.
    private void Add(Transform t)
    {
        if (afterCount == after.Length)
        {
            Grow();
        }

        after[afterCount] = t;
        afterPosition[afterCount] = t.RenderPosition;
        afterRotation[afterCount] = t.RenderRotation;
        afterCount++;
        for (var c = 0; c < t.ChildCount; c++)
        {
            Add(t.GetChild(c));
        }
    }

    private void Grow()
    {
        var n = after.Length * 2;
        Array.Resize(ref after, n);
        Array.Resize(ref afterPosition, n);
        Array.Resize(ref afterRotation, n);
        Array.Resize(ref before, n);
        Array.Resize(ref beforePosition, n);
        Array.Resize(ref beforeRotation, n);
    }
}
