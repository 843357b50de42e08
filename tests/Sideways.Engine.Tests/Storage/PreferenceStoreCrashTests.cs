using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

/// <summary>Kills a process that is busy saving, again and again, and checks what it leaves behind.</summary>
public class PreferenceStoreCrashTests
{
    private const int Workers = 4;
    private const int KillsPerWorker = 75;

    [Fact]
    public void ProcessKilledWhileWriting_NeverLeavesAnUnreadableFile_NorLosesFlushedChanges()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return; // Process.Kill is SIGKILL only on Unix
        }

        var helper = Path.Combine(AppContext.BaseDirectory, "Sideways.StoreKiller.dll");
        Assert.True(File.Exists(helper), helper);
        var failures = new List<string>();
        var totals = new int[Workers];
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            using var dir = new TempFolder();
            var path = dir.File("prefs.txt");
            var random = new Random(1234 + worker);
            var lastFlushed = 0;
            for (var kill = 0; kill < KillsPerWorker; kill++)
            {
                var seen = RunAndKill(helper, path, random.Next(0, 12000));
                lastFlushed = Math.Max(lastFlushed, seen);
                var problem = Check(path, lastFlushed, out var stored);
                if (problem is not null)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {worker}, kill {kill}: {problem}");
                    }

                    return;
                }

                lastFlushed = stored;
            }

            totals[worker] = lastFlushed;
        });

        Assert.Empty(failures);
        // Every run got some writes done before it died, so the counters moved on a long way.
        Assert.All(totals, t => Assert.True(t > KillsPerWorker, $"only {t} writes"));
    }

    // Starts the helper, waits until it reports its first write, lets it run a random number of
    // microseconds more and kills it. Returns the last counter it reported as flushed.
    private static int RunAndKill(string helper, string path, int microseconds)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        var first = process.StandardOutput.ReadLine();
        if (first is null)
        {
            process.WaitForExit();
            throw new InvalidOperationException($"the helper ended before writing (exit {process.ExitCode})");
        }

        var until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }

        process.Kill();
        var last = first;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            last = line;
        }

        process.WaitForExit();
        return int.Parse(last.AsSpan("flushed ".Length), CultureInfo.InvariantCulture);
    }

    // The file must read cleanly and hold one whole snapshot no older than the last reported flush.
    private static string? Check(string path, int lastFlushed, out int stored)
    {
        var reports = new List<string>();
        var store = new PreferenceStore(path, reports.Add);
        stored = store.GetInt(StoreKillerKeys.Counter);
        if (reports.Count > 0)
        {
            return "unreadable file: " + reports[0];
        }

        // The helper may have finished one more write than it got to print.
        if (stored != lastFlushed && stored != lastFlushed + 1)
        {
            return $"counter {stored}, but {lastFlushed} was flushed";
        }

        foreach (var key in StoreKillerKeys.Filler())
        {
            if (store.GetInt(key) != stored)
            {
                return $"mixed snapshot: {key} is {store.GetInt(key)}, counter {stored}";
            }
        }

        return store.GetFloat(StoreKillerKeys.Half) == stored * 0.5f ? null : "mixed snapshot in the float key";
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        // The test host itself usually runs under the dotnet program.
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
