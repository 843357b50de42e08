/*
 * Turns the engine's rigid bodies, colliders and wheels into Jitter bodies and shapes, and takes
 * them out again. Register only queues a component in pending; Resolve later takes in bodies, then
 * attaches colliders and wheels to the nearest living body at or above them. A solid collider with
 * no such body becomes a static Jitter body, which SyncStatics moves, removes or rebuilds once
 * staticsStale is raised. Boxes on a moving body become its shapes in BuildShapes, which also
 * works out mass, inertia and centre of mass. shapeOwners leads from a Jitter shape back to its
 * collider, so whatever adds or drops shapes must keep it in step.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideways.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Filled and emptied within one BuildStatic call; it must be empty again before the next
    /// collider is built.
    /// </summary>
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Component> adoptScratch = new();
    /// <summary>
    /// Raised by Register and lowered by Resolve, so a call with nothing queued costs one test.
    /// </summary>
    private bool pendingDirty;

    // Set when something that decides which scenery colliders and trigger volumes take part, or where scenery
    // stands, may have changed: the step then looks them all over again instead of every step.
    private bool staticsStale = true;
    private bool triggersStale = true;

    // Components register when created and are sorted out at the next step or query, so the order in
    // which a template adds its body, colliders and wheels does not matter.
    internal void Register(Component c)
    {
        pending.Add(c);
        pendingDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        pending.Remove(rb);
        // A body that Resolve has not taken in yet gives up its place in pending and nothing more.
        if (!bodies.Remove(rb))
        {
            return;
        }

        // Goes up whenever a body joins or leaves or its shapes are rebuilt, so a value remembered
        // from before no longer matches.
        bodyLayout++;

        RemoveBody(rb);
        foreach (var c in rb.Colliders)
        {
            c.AttachedRigidbody = null;
            if (c.IsAlive)
            {
                Register(c);
            }
        }

        foreach (var w in rb.Wheels)
        {
            w.AttachedRigidbody = null;
            // Resolve attaches a wheel only if it is not in this list, so it has to leave before
            // it can find another body further up.
            wheels.Remove(w);
            if (w.IsAlive)
            {
                Register(w);
            }
        }

        // Emptied after the loops, because removing entries while foreach walks the list would
        // throw.
        rb.Colliders.Clear();
        rb.Wheels.Clear();
    }

    internal void Unregister(Collider c)
    {
        // The collider may still be queued or already attached; Detach returns at once in the
        // first case.
        pending.Remove(c);
        Detach(c);
    }

    internal void Unregister(WheelCollider w)
    {
        pending.Remove(w);
        wheels.Remove(w);
        w.AttachedRigidbody?.Wheels.Remove(w);
        w.AttachedRigidbody = null;
    }

    /// <summary>An object with scenery colliders (<paramref name="statics"/>) or trigger volumes (<paramref name="triggerVolumes"/>) moved, or was switched or enabled.</summary>
    internal void CollidersChanged(bool statics, bool triggerVolumes)
    {
        // A call can raise these flags but not lower them: passing false leaves an earlier change
        // still to be dealt with.
        staticsStale |= statics;
        triggersStale |= triggerVolumes;
    }

    /// <summary>Shape, trigger flag or geometry changed: rebuild where it lives.</summary>
    internal void ColliderChanged(Collider c)
    {
        // A collider not attached yet needs no rebuild: Attach reads its values as they are when
        // its turn comes.
        if (!c.Registered)
        {
            return;
        }

        // Detach clears Registered, without which Resolve would pass the collider over. Until that
        // next Resolve it is in no list and has no shape of its own in the world.
        Detach(c);
        Register(c);
    }

    /// <summary>
    /// Undoes whichever outcome Attach chose: trigger volume, part of a body, or scenery. It goes
    /// by what was recorded then, not by the collider's present settings, since ColliderChanged
    /// calls it after those have changed.
    /// </summary>
    private void Detach(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        // Membership decides, not IsTrigger: a collider whose trigger flag was just switched off
        // is still in this list and still counted on its object.
        if (triggers.Remove(c))
        {
            c.GameObject.Triggers--;
            // Remembers that this collider was counted as fixed, so the count goes down exactly
            // when it went up.
            if (c.CountedFixed)
            {
                c.CountedFixed = false;
                c.GameObject.FixedTriggers--;
            }

            triggersStale = true;
        }

        c.Inside.Clear();
        if (c.AttachedRigidbody is { } rb)
        {
            rb.Colliders.Remove(c);
            // The Jitter shape stays on the body until BuildShapes next runs; this asks for that.
            rb.ShapesDirty = true;
            c.AttachedRigidbody = null;
        }

        if (c.InStatics)
        {
            // Switched-off scenery has no body but is still on the list.
            c.InStatics = false;
            staticColliders.Remove(c);
            c.GameObject.StaticColliders--;
            staticsStale = true;
            if (c.StaticBody is { } sb)
            {
                RemoveJitterBody(sb);
                c.StaticBody = null;
            }
        }
    }

    private void Resolve()
    {
        if (!pendingDirty)
        {
            return;
        }

        pendingDirty = false;
        _ = JitterWorld;

        // Bodies first, so colliders and wheels find them whatever order they were added in.
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i] is Rigidbody rb && rb.IsAlive && !bodies.Contains(rb))
            {
                bodies.Add(rb);
                bodyLayout++;
                rb.ShapesDirty = true;
                // This appends colliders and wheels to pending while the loop runs, which an index
                // loop allows and a foreach would not. This pass steps over them and the next one
                // attaches them.
                AdoptExisting(rb);
            }
        }

        for (var i = 0; i < pending.Count; i++)
        {
            switch (pending[i])
            {
                // Registered also makes a duplicate entry harmless: the first one sets it and the
                // second no longer matches.
                case Collider c when c.IsAlive && !c.Registered:
                    Attach(c);
                    break;
                case WheelCollider w when w.IsAlive && !wheels.Contains(w):
                    AttachWheel(w);
                    break;
            }
        }

        // Dead components and wheels that found no body are dropped here too; such a wheel comes
        // back through AdoptExisting if a body is added above it.
        pending.Clear();
    }

    /// <summary>A body added after its colliders or wheels were sorted out takes them over.</summary>
    private void AdoptExisting(Rigidbody rb)
    {
        adoptScratch.Clear();
        rb.GameObject.GetComponentsInChildren(adoptScratch);
        foreach (var c in adoptScratch)
        {
            switch (c)
            {
                // FindBody settles nesting: if a box sits under a turret with its own body, a body
                // added to the car above finds the turret's instead of itself and leaves the box
                // alone.
                case Collider col when col.Registered && col.AttachedRigidbody != rb && FindBody(col.GameObject) == rb:
                    Detach(col);
                    // Added directly, not through Register: Resolve is already running and its
                    // second pass picks this up, while raising pendingDirty would only cause an
                    // empty pass later.
                    pending.Add(col);
                    break;
                case WheelCollider w when w.AttachedRigidbody is null && !pending.Contains(w):
                    pending.Add(w);
                    break;
            }
        }

        adoptScratch.Clear();
    }

    private void Attach(Collider c)
    {
        // Set before the outcome is known, so a collider that is reported and left out still
        // counts as handled and is not attached again.
        c.Registered = true;
        var rb = FindBody(c.GameObject);
        // Set for triggers as well, though they never join rb.Colliders and so add neither shape
        // nor mass to the body.
        c.AttachedRigidbody = rb;
        if (c.IsTrigger)
        {
            if (c is not BoxCollider)
            {
                engine.Report($"{c.GetType().Name} on '{c.Name}' is a trigger: only box colliders make trigger volumes, so it reports nothing.");
            }

            // Room for a few bodies made now: the first one in would otherwise grow the lists mid-run.
            c.Inside.Capacity = Math.Max(c.Inside.Capacity, 4);
            c.InsideNow.Capacity = Math.Max(c.InsideNow.Capacity, 4);
            triggers.Add(c);
            if (c is BoxCollider volume)
            {
                volume.TriggerBoxesKept = false;
            }

            c.GameObject.Triggers++;
            if (rb is null)
            {
                // On no body: its transform tells the world when it moves (see FixedTriggersMoved).
                c.CountedFixed = true;
                c.GameObject.FixedTriggers++;
            }

            triggersStale = true;
            return;
        }

        if (rb is not null)
        {
            if (c is MeshCollider)
            {
                engine.Report($"MeshCollider on '{c.Name}' is under the moving body '{rb.Name}': triangle meshes are static geometry only, so it is left out.");
                return;
            }

            rb.Colliders.Add(c);
            rb.ShapesDirty = true;
            return;
        }

        staticColliders.Add(c);
        c.InStatics = true;
        c.GameObject.StaticColliders++;
        staticsStale = true;
        // Built even if the object is switched off; the flag raised above makes the next
        // SyncStatics notice and take the body out.
        BuildStatic(c);
    }

    private void AttachWheel(WheelCollider w)
    {
        var rb = FindBody(w.GameObject);
        if (rb is null)
        {
            engine.Report($"WheelCollider on '{w.Name}' has no Rigidbody on its object or a parent; it gives no force.");
            return;
        }

        w.AttachedRigidbody = rb;
        rb.Wheels.Add(w);
        wheels.Add(w);
    }

    private static Rigidbody? FindBody(GameObject go)
    {
        // Starts at the object itself and climbs, so the nearest body wins. One that is no longer
        // alive is passed over and the search goes on above it.
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsAlive)
            {
                return rb;
            }
        }

        return null;
    }

    // --- static geometry -------------------------------------------------------------------

    private void BuildStatic(Collider c)
    {
        var w = JitterWorld;
        var body = w.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // The contact code tells scenery from moving bodies by this tag: a Collider here, a
        // Rigidbody in CreateBody. Friction and the rounding of touches on posts depend on it.
        body.Tag = c;
        MakeContactRoom(body);
        body.Friction = c.Friction;
        body.BeginCollide += onBeginCollide;
        body.EndCollide += onEndCollide;
        c.StaticBody = body;
        // Needs StaticBody, so it comes after the assignment.
        PlaceStatic(c);
        shapeScratch.Clear();
        switch (c)
        {
            case BoxCollider { IsPost: true } post:
                {
                    // A post is round: what meets it slides round it, whichever way the post's box was turned.
                    var size = post.WorldSize;
                    // Height, then radius: a post of 0.2 by 3 by 0.3 becomes a cylinder 3 high
                    // with radius 0.1, half its thinner side.
                    shapeScratch.Add(new CylinderShape(size.Y, MathF.Min(size.X, size.Z) * 0.5f));
                    break;
                }

            case BoxCollider box:
                shapeScratch.Add(new BoxShape(J(box.WorldSize)));
                break;
            // A mesh without one whole triangle gets a body with no shapes. StaticBody is still
            // set, so SyncStatics does not try to build it again.
            case MeshCollider mesh when mesh.Indices.Length >= 3:
                {
                    // Vertices are baked with the object's scale; the body carries position and rotation.
                    var scale = mesh.Transform.LossyScale;
                    var verts = new JVector[mesh.Vertices.Length];
                    for (var i = 0; i < verts.Length; i++)
                    {
                        verts[i] = J(mesh.Vertices[i] * scale);
                    }

                    var tm = new TriangleMesh(verts, mesh.Indices, true);
                    for (var i = 0; i < tm.Indices.Length; i++)
                    {
                        // tm.Indices has one entry per triangle, mesh.Indices three numbers: 36
                        // indices make at most 12 shapes.
                        shapeScratch.Add(new TriangleShape(tm, i));
                    }

                    break;
                }
        }

        foreach (var s in shapeScratch)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s] = c;
        }

        shapeScratch.Clear();
    }

    private static void PlaceStatic(Collider c)
    {
        var body = c.StaticBody!;
        var t = c.Transform;
        // The object's own position is kept, not the body's, because SyncStatics compares it with
        // the transform. With the object at (10, 0, 0), unscaled and unturned, and a box centre of
        // (0, 1, 0), the body stands at (10, 1, 0) and this stays (10, 0, 0).
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        body.Position = J(c is BoxCollider box ? t.TransformPoint(box.Center) : c.StaticPosition);
        body.Orientation = J(c.StaticRotation);
    }

    /// <summary>Static geometry moved (itself or by a parent) or hidden by a script since the last step.</summary>
    private void SyncStatics()
    {
        // Nearly all steps: nothing that carries scenery moved, was switched or came and went.
        if (!staticsStale)
        {
            return;
        }

        staticsStale = false;
        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var active = c.GameObject.ActiveInHierarchy && c.Enabled;
            // Having a body must match being active. Only a mismatch builds or removes one, and a
            // body just built is already placed, hence the continue.
            if (active != (c.StaticBody is not null))
            {
                if (active)
                {
                    BuildStatic(c);
                }
                else
                {
                    RemoveJitterBody(c.StaticBody!);
                    c.StaticBody = null;
                }

                continue;
            }

            var t = c.Transform;
            if (active && (t.Position != c.StaticPosition || t.Rotation != c.StaticRotation))
            {
                PlaceStatic(c);
            }
        }
    }

    private void RemoveJitterBody(JBody body)
    {
        // Order matters: contacts and shape owners are cleared while the body still has its
        // shapes, and the handlers come off before the world removes it, so the removal cannot
        // call them.
        ForgetContacts(body);
        foreach (var s in body.Shapes)
        {
            shapeOwners.Remove(s);
        }

        body.BeginCollide -= onBeginCollide;
        body.EndCollide -= onEndCollide;
        world!.Remove(body);
    }

    // --- moving bodies ---------------------------------------------------------------------

    private void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        rb.Parked = false;
        rb.ParkedBoxStale = false;
        bodyLayout++;

        RemoveJitterBody(rb.Body);
        rb.Body = null;
        rb.InWorld = false;
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = JitterWorld.CreateRigidBody();
        body.Tag = rb;
        MakeContactRoom(body);
        // Keeps Jitter from putting the body to sleep when it stands still.
        body.DeactivationTime = TimeSpan.MaxValue;
        // Jitter itself then takes no speed away; any slowing has to come from forces and
        // contacts.
        body.Damping = (0f, 0f);
        body.Friction = 0.4f;
        body.BeginCollide += onBeginCollide;
        body.EndCollide += onEndCollide;
        rb.Body = body;
        rb.InWorld = true;
        rb.ShapesDirty = true;
        rb.MotionDirty = true;
        BuildShapes(rb);
        var (linear, angular) = rb.TakePendingVelocity();
        // Jitter's velocity is that of the centre of mass, which BuildShapes has just placed.
        body.Velocity = J(linear);
        body.AngularVelocity = J(angular);
    }

    /// <summary>
    /// Jitter's body position is the centre of mass, so the boxes are placed relative to it, and mass and
    /// inertia (solid boxes sharing the mass by volume, about the centre of mass) are set explicitly.
    /// </summary>
    private void BuildShapes(Rigidbody rb)
    {
        bodyLayout++;
        var body = rb.Body!;
        var t = rb.Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);

        // Keep the object's origin where it is when the centre of mass moves.
        var hadShapes = body.Shapes.Count > 0;
        // On a rebuild the Jitter body's pose counts, not the transform's. With the body at (0,
        // 1.5, 0), unturned, and a last centre of mass of (0, 0.5, 0), the origin is (0, 1, 0).
        if (hadShapes)
        {
            var r = Q(body.Orientation);
            origin = V(body.Position) - Vector3.Transform(rb.LastCenterOfMass, r);
            rot = r;
            inv = Quaternion.Conjugate(r);
        }

        foreach (var s in body.Shapes)
        {
            shapeOwners.Remove(s);
        }

        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            if (rb.Colliders[i] is BoxCollider box && box.IsAlive)
            {
                var size = box.WorldSize;
                var vol = size.X * size.Y * size.Z;
                var local = Vector3.Transform(box.Transform.TransformPoint(box.Center) - origin, inv);
                totalVolume += vol;
                weighted += local * vol;
            }
        }

        // Average of box centres weighted by volume: 2 m³ at height 0 and 1 m³ at height 1.5 give
        // 0.5. What CenterOfMass then returns is used for everything below.
        rb.SetAutomaticCenterOfMass(totalVolume > 0f ? weighted / totalVolume : Vector3.Zero);
        var com = rb.CenterOfMass;
        var mass = rb.Mass;
        var inertia = Matrix4x4.Identity * 0f;
        if (totalVolume <= 0f)
        {
            // No shape: a 1 m cube's inertia.
            var k = mass / 6f;
            // From m / 12 * (1 + 1): 1200 kg gives 200. An all-zero inertia could not be inverted.
            inertia.M11 = inertia.M22 = inertia.M33 = k;
        }

        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            if (rb.Colliders[i] is not BoxCollider box || !box.IsAlive)
            {
                continue;
            }

            var size = box.WorldSize;
            var local = Vector3.Transform(box.Transform.TransformPoint(box.Center) - origin, inv);
            // The right-hand rotation applies first, so this is the box's turn as seen from the
            // body.
            var localRot = Quaternion.Normalize(inv * box.Transform.Rotation);
            var offset = local - com;
            var shape = new TransformedShape(new BoxShape(J(size)), J(offset), JMatrix.CreateFromQuaternion(J(localRot)));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape] = box;

            // Boxes of 3 and 1 m³ on a 1200 kg body carry 900 and 300 kg.
            var m = mass * (size.X * size.Y * size.Z) / totalVolume;
            var own = Matrix4x4.Identity;
            // A solid box about its own centre: 12 kg measuring 1 by 2 by 3 gives 13, 10 and 5 on
            // the diagonal.
            own.M11 = m / 12f * ((size.Y * size.Y) + (size.Z * size.Z));
            own.M22 = m / 12f * ((size.X * size.X) + (size.Z * size.Z));
            own.M33 = m / 12f * ((size.X * size.X) + (size.Y * size.Y));
            own.M44 = 0f;
            var rm = Matrix4x4.CreateFromQuaternion(localRot);
            // System.Numerics matrices act on row vectors, so the transpose stands on the left;
            // the other way round would turn the inertia backwards.
            var turned = Matrix4x4.Transpose(rm) * own * rm;
            var d2 = offset.LengthSquared();
            // Parallel axis theorem, from the box's centre to the body's centre of mass: 300 kg
            // offset by (0, 1, 0) adds 300 to M11 and M33 and nothing to M22.
            turned.M11 += m * (d2 - (offset.X * offset.X));
            turned.M22 += m * (d2 - (offset.Y * offset.Y));
            turned.M33 += m * (d2 - (offset.Z * offset.Z));
            turned.M12 -= m * offset.X * offset.Y;
            turned.M13 -= m * offset.X * offset.Z;
            turned.M23 -= m * offset.Y * offset.Z;
            inertia.M11 += turned.M11;
            inertia.M22 += turned.M22;
            inertia.M33 += turned.M33;
            // The matrix is symmetric, so the upper half is enough for JSymmetricMatrix.
            inertia.M12 += turned.M12;
            inertia.M13 += turned.M13;
            inertia.M23 += turned.M23;
        }

        var js = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        // The false says that these are the mass and inertia themselves, not their inverses.
        body.SetMassInertia(js, mass, false);

        // Must be read before Position is overwritten below, or the shift would come out as zero.
        var oldCom = V(body.Position);
        var newCom = origin + Vector3.Transform(com, rot);
        if (hadShapes)
        {
            // The centre of mass moved inside a spinning body: its velocity is that of the new point.
            var vel = V(body.Velocity) + Vector3.Cross(V(body.AngularVelocity), newCom - oldCom);
            // Spinning at (0, 2, 0) with the centre moved by (0, 0, 1) adds (2, 0, 0).
            body.Velocity = J(vel);
        }

        body.Position = J(newCom);
        body.Orientation = J(rot);
        // The next rebuild subtracts this to find the object's origin, so it must be the value the
        // body was placed with.
        rb.LastCenterOfMass = com;
        rb.ShapesDirty = false;
        rb.MassDirty = false;
    }
}
