using System.Diagnostics;
using System.Text;

namespace Sideways.Integration.Tests;

/// <summary>The built program started as a player starts it (<c>dotnet Sideways.dll</c>), with its output collected line by line.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly StringBuilder errors = new();
    private readonly SemaphoreSlim lineArrived = new(0);

    private ProgramProcess(Process process) => this.process = process;

    /// <summary>The program next to the tests (the project reference copies it here).</summary>
    public static string ProgramPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Sideways.dll");
            Assert.True(File.Exists(path), "the built program is missing: " + path);
            return path;
        }
    }

    public int ExitCode => process.ExitCode;

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    private static readonly string TestData = Path.Combine(Path.GetTempPath(), "sideways-tests-data");

    public static ProgramProcess Start(IEnumerable<string> arguments, bool tracePrefs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (tracePrefs)
        {
            start.Environment["SIDEWAYS_TRACE_PREFS"] = "1";
        }

        // A drive keeps its best drift in the player's data folder: the tests' drives keep theirs out of it.
        start.Environment["XDG_DATA_HOME"] = TestData;

        var p = new ProgramProcess(new Process { StartInfo = start });
        p.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (p.lines)
                {
                    p.lines.Add(e.Data);
                }

                p.lineArrived.Release();
            }
        };
        p.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (p.errors)
                {
                    p.errors.AppendLine(e.Data);
                }
            }
        };
        p.process.Start();
        p.process.BeginOutputReadLine();
        p.process.BeginErrorReadLine();
        return p;
    }

    /// <summary>Lines printed so far.</summary>
    public List<string> Lines()
    {
        lock (lines)
        {
            return [.. lines];
        }
    }

    /// <summary>Waits until the program has printed <paramref name="count"/> lines; false when it ended first.</summary>
    public bool WaitForLines(int count, TimeSpan timeout)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            lock (lines)
            {
                if (lines.Count >= count)
                {
                    return true;
                }
            }

            if (process.HasExited || Stopwatch.GetTimestamp() > until)
            {
                return false;
            }

            lineArrived.Wait(20);
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL on Unix: no handler, no flush, no clean-up runs.</summary>
    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
    }

    /// <summary>Waits for the end and for all its output; kills it when it overruns.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            process.WaitForExit();
            return false;
        }

        process.WaitForExit(); // drains the redirected output
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
            process.WaitForExit();
        }

        process.Dispose();
        lineArrived.Dispose();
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
