/*
 * Benchmarks and dissects the physics step of the City scene, printing its findings to the
 * console. Run warms up one engine, loads a second, advances it 600 ticks and hands it to the mode
 * named by the first argument; with no argument or an unknown one it times ordinary frames. The
 * modes read the engine's cumulative counters as differences around Tick, wrap Jitter's
 * broad-phase filter, or call non-public engine and Jitter methods through delegates. They all
 * work on the live engine, so what they call acts on the same world they measure. Describe
 * supplies the labels by which pairs are grouped.
 */
using Sideways.Game.Flow;
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Sideways.Engine;
using Sideways.Game;
using Sideways.Game.Content.City;

namespace Sideways.Bench;

/// <summary>
/// The City's physics step on its own, over real frames after a JIT warm-up: median per step and per frame,
/// and the wheels' rays. Diagnostics by verb: "alloc" (which stage allocates, when), "sweeps" (what each
/// continuous-collision sweep costs, by pair), "filter" (pairs the broad-phase filter sees), "probe" (fixed
/// costs timed alone), "pairs" (the broad phase's pair set by the motion of the bodies).
/// </summary>
[Bench("physstep")]
public static class PhysicsStepBench
{
    /// <summary>
    /// Game time given to Tick, in seconds. It is fixed whatever the wall clock does, so 600 ticks
    /// are 10 seconds of game time on a slow machine too.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        // Seconds of frames in a throwaway City first, so the timed one runs the JIT's final code.
        var warm = Load();
        // The warm-up is bounded by wall time, so the number of frames it runs differs between
        // machines. That is harmless to the results because this engine is not the one measured.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 4)
        {
            warm.Tick(Frame);
            // A clock below half speed would fill the rest of the warm-up with slowed game time,
            // so the exit button is clicked to get out of that state.
            if (warm.Clock.TimeScale < 0.5f)
            {
                warm.Ui.Click("Fuel Stop Exit");
            }
        }

        var engine = Load();
        // Ten seconds of game time pass before any mode starts, so the modes share this starting
        // point and the first frames after loading stay out of their figures.
        for (var i = 0; i < 600; i++)
        {
            engine.Tick(Frame);
        }

