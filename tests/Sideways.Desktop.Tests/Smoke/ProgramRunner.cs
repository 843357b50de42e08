using System.Diagnostics;

namespace Sideways.Desktop.Tests.Smoke;

/// <summary>Runs the built program as a user would, with its own environment, and collects what it says.</summary>
internal static class ProgramRunner
{
    /// <summary>The program next to this test's build (same configuration), run through the dotnet host.</summary>
    public static string ProgramPath
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(RepositoryRoot, "src", "Sideways.Desktop", "bin", config, "net10.0", "Sideways.dll");
        }
    }

    /// <summary>The checkout these tests were built from.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sideways.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
        }
    }

    public static (int Code, string Output) Run(IEnumerable<string> args, IDictionary<string, string?> env, int timeoutMs = 120_000) =>
        RunCommand(DotnetHost(), args.Prepend(ProgramPath), env, timeoutMs);

    /// <summary>Any command, without a shell; a null value in <paramref name="env"/> removes that variable.</summary>
    public static (int Code, string Output) RunCommand(string file, IEnumerable<string> args, IDictionary<string, string?> env, int timeoutMs = 120_000)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // A drive keeps its best drift in the player's data folder: the tests' drives keep theirs out of it.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "sideways-tests-data");

        foreach (var (k, v) in env)
        {
            if (v is null)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} did not finish in time");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
