using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Replay;

/// <summary>A replay file that cannot be played, with why in plain words.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message)
        : base(message)
    {
    }

    public ReplayFileException()
    {
    }

    public ReplayFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The replay file: "SWREPLAY", the format version, then the build, seed, start scene, flags, date, preferences,
/// names and frames, and last a SHA-256 of everything before it. Little-endian throughout.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// 2 added the clip (first and last frame worth watching) after the date; 3 the system's language (a flag) and
    /// the command line's traffic and police cars after the clip. Older files are refused: they do not say the
    /// language or the overrides their run had, so playing them could be another game.
    /// </summary>
    public const ushort FormatVersion = 3;

    private const int NoOverride = -1;

    /// <summary>Longer than any replay of a few hours: a bigger file is not ours.</summary>
    public const long MaxBytes = 256L << 20;

    private static ReadOnlySpan<byte> Magic => "SWREPLAY"u8;

    private const int HashBytes = 32;

    public static byte[] ToBytes(ReplayData data)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            var h = data.Header;
            w.Write(h.Build);
            w.Write(h.Seed);
            w.Write(h.Scene);
            w.Write((byte)((h.Touch ? 1 : 0) | (h.Headless ? 2 : 0) | (h.Turkish ? 4 : 0)));
            w.Write(h.LocalDate.DayNumber);
            w.Write(h.ClipStart);
            w.Write(h.ClipEnd);
            w.Write(h.TrafficCars ?? NoOverride);
            w.Write(h.PoliceCars ?? NoOverride);
            w.Write(h.Prefs.Length);
            w.Write(h.Prefs);
            w.Write(data.Names.Length);
            foreach (var name in data.Names)
            {
                w.Write(name);
            }

            w.Write(data.FrameCount);
            foreach (var s in data.FrameSeconds)
            {
                w.Write(s);
            }

            foreach (var end in data.FrameEventsEnd)
            {
                w.Write(end);
            }

            w.Write(data.Events.Length);
            w.Write(data.Events);
        }

        var hash = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(hash);
        return body.ToArray();
    }

    /// <summary>Writes the file atomically (as the preferences are): a file of that name is whole or absent, never a part.</summary>
    public static void Save(ReplayData data, string path) => AtomicFile.Write(Path.GetFullPath(path), ToBytes(data));

    public static ReplayData Load(string path)
    {
        if (FileKinds.Of(path) == PathKind.Missing)
        {
            throw new ReplayFileException($"there is no replay file '{path}'");
        }

        byte[] bytes;
        try
        {
            // Regular files only, and capped: a pipe or a device given as a replay must not hang or fill memory.
            bytes = FileKinds.ReadRegular(path, MaxBytes, out var problem)
                ?? throw new ReplayFileException($"the replay file '{path}' cannot be read: {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"the replay file '{path}' cannot be read: {e.Message}");
        }

        return Parse(bytes, path);
    }

    /// <summary>Reads a file's bytes, or says plainly why they are not a replay this build can play.</summary>
    public static ReplayData Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes.StartsWith(Magic))
        {
            throw new ReplayFileException($"'{name}' is not a replay of this game");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version > FormatVersion)
        {
            throw new ReplayFileException($"'{name}' was saved by a newer version of the game (replay format {version}; this one reads up to {FormatVersion})");
        }

        if (version is > 0 and < FormatVersion)
        {
            throw new ReplayFileException($"'{name}' was saved in an older replay format ({version}) that does not say the language and the traffic it was played with; this version plays format {FormatVersion}");
        }

        if (version == 0 || bytes.Length < Magic.Length + 2 + HashBytes ||
            !SHA256.HashData(bytes[..^HashBytes]).AsSpan().SequenceEqual(bytes[^HashBytes..]))
        {
            throw new ReplayFileException($"the replay '{name}' is damaged or cut short (its checksum does not match)");
        }

        ReplayData data;
        try
        {
            data = Read(bytes[..^HashBytes].ToArray());
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            throw new ReplayFileException($"the replay '{name}' is damaged: {e.Message}");
        }

        if (data.Header.Build != ReplayBuild.Id)
        {
            throw new ReplayFileException($"the replay '{name}' was made by another build of the game ({data.Header.Build}; this is {ReplayBuild.Id}), and a replay plays only in the build that made it");
        }

        return data;
    }

    private static ReplayData Read(byte[] body)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        r.ReadBytes(Magic.Length);
        r.ReadUInt16();
        var build = r.ReadString();
        var seed = r.ReadUInt64();
        var scene = r.ReadString();
        var flags = r.ReadByte();
        var date = DateOnly.FromDayNumber(r.ReadInt32());
        var (clipStart, clipEnd) = (r.ReadInt32(), r.ReadInt32());
        var traffic = Override(r.ReadInt32());
        var police = Override(r.ReadInt32());
        var prefs = r.ReadBytes(Count(r, body.Length));
        var names = new string[Count(r, body.Length)];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = r.ReadString();
        }

        var frames = Count(r, body.Length / 12);
        var seconds = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            seconds[i] = r.ReadDouble();
            if (!(seconds[i] >= 0) || !double.IsFinite(seconds[i]))
            {
                throw new ArgumentException($"frame {i} lasts {seconds[i]} s");
            }
        }

        var ends = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            ends[i] = r.ReadInt32();
        }

        var events = r.ReadBytes(Count(r, body.Length));
        for (var i = 0; i < frames; i++)
        {
            if (ends[i] < (i == 0 ? 0 : ends[i - 1]) || ends[i] > events.Length)
            {
                throw new ArgumentException($"frame {i}'s events run past the file");
            }
        }

        if (clipStart < 0 || clipEnd < 0 || clipStart > frames || clipEnd > frames || (clipEnd > 0 && clipStart > clipEnd))
        {
            throw new ArgumentException($"its clip (frames {clipStart} to {clipEnd}) is not within its {frames} frames");
        }

        if (r.BaseStream.Position != body.Length)
        {
            throw new ArgumentException("bytes are left over after the frames");
        }

        var header = new ReplayHeader
        {
            Build = build,
            Seed = seed,
            Scene = scene,
            Touch = (flags & 1) != 0,
            Headless = (flags & 2) != 0,
            Turkish = (flags & 4) != 0,
            TrafficCars = traffic,
            PoliceCars = police,
            LocalDate = date,
            ClipStart = clipStart,
            ClipEnd = clipEnd,
            Prefs = prefs,
        };
        return new ReplayData(header, names, seconds, ends, events);
    }

    private static int? Override(int value) => value switch
    {
        NoOverride => null,
        < 0 => throw new ArgumentException($"a car count of {value}"),
        _ => value,
    };

    private static int Count(BinaryReader r, int limit)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > limit)
        {
            throw new ArgumentException($"a count of {n} does not fit the file");
        }

        return n;
    }
}