        if (args.Length > 0 && args[0] == "alloc")
        {
            // Which stage allocates, in which frames.
            var bytes = engine.Physics.Counters.Bytes;
            // The variable bytes refers to the engine's own running totals, which Tick changes in
            // place. The clone keeps the previous values, so subtracting gives one frame's
            // allocation per stage.
            var last = (long[])bytes.Clone();
            var events = new Dictionary<string, (int Frames, long Bytes)>();
            // An optional second argument sets the number of frames; the default 3600 is one
            // minute of game time. Text that is not an integer throws.
            var count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3600;
            for (var f = 0; f < count; f++)
            {
                // Taken before the tick so that the key can show whether the number of contacts
                // grew in the frame that allocated.
                var arbiters = engine.Physics.JitterWorld.RawData.ActiveContacts.Length;
                engine.Tick(Frame);
                for (var k = 0; k < bytes.Length; k++)
                {
                    var d = bytes[k] - last[k];
                    if (d > 0)
                    {
                        // Splitting the run in half separates buffers still growing early on from
                        // allocation that persists. With 3600 frames, frame 1799 is in the first
                        // half and 1800 in the second. Frames with the same stage and the same
                        // contact counts share one row.
                        var key = $"{(f < count / 2 ? "first" : "second")} half: stage {k}, arbiters {arbiters}->{engine.Physics.JitterWorld.RawData.ActiveContacts.Length}";
                        var e = events.GetValueOrDefault(key);
                        events[key] = (e.Frames + 1, e.Bytes + d);
                    }

                    last[k] = bytes[k];
                }
            }

            foreach (var (k, e) in events.OrderByDescending(p => p.Value.Bytes))
            {
                Console.WriteLine($"{e.Bytes,8} B in {e.Frames,4} frames  {k}");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "sweeps")
        {
            // What one continuous-collision sweep costs, per kind of pair, with the bodies as the step saw them.
            var world = engine.Physics.JitterWorld;
            // The capture wraps the filter already installed, so pairs that one rejects stay
            // rejected and the simulation sees the same answers.
            var capture = new CaptureFilter(world, world.BroadPhaseFilter);
            world.BroadPhaseFilter = capture;
            var costs = new Dictionary<string, (int N, double Us, int Hits)>();
            for (var f = 0; f < 1800; f++)
            {
                // Emptied before the tick, so the list holds this frame's pairs only. A frame with
                // several steps adds the pairs of them all, and a pair may appear more than once.
                capture.Pairs.Clear();
                engine.Tick(Frame);
                foreach (var (a, b) in capture.Pairs)
                {
                    // Read after Tick has returned, so the sweep starts from the poses and
                    // velocities with which the frame ended.
                    ref var da = ref a.RigidBody.Data;
                    ref var db = ref b.RigidBody.Data;
                    var ea = Extent(a);
                    var eb = Extent(b);
                    // Both extents are computed before the clock starts, so the time covers the
                    // sweep alone.
                    var t0 = Stopwatch.GetTimestamp();
                    var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity, da.AngularVelocity, db.AngularVelocity, ea, eb, 0.02f, out _, out _, out _, out var lambda);
                    var spent = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                    // An upper bound on how fast two surface points can approach: relative linear
                    // speed plus reach times spin for both bodies. A linear 2 m/s with a reach of
                    // 2 m spinning at 1 rad/s gives 4, hence ">= 3". Direction is ignored, so
                    // separating pairs count as fast too.
                    var closing = (db.Velocity - da.Velocity).Length() + (ea * da.AngularVelocity.Length()) + (eb * db.AngularVelocity.Length());
                    var touching = false;
                    // Looks for b on either side of the contacts of a's body. The test is between
                    // bodies, so contact through other shapes of the same two bodies also counts
                    // as touching.
                    foreach (var arbiter in a.RigidBody.Contacts)
                    {
                        touching |= arbiter.Body1 == b.RigidBody || arbiter.Body2 == b.RigidBody;
                    }

                    var key = $"{Describe(a)} / {Describe(b)}, closing {(closing < 3f ? "< 3" : ">= 3")} m/s{(touching ? ", touching" : "")}";
                    var e = costs.GetValueOrDefault(key);
                    // A hit at lambda exactly zero adds to the sweep count and the time but not to
                    // the hits.
                    costs[key] = (e.N + 1, e.Us + spent, e.Hits + (status == NarrowPhase.SweepStatus.Hit && lambda != 0f ? 1 : 0));
                }
            }

            foreach (var (k, e) in costs.OrderByDescending(p => p.Value.Us))
            {
                Console.WriteLine($"{e.N,6} sweeps, {e.Us / e.N,6:F1} us each, {e.Hits,4} hits  {k}");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "filter")
        {
            // Installed only after the 600 settling ticks, so loading and settling do not enter
            // the counts.
            var counter = new CountingFilter(engine.Physics.JitterWorld.BroadPhaseFilter, engine.Physics.JitterWorld);
            engine.Physics.JitterWorld.BroadPhaseFilter = counter;
            var steps0 = engine.Physics.StepCount;
            for (var i = 0; i < 600; i++)
            {
                engine.Tick(Frame);
            }

            // Divides by the steps that really ran, since a frame need not run exactly one. For
            // example, 1500 calls over 500 steps print as 3.00.
            var ran = engine.Physics.StepCount - steps0;
            foreach (var (k, n) in counter.Counts.OrderByDescending(p => p.Value).Take(25))
            {
                Console.WriteLine($"{n / (double)ran,7:F2} per step  {k}");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "probe")
        {
            Probe(engine);
            return 0;
        }

        if (args.Length > 0 && args[0] == "jitter")
        {
            Stages(engine, args.Length > 1 ? args[1] : "");
            return 0;
        }

        if (args.Length > 0 && args[0] == "narrow")
        {
            Narrow(engine);
            return 0;
        }

        if (args.Length > 0 && args[0] == "pairs")
        {
            Pairs(engine);
            return 0;
        }

        // Real frames; a frame that ran exactly one step gives that step's time (the stages' sum, reports included).
        const int frames = 1800;
        // Sized for every frame up front, so that adding samples does not itself allocate inside
        // the measured loop.
        var steps = new List<double>(frames);
        var perFrame = new double[frames];
        var ticks = engine.Physics.Counters.Ticks;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Microseconds per Stopwatch tick; at a frequency of 10 MHz this is 0.1.
        var us = 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            // The stage counters only accumulate, so their sum is taken before and after the tick
            // and subtracted.
            var t0 = ticks[0] + ticks[1] + ticks[2] + ticks[3] + ticks[4];
            var s0 = engine.Physics.StepCount;
            engine.Tick(Frame);
            var spent = (ticks[0] + ticks[1] + ticks[2] + ticks[3] + ticks[4] - t0) * us;
            perFrame[i] = spent;
            // Frames with no step or several still count in perFrame, but would distort the
            // per-step median.
            if (engine.Physics.StepCount == s0 + 1)
            {
                steps.Add(spent);
            }
        }

        // Read before the reports below, whose strings would otherwise be counted. The figure
        // covers this thread only, and everything Tick does, not just physics.
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        ReportWheels(engine);
        Console.WriteLine($"bench physstep median_us_per_step={Stats.Median(steps.ToArray()):F1} p99_us_per_step={Stats.Percentile(steps.ToArray(), 99):F1} physics_median_us_per_frame={Stats.Median(perFrame):F1} mean_us_per_frame={perFrame.Average():F1} alloc_bytes_per_frame={alloc:F1} (the whole frame)");
        return 0;
    }

