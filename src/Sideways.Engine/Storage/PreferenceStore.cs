using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Sideways.Engine.Storage;

/// <summary>
/// Ints and floats by string key; absent keys read 0. Reads and writes touch memory only; the file is
/// replaced atomically by <see cref="MaybeFlush"/> (rate-limited, once per frame) and <see cref="Flush"/>
/// (scene change, quit), so a crash loses at most the changes since the last flush and never the file.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Shortest time between two writes of the file by <see cref="MaybeFlush"/>, in unscaled seconds.</summary>
    public const double MinFlushInterval = 0.25;

    /// <summary>The largest preference file read; the game writes a few kilobytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Successful writes in a row after which a spell of failed writes counts as over.</summary>
    public const int WritesThatEndAFailure = 3;

    // A failed write (full disk, read-only folder) is retried, but not every quarter second.
    private const double RetryAfterFailure = 5.0;


    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Action<string>? report;
    private readonly string? realPath;
    private HashSet<string>? reportedNonFinite;
    private ArrayBufferWriter<byte>? output;
    private bool dirty;
    private bool persistenceDisabled;
    private bool writeFailing;
    private int writesSinceFailure;
    private readonly string tempPrefix = Guid.NewGuid().ToString("N")[..8];
    private int tempCounter;
    private double nextFlushAt = double.NegativeInfinity;

    /// <summary>A store in memory only: nothing is read or written on disk (tests, benchmarks).</summary>
    public PreferenceStore()
    {
    }

    /// <summary>
    /// A store backed by the file at <paramref name="path"/>, loaded now. A damaged file is moved aside
    /// and reported through <paramref name="report"/>, and the store starts empty. A link is followed:
    /// its target is the file read and replaced.
    /// </summary>
    /// <param name="givenByPlayer">
    /// The player named the file (--prefs): a file of someone else's, without our first line, is refused
    /// rather than moved aside.
    /// </param>
    /// <exception cref="PrefsRefusedException">The path is not a regular file, or (given by the player) not ours.</exception>
    public PreferenceStore(string path, Action<string>? report = null, bool givenByPlayer = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.report = report;
        FilePath = Path.GetFullPath(path);
        realPath = ResolveLinks(FilePath);
        Load(givenByPlayer);
    }

    /// <summary>The backing file, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty => dirty;

    /// <summary>Goes up whenever a stored value changes, so readers can keep what they derive from it.</summary>
    public int Version { get; private set; }

    /// <summary>How many times the file has been replaced since the store was made.</summary>
    public int WriteCount { get; private set; }

    /// <summary>
    /// Where the game keeps its preferences: $XDG_CONFIG_HOME/sideways/prefs.txt, else
    /// ~/.config/sideways/prefs.txt (the platform's application-data folder off Linux).
    /// </summary>
    public static string DefaultPath =>
        Path.Combine(UserFolders.Root(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "XDG_CONFIG_HOME", ".config"), "sideways", "prefs.txt");

    public int GetInt(string key) => entries.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : 0;

    public float GetFloat(string key) => entries.TryGetValue(key, out var e) && e.IsFloat ? e.Float : 0f;

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>Every key and value as the preference file holds them (a replay starts from them).</summary>
    public byte[] ToBytes() => Serialize().ToArray();

    /// <summary>A store in memory only, holding what <see cref="ToBytes"/> gave; null with what is wrong.</summary>
    public static PreferenceStore? InMemoryFrom(ReadOnlySpan<byte> bytes, out string? problem)
    {
        var store = new PreferenceStore();
        problem = PrefsFile.Parse(bytes, store.entries);
        return problem is null ? store : null;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out var existed);
        if (existed && !slot.IsFloat && slot.Int == value)
        {
            return; // most writes repeat the stored value every frame
        }

        slot = Entry.OfInt(value);
        dirty = true;
        Version++;
    }

    /// <summary>Stores a float; NaN and infinities are refused (the old value stays) and reported once per key.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            reportedNonFinite ??= new HashSet<string>(StringComparer.Ordinal);
            if (reportedNonFinite.Add(key))
            {
                report?.Invoke($"The setting \"{key}\" was not changed: {value.ToString(CultureInfo.InvariantCulture)} is not a number that can be saved.");
            }

            return;
        }

        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out var existed);
        if (existed && slot.IsFloat && BitConverter.SingleToInt32Bits(slot.Float) == BitConverter.SingleToInt32Bits(value))
        {
            return;
        }

        slot = Entry.OfFloat(value);
        dirty = true;
        Version++;
    }

    /// <summary>
    /// Called once per frame with the unscaled time: writes the file when something changed and the
    /// last write is at least <see cref="MinFlushInterval"/> ago. Costs nothing when nothing changed.
    /// </summary>
    public void MaybeFlush(double unscaledNow)
    {
        if (!dirty || unscaledNow < nextFlushAt || FilePath is null || persistenceDisabled)
        {
            return;
        }

        nextFlushAt = unscaledNow + (Flush() ? MinFlushInterval : RetryAfterFailure);
    }

    /// <summary>Writes the file now if anything changed (scene change, quit). False when the write failed.</summary>
    public bool Flush()
    {
        if (!dirty || FilePath is null || persistenceDisabled)
        {
            return !persistenceDisabled;
        }

        // A name no other writer uses, so no one ever writes into another's half-made file.
        var temp = AtomicFile.TemporaryName(realPath!, tempPrefix, ++tempCounter);
        try
        {
            var bytes = Serialize();
            AtomicFile.Replace(realPath!, bytes, temp);
            dirty = false;
            WriteCount++;
            // A trouble spell ends when saving has worked a few times in a row: a lone success between
            // failures (another program, a flaky disk) would otherwise start the message over and over.
            if (writeFailing && ++writesSinceFailure >= WritesThatEndAFailure)
            {
                writeFailing = false;
                report?.Invoke($"Saving the settings to {FilePath} works again.");
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(temp);
            writesSinceFailure = 0;
            if (!writeFailing)
            {
                writeFailing = true;
                report?.Invoke($"Could not save the settings to {FilePath}: {ex.Message} The game keeps them and tries again.");
            }

            return false;
        }
    }

    /// <summary>The file a path finally names, through any links; the path itself when it is no link or a broken one.</summary>
    public static string ResolveLinks(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            if (info.LinkTarget is null)
            {
                return fullPath;
            }

            return info.ResolveLinkTarget(returnFinalTarget: true) is { } target ? Path.GetFullPath(target.FullName) : fullPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fullPath; // a loop of links: refused on load as not a regular file
        }
    }

    /// <summary>Removes the temporary files killed runs left beside <paramref name="realPath"/> (called by the lock's holder).</summary>
    internal static void RemoveStaleTemporaries(string realPath)
    {
        try
        {
            var folder = Path.GetDirectoryName(realPath)!;
            foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(realPath) + ".tmp-*"))
            {
                AtomicFile.TryDelete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

    private void Load(bool givenByPlayer)
    {
        var kind = FileKinds.Of(realPath!);
        if (kind == PathKind.Missing)
        {
            return; // first run: every key reads 0
        }

        if (kind != PathKind.Regular)
        {
            // Only a regular file is ever read, moved aside or replaced: renaming a device away breaks the machine.
            throw new PrefsRefusedException(NotRegular(FileKinds.Describe(kind)));
        }

        byte[]? bytes;
        string? problem;
        try
        {
            bytes = FileKinds.ReadRegular(realPath!, MaxFileBytes, out problem);
            if (bytes is null && FileKinds.Of(realPath!) != PathKind.Regular)
            {
                throw new PrefsRefusedException(NotRegular("not a regular file"));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leave a file we cannot even read alone, and do not overwrite it either.
            persistenceDisabled = true;
            report?.Invoke($"Could not read the saved settings in {FilePath} ({ex.Message}). The game starts with default settings and will not save them this time.");
            return;
        }

        // Someone else's file named on the command line is left alone: moving it aside would take it from its owner.
        if (givenByPlayer && !StartsWithHeader(bytes))
        {
            throw new PrefsRefusedException($"the file {FilePath} is not a settings file of this game (its first line is not \"sideways-prefs 1\"), so it was left as it is; give --prefs a new file name or a file the game wrote");
        }

        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        problem = bytes is null ? problem : PrefsFile.Parse(bytes, parsed);
        if (problem is null)
        {
            foreach (var pair in parsed)
            {
                entries[pair.Key] = pair.Value;
            }

            return;
        }

        var aside = MoveAside();
        if (aside is null)
        {
            persistenceDisabled = true;
            report?.Invoke($"The saved settings in {FilePath} are damaged ({problem}) and could not be moved out of the way. The game starts with default settings and will not save them this time.");
        }
        else
        {
            report?.Invoke($"The saved settings in {FilePath} are damaged ({problem}). They were kept as {aside} and the game starts with default settings.");
        }
    }

    private string NotRegular(string what) =>
        $"the settings file {FilePath} is {what}, not a regular file, so the game neither reads nor replaces it; give --prefs the path of a file";

    // An empty file is ours to start afresh in; otherwise the first line tells. A file too big to read is judged by its start.
    private bool StartsWithHeader(byte[]? bytes)
    {
        if (bytes is not null)
        {
            return bytes.Length == 0 || bytes.AsSpan().StartsWith(PrefsFile.Header);
        }

        Span<byte> start = stackalloc byte[PrefsFile.Header.Length];
        using var stream = new FileStream(realPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        return stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length && start.SequenceEqual(PrefsFile.Header);
    }

    private string? MoveAside()
    {
        for (var n = 1; n < 1000; n++)
        {
            var candidate = FormattableString.Invariant($"{realPath}.bad-{n}");
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                File.Move(realPath!, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Someone took the name meanwhile; try the next.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        output ??= new ArrayBufferWriter<byte>(4096);
        output.ResetWrittenCount();
        PrefsFile.Write(entries, output);
        return output.WrittenSpan;
    }

    internal readonly struct Entry
    {
        public readonly bool IsFloat;
        public readonly int Int;
        public readonly float Float;

        private Entry(bool isFloat, int i, float f)
        {
            IsFloat = isFloat;
            Int = i;
            Float = f;
        }

        public static Entry OfInt(int value) => new(false, value, 0f);

        public static Entry OfFloat(float value) => new(true, 0, value);
    }
}

/// <summary>The preference file named is not one the game may use: a device, a folder, someone else's file.</summary>
public sealed class PrefsRefusedException : Exception
{
    public PrefsRefusedException(string message)
        : base(message)
    {
    }

    public PrefsRefusedException()
    {
    }

    public PrefsRefusedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
