/*
 * Times the City scene headless, one engine tick at a time, and prints medians, percentiles and
 * allocated bytes per frame. The first argument picks a mode; a number or nothing gives the full
 * report: a fresh process beside a warm one, then a baseline with traffic, police and lights
 * deactivated, then the whole City. The in-process modes go through Measure, which builds an
 * engine, loads the scene, warms up, times the frames and hands the engine back for further
 * probing. Two static fields outlive a call to it: whether the code has been warmed up, and the
 * physics share of the last run's allocations.
 */
using Sideways.Game.Flow;
using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;
using Sideways.Game;
using Sideways.Game.Content.City;

namespace Sideways.Bench;

/// <summary>
/// The City headless: 60 s of game time at 60 frames a second with all its traffic and police, timed per
/// frame after a warm-up, with the bytes allocated per frame. The baseline is the same frames of an
/// empty scene, so the ratio shows what the City costs over the engine's bare frame.
/// </summary>
[Bench("city")]
public static partial class CityBench
{
    /// <summary>
    /// Shorter than the 0.02 s physics step, so some frames run no step: 1,800 frames are 30 s of
    /// game time, or 1,500 steps at normal speed.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// One flag per process, shared by Measure and the warm side of a cold pair, so the warm-up's
    /// seconds are paid once however many Cities are measured.
    /// </summary>
    private static bool jitWarm;
    /// <summary>
    /// Overwritten at the end of each Measure, so read it before measuring anything else.
    /// </summary>
    private static double lastPhysicsAllocPerFrame;

    /// <summary>
    /// Tries each mode word in turn and returns from the first that matches. A word that is neither
    /// a mode nor a number falls through to the full report at its default length.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "parts")
        {
            // The empty name switches nothing off, which makes the first row the whole City that
            // the other rows are read against.
            foreach (var off in new[] { "", "Artificial Intelligence", "Police", "Traffic Lights", "Weather" })
            {
                var best = double.MaxValue;
                var bytes = 0.0;
                // The faster of two runs is kept, to shed slowdowns from outside; the byte count
                // printed is the second run's.
                for (var r = 0; r < 2; r++)
                {
                    best = Math.Min(best, Stats.Median(Measure(SceneNames.City, 900, out bytes, out _, off.Length > 0 ? [off] : [])));
                }

                Console.WriteLine($"without '{off}': best median {best:F1} us, {bytes:F1} B per frame");
            }

            return 0;
        }

        // The alternatives all belong to the one pattern on args[0], so the length check guards
        // each of them.
        if (args.Length > 0 && args[0] is "cold" or "cold-partner" or "ab")
        {
            return Cold(args);
        }

        if (args.Length > 0 && args[0] == "scale")
        {
            return Scale();
        }

