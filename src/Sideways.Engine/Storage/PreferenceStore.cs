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
public sealed partial class PreferenceStore
{
    /// <summary>Shortest time between two writes of the file by <see cref="MaybeFlush"/>, in unscaled seconds.</summary>
    public const double MinFlushInterval = 0.25;

    // A failed write (full disk, read-only folder) is retried, but not every quarter second.
    private const double RetryAfterFailure = 5.0;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Action<string>? report;
    private readonly string? tempPath;
    private HashSet<string>? reportedNonFinite;
    private ArrayBufferWriter<byte>? output;
    private bool dirty;
    private bool persistenceDisabled;
    private bool writeFailureReported;
    private double nextFlushAt = double.NegativeInfinity;

    /// <summary>A store in memory only: nothing is read or written on disk (tests, benchmarks).</summary>
    public PreferenceStore()
    {
    }

    /// <summary>
    /// A store backed by the file at <paramref name="path"/>, loaded now. A file that cannot be read is
    /// moved aside and reported through <paramref name="report"/>, and the store starts empty.
    /// </summary>
    public PreferenceStore(string path, Action<string>? report = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.report = report;
        FilePath = Path.GetFullPath(path);
        tempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>The backing file, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty => dirty;

    /// <summary>How many times the file has been replaced since the store was made.</summary>
    public int WriteCount { get; private set; }

    /// <summary>
    /// Where the game keeps its preferences: $XDG_CONFIG_HOME/sideways/prefs.txt, else
    /// ~/.config/sideways/prefs.txt (the platform's application-data folder off Linux).
    /// </summary>
    public static string DefaultPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string root;
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                root = xdg; // a relative value is invalid and ignored, as the XDG rules say
            }
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            }
            else
            {
                root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            }

            return Path.Combine(root, "sideways", "prefs.txt");
        }
    }

    public int GetInt(string key) => entries.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : 0;

    public float GetFloat(string key) => entries.TryGetValue(key, out var e) && e.IsFloat ? e.Float : 0f;

    public bool HasKey(string key) => entries.ContainsKey(key);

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

        try
        {
            var bytes = Serialize();
            WriteAtomically(bytes);
            dirty = false;
            WriteCount++;
            writeFailureReported = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath!);
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                report?.Invoke($"Could not save the settings to {FilePath}: {ex.Message} The game keeps them and tries again.");
            }

            return false;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return; // first run: every key reads 0
            }

            bytes = File.ReadAllBytes(FilePath!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leave a file we cannot even read alone, and do not overwrite it either.
            persistenceDisabled = true;
            report?.Invoke($"Could not read the saved settings in {FilePath} ({ex.Message}). The game starts with default settings and will not save them this time.");
            return;
        }

        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var problem = PrefsFile.Parse(bytes, parsed);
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

    private string? MoveAside()
    {
        for (var n = 1; n < 1000; n++)
        {
            var candidate = FormattableString.Invariant($"{FilePath}.bad-{n}");
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                File.Move(FilePath!, candidate, overwrite: false);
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

    private void WriteAtomically(ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);

        // Temporary file in the same folder, so the rename below never crosses file systems.
        using (var stream = new FileStream(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(tempPath!, FilePath!, overwrite: true);

        // The rename lives in the folder's entry; without this a power cut can bring back the old file.
        if (OperatingSystem.IsLinux())
        {
            FsyncFolder(folder);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next write truncates it.
        }
    }

    private static void FsyncFolder(string folder)
    {
        var fd = Native.Open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            throw new IOException($"Cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (Native.Fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder (EINVAL); the data itself is already on disk.
                if (errno != 22)
                {
                    throw new IOException($"Cannot flush the folder {folder} (errno {errno}).");
                }
            }
        }
        finally
        {
            _ = Native.Close(fd);
        }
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

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static partial int Close(int fd);
    }
}
