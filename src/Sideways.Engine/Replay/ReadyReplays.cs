namespace Sideways.Engine.Replay;

/// <summary>
/// Saved replays made ready before they are asked for: each runs up to its clip's start on a shadow's thread (the
/// garage's best drifts, while the player looks at the garage), so watching one starts at once however long the drive
/// it was cut from. A file that cannot be played here is left alone, to say why when it is asked for.
/// </summary>
public sealed class ReadyReplays : IDisposable
{
    private readonly List<(ReplayData Data, ReplayShadow Shadow)> ready = new();

    /// <summary>The recordings being made ready.</summary>
    public int Count => ready.Count;

    /// <summary>Drops what was made ready and starts on the files at <paramref name="paths"/> that exist.</summary>
    public void Prepare(IEnumerable<string> paths, Func<ReplayData, GameEngine> makeEngine)
    {
        Dispose();
        foreach (var path in paths)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            ReplayData data;
            try
            {
                data = ReplayFile.Load(path);
            }
            catch (ReplayFileException)
            {
                continue;
            }

            // One engine: the clip's start; a seek backwards waits for the next, as it would without.
            ready.Add((data, ReplayShadow.Over(data, makeEngine, data.Header.ClipStart, engines: 1)));
        }
    }

    /// <summary>The shadow made ready for a recording with the same contents as <paramref name="clip"/>, if any.</summary>
    public ReplayShadow? For(ReplayData clip)
    {
        foreach (var (data, shadow) in ready)
        {
            if (Same(data, clip))
            {
                return shadow;
            }
        }

        return null;
    }

    public void Dispose()
    {
        foreach (var (_, shadow) in ready)
        {
            shadow.Dispose();
        }

        ready.Clear();
    }

    // The same file read twice: equal in everything that decides the game played.
    private static bool Same(ReplayData a, ReplayData b) =>
        a.Header with { Prefs = Array.Empty<byte>() } == b.Header with { Prefs = Array.Empty<byte>() }
        && a.Header.Prefs.AsSpan().SequenceEqual(b.Header.Prefs)
        && a.Names.AsSpan().SequenceEqual(b.Names)
        && a.FrameSeconds.AsSpan().SequenceEqual(b.FrameSeconds)
        && a.FrameEventsEnd.AsSpan().SequenceEqual(b.FrameEventsEnd)
        && a.Events.AsSpan().SequenceEqual(b.Events);
}
