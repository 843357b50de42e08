using System.Globalization;

namespace Sideways.Engine.Host;

/// <summary>The options every host understands, windowed or headless. The program adds its own to the same table.</summary>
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

    public string? TelemetryFile { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Adds these options' rows to <paramref name="table"/>.</summary>
    public void AddTo(OptionTable table)
    {
        table
            .Flag("--headless", "no window and no audio; fixed 1/60 s frames as fast as the machine runs", () => Headless = true)
            .Value("--scene", "NAME", "start in this scene instead of the boot scene", v => Scene = v)
            .Value("--seconds", "S", "quit after S seconds of unscaled time", v => Seconds = OptionTable.PositiveNumber("--seconds", v))
            .Value("--seed", "N", "seed of the game's random numbers", v =>
            {
                if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                {
                    throw new OptionException($"option --seed needs a whole number, not '{v}'");
                }

                Seed = seed;
                SeedGiven = true;
            })
            .Value("--prefs", "PATH", "preference file to use instead of the user's", v =>
            {
                if (string.IsNullOrWhiteSpace(v))
                {
                    throw new OptionException("option --prefs needs the path of a file, not an empty one");
                }

                PrefsPath = v;
            })
            .Flag("--offline", "behave as if there were no internet connection", () => Offline = true)
            .Flag("--online", "behave as if connected, whatever the network says", () => Online = true)
            .Value("--input", "FILE", "play back recorded input (\"<seconds> <verb> <args>\" lines)", v => InputFile = v)
            .Value("--telemetry", "FILE", "write one CSV row per frame", v => TelemetryFile = v)
            .Flag("--help", "show these options", () => Help = true)
            .Flag("-h", "the same as --help", () => Help = true);
    }

    /// <summary>Checks what single rows cannot (options that exclude each other).</summary>
    public void Validate()
    {
        if (Offline && Online)
        {
            throw new OptionException("options --offline and --online exclude each other");
        }
    }

    /// <summary>Parses a command line of these options only; throws <see cref="OptionException"/> naming the bad option.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        var table = new OptionTable();
        o.AddTo(table);
        table.Parse(args);
        o.Validate();
        return o;
    }
}