    private static GameEngine Load()
    {
        // The fixed seed gives the warm-up and the measured engine the same starting conditions.
        var engine = new GameEngine(new EngineOptions { Seed = 7, Headless = true });
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate(SceneNames.City);
        return engine;
    }

    private static void ReportWheels(GameEngine engine)
    {
        // The totals are printed without a baseline, so they include the settling ticks. Math.Max
        // keeps the ratio at 0% when no wheel substep ran.
        var c = engine.Physics.Counters;
        Console.WriteLine($"wheel substeps {c.WheelSubsteps}, ground rays cast {c.WheelCasts} ({(double)c.WheelCasts / Math.Max(1, c.WheelSubsteps):P0})");
        Console.WriteLine($"continuous-collision sweeps: {c.SweepHits} hits left to Jitter, {c.SweepsMissed} misses, {c.SweepMissesReused} misses reused in later rounds (whole run)");
    }

    /// <summary>Fixed costs of a step's parts, each timed alone on the running City.</summary>
    private static void Probe(GameEngine engine)
    {
        var w = engine.Physics.JitterWorld;
        long sink = 0;
        // Time returns microseconds, so the factor 1000 gives nanoseconds: 0.025 prints as 25.
        // Printing a test of the sink keeps the timed work in use, as do the similar tests below.
        Console.WriteLine($"one clock read: {Time(100000, () => sink += Stopwatch.GetTimestamp()) * 1000:F0} ns ({sink != 0})");
        Console.WriteLine($"Jitter's walk of its pair set ({w.DynamicTree.HashSetInfo}): {Time(1000, () => w.DynamicTree.EnumerateOverlaps(static (_, _) => { }, false)):F1} us");
        // Binding a delegate once keeps reflection out of the timed calls. The method is found by
        // its name as text, so renaming it in PhysicsWorld still compiles but fails here at run
        // time.
        var update = typeof(Sideways.Engine.Physics.PhysicsWorld).GetMethod("UpdateTriggers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.CreateDelegate<Action>(engine.Physics);
        Console.WriteLine($"all triggers: {Time(1000, update):F1} us");
        // This is the world's own list, not a copy, so it must only be read here.
        var triggers = (List<Sideways.Engine.Physics.Collider>)typeof(Sideways.Engine.Physics.PhysicsWorld).GetField("triggers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(engine.Physics)!;
        var sum = Vector3.Zero;
        Console.WriteLine($"every trigger's world bounds alone ({triggers.Count}): {Time(1000, () =>
        {
            foreach (var t in triggers)
            {
                if (t.GameObject.ActiveInHierarchy && t.Enabled)
                {
                    t.GetWorldBounds(out var min, out _);
                    sum += min;
                }
            }
        }):F1} us ({sum.X != 0})");
        var sumq = 0f;
        Console.WriteLine($"every trigger's position and rotation alone: {Time(1000, () =>
        {
            foreach (var t in triggers)
            {
                if (t.GameObject.ActiveInHierarchy && t.Enabled)
                {
                    sumq += t.Transform.Position.X + t.Transform.Rotation.W;
                }
            }
        }):F1} us ({sumq != 0})");
        foreach (var attached in new[] { false, true })
        {
            // The split is made before timing, so the loop below pays for reading transforms and
            // not for the query.
            var some = triggers.Where(t => (t.AttachedRigidbody is not null) == attached).ToList();
            Console.WriteLine($"position and rotation of the {some.Count} triggers {(attached ? "on" : "off")} bodies: {Time(1000, () =>
            {
                foreach (var t in some)
                {
                    if (t.GameObject.ActiveInHierarchy && t.Enabled)
                    {
                        sumq += t.Transform.Position.X + t.Transform.Rotation.W;
                    }
                }
            }):F1} us, active {some.Count(t => t.IsActiveAndEnabled)}");
        }

