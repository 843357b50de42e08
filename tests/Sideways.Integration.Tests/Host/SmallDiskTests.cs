/*
 * Runs the program with its telemetry on a tiny tmpfs: one that fills up during the run must end
 * it with exit code 1, and a read-only one must stop it at the start with 2. MountFact asks Mount
 * whether a tmpfs can be mounted, and skips the test with the reason if not. Mount runs the
 * system's mount and umount programs and unmounts on Dispose.
 */
using System.Diagnostics;

namespace Sideways.Integration.Tests.Host;

/// <summary>Outputs on a disk that fills up mid-run or cannot be written at all: tiny tmpfs mounts of the test's own.</summary>
public sealed class SmallDiskTests
{
    [MountFact]
    public void TelemetryOnADiskThatFillsUp_IsSaidOnce_TheRunStopsCleanly_AndExitsWith1()
    {
        using var dir = new TempFolder();
        // Disposal runs in reverse order of declaration: the program ends first, then the disk is
        // unmounted, then the folder goes. An open file would keep the mount busy. The settings
        // file stays outside the disk, so only the telemetry runs out of room.
        using var disk = Mount.Tmpfs(dir.File("disk"), "size=64k");
        var telemetry = Path.Combine(disk.Path, "run.csv");
        using var game = ProgramProcess.Start(["--headless", "--scene", "City", "--seconds", "120", "--prefs", dir.File("prefs.txt"), "--telemetry", telemetry], tracePrefs: false);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the program did not end");

        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {game.Errors}");
        var said = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("telemetry", StringComparison.Ordinal)).ToList();
        // Single fails on no line as well as on two, so the error has to be reported exactly once.
        Assert.Contains("could not write the telemetry file", Assert.Single(said), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", game.Errors, StringComparison.Ordinal);
        var rows = File.ReadAllLines(telemetry);
        Assert.True(rows.Length > 10);
        // The last row may be cut off where the space ran out, so the one before it is read. Its
        // first column is the time in seconds, to be compared with the 120 asked for.
        var lastTime = double.Parse(rows[^2].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(lastTime < 100, $"the run went on to {lastTime} s"); // it stopped when the disk was full
    }

    [MountFact]
    public void OutputOnAReadOnlyDisk_IsRefusedAtStart_WithExit2()
    {
        using var dir = new TempFolder();
        // The folder exists and only writing fails, which keeps this case apart from a missing
        // folder.
        using var disk = Mount.Tmpfs(dir.File("disk"), "size=64k,ro");
        var telemetry = Path.Combine(disk.Path, "run.csv");
        using var game = ProgramProcess.Start(["--headless", "--seconds", "1", "--prefs", dir.File("prefs.txt"), "--telemetry", telemetry], tracePrefs: false);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");

        Assert.True(game.ExitCode == 2, $"exit {game.ExitCode}: {game.Errors}");
        Assert.Contains($"\"{telemetry}\" given with --telemetry: it cannot be written", game.Errors, StringComparison.Ordinal);
    }
}

/// <summary>A tmpfs mounted for one test and unmounted afterwards.</summary>
internal sealed class Mount : IDisposable
{
    /// <summary>
    /// The trial mount runs once per process, at the first question, and its answer is kept, a null
    /// answer included.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(Probe);

    private Mount(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why no tmpfs can be mounted here (not root, no CAP_SYS_ADMIN), or null when one can.</summary>
    public static string? WhyNot => Unavailable.Value;

    /// <summary>
    /// The mount point must exist before mounting. If mounting fails, the assertion throws before
    /// there is a Mount to dispose.
    /// </summary>
    public static Mount Tmpfs(string path, string options)
    {
        Directory.CreateDirectory(path);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path));
        return new Mount(path);
    }

    public void Dispose()
    {
        _ = Run("umount", Path);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs mounts are a Linux test";
        }

        var probe = Directory.CreateTempSubdirectory("sideways-mount-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", probe) != 0)
            {
                return "cannot mount a tmpfs here (needs root or CAP_SYS_ADMIN)";
            }

            _ = Run("umount", probe);
            return null;
        }
        finally
        {
            // This deletes only an empty folder, which the mount point is again once the trial
            // disk is unmounted.
            Directory.Delete(probe);
        }
    }

    /// <summary>
    /// Gives the program's exit code, or -1 when it is not found, cannot be started or takes over
    /// 10 seconds. Callers that check the result only compare it with 0.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        // The sbin folders are searched by full path because an ordinary user's PATH may leave
        // them out.
        var path = new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" }.Select(d => System.IO.Path.Combine(d, program)).FirstOrDefault(File.Exists);
        if (path is null)
        {
            return -1;
        }

        var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(start)!;
            // Both outputs are read in the background, since a child that fills an unread pipe
            // blocks and would never exit.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return -1;
            }

            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>A fact that mounts a tmpfs of its own; skipped, with the reason, where none can be mounted.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mount.WhyNot is { } why)
        {
            // xUnit skips a test whose Skip is set and shows this text; left null, the test runs.
            Skip = why;
        }
    }
}
