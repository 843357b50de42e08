using System.Diagnostics;
using System.Text;
using Sideways.Engine.Storage;

namespace Sideways.Engine.App;

/// <summary>
/// The system programs the game starts (fontconfig's fc-match, the address opener). .NET looks for a
/// bare program name in the current folder before PATH, so a file of that name in the folder the game
/// is started from would run; here a name is looked up in PATH's absolute folders only, and every run
/// is bounded in time with its output read as it comes.
/// </summary>
public static class HelperPrograms
{
    /// <summary>The most output kept from a helper; fc-match prints one path.</summary>
    public const int MaxOutputChars = 64 * 1024;

    /// <summary>The program's absolute path from <paramref name="pathVariable"/>'s absolute entries, or null.</summary>
    public static string? Find(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\'))
        {
            return null; // bare names only: a path would not be looked up at all
        }

        foreach (var folder in (pathVariable ?? string.Empty).Split(Path.PathSeparator))
        {
            // An empty entry, ".", or any relative folder means "wherever the game was started from".
            if (folder.Length == 0 || !Path.IsPathFullyQualified(folder))
            {
                continue;
            }

            foreach (var candidate in Candidates(folder, name))
            {
                if (FileKinds.Of(candidate) == PathKind.Regular && IsExecutable(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>The program's absolute path from this process's PATH, or null.</summary>
    public static string? Find(string name) => Find(name, Environment.GetEnvironmentVariable("PATH"));

    /// <summary>
    /// Runs a program without a shell until it ends or <paramref name="timeout"/> passes, reading its
    /// output asynchronously (at most <see cref="MaxOutputChars"/> kept). Returns what it printed, or null
    /// when it could not start, overran (it is killed with its children) or failed.
    /// </summary>
    public static string? Run(string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }

        if (process is null)
        {
            return null;
        }

        using (process)
        {
            process.StandardInput.Close();
            var output = ReadCapped(process.StandardOutput);
            _ = ReadCapped(process.StandardError); // drained so it cannot stall on a full pipe
            if (!process.WaitForExit(timeout))
            {
                Kill(process, entireTree: true);
                return null;
            }

            // A child it left behind may still hold the pipe open: the wait for the last output is bounded too.
            if (!output.Wait(TimeSpan.FromSeconds(1)))
            {
                return null;
            }

            return process.ExitCode == 0 ? output.Result : null;
        }
    }

    /// <summary>Ends a process quietly (it may have ended meanwhile).</summary>
    public static void Kill(Process process, bool entireTree)
    {
        try
        {
            process.Kill(entireTree);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private static IEnumerable<string> Candidates(string folder, string name)
    {
        yield return Path.Combine(folder, name);
        if (OperatingSystem.IsWindows() && !name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase))
        {
            yield return Path.Combine(folder, name + ".exe");
        }
    }

    private static bool IsExecutable(string path) =>
        OperatingSystem.IsWindows()
        || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;

    // Reads to the end but keeps only the start: a helper that prints without end cannot fill the memory.
    private static async Task<string> ReadCapped(StreamReader reader)
    {
        var kept = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            kept.Append(buffer, 0, Math.Min(n, MaxOutputChars - kept.Length));
        }

        return kept.ToString();
    }
}
