using Sideways.Game.Flow;
using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game;
using Sideways.Game.Content.Yard;
using Sideways.Game.Vehicle;

namespace Sideways.Bench;

/// <summary>
/// The Yard headless with the player car driving a scripted lap round the pad, one physics step per frame.
/// Baseline in the same run: the same Yard and car with the car's own components switched off, so only the
/// physics world (body and wheels) and the level's other components step.
/// </summary>
[Bench("car")]
public static class CarBench
{
    // The lap: a circle on the open pad, clear of the cones and ramps, with a handbrake flick once a lap.
    private static readonly Vector3 LapCentre = new(-10f, 0f, 0f);
    private const float LapRadius = 26f;

    public static int Run(string[] args)
    {
        // Options: a frame count, and off=TypeA,TypeB to switch components off (to see what costs what).
        var frames = 6_000;
        string? off = null;
        foreach (var a in args)
        {
            if (a.StartsWith("off=", StringComparison.Ordinal))
            {
                off = a[4..];
            }
            else
            {
                frames = int.Parse(a, System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var (driving, alloc, laps) = Measure(frames, withCar: true, off);
        var (baseline, _, _) = Measure(frames, withCar: false, null);
        var median = Stats.Median(driving);
        var baseMedian = Stats.Median(baseline);
        Console.WriteLine($"bench car p99_us_per_step={Stats.Percentile(driving, 99):0.0} baseline_median_us={baseMedian:0.0} ratio={median / baseMedian:0.00} laps={laps:0.0}");
        Console.WriteLine($"bench car median_us_per_step={median:0.0} alloc_bytes_per_frame={alloc:0.##}");
        return 0;
    }

    private static (double[] Samples, double Alloc, double Laps) Measure(int frames, bool withCar, string? off)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 7, Log = _ => { }, Headless = true });

        // Offline, as the program's --offline: no fuel stops freezing the lap.
        engine.App.InternetOverride = false;
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate(SceneNames.Yard);
        var car = engine.Objects.FindWithTag(Tags.Player)!.GetComponent<CarPhysics>()!;
        if (off is not null && withCar)
        {
            var parts = new List<Component>();
            car.GameObject.GetComponentsInChildren(parts);
            engine.Objects.FindWithTag(Tags.Canvas)?.GetComponentsInChildren(parts);
            engine.Objects.FindWithTag(Tags.Features)?.GetComponentsInChildren(parts);
            foreach (var c in parts)
            {
                if (off.Contains(c.GetType().Name, StringComparison.Ordinal))
                {
                    c.Enabled = false;
                }
            }
        }
        if (!withCar)
        {
            var parts = new List<Component>();
            car.GameObject.GetComponentsInChildren(parts);
            foreach (var c in parts)
            {
                if (c is CarPhysics or WheelPhysics or SkidTrail or CarTelemetry)
                {
                    c.Enabled = false;
                }
            }
        }

        // One 0.02 s frame is exactly one physics step.
        const double dt = 0.02;
        var lastAngle = 0f;
        var laps = 0f;
        void Drive()
        {
            var t = car.Transform;
            var p = t.Position - LapCentre;
            var angle = MathF.Atan2(p.X, p.Z);
            var step = angle - lastAngle;
            if (step < -MathF.PI)
            {
                step += 2f * MathF.PI;
            }
            else if (step > MathF.PI)
            {
                step -= 2f * MathF.PI;
            }

            laps += step / (2f * MathF.PI);
            lastAngle = angle;

            // Aim at a point a little further round the circle.
            var ahead = angle + 0.45f;
            var target = LapCentre + new Vector3(MathF.Sin(ahead) * LapRadius, 0f, MathF.Cos(ahead) * LapRadius);
            var local = t.InverseTransformDirection(target - t.Position);
            var steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * Euler.Rad2Deg / 25f, -1f, 1f);
            var flick = (laps % 1f) is > 0.5f and < 0.56f;
            var input = engine.Input;
            input.SetAnalog("Horizontal", steer);
            input.SetAnalog("Vertical", Math.Clamp(0.3f + (0.1f * (32f - car.Mph)), 0f, 1f));
            input.SetKey(Sideways.Engine.Input.Key.Space, flick);
        }

        for (var i = 0; i < 500; i++)
        {
            Drive();
            engine.Tick(dt);
        }

        var samples = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            Drive();
            var t0 = Stopwatch.GetTimestamp();
            engine.Tick(dt);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (samples, alloc, laps);
    }
}
