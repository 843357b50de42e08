/*
 * Measures what one engine tick costs in time and allocated memory, with no window or drawing. Run
 * registers Build as a scene, loads it, then passes the same engine through three rounds of
 * TimeFrames: cold frames, blocks until the median settles, and the reported samples. The rounds
 * share one world, so each starts where the last left the objects. The result is a single line of
 * key=value figures.
 */
using Sideways.Game.Flow;
using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;

namespace Sideways.Bench;

/// <summary>1,000 objects with three components each, stepped headless: the engine's own frame cost.</summary>
[Bench("engine")]
public static class EngineBench
{
    private const string SceneName = "Bench";
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        var engine = new GameEngine(new EngineOptions { Log = _ => { } });
        engine.Scenes.Register(SceneName, Build);
        engine.Scenes.LoadImmediate(SceneName);

        // The first frames run before the runtime has recompiled the hot code; a fixed count of warm-up frames
        // ended before that, and a run read 28 or 55 µs depending on when it happened.
        var cold = new double[300];
        TimeFrames(engine, cold);
        var block = new double[500];
        var warm = Stats.WarmUntilSteady(() =>
        {
            // Each call overwrites the same block, so the median returned covers just the latest
            // 500 frames.
            TimeFrames(engine, block);
            return Stats.Median(block);
        });

        var samples = new double[frames];
        // Read after the samples array exists, so its own memory is not charged to the frames. The
        // counter covers this thread's allocations alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        TimeFrames(engine, samples);
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine($"bench engine median_us={Stats.Median(samples):0.0} p99_us={Stats.Percentile(samples, 99):0.0} alloc_bytes_per_frame={alloc:0.##} cold_first300_median_us={Stats.Median(cold):0.0} warm_up={warm}");
        return 0;
    }

    private static void TimeFrames(GameEngine engine, double[] into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // A fixed step keeps the simulated motion independent of how fast the machine runs.
            engine.Tick(FrameSeconds);
            into[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
    }

    private static IEnumerable<float> Build(GameEngine e)
    {
        for (var i = 0; i < 1000; i++)
        {
            var go = e.CreateObject("obj " + i);
            go.Tag = i % 10 == 0 ? "Vehicle" : "Untagged";
            // Integer division lays out a grid 40 wide and 25 deep: object 999 lands at x 39, z
            // 24.
            go.Transform.Position = new Vector3(i % 40, 0, i / 40);
            go.AddComponent<Spinner>();
            go.AddComponent<Stepper>();
            go.AddComponent<Watcher>();
            if (i % 100 == 99)
            {
                // Yields after each hundred objects, from 0.099 up to 0.999.
                yield return i / 1000f;
            }
        }
    }

    private sealed class Spinner : Component
    {
        protected internal override void OnFrame() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Engine.Clock.DeltaTime);
    }

    private sealed class Stepper : Component
    {
        private Vector3 velocity = new(0, 0, 1);

        protected internal override void OnPhysicsStep()
        {
            var p = Transform.LocalPosition + (velocity * Engine.Clock.DeltaTime);
            if (p.Z > 50)
            {
                // The overshoot is still stored below; the next equal step, now reversed, brings
                // it back inside the limit.
                velocity = -velocity;
            }
            else if (p.Z < 0)
            {
                velocity = -velocity;
            }

            Transform.LocalPosition = p;
        }
    }

    private sealed class Watcher : Component
    {
        private GameObject? target;

        protected internal override void OnAfterFrame()
        {
            // The usual "look it up again when empty" pattern.
            if (!target.Exists())
            {
                // Nothing here destroys a vehicle, so once a search succeeds later frames pay for
                // the check above, not the search.
                target = Engine.Objects.FindWithTag(Tags.Vehicle);
            }
        }
    }
}
