using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideways.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;

    // Sized up front so that new touches in a running scene do not grow them. Jitter keeps one arbiter per pair of shapes; a touch between two bodies begins when their first arbiter does.
    private readonly HashSet<Arbiter> liveArbiters = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ulong, ulong), int> touchingPairs = new(256);
    private readonly List<Arbiter> newArbiters = new(64);

    // Points of each new touch as the first substep saw them: a hard hit pushes the bodies apart within the step,
    // and the solver drops the separated points before the step ends.
    private readonly List<PendingContact> firstPoints = new(64);
    private readonly List<Arbiter> arbiterScratch = new();
    private readonly List<PendingContact> pendingContacts = new(64);
    private readonly List<PendingTrigger> pendingTriggers = new(64);
    private readonly Vector3[] contactPoints = new Vector3[4];
    private Vector3[] bodyMin = new Vector3[64];
    private Vector3[] bodyMax = new Vector3[64];
    private int[] bodyOrder = new int[64];
    private float[] bodyOrderMinX = new float[64];
    private int[] bodyFirstBox = new int[65];
    private bool[] bodyBoxesTaken = new bool[64];
    private OrientedBox[] shapeBoxes = new OrientedBox[128];
    private float maxBodyWidth;

    private struct PendingContact
    {
        public GameObject A;
        public GameObject B;
        public Vector3 P0;
        public Vector3 P1;
        public Vector3 P2;
        public Vector3 P3;
        public int Count;
        public Vector3 RelativeVelocity;
    }

    private readonly record struct PendingTrigger(GameObject Target, GameObject Other, bool Enter);

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void OnBeginCollide(Arbiter a)
    {
        if (!liveArbiters.Add(a))
        {
            return;
        }

        SetPairFriction(a);

        var key = PairKey(a.Body1, a.Body2);
        touchingPairs.TryGetValue(key, out var n);
        touchingPairs[key] = n + 1;
        if (n == 0)
        {
            newArbiters.Add(a);
            firstPoints.Add(default);
        }
    }

    private void OnEndCollide(Arbiter a)
    {
        if (!liveArbiters.Remove(a))
        {
            return;
        }

        var index = newArbiters.IndexOf(a);
        if (index >= 0)
        {
            newArbiters.RemoveAt(index);
            firstPoints.RemoveAt(index);
        }

        var key = PairKey(a.Body1, a.Body2);
        if (touchingPairs.TryGetValue(key, out var n))
        {
            if (n <= 1)
            {
                touchingPairs.Remove(key);
            }
            else
            {
                touchingPairs[key] = n - 1;
            }
        }
    }

    /// <summary>Removing a body raises no end events: forget its arbiters here.</summary>
    private void ForgetContacts(JBody body)
    {
        arbiterScratch.Clear();
        foreach (var a in liveArbiters)
        {
            if (a.Body1 == body || a.Body2 == body)
            {
                arbiterScratch.Add(a);
            }
        }

        foreach (var a in arbiterScratch)
        {
            OnEndCollide(a);
        }

        arbiterScratch.Clear();
    }

    private void BeginContacts()
    {
        newArbiters.Clear();
        firstPoints.Clear();
    }

    /// <summary>Each substep: keep the points of new touches that have none kept yet.</summary>
    private void CaptureFirstPoints()
    {
        for (var i = 0; i < newArbiters.Count; i++)
        {
            if (firstPoints[i].Count == 0)
            {
                var p = default(PendingContact);
                ReadPoints(newArbiters[i], ref p);
                firstPoints[i] = p;
            }
        }
    }

    private static void ReadPoints(Arbiter a, ref PendingContact p)
    {
        ref var data = ref a.Handle.Data;
        var b1 = V(a.Body1.Position);
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0)
        {
            Add(ref p, b1 + V(data.Contact0.RelativePosition1));
        }

        if ((mask & ContactData.MaskContact1) != 0)
        {
            Add(ref p, b1 + V(data.Contact1.RelativePosition1));
        }

        if ((mask & ContactData.MaskContact2) != 0)
        {
            Add(ref p, b1 + V(data.Contact2.RelativePosition1));
        }

        if ((mask & ContactData.MaskContact3) != 0)
        {
            Add(ref p, b1 + V(data.Contact3.RelativePosition1));
        }
    }

    private void CollectContacts()
    {
        for (var i = 0; i < newArbiters.Count; i++)
        {
            var a = newArbiters[i];
            var objA = OwnerObject(a.Body1);
            var objB = OwnerObject(a.Body2);
            if (objA is null || objB is null)
            {
                continue;
            }

            var p = new PendingContact { A = objA, B = objB };
            ReadPoints(a, ref p);
            if (p.Count == 0)
            {
                var first = firstPoints[i];
                p.P0 = first.P0;
                p.P1 = first.P1;
                p.P2 = first.P2;
                p.P3 = first.P3;
                p.Count = first.Count;
            }

            var b1 = V(a.Body1.Position);
            var at = p.Count > 0 ? p.P0 : b1;
            p.RelativeVelocity = StartVelocityAt(a.Body1, at) - StartVelocityAt(a.Body2, at);
            pendingContacts.Add(p);
        }

        newArbiters.Clear();
        firstPoints.Clear();
    }

    private static void Add(ref PendingContact p, Vector3 point)
    {
        switch (p.Count)
        {
            case 0: p.P0 = point; break;
            case 1: p.P1 = point; break;
            case 2: p.P2 = point; break;
            default: p.P3 = point; break;
        }

        p.Count++;
    }

    /// <summary>A body's velocity at a point as it was when the step began, before the touch was resolved.</summary>
    private static Vector3 StartVelocityAt(JBody body, Vector3 point) =>
        body.Tag is Rigidbody rb
            ? rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, point - V(body.Position))
            : Vector3.Zero;

    private static GameObject? OwnerObject(JBody body) => body.Tag switch
    {
        Rigidbody rb => rb.GameObject,
        Collider c => c.GameObject,
        _ => null,
    };

    // --- triggers --------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        GatherBodyBounds();
        if (triggersStale)
        {
            GatherLiveTriggers();
        }

        for (var i = 0; i < liveTriggers.Count; i++)
        {
            // Most triggers are empty and stay so: each object read here is a cache miss, so the step's list is
            // kept empty between steps rather than cleared on every trigger.
            var trigger = liveTriggers[i];
            var now = trigger.InsideNow;
            if (trigger.Enabled && trigger is BoxCollider box && box.GameObject.ActiveInHierarchy)
            {
                FindOverlaps(box, now);
            }
            else
            {
                // Switched off: it reports its leavers below, then drops off the list.
                triggersStale = true;
            }

            var was = trigger.Inside;
            if (now.Count == 0 && was.Count == 0)
            {
                continue;
            }

            var target = trigger.GameObject;

            for (var k = 0; k < now.Count; k++)
            {
                if (!was.Contains(now[k]))
                {
                    pendingTriggers.Add(new PendingTrigger(target, now[k].GameObject, true));
                    pendingTriggers.Add(new PendingTrigger(now[k].GameObject, target, true));
                }
            }

            for (var k = 0; k < was.Count; k++)
            {
                if (!now.Contains(was[k]))
                {
                    pendingTriggers.Add(new PendingTrigger(target, was[k].GameObject, false));
                    pendingTriggers.Add(new PendingTrigger(was[k].GameObject, target, false));
                }
            }

            // This step's list becomes the last step's; the old one is emptied for the next step.
            trigger.Inside = now;
            trigger.InsideNow = was;
            was.Clear();
        }
    }

    /// <summary>
    /// The triggers the step looks at: those switched on, and those switched off with bodies still inside, which
    /// report them leaving. Made again only when a trigger came, went or was switched.
    /// </summary>
    private void GatherLiveTriggers()
    {
        triggersStale = false;
        liveTriggers.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if ((trigger.Enabled && trigger is BoxCollider && trigger.GameObject.ActiveInHierarchy) || trigger.Inside.Count > 0)
            {
                liveTriggers.Add(trigger);
            }
        }
    }

    /// <summary>
    /// One box around each simulated body's shapes, taken once per step for all the triggers; the bodies sorted by
    /// the low x of their box so each trigger looks only at its own stretch. The oriented boxes of a body's shapes
    /// are taken the first time a trigger's box meets its box (few bodies are near any trigger in a step).
    /// </summary>
    private void GatherBodyBounds()
    {
        var n = bodies.Count;
        if (bodyMin.Length < n)
        {
            bodyMin = new Vector3[n * 2];
            bodyMax = new Vector3[n * 2];
            bodyOrder = new int[n * 2];
            bodyOrderMinX = new float[n * 2];
            bodyFirstBox = new int[(n * 2) + 1];
            bodyBoxesTaken = new bool[n * 2];
        }

        var boxCount = 0;
        maxBodyWidth = 0f;
        for (var i = 0; i < n; i++)
        {
            var body = bodies[i].Body;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            bodyFirstBox[i] = boxCount;
            bodyBoxesTaken[i] = false;
            if (body is not null)
            {
                var shapes = body.Shapes;
                for (var k = 0; k < shapes.Count; k++)
                {
                    var b = shapes[k].WorldBoundingBox;
                    min = Vector3.Min(min, V(b.Min));
                    max = Vector3.Max(max, V(b.Max));
                }

                boxCount += shapes.Count;
                if (boxCount > shapeBoxes.Length)
                {
                    Array.Resize(ref shapeBoxes, boxCount * 2);
                }
            }

            bodyMin[i] = min;
            bodyMax[i] = max;
            if (max.X - min.X > maxBodyWidth)
            {
                maxBodyWidth = max.X - min.X;
            }

            // Sorted in as they come: there are a few dozen bodies.
            var j = i;
            while (j > 0 && bodyOrderMinX[j - 1] > min.X)
            {
                bodyOrder[j] = bodyOrder[j - 1];
                bodyOrderMinX[j] = bodyOrderMinX[j - 1];
                j--;
            }

            bodyOrder[j] = i;
            bodyOrderMinX[j] = min.X;
        }

        bodyFirstBox[n] = boxCount;
    }

    /// <summary>The oriented boxes of a body's shapes, as its pose stands after the step.</summary>
    private void TakeBodyBoxes(int i)
    {
        bodyBoxesTaken[i] = true;
        var body = bodies[i].Body!;
        var rot = Q(body.Orientation);
        var pos = V(body.Position);
        var shapes = body.Shapes;
        var first = bodyFirstBox[i];
        for (var k = 0; k < shapes.Count && first + k < bodyFirstBox[i + 1]; k++)
        {
            shapeBoxes[first + k] = OrientedBox.Of(shapes[k], pos, rot);
        }
    }

    private void FindOverlaps(BoxCollider box, List<Rigidbody> inside)
    {
        // Only simulated bodies enter triggers, and there are far fewer of them than shapes in the tree, so their
        // boxes are tested directly.
        var t = box.Transform;
        if (!box.TriggerBoxesKept || t.WorldVersion != box.TriggerBoxesVersion)
        {
            // Reading the pose refreshes it, so the version kept is that of a clean transform.
            box.GetWorldBounds(out box.TriggerMin, out box.TriggerMax);
            box.TriggerBox = new OrientedBox(t.TransformPoint(box.Center), t.Rotation, box.WorldSize * 0.5f);
            box.TriggerBoxesVersion = t.WorldVersion;
            box.TriggerBoxesKept = true;
        }

        var min = box.TriggerMin;
        var max = box.TriggerMax;
        var n = bodies.Count;

        // First body whose box can reach the trigger's low x: none is wider than the widest.
        int lo = 0, hi = n;
        var from = min.X - maxBodyWidth;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (bodyOrderMinX[mid] < from)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        for (var o = lo; o < n && bodyOrderMinX[o] <= max.X; o++)
        {
            var i = bodyOrder[o];
            var bMin = bodyMin[i];
            var bMax = bodyMax[i];
            if (bMin.X > max.X || bMin.Y > max.Y || bMin.Z > max.Z || bMax.X < min.X || bMax.Y < min.Y || bMax.Z < min.Z)
            {
                continue;
            }

            var rb = bodies[i];
            var body = rb.Body;
            if (body is null || rb == box.AttachedRigidbody)
            {
                continue;
            }

            if (!bodyBoxesTaken[i])
            {
                TakeBodyBoxes(i);
            }

            for (var k = bodyFirstBox[i]; k < bodyFirstBox[i + 1]; k++)
            {
                if (shapeBoxes[k].Overlaps(box.TriggerBox))
                {
                    inside.Add(rb);
                    break;
                }
            }
        }
    }

    // --- delivery --------------------------------------------------------------------------

    internal void DispatchReports()
    {
        for (var i = 0; i < pendingContacts.Count; i++)
        {
            var p = pendingContacts[i];
            contactPoints[0] = p.P0;
            contactPoints[1] = p.P1;
            contactPoints[2] = p.P2;
            contactPoints[3] = p.P3;
            if (p.A.IsAlive && p.B.IsAlive)
            {
                engine.DeliverContact(p.A, new ContactReport(p.B, contactPoints, p.Count, p.RelativeVelocity));
            }

            contactPoints[0] = p.P0;
            contactPoints[1] = p.P1;
            contactPoints[2] = p.P2;
            contactPoints[3] = p.P3;
            if (p.A.IsAlive && p.B.IsAlive)
            {
                engine.DeliverContact(p.B, new ContactReport(p.A, contactPoints, p.Count, -p.RelativeVelocity));
            }
        }

        pendingContacts.Clear();
        for (var i = 0; i < pendingTriggers.Count; i++)
        {
            var t = pendingTriggers[i];
            if (t.Target.IsAlive && t.Other.IsAlive)
            {
                engine.DeliverTrigger(t.Target, t.Other, t.Enter);
            }
        }

        pendingTriggers.Clear();
    }
}
