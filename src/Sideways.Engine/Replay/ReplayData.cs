namespace Sideways.Engine.Replay;

/// <summary>How a recorded run began: enough, with its frames, to run it again exactly.</summary>
public sealed record ReplayHeader
{
    /// <summary>The game build that made it: a replay plays only in the build whose simulation made it.</summary>
    public string Build { get; init; } = "";

    public ulong Seed { get; init; }

    public string Scene { get; init; } = "";

    public bool Touch { get; init; }

    public bool Headless { get; init; }

    /// <summary>The system's language was Turkish: the game's first run picks its language from it.</summary>
    public bool Turkish { get; init; }

    /// <summary>Traffic and police cars set for the run on the command line (--traffic, --police); none: the settings decided.</summary>
    public int? TrafficCars { get; init; }

    public int? PoliceCars { get; init; }

    public DateOnly LocalDate { get; init; }

    /// <summary>The part worth watching, in frames (a banked drift, say): from <see cref="ClipStart"/> up to <see cref="ClipEnd"/>; an end of 0 is the whole run.</summary>
    public int ClipStart { get; init; }

    public int ClipEnd { get; init; }

    /// <summary>The preference file's bytes as the run started.</summary>
    public byte[] Prefs { get; init; } = [];
}

/// <summary>A whole recording: its start, the names its events use, and per frame the real time and the events before it.</summary>
public sealed record ReplayData(ReplayHeader Header, string[] Names, double[] FrameSeconds, int[] FrameEventsEnd, byte[] Events)
{
    public int FrameCount => FrameSeconds.Length;
}