        if (args.Length > 0 && args[0] == "run")
        {
            // A long steady run for a sampling profiler: run TRAFFIC POLICE, eight Cities of 60 s of game time each
            // (the fuel stop comes later).
            for (var r = 0; r < 8; r++)
            {
                // Each round builds a new engine and City, so no state carries over; only the
                // first round pays for warming up the code.
                Console.WriteLine($"median {Stats.Median(Measure(SceneNames.City, 3600, Counts(args), out _, out _)):F1} us per frame");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "steps")
        {
            return Steps();
        }

        if (args.Length > 0 && args[0] == "phases")
        {
            // Where a physics step goes: Jitter's own stages (its debug timings) and ours around them, over real frames.
            // Optional counts: phases TRAFFIC POLICE.
            Measure(SceneNames.City, 60, Counts(args), out _, out var en);
            // From here on the engine that Measure returned is driven directly: its 60 timed
            // frames are thrown away and serve only to get a City that is loaded and running.
            var w = en.Physics.JitterWorld;
            // Last closes the enum of stages, so its value is the number of stages and sizes the
            // array.
            var sums = new double[(int)Jitter2.World.Timings.Last];
            var tick = 0.0;
            var steps = 0L;
            var step0 = en.Physics.StepCount;
            // The counters are running totals that already hold the warm-up frames, so the report
            // needs differences. Cloning keeps the starting values even if the engine goes on
            // adding to the same arrays.
            var ticks0 = (long[])en.Physics.Counters.Ticks.Clone();
            var bytes0 = (long[])en.Physics.Counters.Bytes.Clone();
            var alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var wheels0 = en.Physics.Counters.WheelTicks;
            var sw = new Stopwatch();
            for (var f = 0; f < 1800; f++)
            {
                var before = en.Physics.StepCount;
                sw.Restart();
                en.Tick(Frame);
                tick += sw.Elapsed.TotalMicroseconds;
                // Jitter's timings describe its latest step. Adding them after a frame that ran no
                // step would count the previous step again.
                if (en.Physics.StepCount != before)
                {
                    for (var k = 0; k < sums.Length; k++)
                    {
                        // Jitter reports milliseconds; the sums are in microseconds.
                        sums[k] += w.DebugTimings[k] * 1000.0;
                    }
                }
            }

            steps = en.Physics.StepCount - step0;
            // The order must match the indices of the engine's Ticks and Bytes counters, as the
            // loop below pairs name k with counter k.
            var names = new[] { "sync in (statics, bodies, wheels)", "jitter step (with wheels)", "sync out", "contact reports", "triggers" };
            // Microseconds per stopwatch tick: at a frequency of 10,000,000 a second this is 0.1.
            var us = 1e6 / Stopwatch.Frequency;
            var physics = 0.0;
            for (var k = 0; k < names.Length; k++)
            {
                // Spread over frames, not steps, so that it can be taken from the frame time
                // below. A stage costing 120 us a step, with 1,500 steps in 1,800 frames, shows as
                // 100 us.
                var v = (en.Physics.Counters.Ticks[k] - ticks0[k]) * us / 1800;
                physics += v;
                Console.WriteLine($"ours {names[k]}: {v:F1} us per frame, {(en.Physics.Counters.Bytes[k] - bytes0[k]) / 1800.0:F1} B per frame");
            }

            // Already contained in the jitter step above, so it stays out of the physics total;
            // adding it would count the wheels twice.
            Console.WriteLine($"ours wheels and forces per substep, inside jitter: {(en.Physics.Counters.WheelTicks - wheels0) * us / 1800:F1} us per frame");
            Console.WriteLine($"all allocations {(GC.GetAllocatedBytesForCurrentThread() - alloc0) / 1800.0:F1} B per frame");
            Console.WriteLine($"physics total {physics:F1} us per frame; rest of the frame (components, UI, sequences) {(tick / 1800) - physics:F1} us");
            Console.WriteLine($"frames 1800, steps {steps}, tick {tick / 1800:F1} us per frame, bodies {en.Physics.BodyCount}, active {w.RigidBodies.ActiveCount} of {w.RigidBodies.Count}, arbiters {w.RawData.ActiveContacts.Length}");
            var jitter = 0.0;
            for (var k = 0; k < sums.Length; k++)
            {
                jitter += sums[k];
                // Per step, unlike the rows above, so compare the two sets only through the total
                // below, which is given both ways.
                Console.WriteLine($"  {(Jitter2.World.Timings)k}: {sums[k] / steps:F1} us per step");
            }

            Console.WriteLine($"  jitter total {jitter / steps:F1} us per step, {jitter / 1800:F1} us per frame");
            Console.WriteLine($"  contacts {w.RawData.ActiveContacts.Length} active of {w.RawData.Contacts.Length}, tree pairs {w.DynamicTree.HashSetInfo}, proxies {w.DynamicTree.Proxies.Count}, updated {w.DynamicTree.UpdatedProxyCount}");
            // Without a player the rays start above the world's origin.
            var car = en.Objects.FindWithTag(Tags.Player)?.Transform.Position ?? Vector3.Zero;
            sw.Restart();
            for (var k = 0; k < 10000; k++)
            {
                // Starts 0.8 above the player's position and reaches 1.2 down, so it ends 0.4
                // below it.
                en.Physics.Raycast(car + new Vector3(0, 0.8f, 0), -Vector3.UnitY, out _, 1.2f);
            }

            // Reads a private field by name. Renaming it in PhysicsWorld still compiles, but this
            // mode then fails at run time with a null reference.
            var triggerList = (System.Collections.ICollection)typeof(Sideways.Engine.Physics.PhysicsWorld).GetField("triggers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(en.Physics)!;
            Console.WriteLine($"  trigger volumes {triggerList.Count}; traffic moving {en.Telemetry.Get("traffic_moving")}, bodies parked {en.Physics.Counters.ParkedSteps / (double)Math.Max(1, en.Physics.StepCount):F1} a step");
            Console.WriteLine($"  one wheel-length ray cast at the player: {sw.Elapsed.TotalMicroseconds / 10000:F2} us");
            return 0;
        }

        if (args.Length > 0 && args[0] == "statics")
        {
            foreach (var without in new[] { false, true })
            {
                // Traffic, police and lights are off in both rounds, so the difference between the
                // two printed rows is the cost of the buildings.
                Measure(SceneNames.City, 60, out _, out var en, without ? ["Artificial Intelligence", "Police", "Traffic Lights", "Buildings"] : ["Artificial Intelligence", "Police", "Traffic Lights"]);
                var w = en.Physics.JitterWorld;
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < 300; i++)
                {
                    // Jitter alone, on the calling thread. The second loop steps the same world
                    // through the engine's wrapper, so the gap between the two figures is what the
                    // engine adds around Jitter.
                    w.Step(0.02f, false);
                }

                var jitter = sw.Elapsed.TotalMicroseconds / 300;
                sw.Restart();
                for (var i = 0; i < 300; i++)
                {
                    en.Physics.Step(0.02f);
                }

                Console.WriteLine($"buildings {(without ? "off" : "on")}: jitter step {jitter:F1} us, our step {sw.Elapsed.TotalMicroseconds / 300:F1} us");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "hooks")
        {
            Measure(SceneNames.City, 60, Counts(args), out _, out var en);
            var byType = new Dictionary<Type, List<Sideways.Engine.Scene.Component>>();
            var all = new List<Sideways.Engine.Scene.Component>();
            // Only roots are walked, because each call gathers a whole subtree: starting from
            // children too would list their components more than once. The loop relies on the call
            // adding to the list rather than replacing it.
            foreach (var root in en.Scenes.Current.Objects.Where(o => o.Transform.Parent is null).ToList())
            {
                root.GetComponentsInChildren(all);
            }

            foreach (var c in all)
            {
                // Grouped by exact type, so a subclass gets its own row and TimeHooks may treat a
                // list as uniform.
                if (!byType.TryGetValue(c.GetType(), out var l))
                {
                    byType[c.GetType()] = l = new();
                }

                l.Add(c);
            }

            // Two passes: the first only warms up (the first loops timed in a run read slow).
            var rows = new List<(string Text, double Us)>();
            for (var pass = 0; pass < 2; pass++)
            {
                // Drops the first pass's rows, so only the second pass is printed and summed.
                rows.Clear();
                foreach (var (type, list) in byType)
                {
                    // Null means that no component of the type is live with a hook to run, and the
                    // type gets no row.
                    if (TimeHooks(en, list) is { } row)
                    {
                        rows.Add((type.Name + " x" + row.Count + $": {row.Us:F1} us per frame ({row.Us / row.Count:F2} each), {row.Bytes:F1} B", row.Us));
                    }
                }
            }

            foreach (var row in rows.OrderByDescending(r => r.Us))
            {
                Console.WriteLine(row.Text);
            }

            Console.WriteLine($"all component hooks: {rows.Sum(r => r.Us):F1} us per frame");
            var pa = GC.GetAllocatedBytesForCurrentThread();
            var ps = Stopwatch.StartNew();
            // Physics steps with no component hooks or frame work around them, as the reference
            // for the switched-off rows below.
            for (var f = 0; f < 300; f++)
            {
                en.Physics.Step(0.02f);
            }

            Console.WriteLine($"physics step: {ps.Elapsed.TotalMicroseconds / 300:F1} us, {(GC.GetAllocatedBytesForCurrentThread() - pa) / 300.0:F1} B");
            // Nothing is switched back on, so the rows are cumulative: the last one has all three
            // roots off. A row's own saving is its difference from the row before.
            foreach (var off in new[] { "Police", "Artificial Intelligence", "Traffic Lights" })
            {
                en.Objects.Find(off)?.SetActive(false);
                // One step outside the timing, so that the first step after the switch does not
                // weigh on the average.
                en.Physics.Step(0.02f);
                ps.Restart();
                for (var f = 0; f < 300; f++)
                {
                    en.Physics.Step(0.02f);
                }

                Console.WriteLine($"physics step without {off} (and those before): {ps.Elapsed.TotalMicroseconds / 300:F1} us");
            }

            return 0;
        }

        // Parsed with the invariant culture, so 2.5 means two and a half seconds on any machine
        // and gives 150 frames.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60.0;
        var frames = (int)(seconds * 60);
        // Always 30 s on core 0, whatever length was asked for. Null when a partner does not
        // report ready; the report then just leaves out its line.
        var cold = ColdBesideWarm(0, ColdSeconds);
        var baseline = Measure(SceneNames.City, frames, out _, out _, "Artificial Intelligence", "Police", "Traffic Lights");
        // Must come after the baseline: the physics allocation figure printed below is that of the
        // latest Measure, and has to belong to the same run as alloc.
        var city = Measure(SceneNames.City, frames, out var alloc, out var engine);
        var median = Stats.Median(city);
        var p99 = Stats.Percentile(city, 99);
        var baseMedian = Stats.Median(baseline);
        // Game time per frame over the time spent on it: a median of 500 us against a frame of
        // 16,667 us gives 33 times real time.
        var realtime = Frame * 1e6 / median;
        Console.WriteLine($"city: {frames} frames, {engine.Physics.BodyCount} bodies, traffic moving at the end {engine.Telemetry.Get("traffic_moving")}");
        // The floor of 0.001 us keeps the ratio finite if the baseline median reads zero.
        Console.WriteLine($"baseline (the City without its traffic, police and lights) median_us_per_frame={baseMedian:F1}; city/baseline={median / Math.Max(baseMedian, 0.001):F2}");
        Console.WriteLine($"allocations per frame: {alloc:F1} B, of which the physics steps {lastPhysicsAllocPerFrame:F1} B and the rest of the frame {alloc - lastPhysicsAllocPerFrame:F1} B");
        if (cold is { } coldRun)
        {
            // Divides the fresh process's median from its second 2 on by this process's City
            // median. The two were timed minutes or seconds apart, unlike the ratio inside the
            // text, whose frames alternate.
            Console.WriteLine($"cold process: {coldRun.Text}; against the warm frames above: {coldRun.Cold / median:F2}x");
        }
        Console.WriteLine($"bench city median_us_per_frame={median:F1} p99_us_per_frame={p99:F1} realtime_factor={realtime:F0} alloc_bytes_per_frame={alloc:F1}");
        return 0;
    }

    /// <summary>
    /// Loads a City but runs no frame, so the caller decides what happens before the first tick:
    /// the cold pair times from that very frame. The fixed seed matches Measure's. Null counts
    /// leave the default options.
    /// </summary>
    private static GameEngine FreshCity(GameStartOptions? counts = null)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 7, Headless = true });
        GameSetup.Install(engine, counts ?? new GameStartOptions());
        engine.Scenes.LoadImmediate(SceneNames.City);
        return engine;
    }

    /// <summary>Traffic and police counts after a verb (<c>phases 100 4</c>); the City's own where absent.</summary>
    private static GameStartOptions Counts(string[] args) => new()
    {
        TrafficCars = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : null,
        PoliceCars = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null,
    };

    /// <summary>The City's frame with more and fewer traffic and police cars (--traffic, --police): the cost of one more car.</summary>
    private static int Scale()
    {
        // The last two rows: the 100 cars without parking far kinematic bodies, and with it again, for the same run's ratio.
        var rows = new (int Traffic, int Police, bool Park)[] { (0, 0, true), (35, 4, true), (70, 4, true), (100, 4, true), (35, 0, true), (35, 8, true), (35, 12, true), (100, 4, false), (100, 4, true) };
        // Runs parallel to rows, and the summary lines below pick entries by position, so
        // reordering or inserting rows means changing those indices too.
        var medians = new double[rows.Length];
        const int frames = 1800;
        // Each pass goes through all rows rather than repeating one row twice, so a slow spell of
        // the machine is less likely to hit both readings of the same row.
        for (var pass = 0; pass < 2; pass++)
        {
            // Two passes, the best of each kept: the machine is shared.
            for (var r = 0; r < rows.Length; r++)
            {
                var park = rows[r].Park;
                // The parking switch goes in as the set-up action, which Measure runs before the
                // scene is installed and loaded, so it holds from the first step.
                var m = Stats.Median(Measure(SceneNames.City, frames, new GameStartOptions { TrafficCars = rows[r].Traffic, PoliceCars = rows[r].Police }, out _, out var en, e => e.Physics.ParkFarBodies = park));
                medians[r] = pass == 0 ? m : Math.Min(medians[r], m);
                // Printed only in the second pass, when the lower median of the row is known; the
                // counts come from that pass's engine.
                if (pass == 1)
                {
                    var root = en.Objects.Find(ObjectNames.TrafficRoot)!.Transform;
                    // Counts the cars really present under the traffic root, so the row shows when
                    // fewer were placed than asked for.
                    var cars = Enumerable.Range(0, root.ChildCount).Count(k => root.GetChild(k).GameObject.Name.StartsWith("Traffic Car", StringComparison.Ordinal));
                    var parked = en.Physics.Counters.ParkedSteps / (double)Math.Max(1, en.Physics.StepCount);
                    Console.WriteLine($"traffic {rows[r].Traffic} (placed {cars}), police {rows[r].Police}{(park ? "" : ", nothing parked")}: median {medians[r]:F1} us per frame, realtime factor {Frame * 1e6 / medians[r]:F0}, {parked:F1} bodies parked a step");
                }
            }
        }

        // The last two rows differ only in parking, so their ratio isolates it.
        Console.WriteLine($"100 traffic: parking far kinematic bodies {medians[^1]:F1} us per frame, without {medians[^2]:F1} us ({medians[^1] / medians[^2]:F2}x)");

        // Each difference changes one count only. Rows 3 and 1 have 100 and 35 cars with 4 police:
        // 900 and 575 us would give 325 / 65 = 5 us per car. Rows 6 and 4 have 12 and 0 police
        // with 35 cars.
        Console.WriteLine($"per traffic car {(medians[3] - medians[1]) / 65:F2} us per frame (35 to 100); per police car {(medians[6] - medians[4]) / 12:F2} us per frame (0 to 12)");
        Console.WriteLine($"bench city-scale traffic100_us_per_frame={medians[3]:F1} realtime_factor_traffic100={Frame * 1e6 / medians[3]:F0}");
        return 0;
    }

    /// <summary>The per-frame operations of the busiest components one by one, and the police's wheel rays alone.</summary>
    private static int Steps()
    {
        Measure(SceneNames.City, 60, out _, out var en);
        var all = new List<Sideways.Engine.Scene.Component>();
        foreach (var root in en.Scenes.Current.Objects.Where(o => o.Transform.Parent is null).ToList())
        {
            root.GetComponentsInChildren(all);
        }

        // Methods are looked up by these names at run time, private ones included. Each must exist
        // on its type without overloads, take no parameters and return nothing, or the lookup or
        // the delegate creation below throws.
        var table = new[]
        {
            (typeof(Sideways.Game.Traffic.Artificial), new[] { "Audio", "Lambs", "Wheels", "Controls" }),
            (typeof(Sideways.Game.Traffic.ArtificialPolis), new[] { "OnFrame", "Audio", "Wheels", "Controls", "AntiRollBars", "Artificials" }),
            (typeof(Sideways.Game.Traffic.Dummy), new[] { "OnFrame" }),
            (typeof(Sideways.Game.Cameras.CameraPhysics), new[] { "OnFrame", "OnAfterFrame" }),
            (typeof(Sideways.Game.Vehicle.WheelPhysics), new[] { "OnFrame", "Suspansion", "Alignment" }),
            (typeof(Sideways.Game.Vehicle.CarPhysics), new[] { "OnFrame", "OnPhysicsStep" }),
        };

        // Two passes: the first only warms up (the first loops timed in a run read slow).
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var (type, ops) in table)
            {
                // Exact type only, and active and enabled when the pass begins.
                var cars = all.Where(c => c.GetType() == type && c.IsActiveAndEnabled).ToList();
                foreach (var op in ops)
                {
                    var method = type.GetMethod(op, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!;
                    // Binding a delegate to each component beforehand keeps the reflection cost
                    // out of the timed loop.
                    var calls = cars.Select(c => method.CreateDelegate<Action>(c)).ToArray();
                    // Tells the clock that a physics step is running for every operation but the
                    // frame hooks and those of Artificial, and is cleared again before the next
                    // operation.
                    en.Clock.InPhysicsStep = op is not ("OnFrame" or "OnAfterFrame") && type != typeof(Sideways.Game.Traffic.Artificial);
                    // 200 untimed rounds settle caches and code before the 2,000 that count.
                    CallAll(calls, 200);
                    var sw = Stopwatch.StartNew();
                    CallAll(calls, 2000);
                    en.Clock.InPhysicsStep = false;
                    if (pass == 1)
                    {
                        Console.WriteLine($"{type.Name}.{op}: {sw.Elapsed.TotalMicroseconds / 2000 / cars.Count:F3} us per component per call (x{cars.Count})");
                    }
                }
            }
        }

        var police = all.OfType<Sideways.Game.Traffic.ArtificialPolis>().ToList();
        // Same rays with and without handing over the car's own body; the difference shows what
        // passing it costs or saves.
        foreach (var ignoreOwn in new[] { true, false })
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < 2000; f++)
            {
                foreach (var p in police)
                {
                    var body = ignoreOwn ? p.GetComponent<Sideways.Engine.Physics.Rigidbody>() : null;
                    foreach (var wheel in p.WheelsColliders)
                    {
                        var wt = wheel.Transform;
                        // From the wheel's centre along its own downward axis, as far as the tyre
                        // can reach: a suspension distance of 0.2 and a radius of 0.35 give a ray
                        // of 0.55.
                        en.Physics.Raycast(wt.TransformPoint(wheel.Center), -wt.Up, out _, wheel.SuspensionDistance + wheel.Radius, body);
                    }
                }
            }

            Console.WriteLine($"police wheel rays alone{(ignoreOwn ? "" : ", not passing the own body")}: {sw.Elapsed.TotalMicroseconds / 2000 / police.Count:F3} us per car (4 rays)");
        }

        return 0;
    }

    /// <summary>
    /// One type's hooks as the engine runs them (its overrides, on active and enabled components), the
    /// physics step ones at 50 steps a second, i.e. 5/6 of a call per frame.
    /// </summary>
    private static (int Count, double Us, double Bytes)? TimeHooks(GameEngine en, List<Sideways.Engine.Scene.Component> list)
    {
        // Components not yet started, switched off or without hooks are left out, so the count and
        // the cost per component cover only those that are called.
        var live = list.Where(c => c.Started && c.IsActiveAndEnabled && c.Hooks != Sideways.Engine.Scene.HookMask.None).ToList();
        if (live.Count == 0)
        {
            return null;
        }

        // The list holds a single type, so the first component's mask stands for all. Testing it
        // once per loop keeps the check out of the per-component cost.
        var hooks = live[0].Hooks;
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        // Kept apart because the two kinds are weighted differently at the end: every round runs
        // each hook once, though a real frame averages fewer physics steps than one.
        var frameTicks = 0L;
        var stepTicks = 0L;
        for (var f = 0; f < 600; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            if ((hooks & Sideways.Engine.Scene.HookMask.Frame) != 0)
            {
                foreach (var c in live)
                {
                    c.OnFrame();
                }
            }

            if ((hooks & Sideways.Engine.Scene.HookMask.AfterFrame) != 0)
            {
                foreach (var c in live)
                {
                    c.OnAfterFrame();
                }
            }

            var t1 = Stopwatch.GetTimestamp();
            if ((hooks & Sideways.Engine.Scene.HookMask.PhysicsStep) != 0)
            {
                // Set only around the physics hooks, so code that asks the clock sees a step in
                // progress, as the table in Steps also arranges.
                en.Clock.InPhysicsStep = true;
                foreach (var c in live)
                {
                    c.OnPhysicsStep();
                }

                en.Clock.InPhysicsStep = false;
            }

            frameTicks += t1 - t0;
            stepTicks += Stopwatch.GetTimestamp() - t1;
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / 600.0;
        // With a 1 GHz stopwatch, 6,000,000 frame ticks and 3,600,000 step ticks become 6,000,000
        // + 3,000,000 = 9,000 us, which over 600 rounds is 15 us per frame.
        var us = (frameTicks + (stepTicks * 5.0 / 6.0)) * 1e6 / Stopwatch.Frequency / 600;
        return (live.Count, us, bytes);
    }

    /// <summary>
    /// Goes round all components before repeating one, as a frame would, instead of hammering one
    /// component whose data stays in the cache.
    /// </summary>
    private static void CallAll(Action[] calls, int times)
    {
        for (var f = 0; f < times; f++)
        {
            foreach (var call in calls)
            {
                call();
            }
        }
    }

    /// <summary>
    /// The runtime first runs code unoptimised and recompiles what is called often in the background a
    /// little later: 600 frames alone left much of the City's code (and Jitter's) unoptimised in the timed
    /// frames. Once per run, drive a City of its own for a few seconds of real time, closing fuel stops.
    /// </summary>
    private static void WarmUpJit()
    {
        if (jitWarm)
        {
            return;
        }

        jitWarm = true;
        var engine = FreshCity();
        var sw = Stopwatch.StartNew();
        // Real time rather than a frame count, since the background compiler needs time to catch
        // up however fast the frames run.
        while (sw.Elapsed.TotalSeconds < 4)
        {
            engine.Tick(Frame);
            // A low time scale is taken as an open fuel stop. Left open, it would slow the City
            // down and the driving code would stay cold.
            if (engine.Clock.TimeScale < 0.5f)
            {
                engine.Ui.Click("Fuel Stop Exit");
            }
        }
    }

    /// <summary>
    /// For the City's own traffic and police counts.
    /// </summary>
    private static double[] Measure(string? scene, int frames, out double allocPerFrame, out GameEngine engine, params string[] off) =>
        Measure(scene, frames, new GameStartOptions(), out allocPerFrame, out engine, off);

    private static double[] Measure(string? scene, int frames, GameStartOptions start, out double allocPerFrame, out GameEngine engine, params string[] off) =>
        Measure(scene, frames, start, out allocPerFrame, out engine, null, off);

    /// <summary>
    /// The other overloads end here. The order matters: set-up before installing, the load before
    /// switching roots off, and both warm-ups before the first counter is read. The engine is
    /// returned still running, with 600 warm-up frames plus the timed ones behind it.
    /// </summary>
    private static double[] Measure(string? scene, int frames, GameStartOptions start, out double allocPerFrame, out GameEngine engine, Action<GameEngine>? setUp, params string[] off)
    {
        engine = new GameEngine(new EngineOptions { Seed = 7, Headless = true });
        setUp?.Invoke(engine);
        GameSetup.Install(engine, start);
        if (scene is not null)
        {
            engine.Scenes.LoadImmediate(scene);
            foreach (var name in off)
            {
                // A name that is not found is skipped silently, so after renaming a root object
                // check these lists, or the run measures the full scene under the wrong label.
                engine.Objects.Find(name)?.SetActive(false);
            }
        }

        // Drives a separate City on a first call and returns at once later, so this engine's own
        // state is untouched.
        WarmUpJit();

        // Warm-up: first activations and the first light changes.
        for (var i = 0; i < 600; i++)
        {
            engine.Tick(Frame);
        }

        // Allocated before the byte counter is read, so the sample array does not show up as the
        // frames' allocation.
        var times = new double[frames];
        var physicsBefore = engine.PhysicsAllocatedBytes;
        // Counts this thread only; what other threads allocate during the frames is not in the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Tick(Frame);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }

        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        lastPhysicsAllocPerFrame = (engine.PhysicsAllocatedBytes - physicsBefore) / (double)frames;
        return times;
    }
}