        Console.WriteLine($"every trigger's world matrix alone: {Time(1000, () =>
        {
            foreach (var t in triggers)
            {
                if (t.GameObject.ActiveInHierarchy && t.Enabled)
                {
                    sumq += t.Transform.WorldMatrix.M11;
                }
            }
        }):F1} us ({sumq != 0})");
        var bodies = (List<Sideways.Engine.Physics.Rigidbody>)typeof(Sideways.Engine.Physics.PhysicsWorld).GetField("bodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(engine.Physics)!;
        var gather = typeof(Sideways.Engine.Physics.PhysicsWorld).GetMethod("GatherGround", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.CreateDelegate<Action<Sideways.Engine.Physics.Rigidbody>>(engine.Physics);
        var syncBefore = typeof(Sideways.Engine.Physics.PhysicsWorld).GetMethod("SyncBefore", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.CreateDelegate<Action<Sideways.Engine.Physics.Rigidbody, float>>(engine.Physics);
        // The ForEach and delegate calls are part of the time, so the figure is slightly above the
        // cost of the queries themselves.
        Console.WriteLine($"ground queries of all {bodies.Count} bodies: {Time(1000, () => bodies.ForEach(gather)):F1} us ({bodies.Count(b => b.Wheels.Count > 0)} on wheels)");
        Console.WriteLine($"sync in of all bodies: {Time(1000, () => bodies.ForEach(b => syncBefore(b, 0.02f))):F1} us");
        foreach (var part in new[] { "GatherBodyBounds", "SyncStatics" })
        {
            // Binding to Action requires methods that take no parameters and return nothing;
            // giving either one a parameter makes this throw.
            var call = typeof(Sideways.Engine.Physics.PhysicsWorld).GetMethod(part, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.CreateDelegate<Action>(engine.Physics);
            Console.WriteLine($"{part} alone: {Time(1000, call):F1} us");
        }

        // Without a player the ray is cast at the origin. It starts 0.8 above the position and is
        // 1.2 long, so it ends 0.4 below.
        var car = engine.Objects.FindWithTag(Tags.Player)?.Transform.Position ?? Vector3.Zero;
        Console.WriteLine($"one wheel-length ray through the tree at the player: {Time(10000, () => engine.Physics.Raycast(car + new Vector3(0f, 0.8f, 0f), -Vector3.UnitY, out _, 1.2f)):F2} us");
    }

    /// <summary>
    /// Jitter's own stages over real frames, median per step; "noccd" turns continuous collision off for every
    /// body first, which splits the narrow phase into the pair set's detection and the sweeps.
    /// </summary>
    private static void Stages(GameEngine engine, string variant)
    {
        var w = engine.Physics.JitterWorld;
        if (variant == "noccd")
        {
            // Only bodies present now are changed; any added during the run keep their own
            // setting. An unrecognised variant measures the unmodified City.
            foreach (var body in w.RigidBodies)
            {
                body.EnableCcd = false;
            }
        }
        else if (variant == "nopolice")
        {
            engine.Objects.Find("Police")?.SetActive(false);
        }

        var stages = (int)Jitter2.World.Timings.Last;
        var ours = new[] { "ours: sync in", "ours: jitter", "ours: sync out", "ours: contacts", "ours: triggers", "ours: whole step" };
        // Layout: Jitter's stages first, then their total, then the rows named in ours. With 10
        // stages the total is at 10 and ours at 11 to 16. The labels must follow the order of
        // Counters.Ticks, with one extra at the end for the sum.
        var samples = new List<double>[stages + 1 + ours.Length];
        for (var k = 0; k < samples.Length; k++)
        {
            samples[k] = new List<double>(1800);
        }

        var ticks = engine.Physics.Counters.Ticks;
        var last = (long[])ticks.Clone();
        var us = 1e6 / Stopwatch.Frequency;
        for (var f = 0; f < 1800; f++)
        {
            var s0 = engine.Physics.StepCount;
            engine.Tick(Frame);
            if (engine.Physics.StepCount != s0 + 1)
            {
                // The baseline moves on for skipped frames too; otherwise their ticks would be
                // charged to the next accepted step.
                Array.Copy(ticks, last, ticks.Length);
                continue;
            }

            var sum = 0.0;
            for (var k = 0; k < stages; k++)
            {
                // Jitter reports milliseconds; the factor turns them into the microseconds used
                // for the other rows.
                samples[k].Add(w.DebugTimings[k] * 1000.0);
                sum += w.DebugTimings[k] * 1000.0;
            }

            samples[stages].Add(sum);
            var whole = 0.0;
            for (var k = 0; k < ticks.Length; k++)
            {
                samples[stages + 1 + k].Add((ticks[k] - last[k]) * us);
                whole += (ticks[k] - last[k]) * us;
            }

            samples[^1].Add(whole);
            Array.Copy(ticks, last, ticks.Length);
        }

        for (var k = 0; k < samples.Length; k++)
        {
            // Medians are taken row by row, so the stage medians need not add up to the median of
            // the total.
            var a = samples[k].ToArray();
            var name = k < stages ? ((Jitter2.World.Timings)k).ToString() : k == stages ? "jitter total" : ours[k - stages - 1];
            Console.WriteLine($"{name,-18} median {Stats.Median(a),6:F1} us  mean {a.Average(),6:F1} us per step");
        }
    }

    /// <summary>
    /// The narrow phase's two halves timed apart after each frame, on the bodies as the frame left them: the pair
    /// set's detection (each pair once) and the continuous-collision discovery. The extra passes nudge the run.
    /// </summary>
    private static void Narrow(GameEngine engine)
    {
        var w = engine.Physics.JitterWorld;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        // Both delegates bind to non-public Jitter methods by name and signature, so a change of
        // the library version can break this at run time without a compile error.
        var detect = typeof(Jitter2.World).GetMethod("Detect", flags)!.CreateDelegate<Action<IDynamicTreeProxy, IDynamicTreeProxy>>(w);
        var ccd = typeof(Jitter2.World).GetMethod("DiscoverCcdContacts", flags)!.CreateDelegate<Action<bool>>(w);
        var pairs = new List<(IDynamicTreeProxy, IDynamicTreeProxy)>();
        var perPair = new Dictionary<string, List<double>>();
        var walk = new List<double>();
        var sweep = new List<double>();
        for (var f = 0; f < 1800; f++)
        {
            engine.Tick(Frame);
            pairs.Clear();
            // Pairs are collected first, so detection runs outside the tree's enumeration and can
            // be timed pair by pair.
            w.DynamicTree.EnumerateOverlaps((a, b) => pairs.Add((a, b)), false);
            var t0 = Stopwatch.GetTimestamp();
            // A second walk with an empty callback, so the time excludes filling the list.
            w.DynamicTree.EnumerateOverlaps(static (_, _) => { }, false);
            walk.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            foreach (var (a, b) in pairs)
            {
                var t1 = Stopwatch.GetTimestamp();
                detect(a, b);
                var spent = Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
                // Ordering the two labels puts A / B and B / A in one row. The labels are built
                // after the clock is read, so their cost is not measured.
                var key = string.CompareOrdinal(Describe(a), Describe(b)) > 0 ? Describe(b) + " / " + Describe(a) : Describe(a) + " / " + Describe(b);
                if (!perPair.TryGetValue(key, out var l))
                {
                    perPair[key] = l = new List<double>();
                }

                l.Add(spent);
            }

            var t2 = Stopwatch.GetTimestamp();
            ccd(false);
            sweep.Add(Stopwatch.GetElapsedTime(t2).TotalMicroseconds);
        }

        Console.WriteLine($"pair set walk: median {Stats.Median(walk.ToArray()):F2} us");
        Console.WriteLine($"continuous discovery: median {Stats.Median(sweep.ToArray()):F1} us, mean {sweep.Average():F1} us, p90 {Stats.Percentile(sweep.ToArray(), 90):F1} us");
        // Ordered by total time, so a cheap but frequent pair can rank above a rare expensive one.
        // The divisor 1800 must match the loop's frame count: 3600 samples print as 2.00 per
        // frame.
        foreach (var (k, l) in perPair.OrderByDescending(p => p.Value.Sum()))
        {
            Console.WriteLine($"{l.Count / 1800.0,5:F2} per frame, median {Stats.Median(l.ToArray()),5:F2} us, mean {l.Average(),5:F2} us  {k}");
        }
    }

    /// <summary>
    /// Mean microseconds per call, including the delegate call, after 100 untimed runs. The action
    /// therefore runs n + 100 times, which matters when it changes the world. n must be above zero.
    /// </summary>
    private static double Time(int n, Action a)
    {
        for (var i = 0; i < 100; i++)
        {
            a();
        }

        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
        {
            a();
        }

        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / n;
    }

    private static void Pairs(GameEngine engine)
    {
        var w = engine.Physics.JitterWorld;
        var counts = new Dictionary<string, int>();
        // One snapshot of the pair set after settling; no tick runs here, so the counts are pairs
        // and not rates.
        w.DynamicTree.EnumerateOverlaps(
            (a, b) =>
            {
                var key = Describe(a) + " / " + Describe(b);
                if (string.CompareOrdinal(Describe(a), Describe(b)) > 0)
                {
                    key = Describe(b) + " / " + Describe(a);
                }

                counts[key] = counts.GetValueOrDefault(key) + 1;
            },
            false);
        foreach (var (k, n) in counts.OrderByDescending(p => p.Value))
        {
            Console.WriteLine($"{n,4}  {k}");
        }
    }

    /// <summary>
    /// Builds the label from the body's present state, so a body whose motion type changes moves to
    /// another row.
    /// </summary>
    private static string Describe(IDynamicTreeProxy p)
    {
        if (p is not RigidBodyShape s)
        {
            return p.GetType().Name;
        }

        var box = s.WorldBoundingBox;
        var size = box.Max - box.Min;
        // Marks shapes with a wide horizontal footprint: 25 by 20 is 500 and gets " big 25x20",
        // while 20 by 20 is exactly 400 and does not.
        var big = size.X * size.Z > 400f ? $" big {size.X:F0}x{size.Z:F0}" : "";
        var owner = s.RigidBody.Tag switch
        {
            Sideways.Engine.Physics.Rigidbody rb => rb.Name,
            Sideways.Engine.Physics.Collider c => c.Name,
            _ => "?",
        };
        // Numbered copies share one row: "Crate 12" becomes "Crate". A name that does not end in a
        // digit is left as it is.
        if (owner.Length > 0 && char.IsDigit(owner[^1]))
        {
            owner = owner.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ');
        }

        return $"{s.RigidBody.MotionType} {s.GetType().Name} '{owner}'{big}";
    }

    private sealed class CountingFilter(IBroadPhaseFilter? inner, Jitter2.World world) : IBroadPhaseFilter
    {
        /// <summary>
        /// Looked up once, but still read by reflection on each call, and labels are built there
        /// too; this filter suits counting, not timing.
        /// </summary>
        private static readonly System.Reflection.PropertyInfo Ccd = typeof(Jitter2.World).GetProperty("IsDiscoveringCcdContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

        public readonly Dictionary<string, int> Counts = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = Describe(proxyA);
            var b = Describe(proxyB);
            var key = string.CompareOrdinal(a, b) > 0 ? b + " / " + a : a + " / " + b;
            // Asks the wrapped filter once and returns its answer unchanged, so counting does not
            // alter which pairs collide. With no wrapped filter every pair passes.
            var pass = inner?.Filter(proxyA, proxyB) ?? true;
            key += pass ? "" : " (rejected)";
            // Keeps queries made during continuous-collision discovery apart from the rest; both
            // prefixes are four characters wide so the rows line up.
            key = ((bool)Ccd.GetValue(world)! ? "ccd " : "    ") + key;
            Counts[key] = Counts.GetValueOrDefault(key) + 1;
            return pass;
        }
    }

    /// <summary>
    /// Distance from the body's position to the farthest corner of the shape's box, using the
    /// larger offset on each axis. Offsets from (-1, -0.5, -2) to (1, 1.5, 2) give (1, 1.5, 2), a
    /// length of about 2.69. Shapes set off from the body's position get a longer reach.
    /// </summary>
    private static float Extent(RigidBodyShape shape)
    {
        ref var data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return Jitter2.LinearMath.JVector.Max(Jitter2.LinearMath.JVector.Abs(box.Min - data.Position), Jitter2.LinearMath.JVector.Abs(box.Max - data.Position)).Length();
    }

    private sealed class CaptureFilter(Jitter2.World world, IBroadPhaseFilter? inner) : IBroadPhaseFilter
    {
        private static readonly System.Reflection.PropertyInfo Ccd = typeof(Jitter2.World).GetProperty("IsDiscoveringCcdContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

        public readonly List<(RigidBodyShape, RigidBodyShape)> Pairs = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // The wrapped filter decides first, so a rejected pair is never recorded and so never
            // timed.
            if (inner is not null && !inner.Filter(proxyA, proxyB))
            {
                return false;
            }

            // Records only shape pairs met during continuous-collision discovery with at least one
            // dynamic body. Other pairs still pass; recording has no effect on the answer. The
            // caller must empty Pairs between frames.
            if ((bool)Ccd.GetValue(world)! && proxyA is RigidBodyShape a && proxyB is RigidBodyShape b &&
                (a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic))
            {
                Pairs.Add((a, b));
            }

            return true;
        }
    }
}
