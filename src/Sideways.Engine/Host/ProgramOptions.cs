using System.Globalization;

namespace Sideways.Engine.Host;

/// <summary>The program's options, the same for the windowed and the headless program.</summary>
public sealed class ProgramOptions
{
    public bool Headless { get; private set; }

    public string? Scene { get; private set; }

    public double? Seconds { get; private set; }

    public ulong Seed { get; private set; } = 1;

    public bool SeedGiven { get; private set; }

    public string? PrefsPath { get; private set; }

    public bool Offline { get; private set; }

    /// <summary>Behave as if connected whatever the network says (scripted runs that need adverts).</summary>
    public bool Online { get; private set; }

    public string? InputFile { get; private set; }

    public string? RecordFile { get; private set; }

    public string? TelemetryFile { get; private set; }

    public List<(double Time, string File)> Screenshots { get; } = new();

    public int? WindowWidth { get; private set; }

    public int? WindowHeight { get; private set; }

    public bool ShowFps { get; private set; }

    public bool Touch { get; private set; }

    /// <summary>Quality level forced for this run (benchmarks), else the stored setting applies.</summary>
    public int? Quality { get; private set; }

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>Folder to write the program's icons into as PNG files (for packaging), instead of running.</summary>
    public string? IconsFolder { get; private set; }

    public const string Usage =
        "Options:\n" +
        "  --headless            no window and no audio; fixed 1/60 s frames as fast as the machine runs\n" +
        "  --scene NAME          start in this scene instead of the boot scene\n" +
        "  --seconds S           quit after S seconds of unscaled time\n" +
        "  --seed N              seed of the game's random numbers\n" +
        "  --prefs PATH          preference file to use instead of the user's\n" +
        "  --offline             behave as if there were no internet connection\n" +
        "  --online              behave as if connected, whatever the network says\n" +
        "  --input FILE          play back recorded input (\"<seconds> <verb> <args>\" lines)\n" +
        "  --record FILE         record live input in the same format\n" +
        "  --telemetry FILE      write one CSV row per frame\n" +
        "  --screenshot T:FILE   save a screenshot at T seconds (repeatable)\n" +
        "  --window WxH          window size (default 1280x720)\n" +
        "  --fps                 show the frame time on screen\n" +
        "  --touch               show the touch controls (mouse or touch screen drives them)\n" +
        "  --quality N           force quality level 0-5 for this run\n" +
        "  --version             print the version and exit\n" +
        "  --write-icons DIR     write the program's icons as PNG files into DIR and exit\n";

    /// <summary>Parses the command line; throws <see cref="OptionException"/> naming the bad option.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new OptionException($"option {a} needs a value");
                }

                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--scene":
                    o.Scene = Next();
                    break;
                case "--seconds":
                    o.Seconds = PositiveNumber(a, Next());
                    break;
                case "--seed":
                    var s = Next();
                    if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        throw new OptionException($"option --seed needs a whole number, not '{s}'");
                    }

                    o.Seed = seed;
                    o.SeedGiven = true;
                    break;
                case "--prefs":
                    o.PrefsPath = Next();
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--online":
                    o.Online = true;
                    break;
                case "--input":
                    o.InputFile = Next();
                    break;
                case "--record":
                    o.RecordFile = Next();
                    break;
                case "--telemetry":
                    o.TelemetryFile = Next();
                    break;
                case "--screenshot":
                    var v = Next();
                    var colon = v.IndexOf(':');
                    if (colon <= 0 || colon == v.Length - 1)
                    {
                        throw new OptionException($"option --screenshot needs T:FILE, not '{v}'");
                    }

                    o.Screenshots.Add((NonNegativeNumber(a, v[..colon]), v[(colon + 1)..]));
                    break;
                case "--window":
                    var w = Next();
                    var parts = w.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wh) || ww < 1 || wh < 1 || ww > 16384 || wh > 16384)
                    {
                        throw new OptionException($"option --window needs WIDTHxHEIGHT, not '{w}'");
                    }

                    o.WindowWidth = ww;
                    o.WindowHeight = wh;
                    break;
                case "--fps":
                    o.ShowFps = true;
                    break;
                case "--touch":
                    o.Touch = true;
                    break;
                case "--quality":
                    var q = Next();
                    if (!int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var qv) || qv > 5)
                    {
                        throw new OptionException($"option --quality needs 0 to 5, not '{q}'");
                    }

                    o.Quality = qv;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--write-icons":
                    o.IconsFolder = Next();
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    throw new OptionException($"unknown option '{a}'");
            }
        }

        if (o.Offline && o.Online)
        {
            throw new OptionException("options --offline and --online exclude each other");
        }

        return o;
    }

    private static double PositiveNumber(string option, string text)
    {
        var v = NonNegativeNumber(option, text);
        if (v <= 0)
        {
            throw new OptionException($"option {option} needs a number above 0, not '{text}'");
        }

        return v;
    }

    private static double NonNegativeNumber(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
        {
            throw new OptionException($"option {option} needs a number, not '{text}'");
        }

        return v;
    }
}

/// <summary>A malformed option or input line: the program prints it and exits with code 2.</summary>
public sealed class OptionException : Exception
{
    public OptionException(string message)
        : base(message)
    {
    }

    public OptionException()
    {
    }

    public OptionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
