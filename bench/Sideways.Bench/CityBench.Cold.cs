using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Sideways.Engine;
using Sideways.Game;

namespace Sideways.Bench;

/// <summary>
/// A fresh process's City against a warm one's, frame by frame in turn on the same core. This machine's cores
/// lose about a third of their speed for seconds at a time (other work on the same physical core: a fixed
/// arithmetic loop timed between frames slows down with the City's frames while no code changes), so a cold
/// run and a warm yardstick timed a few seconds apart each read either speed.
/// </summary>
public static partial class CityBench
{
    private const int ColdSeconds = 30;

    /// <summary>
    /// <c>cold [RUNS]</c>: that many fresh processes in a row (default 5); <c>cold-partner warm|cold CORE [TRAFFIC POLICE]</c>:
    /// one side of a pair; <c>ab OTHER.dll [RUNS] [TRAFFIC POLICE]</c>: this build's City against another build's, warm, in pairs.
    /// </summary>
    private static int Cold(string[] args)
    {
        if (args[0] == "cold-partner")
        {
            return Partner(args[1] == "warm", int.Parse(args[2], CultureInfo.InvariantCulture), Counts(args[2..]));
        }

        if (args[0] == "ab")
        {
            return AgainstBuild(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5, args.Length > 4 ? args[3..5] : []);
        }

        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var ratios = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            if (ColdBesideWarm(r, ColdSeconds) is { } run)
            {
                ratios.Add(run.Ratio);
                Console.WriteLine($"run {r + 1}: {run.Text}");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench city-cold runs={ratios.Count} median_ratio={Stats.Median([.. ratios]):F2} worst_ratio={(ratios.Count > 0 ? ratios.Max() : double.NaN):F2}"));
        return 0;
    }

    /// <summary>
    /// A warm process (its code run for seconds in a City of its own) and then a fresh one each load a City and
    /// run its frames from the first, one frame of each in turn, their game threads on the same core.
    /// </summary>
    private static ColdRun? ColdBesideWarm(int run, int seconds)
    {
        var core = run % Environment.ProcessorCount;
        using var warm = StartPartner("warm", core);
        if (warm.StandardOutput.ReadLine() is not "ready")
        {
            return null;
        }

        using var cold = StartPartner("cold", core);
        if (cold.StandardOutput.ReadLine() is not { } ready || !ready.StartsWith("ready ", StringComparison.Ordinal))
        {
            return null;
        }

        var coldFrames = new double[seconds][];
        var warmFrames = new double[seconds][];
        for (var sec = 0; sec < seconds; sec++)
        {
            coldFrames[sec] = new double[60];
            warmFrames[sec] = new double[60];
            for (var f = 0; f < 60; f++)
            {
                coldFrames[sec][f] = TickPartner(cold);
                warmFrames[sec][f] = TickPartner(warm);
            }
        }

        cold.StandardInput.WriteLine("quit");
        warm.StandardInput.WriteLine("quit");
        cold.WaitForExit();
        warm.WaitForExit();

        // The median frame of the seconds from `from` on (`count` of them, or all the rest).
        static double Seconds(double[][] frames, int from, int count = int.MaxValue) =>
            Stats.Median(frames.Skip(from).Take(count).SelectMany(x => x).ToArray());

        var coldLater = Seconds(coldFrames, 1);
        var warmLater = Seconds(warmFrames, 1);
        var firsts = string.Join(", ", coldFrames.Take(5).Select((x, i) => $"{i + 1}: {Stats.Median(x):F0}")) +
            $", 6-10: {Seconds(coldFrames, 5, 5):F0}, 11-20: {Seconds(coldFrames, 10, 10):F0}, 21-{seconds}: {Seconds(coldFrames, 20):F0}";
        var text = string.Create(
            CultureInfo.InvariantCulture,
            $"core {core}, cold load {ready[6..]} ms, median us per frame by second of game time {firsts}; seconds 2-{seconds} {coldLater:F0} us, beside the same seconds warm {warmLater:F0} us (first second {Stats.Median(warmFrames[0]):F0}): {coldLater / warmLater:F2}x");
        return new ColdRun(text, coldLater, coldLater / warmLater);
    }

    /// <summary>
    /// Two warm processes, this build and <paramref name="other"/> (a build of the bench with the same pairs), each
    /// with its own City, one frame of each in turn on one core: 600 frames, then 1,800 timed. Which goes first alternates.
    /// </summary>
    private static int AgainstBuild(string other, int runs, string[] counts)
    {
        var ratios = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var core = r % Environment.ProcessorCount;
            using var self = StartPartner("warm", core, counts);
            using var that = StartPartner("warm", core, counts, other);
            if (self.StandardOutput.ReadLine() is not "ready" || that.StandardOutput.ReadLine() is not "ready")
            {
                Console.WriteLine($"run {r + 1}: a partner did not start");
                continue;
            }

            var ours = new double[1800];
            var theirs = new double[1800];
            for (var f = -600; f < 1800; f++)
            {
                var selfFirst = r % 2 == 0;
                var a = selfFirst ? TickPartner(self) : 0;
                var b = TickPartner(that);
                if (!selfFirst)
                {
                    a = TickPartner(self);
                }
                if (f >= 0)
                {
                    ours[f] = a;
                    theirs[f] = b;
                }
            }

            self.StandardInput.WriteLine("quit");
            that.StandardInput.WriteLine("quit");
            self.WaitForExit();
            that.WaitForExit();
            var (mine, base_) = (Stats.Median(ours), Stats.Median(theirs));
            ratios.Add(mine / base_);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {r + 1}: core {core}, this build {mine:F1} us per frame (p99 {Stats.Percentile(ours, 99):F0}), the other {base_:F1} us (p99 {Stats.Percentile(theirs, 99):F0}): {mine / base_:F3}x"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench city-ab runs={ratios.Count} median_ratio={Stats.Median([.. ratios]):F3} best={(ratios.Count > 0 ? ratios.Min() : double.NaN):F3} worst={(ratios.Count > 0 ? ratios.Max() : double.NaN):F3}"));
        return 0;
    }

    private static Process StartPartner(string side, int core, string[]? counts = null, string? build = null)
    {
        string[] args = ["city", "cold-partner", side, core.ToString(CultureInfo.InvariantCulture), .. counts ?? []];
        var start = build is null ? Program.Self(args) : new ProcessStartInfo("dotnet", [Path.GetFullPath(build), .. args]) { RedirectStandardOutput = true };
        start.RedirectStandardInput = true;
        return Process.Start(start)!;
    }

    private static double TickPartner(Process partner)
    {
        partner.StandardInput.WriteLine("tick");
        return double.Parse(partner.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
    }

    /// <summary>One side of a pair: loads a City (the warm side after warming the code up) and runs a frame at each "tick".</summary>
    private static int Partner(bool warm, int core, GameStartOptions counts)
    {
        // Only the game thread: the runtime's compiling and collecting threads stay free, as on a player's machine.
        if (OperatingSystem.IsLinux())
        {
            _ = SchedSetAffinity(0, sizeof(ulong), [1UL << core]);
        }

        if (warm)
        {
            WarmUpJit();
        }

        var t0 = Stopwatch.GetTimestamp();
        var engine = FreshCity(counts);
        var load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.WriteLine(warm ? "ready" : string.Create(CultureInfo.InvariantCulture, $"ready {load:F0}"));
        var sw = new Stopwatch();
        while (Console.ReadLine() == "tick")
        {
            sw.Restart();
            engine.Tick(Frame);
            var us = sw.Elapsed.TotalMicroseconds;
            Console.WriteLine(us.ToString("R", CultureInfo.InvariantCulture));
        }

        return 0;
    }

    // pid 0: the calling thread.
    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SchedSetAffinity(int pid, nint size, ulong[] mask);

    /// <summary>A fresh process's seconds 2 on, and their ratio to the same seconds warm beside them.</summary>
    private readonly record struct ColdRun(string Text, double Cold, double Ratio);
}
