/*
 * Times single physics steps of three scenes and prints how the engine's layer compares with plain
 * Jitter2. Run builds the scenes, then samples them cold, warmed up and in interleaved rounds;
 * Time fills slices of preallocated arrays that Stats reduces to medians and percentiles. Both
 * scene types take their layout from the same helpers (LoopPoint, BuildingPoint, InOpenSquare,
 * GroundGrid), but car sizes, spring rates and forces are written out once in each, so a change to
 * one side must be repeated in the other for the ratio to stay meaningful. In BareScene the wheel
 * rays must be cast before the world steps, because the substep callback reads their stored hits.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideways.Engine;
using Sideways.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Bench;

/// <summary>
/// A city-sized physics load (5 cars on 4 wheels, 40 kinematic boxes on loops, 400 static boxes, a ground mesh)
/// stepped through our layer, and the same bodies in bare Jitter2 (wheels as plain ray casts plus forces) in the same run.
/// The bare side is what a competent Jitter2 user writes: the world's default sleeping, the cars kept awake as our
/// layer keeps them, one tree ray per wheel a step and the spring worked from that hit on every substep.
/// </summary>
[Bench("physics")]
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Cars = 5;
    private const int Movers = 40;
    private const float GroundHalf = 200f;
    private const int GroundCells = 40;

    /// <summary>
    /// The scenes are never rebuilt between stages, so the measured rounds carry on from the state
    /// that the cold steps and the warm-up leave behind. With no argument there are 100 rounds of
    /// 20 steps, which gives 2000 samples per scene.
    /// </summary>
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        const int perRound = 20;
        var ours = new OurScene();
        var bare = new BareScene();
        var unparked = new OurScene(park: false);
        // Each delegate is created once here. Passing the method group inside the rounds would
        // allocate a new delegate per call, and that would be counted in the bytes per step.
        Action oursStep = ours.Step;
        Action bareStep = bare.Step;
        Action unparkedStep = unparked.Step;

        // Cold: the first steps of a fresh process, before the runtime has recompiled the hot code (both sides
        // share Jitter's, so they are taken in alternating blocks too).
        var coldOurs = new double[200];
        var coldBare = new double[200];
        // Ten blocks of 20 steps fill the 200 cold samples of each side. The unparked scene is
        // left out, so it adds no steps of its own to the cold stage.
        for (var r = 0; r < 10; r++)
        {
            Time(oursStep, coldOurs, r * 20, 20);
            Time(bareStep, coldBare, r * 20, 20);
        }

        // Shared by both sides during warm-up: our 50 samples go in the first half and the bare
        // ones in the second. The median handed to WarmUntilSteady is therefore taken over the two
        // together.
        var block = new double[100];
        var unparkedBlock = new double[50]; // only warms the unparked scene; its figures come from the rounds below
        var warmBlocks = Stats.WarmUntilSteady(() =>
        {
            Time(oursStep, block, 0, 50);
            Time(bareStep, block, 50, 50);
            Time(unparkedStep, unparkedBlock, 0, 50);
            return Stats.Median(block);
        });

        var oursSamples = new double[rounds * perRound];
        var bareSamples = new double[rounds * perRound];
        var unparkedSamples = new double[rounds * perRound];
        long allocated = 0;
        long bareAllocated = 0;

        // Interleaved rounds so both see the same machine load.
        for (var r = 0; r < rounds; r++)
        {
            // The counter covers the current thread only and is read right around each batch, so
            // the other scenes' allocations stay out of the figure. Time itself allocates nothing,
            // which leaves just what the steps allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Time(oursStep, oursSamples, r * perRound, perRound);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            Time(bareStep, bareSamples, r * perRound, perRound);
            bareAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Time(unparkedStep, unparkedSamples, r * perRound, perRound);
        }

        var median = Stats.Median(oursSamples);
        var baseline = Stats.Median(bareSamples);
        // Average over all measured steps, so a rare allocation shows as a fraction: 2000 bytes
        // allocated once in 2000 steps reads as 1.
        var alloc = allocated / (double)oursSamples.Length;
        Console.WriteLine($"ours: {ours.Describe()}; bare: {bare.Describe()}, p99_us={Stats.Percentile(bareSamples, 99):0.0} alloc_bytes_per_step={bareAllocated / (double)bareSamples.Length:0.##}; cars moved {ours.CarTravel():0} m (ours) and {bare.CarTravel():0} m (bare)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold (first 200 steps of the process): ours median_us={Stats.Median(coldOurs):0.0}, bare median_us={Stats.Median(coldBare):0.0}; warm-up until steady took {warmBlocks} of 50 steps each"));
        var unparkedMedian = Stats.Median(unparkedSamples);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ours without parking far kinematic bodies: median_us={unparkedMedian:0.0} ratio={unparkedMedian / baseline:0.00}; cars moved {unparked.CarTravel():0} m"));
        // The ratio is our median over the bare one, so above 1 means our layer is slower: 300
        // against 200 microseconds gives 1.50.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench physics median_us={median:0.0} p99_us={Stats.Percentile(oursSamples, 99):0.0} baseline_median_us={baseline:0.0} ratio={median / baseline:0.00} alloc_bytes_per_step={alloc:0.##}"));
        return 0;
    }

    /// <summary>
    /// Writes one sample in microseconds per step to into[at] through into[at + count - 1], so the
    /// caller must size the array for it. Round 3 with 20 steps a round fills 60 to 79.
    /// </summary>
    private static void Time(Action step, double[] into, int at, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            step();
            into[at + i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
    }

    /// <summary>
    /// Position is a pure function of index and time, which lets both scenes drive identical
    /// traffic without sharing state. Integer division picks the row: index 13 is column 5, row 1,
    /// so its loop is centred on (50, 0.8, -80).
    /// </summary>
    private static Vector3 LoopPoint(int i, float time)
    {
        var centre = new Vector3(-150f + ((i % 8) * 40f), 0.8f, -150f + ((i / 8) * 70f));
        // Half a radian per second on a 12 m radius is 6 m/s, or about 0.12 m a step. Adding the
        // index staggers the boxes around their loops.
        var a = (time * 0.5f) + i;
        return centre + new Vector3(MathF.Cos(a) * 12f, 0f, MathF.Sin(a) * 12f);
    }

    /// <summary>
    /// A grid of 20 by 20 points, 20 m apart, from -190 to 190. The height of 5 is half the 10 m
    /// box, so each building stands on the ground.
    /// </summary>
    private static Vector3 BuildingPoint(int i) => new(-190f + ((i % 20) * 20f), 5f, -190f + ((i / 20) * 20f));

    /// <summary>
    /// Six grid lines per axis (-50 to 50) pass this test, so 36 of the 400 buildings are affected.
    /// The scenes sink those to y = -20 rather than skip them, which clears the ground around the
    /// cars yet keeps the body count at 400.
    /// </summary>
    private static bool InOpenSquare(Vector3 p) => MathF.Abs(p.X) < 60f && MathF.Abs(p.Z) < 60f;

    /// <summary>
    /// With 40 cells a side each cell is 10 m wide, giving 41 × 41 vertices and 3200 triangles.
    /// Vertices run row by row along x, so the neighbour one row further in z is n + 1 entries
    /// later.
    /// </summary>
    private static void GroundGrid(out Vector3[] vertices, out int[] indices)
    {
        var n = GroundCells;
        var cell = 2f * GroundHalf / n;
        vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                vertices[(z * (n + 1)) + x] = new Vector3(-GroundHalf + (x * cell), 0f, -GroundHalf + (z * cell));
            }
        }

        indices = new int[n * n * 6];
        var k = 0;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var a = (z * (n + 1)) + x;
                var b = a + 1;
                var c = a + n + 1;
                var d = c + 1;
                // Both triangles of a cell are wound so that the cross product of their edges
                // points up (+Y). Reordering the indices would turn the surface over.
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }
    }

    /// <summary>The load built from our components, stepped by the engine's physics step.</summary>
    private sealed class OurScene
    {
        private readonly GameEngine engine = new(new EngineOptions { Log = _ => { } });
        private readonly List<Sideways.Engine.Physics.Rigidbody> movers = new();
        private readonly List<Sideways.Engine.Physics.Rigidbody> cars = new();
        private float time;

        /// <param name="park">Whether the world parks kinematic bodies far from every car (ours does; shown without too).</param>
        public OurScene(bool park = true)
        {
            engine.Physics.ParkFarBodies = park;
            engine.Build(() =>
            {
                var ground = engine.CreateObject("Ground");
                GroundGrid(out var v, out var idx);
                ground.AddComponent<MeshCollider>().SetTriangles(v, idx);
                for (var i = 0; i < 400; i++)
                {
                    var p = BuildingPoint(i);
                    if (InOpenSquare(p))
                    {
                        p.Y = -20f;
                    }

                    var b = engine.CreateObject("Building " + i);
                    b.Transform.Position = p;
                    b.AddComponent<BoxCollider>().Size = new Vector3(8f, 10f, 8f);
                }

                for (var i = 0; i < Movers; i++)
                {
                    var m = engine.CreateObject("Traffic " + i);
                    m.Transform.Position = LoopPoint(i, 0f);
                    var rb = m.AddComponent<Sideways.Engine.Physics.Rigidbody>();
                    rb.Mass = 1200f;
                    rb.IsKinematic = true;
                    m.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
                    movers.Add(rb);
                }

                for (var i = 0; i < Cars; i++)
                {
                    cars.Add(BuildCar(new Vector3(-40f + (i * 20f), 0.45f, 0f)));
                }
            });
        }

        private Sideways.Engine.Physics.Rigidbody BuildCar(Vector3 at)
        {
            var go = engine.CreateObject("Car");
            go.Transform.Position = at;
            var rb = go.AddComponent<Sideways.Engine.Physics.Rigidbody>();
            rb.Mass = 1400f;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 0.8f, 4.2f);
            box.Center = new Vector3(0f, 0.3f, 0f);
            // The box sits 0.3 m above the object's origin, while the mass centre is held at the
            // origin. The bare car matches this by offsetting its shape and setting its mass
            // explicitly.
            rb.CenterOfMass = Vector3.Zero;
            // Order matters: the loop below steers the first two corners (front, +Z) and drives
            // the last two. BareScene repeats both the order and the k < 2 split.
            Vector3[] corners = { new(-0.8f, 0f, 1.3f), new(0.8f, 0f, 1.3f), new(-0.8f, 0f, -1.3f), new(0.8f, 0f, -1.3f) };
            for (var k = 0; k < 4; k++)
            {
                var w = go.CreateChild("Wheel " + k, corners[k]).AddComponent<WheelCollider>();
                w.Radius = 0.34f;
                w.SuspensionDistance = 0.2f;
                w.SidewaysFriction = new WheelFrictionCurve(1f, 4f, 1f, 15f, 4f);
                // The bare wheels use the same 35000 and 4500 as literals, and their 0.54 equals
                // this radius plus the suspension distance (0.34 + 0.2).
                w.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
                if (k < 2)
                {
                    w.SteerAngle = 10f;
                }
                else
                {
                    w.MotorTorque = 300f;
                }
            }

            return rb;
        }

        public void Step()
        {
            time += Dt;
            for (var i = 0; i < movers.Count; i++)
            {
                // Traffic is moved through its transform before the physics step, so the step sees
                // the new positions.
                movers[i].Transform.Position = LoopPoint(i, time);
            }

            engine.Physics.Step(Dt);
            // Reports are dispatched inside the timed call, so their cost counts towards our side.
            engine.Physics.DispatchReports();
        }

        public float CarTravel() => cars[0].Transform.Position.Length();

        public string Describe() => $"{engine.Physics.BodyCount} moving bodies";
    }

    /// <summary>The same bodies straight in Jitter2; each wheel is a ray, a spring and a clamped sideways force.</summary>
    private sealed class BareScene
    {
        /// <summary>
        /// Takes the substep count from our layer, so both sides do the same number of substeps per
        /// step.
        /// </summary>
        private readonly World world = new() { SubstepCount = PhysicsWorld.SubstepCount };
        private readonly List<JBody> movers = new();
        private readonly List<JBody> cars = new();
        private readonly Vector3[] corners = { new(-0.8f, 0f, 1.3f), new(0.8f, 0f, 1.3f), new(-0.8f, 0f, -1.3f), new(0.8f, 0f, -1.3f) };
        private readonly DynamicTree.RayCastFilterPre pre;
        /// <summary>
        /// One slot per wheel at car * 4 + wheel, overwritten every step and reused so that casting
        /// allocates no array.
        /// </summary>
        private readonly Hit[] hits = new Hit[Cars * 4];
        private JBody? ignore;
        private float time;

        public BareScene()
        {
            // Built once and reads the ignore field at call time, so one delegate serves every
            // car. CastWheels must set ignore before each ray, or the ray could hit the car it
            // starts in.
            pre = p => p is RigidBodyShape s && s.RigidBody != ignore;
            GroundGrid(out var v, out var idx);
            var verts = v.Select(x => new JVector(x.X, x.Y, x.Z)).ToArray();
            var mesh = new TriangleMesh(verts, idx, true);
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                ground.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
            }

            for (var i = 0; i < 400; i++)
            {
                var p = BuildingPoint(i);
                if (InOpenSquare(p))
                {
                    p.Y = -20f;
                }

                var b = world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.AddShape(new BoxShape(8f, 10f, 8f), MassInertiaUpdateMode.Preserve);
                b.Position = J(p);
            }

            for (var i = 0; i < Movers; i++)
            {
                var m = world.CreateRigidBody();
                m.AddShape(new BoxShape(1.8f, 1.4f, 4f));
                m.MotionType = MotionType.Kinematic;
                m.Position = J(LoopPoint(i, 0f));
                movers.Add(m);
            }

            for (var i = 0; i < Cars; i++)
            {
                var c = world.CreateRigidBody();
                c.AddShape(new TransformedShape(new BoxShape(1.8f, 0.8f, 4.2f), new JVector(0f, 0.3f, 0f)), MassInertiaUpdateMode.Preserve);
                c.SetMassInertia(new JSymmetricMatrix(453f, 0f, 0f, 2434f, 0f, 2133f), 1400f);
                c.Position = new JVector(-40f + (i * 20f), 0.45f, 0f);
                c.Damping = (0f, 0f);
                c.EnableCcd = true;
                // A player's car never sleeps (our layer does the same for every body it makes).
                c.DeactivationTime = TimeSpan.MaxValue;
                cars.Add(c);
            }

            // Runs before every substep with that substep's share of the step, so the wheel
            // impulses add up to a full step's worth.
            world.PreSubStep += _ => Wheels(Dt / PhysicsWorld.SubstepCount);
        }

        private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

        private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

        /// <summary>Once a step: each wheel's ray into the tree, kept as the plane it hit.</summary>
        private void CastWheels()
        {
            for (var n = 0; n < cars.Count; n++)
            {
                var car = cars[n];
                ref var d = ref car.Data;
                var rot = new Quaternion(d.Orientation.X, d.Orientation.Y, d.Orientation.Z, d.Orientation.W);
                var pos = V(d.Position);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                for (var k = 0; k < 4; k++)
                {
                    var c = pos + Vector3.Transform(corners[k], rot);
                    ignore = car;
                    // The ray reaches 0.3 m past the 0.54 m limit that Wheels applies, so ground
                    // just out of reach at the start of a step is still on record if the car drops
                    // towards it during the substeps. The direction has unit length, so lambda is
                    // in metres.
                    var hit = world.DynamicTree.RayCast(J(c), J(-up), 0.54f + 0.3f, pre, null, out _, out var normal, out var lambda);
                    hits[(n * 4) + k] = hit ? new Hit(true, c - (up * lambda), V(normal)) : default;
                }
            }
        }

        private void Wheels(float dt)
        {
            for (var n = 0; n < cars.Count; n++)
            {
                var car = cars[n];
                ref var d = ref car.Data;
                var rot = new Quaternion(d.Orientation.X, d.Orientation.Y, d.Orientation.Z, d.Orientation.W);
                var pos = V(d.Position);
                var v = V(d.Velocity);
                var w = V(d.AngularVelocity);
                // Changes are summed apart from v and w, so all four wheels work from the velocity
                // at the start of the substep and their order does not matter.
                var dv = Vector3.Zero;
                var dw = Vector3.Zero;
                var up = Vector3.Transform(Vector3.UnitY, rot);
                for (var k = 0; k < 4; k++)
                {
                    var h = hits[(n * 4) + k];
                    if (!h.Grounded)
                    {
                        continue;
                    }

                    // Distance along the wheel's ray to the plane hit at the start of the step.
                    var c = pos + Vector3.Transform(corners[k], rot);
                    var along = -Vector3.Dot(up, h.Normal);
                    if (along < 0.1f)
                    {
                        continue;
                    }

                    var lambda = Vector3.Dot(c - h.Point, h.Normal) / along;
                    if (lambda > 0.54f)
                    {
                        continue;
                    }

                    var steer = k < 2 ? 10f * MathF.PI / 180f : 0f;
                    var fwd = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), rot);
                    var side = Vector3.Cross(up, fwd);
                    var p = c - (up * lambda);
                    var r = p - pos;
                    var pv = v + Vector3.Cross(w, r);
                    // Spring and damper around a resting load: at lambda 0.44 with no vertical
                    // speed the spring term is zero and 3433 N remains, about a quarter of 1400 kg
                    // × 9.81. The floor at zero stops a wheel from pulling the car down, and also
                    // keeps the clamp limits below in valid order.
                    var load = MathF.Max(0f, 3433f + (35000f * (0.54f - lambda - 0.1f)) - (4500f * Vector3.Dot(pv, up)));
                    // Sideways grip opposes the slip and is capped at the load. At 3433 N the cap
                    // is reached at roughly 0.11 m/s of slip.
                    var lateral = Math.Clamp(-Vector3.Dot(pv, side) * 30000f, -load, load);
                    // Wheel torque over radius, about 882 N on each rear wheel, from the same 300
                    // and 0.34 as in our scene.
                    var drive = k >= 2 ? 300f / 0.34f : 0f;
                    var impulse = ((up * load) + (side * lateral) + (fwd * drive)) * dt;
                    dv += impulse / 1400f;
                    dw += V(JVector.Transform(J(Vector3.Cross(r, impulse)), d.InverseInertiaWorld));
                }

                // Because d is a reference into the body's own data, these writes change the car
                // directly, ready for the substep that follows.
                d.Velocity = J(v + dv);
                d.AngularVelocity = J(w + dw);
            }
        }

        public void Step()
        {
            time += Dt;
            for (var i = 0; i < movers.Count; i++)
            {
                var target = LoopPoint(i, time);
                // Kinematic bodies here are moved by velocity: the gap to the target divided by
                // the step length brings the box there by the end of the step. Working from the
                // actual position keeps errors from building up.
                movers[i].Velocity = J((target - V(movers[i].Position)) / Dt);
            }

            CastWheels();
            // The second argument turns multithreading off, so the work stays on the calling
            // thread, where the allocation counter in Run can see it.
            world.Step(Dt, false);
        }

        public float CarTravel() => V(cars[0].Position).Length();

        public string Describe() => $"{world.RigidBodies.ActiveCount} of {world.RigidBodies.Count} bodies awake";

        /// <summary>
        /// The default value has Grounded false, which is how CastWheels records a miss and why
        /// Wheels tests that flag before using the plane.
        /// </summary>
        private readonly record struct Hit(bool Grounded, Vector3 Point, Vector3 Normal);
    }
}
