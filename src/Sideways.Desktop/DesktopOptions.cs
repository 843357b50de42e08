using System.Globalization;
using Sideways.Engine.Host;

namespace Sideways.Desktop;

/// <summary>The options only the windowed program has a use for: the window, what it shows, live input.</summary>
public sealed class DesktopOptions
{
    public List<(double Time, string File)> Screenshots { get; } = new();

    public int? WindowWidth { get; private set; }

    public int? WindowHeight { get; private set; }

    public bool ShowFps { get; private set; }

    public bool Touch { get; private set; }

    /// <summary>Quality level forced for this run (benchmarks), else the stored setting applies.</summary>
    public int? Quality { get; private set; }

    public string? RecordFile { get; private set; }

    /// <summary>A replay file to play instead of a game.</summary>
    public string? ReplayFile { get; private set; }

    /// <summary>Where to write this run's replay when it ends.</summary>
    public string? SaveReplayFile { get; private set; }

    public bool Version { get; private set; }

    /// <summary>Folder to write the program's icons into as PNG files (for packaging), instead of running.</summary>
    public string? IconsFolder { get; private set; }

    /// <summary>Checks what single rows cannot: options that need the window the host options turn off.</summary>
    public void Validate(ProgramOptions host)
    {
        // Without a window nothing is drawn to take a picture of, and there is no live input to record.
        if (host.Headless && Screenshots.Count > 0)
        {
            throw new OptionException("option --screenshot needs a window, so it cannot be used with --headless");
        }

        if (host.Headless && RecordFile is not null)
        {
            throw new OptionException("option --record records input from a window, so it cannot be used with --headless");
        }
    }

    /// <summary>Every file these options and the host's ask to be written, with the option that names it.</summary>
    public IEnumerable<(string Option, string Path)> Outputs(ProgramOptions host)
    {
        if (host.TelemetryFile is { } telemetry)
        {
            yield return ("--telemetry", telemetry);
        }

        if (RecordFile is { } record)
        {
            yield return ("--record", record);
        }

        if (SaveReplayFile is { } replay)
        {
            yield return ("--save-replay", replay);
        }

        foreach (var (_, file) in Screenshots)
        {
            yield return ("--screenshot", file);
        }
    }

    /// <summary>Adds these options' rows to <paramref name="table"/>.</summary>
    public void AddTo(OptionTable table)
    {
        table
            .Value("--record", "FILE", "record live input in the same format", v => RecordFile = v)
            .Value("--replay", "FILE", "play a saved replay", v => ReplayFile = v)
            .Value("--save-replay", "FILE", "write this run's replay when it ends", v => SaveReplayFile = v)
            .Value("--screenshot", "T:FILE", "save a screenshot at T seconds (repeatable)", v =>
            {
                var colon = v.IndexOf(':');
                if (colon <= 0 || colon == v.Length - 1)
                {
                    throw new OptionException($"option --screenshot needs T:FILE, not '{v}'");
                }

                Screenshots.Add((OptionTable.NonNegativeNumber("--screenshot", v[..colon]), v[(colon + 1)..]));
            })
            .Value("--window", "WxH", "window size (default 1280x720)", v =>
            {
                var parts = v.Split('x', 'X');
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                    !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
                {
                    throw new OptionException($"option --window needs WIDTHxHEIGHT, not '{v}'");
                }

                WindowWidth = w;
                WindowHeight = h;
            })
            .Flag("--fps", "show the frame time on screen", () => ShowFps = true)
            .Flag("--touch", "show the touch controls (mouse or touch screen drives them)", () => Touch = true)
            .Value("--quality", "N", "force quality level 0-5 for this run", v =>
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q > 5)
                {
                    throw new OptionException($"option --quality needs 0 to 5, not '{v}'");
                }

                Quality = q;
            })
            .Flag("--version", "print the version and exit", () => Version = true)
            .Value("--write-icons", "DIR", "write the program's icons as PNG files into DIR and exit", v => IconsFolder = v);
    }
}

/// <summary>The whole command line: the hosts' options and the program's own, parsed as one table.</summary>
public sealed class CommandLine
{
    private readonly OptionTable table = new();

    private CommandLine()
    {
        Host.AddTo(table);
        Desktop.AddTo(table);
    }

    public ProgramOptions Host { get; } = new();

    public DesktopOptions Desktop { get; } = new();

    public string Usage => table.Usage;

    /// <summary>Parses the command line; throws <see cref="OptionException"/> naming the bad option.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        line.table.Parse(args);
        line.Host.Validate();
        line.Desktop.Validate(line.Host);
        return line;
    }
}
