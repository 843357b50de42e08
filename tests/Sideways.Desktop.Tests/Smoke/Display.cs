using System.Diagnostics;

namespace Sideways.Desktop.Tests.Smoke;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb on a free display number.
/// Tests that need it use <see cref="WindowFactAttribute"/>, which skips them with the reason when there is neither.
/// </summary>
public sealed class Display : IDisposable
{
    private readonly Process? xvfb;

    private Display(string name, Process? server)
    {
        Name = name;
        xvfb = server;
    }

    public string Name { get; }

    public static string? Xvfb => FindOnPath("Xvfb");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null
        : !OperatingSystem.IsLinux() ? "window tests need Linux with Xvfb or a DISPLAY"
        : Xvfb is null ? "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb), so no window can be opened"
        : null;

    public static Display Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new Display(existing, null);
        }

        // Start from a number unlikely to be taken, and step past any with a lock file or socket.
        for (var n = 140 + (Environment.ProcessId % 50); n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            // -noreset: by default the server resets when its last client leaves, and a program connecting during
            // the reset is refused (the program's own display probe is such a client).
            var start = new ProcessStartInfo(Xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(a);
            }

            var p = Process.Start(start)!;
            var deadline = Environment.TickCount64 + 10_000;
            while (Environment.TickCount64 < deadline && !p.HasExited)
            {
                // The socket appears before the server takes clients: wait until one gets in.
                if (File.Exists($"/tmp/.X11-unix/X{n}") && Answers($":{n}"))
                {
                    return new Display($":{n}", p);
                }

                Thread.Sleep(50);
            }

            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
        }

        throw new InvalidOperationException("could not start Xvfb on any display number");
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            // Asked to stop, Xvfb removes its socket and lock file; killed outright it leaves them behind.
            _ = SendSignal(xvfb.Id, SigTerm);
            if (!xvfb.WaitForExit(5000))
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }

        xvfb?.Dispose();
    }

    private const int SigTerm = 15;

    private static bool Answers(string name)
    {
        var d = XOpenDisplay(name);
        if (d == IntPtr.Zero)
        {
            return false;
        }

        _ = XCloseDisplay(d);
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }
}

/// <summary>One display for all window tests of a run (a private Xvfb is started once and stopped at the end).</summary>
public sealed class DisplayFixture : IDisposable
{
    private Display? display;

    public string Name => (display ??= Display.Open()).Name;

    public void Dispose() => display?.Dispose();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
}

/// <summary>A fact that needs a window; skipped, with the reason, where no X display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
