using System.Diagnostics;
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
public static class CityBench
{
    private const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "parts")
        {
            foreach (var off in new[] { "", "Artificial Intelligence", "Police", "Traffic Lights", "Weather" })
            {
                var best = double.MaxValue;
                var bytes = 0.0;
                for (var r = 0; r < 2; r++)
                {
                    best = Math.Min(best, Stats.Median(Measure(CityScene.Name, 900, out bytes, out _, off.Length > 0 ? [off] : [])));
                }

                Console.WriteLine($"without '{off}': best median {best:F1} us, {bytes:F1} B per frame");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "statics")
        {
            foreach (var without in new[] { false, true })
            {
                Measure(CityScene.Name, 60, out _, out var en, without ? ["Artificial Intelligence", "Police", "Traffic Lights", "Buildings"] : ["Artificial Intelligence", "Police", "Traffic Lights"]);
                var w = en.Physics.JitterWorld;
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < 300; i++)
                {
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
            Measure(CityScene.Name, 60, out _, out var en);
            var byType = new Dictionary<Type, List<Sideways.Engine.Scene.Component>>();
            var all = new List<Sideways.Engine.Scene.Component>();
            foreach (var root in en.Scenes.Current.Objects.Where(o => o.Transform.Parent is null).ToList())
            {
                root.GetComponentsInChildren(all);
            }

            foreach (var c in all)
            {
                if (!byType.TryGetValue(c.GetType(), out var l))
                {
                    byType[c.GetType()] = l = new();
                }

                l.Add(c);
            }

            foreach (var (type, list) in byType)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (var f = 0; f < 600; f++)
                {
                    foreach (var c in list)
                    {
                        c.OnFrame();
                        c.OnAfterFrame();
                        c.OnPhysicsStep();
                    }
                }

                var bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / 600.0;
                Console.WriteLine($"{type.Name} x{list.Count}: {sw.Elapsed.TotalMicroseconds / 600:F1} us per frame, {bytes:F1} B");
            }

            var pa = GC.GetAllocatedBytesForCurrentThread();
            var ps = Stopwatch.StartNew();
            for (var f = 0; f < 300; f++)
            {
                en.Physics.Step(0.02f);
            }

            Console.WriteLine($"physics step: {ps.Elapsed.TotalMicroseconds / 300:F1} us, {(GC.GetAllocatedBytesForCurrentThread() - pa) / 300.0:F1} B");
            foreach (var off in new[] { "Police", "Artificial Intelligence", "Traffic Lights" })
            {
                en.Objects.Find(off)?.SetActive(false);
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

        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60.0;
        var frames = (int)(seconds * 60);
        var baseline = Measure(CityScene.Name, frames, out _, out _, "Artificial Intelligence", "Police", "Traffic Lights");
        var city = Measure(CityScene.Name, frames, out var alloc, out var engine);
        var median = Stats.Median(city);
        var p99 = Stats.Percentile(city, 99);
        var baseMedian = Stats.Median(baseline);
        var realtime = Frame * 1e6 / median;
        Console.WriteLine($"city: {frames} frames, {engine.Physics.BodyCount} bodies, traffic moving at the end {engine.Telemetry.Get("traffic_moving")}");
        Console.WriteLine($"baseline (the City without its traffic, police and lights) median_us_per_frame={baseMedian:F1}; city/baseline={median / Math.Max(baseMedian, 0.001):F2}");
        Console.WriteLine($"bench city median_us_per_frame={median:F1} p99_us_per_frame={p99:F1} realtime_factor={realtime:F0} alloc_bytes_per_frame={alloc:F1}");
        return 0;
    }

    private static double[] Measure(string? scene, int frames, out double allocPerFrame, out GameEngine engine, params string[] off)
    {
        engine = new GameEngine(new EngineOptions { Seed = 7, Headless = true });
        GameSetup.Install(engine);
        if (scene is not null)
        {
            engine.Scenes.LoadImmediate(scene);
            foreach (var name in off)
            {
                engine.Objects.Find(name)?.SetActive(false);
            }
        }

        // Warm-up: first activations, the first light changes and the JIT.
        for (var i = 0; i < 600; i++)
        {
            engine.Tick(Frame);
        }

        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Tick(Frame);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }

        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return times;
    }
}
