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
    private int[] bodyFirstBox = new int[65];
    private bool[] bodyBoxesTaken = new bool[64];
    private bool[] bodyStill = new bool[64];

    // Counts changes to which bodies the world has, their order and their shapes; and the count the boxes above were taken at.
    private int bodyLayout;
    private int boundsLayout = -1;
    private int[] bodyVisited = new int[64];
    private OrientedBox[] shapeBoxes = new OrientedBox[128];

    // The bodies' boxes by square cells of the ground plane, made again each step: a trigger looks only at the
    // bodies in its own cells (the City's roads run along both axes, so sorting by one of them left a volume on a
    // north-south road looking at every car on that road).
    private const float TriggerCellSize = 16f;
    private const int TriggerCellBuckets = 512;
    private readonly int[] cellHead = new int[TriggerCellBuckets];
    private readonly int[] cellStamp = new int[TriggerCellBuckets];
    private int[] cellEntryBody = new int[256];
    private int[] cellEntryNext = new int[256];
    private int cellEntryCount;
    private int gridStamp;
    private int visitStamp;
    private int[] hits = new int[16];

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
        else if (fixedTriggersMoved)
        {
            PlaceFixedTriggers();
        }

        for (var i = 0; i < liveTriggers.Count; i++)
        {
            // Most triggers are empty and stay so: each object read here is a cache miss, so a volume that stands
            // still with no body in its cells now or inside it last step is passed by from this list alone, and
            // the step's list is kept empty between steps rather than cleared on every trigger.
            ref var seen = ref liveSeen[i];
            if (seen.Fixed && seen.WasInside == 0 && !AnyBodyInCells(seen))
            {
                continue;
            }

            var trigger = liveTriggers[i];
            var now = trigger.InsideNow;
            if (trigger.Enabled && trigger is BoxCollider box && box.GameObject.ActiveInHierarchy)
            {
                if (seen.Tested && StillSinceTested(box, seen, trigger.Inside))
                {
                    // A line of cars waiting at the lights: nothing there has moved, so the same bodies are inside.
                    continue;
                }

                seen.Cells = FindOverlaps(box, now);
                seen.Tested = true;
                seen.TestedBox = box.TriggerBoxesTaken;
                seen.TestedLayout = bodyLayout;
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
            seen.WasInside = now.Count;
        }
    }

    /// <summary>What the step keeps of a live trigger beside it: whether it stands still, its cells, how many were inside.</summary>
    private struct LiveTrigger
    {
        // A switched-on box volume on no body: its box changes only when its transform does, which says so.
        public bool Fixed;
        public CellRange Cells;
        public int WasInside;

        // Its last overlap test: which of its boxes and which layout of bodies it was made with.
        public bool Tested;
        public int TestedBox;
        public int TestedLayout;
    }

    private LiveTrigger[] liveSeen = new LiveTrigger[64];

    // A volume on no body (or an object above it) moved since the step last placed them.
    private bool fixedTriggersMoved;

    internal void FixedTriggersMoved() => fixedTriggersMoved = true;

    private bool AnyBodyInCells(in LiveTrigger seen)
    {
        var cells = seen.Cells;
        for (var cx = cells.X0; cx <= cells.X1; cx++)
        {
            for (var cz = cells.Z0; cz <= cells.Z1; cz++)
            {
                if (cellStamp[Bucket(cx, cz)] == gridStamp)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the volume, the bodies inside it at its last test and every body in its cells stand exactly as they
    /// did then: a body that came near since then has moved, and so has one that left.
    /// </summary>
    private bool StillSinceTested(BoxCollider box, in LiveTrigger seen, List<Rigidbody> inside)
    {
        if (box.TriggerBoxesTaken != seen.TestedBox || bodyLayout != seen.TestedLayout ||
            (!seen.Fixed && box.Transform.WorldVersion != box.TriggerBoxesVersion))
        {
            return false;
        }

        for (var k = 0; k < inside.Count; k++)
        {
            if (!inside[k].StoodStill)
            {
                return false;
            }
        }

        var cells = seen.Cells;
        for (var cx = cells.X0; cx <= cells.X1; cx++)
        {
            for (var cz = cells.Z0; cz <= cells.Z1; cz++)
            {
                var bucket = Bucket(cx, cz);
                if (cellStamp[bucket] != gridStamp)
                {
                    continue;
                }

                for (var e = cellHead[bucket]; e >= 0; e = cellEntryNext[e])
                {
                    if (!bodyStill[cellEntryBody[e]])
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>The boxes and cells of the volumes that stand still, taken again after one of them moved.</summary>
    private void PlaceFixedTriggers()
    {
        fixedTriggersMoved = false;
        for (var i = 0; i < liveTriggers.Count; i++)
        {
            if (liveSeen[i].Fixed)
            {
                PlaceFixed(i);
            }
        }
    }

    private void PlaceFixed(int i)
    {
        var box = (BoxCollider)liveTriggers[i];
        TakeTriggerBounds(box);
        liveSeen[i].Cells = CellRange.Of(box.TriggerMin, box.TriggerMax);
    }

    // The volume's box as it stands now; the exact box is made again when a body first comes near.
    private static void TakeTriggerBounds(BoxCollider box)
    {
        box.GetWorldBounds(out box.TriggerMin, out box.TriggerMax);
        box.TriggerBoxesVersion = box.Transform.WorldVersion;
        box.TriggerBoxesKept = true;
        box.TriggerBoxMade = false;
        box.TriggerBoxesTaken++;
    }

    // A box the grid can file: not empty (a body without shapes) and not blown up by a broken pose.
    private static bool CanFile(Vector3 min, Vector3 max) =>
        min.X <= max.X && min.Z <= max.Z && Rigidbody.IsFinite(min) && Rigidbody.IsFinite(max);

    /// <summary>
    /// The triggers the step looks at: those switched on, and those switched off with bodies still inside, which
    /// report them leaving. Made again only when a trigger came, went or was switched.
    /// </summary>
    private void GatherLiveTriggers()
    {
        triggersStale = false;
        fixedTriggersMoved = false;
        liveTriggers.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var on = trigger.Enabled && trigger is BoxCollider && trigger.GameObject.ActiveInHierarchy;
            if (on || trigger.Inside.Count > 0)
            {
                if (liveTriggers.Count == liveSeen.Length)
                {
                    Array.Resize(ref liveSeen, liveSeen.Length * 2);
                }

                var k = liveTriggers.Count;
                liveTriggers.Add(trigger);
                liveSeen[k] = new LiveTrigger { Fixed = on && trigger.CountedFixed, WasInside = trigger.Inside.Count };
                if (liveSeen[k].Fixed)
                {
                    PlaceFixed(k);
                }
            }
        }
    }

    /// <summary>
    /// One box around each simulated body's shapes, taken once per step for all the triggers, and filed under the
    /// ground cells it covers. The oriented boxes of a body's shapes are taken the first time a trigger's box meets
    /// its box (few bodies are near any trigger in a step).
    /// </summary>
    private void GatherBodyBounds()
    {
        var n = bodies.Count;

        // A body that stood still keeps last step's boxes while the bodies and their order are as they were then.
        var keep = boundsLayout == bodyLayout;
        boundsLayout = bodyLayout;
        if (bodyMin.Length < n)
        {
            keep = false;
            bodyMin = new Vector3[n * 2];
            bodyMax = new Vector3[n * 2];
            bodyFirstBox = new int[(n * 2) + 1];
            bodyBoxesTaken = new bool[n * 2];
            bodyStill = new bool[n * 2];
            bodyVisited = new int[n * 2];
        }

        // Stamps tell this step's cells and this trigger's visits from older ones without clearing; never 0, the start.
        gridStamp = gridStamp == int.MaxValue ? 1 : gridStamp + 1;
        cellEntryCount = 0;
        var boxCount = 0;
        for (var i = 0; i < n; i++)
        {
            var body = bodies[i].Body;
            var still = body is not null && bodies[i].StoodStill;
            bodyStill[i] = still;
            bodyVisited[i] = 0;
            if (still && keep)
            {
                boxCount = bodyFirstBox[i + 1];
                if (CanFile(bodyMin[i], bodyMax[i]))
                {
                    File(i, bodyMin[i], bodyMax[i]);
                }

                continue;
            }

            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            bodyFirstBox[i] = boxCount;
            bodyBoxesTaken[i] = false;
            if (body is not null)
            {
                ShapeBounds(body, out min, out max);
                boxCount += body.Shapes.Count;
                if (boxCount > shapeBoxes.Length)
                {
                    Array.Resize(ref shapeBoxes, boxCount * 2);
                }
            }

            bodyMin[i] = min;
            bodyMax[i] = max;
            if (CanFile(min, max))
            {
                File(i, min, max);
            }
        }

        bodyFirstBox[n] = boxCount;
    }

    /// <summary>The ground cells a box covers, ends included.</summary>
    private readonly record struct CellRange(int X0, int X1, int Z0, int Z1)
    {
        public static CellRange Of(Vector3 min, Vector3 max) => new(Cell(min.X), Cell(max.X), Cell(min.Z), Cell(max.Z));

        private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / TriggerCellSize);
    }

    /// <summary>One box around all of a body's shapes, from their world boxes as they stand.</summary>
    private static void ShapeBounds(JBody body, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        var shapes = body.Shapes;
        for (var k = 0; k < shapes.Count; k++)
        {
            var b = shapes[k].WorldBoundingBox;
            min = Vector3.Min(min, V(b.Min));
            max = Vector3.Max(max, V(b.Max));
        }
    }

    private static int Bucket(int cx, int cz) => (int)((uint)((cx * 73856093) ^ (cz * 19349663)) % TriggerCellBuckets);

    private void File(int body, Vector3 min, Vector3 max)
    {
        var cells = CellRange.Of(min, max);
        for (var cx = cells.X0; cx <= cells.X1; cx++)
        {
            for (var cz = cells.Z0; cz <= cells.Z1; cz++)
            {
                if (cellEntryCount == cellEntryBody.Length)
                {
                    Array.Resize(ref cellEntryBody, cellEntryCount * 2);
                    Array.Resize(ref cellEntryNext, cellEntryCount * 2);
                }

                var bucket = Bucket(cx, cz);
                if (cellStamp[bucket] != gridStamp)
                {
                    cellStamp[bucket] = gridStamp;
                    cellHead[bucket] = -1;
                }

                cellEntryBody[cellEntryCount] = body;
                cellEntryNext[cellEntryCount] = cellHead[bucket];
                cellHead[bucket] = cellEntryCount++;
            }
        }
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

    /// <summary>The bodies inside <paramref name="box"/>, in the world's order; returns the cells it looked in.</summary>
    private CellRange FindOverlaps(BoxCollider box, List<Rigidbody> inside)
    {
        // Only simulated bodies enter triggers, and there are far fewer of them than shapes in the tree, so their
        // boxes are tested directly.
        var t = box.Transform;
        if (!box.TriggerBoxesKept || t.WorldVersion != box.TriggerBoxesVersion)
        {
            // Reading the pose refreshes it, so the version kept is that of a clean transform. The exact box is
            // made when a body first comes near (a volume riding on a car moves every step, mostly with nobody near).
            TakeTriggerBounds(box);
        }

        var min = box.TriggerMin;
        var max = box.TriggerMax;
        visitStamp = visitStamp == int.MaxValue ? 1 : visitStamp + 1;
        var stamp = visitStamp;
        var hitCount = 0;
        var cells = CellRange.Of(min, max);
        for (var cx = cells.X0; cx <= cells.X1; cx++)
        {
            for (var cz = cells.Z0; cz <= cells.Z1; cz++)
            {
                var bucket = Bucket(cx, cz);
                if (cellStamp[bucket] != gridStamp)
                {
                    continue;
                }

                for (var e = cellHead[bucket]; e >= 0; e = cellEntryNext[e])
                {
                    var i = cellEntryBody[e];
                    if (bodyVisited[i] == stamp)
                    {
                        continue;
                    }

                    bodyVisited[i] = stamp;
                    var bMin = bodyMin[i];
                    var bMax = bodyMax[i];
                    if (bMin.X > max.X || bMin.Y > max.Y || bMin.Z > max.Z || bMax.X < min.X || bMax.Y < min.Y || bMax.Z < min.Z)
                    {
                        continue;
                    }

                    var rb = bodies[i];
                    if (rb.Body is null || rb == box.AttachedRigidbody)
                    {
                        continue;
                    }

                    if (!bodyBoxesTaken[i])
                    {
                        TakeBodyBoxes(i);
                    }

                    if (!box.TriggerBoxMade)
                    {
                        box.TriggerBox = new OrientedBox(t.TransformPoint(box.Center), t.Rotation, box.WorldSize * 0.5f);
                        box.TriggerBoxMade = true;
                    }

                    for (var k = bodyFirstBox[i]; k < bodyFirstBox[i + 1]; k++)
                    {
                        if (shapeBoxes[k].Overlaps(box.TriggerBox))
                        {
                            // In the world's order of bodies, whichever cells they were met in.
                            if (hitCount == hits.Length)
                            {
                                Array.Resize(ref hits, hitCount * 2);
                            }

                            var j = hitCount++;
                            while (j > 0 && hits[j - 1] > i)
                            {
                                hits[j] = hits[j - 1];
                                j--;
                            }

                            hits[j] = i;
                            break;
                        }
                    }
                }
            }
        }

        for (var h = 0; h < hitCount; h++)
        {
            inside.Add(bodies[hits[h]]);
        }

        return cells;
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
