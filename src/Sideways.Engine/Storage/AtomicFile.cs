using System.Runtime.InteropServices;

namespace Sideways.Engine.Storage;

/// <summary>
/// Replaces a file so that its name always holds the old bytes or the new ones, never a part: a temporary file
/// of a name no other writer uses, in the same folder, flushed to disk, renamed over the file, then the folder
/// flushed (games that skipped a step lost saves to power cuts and full disks).
/// </summary>
public static class AtomicFile
{
    /// <summary>A temporary name beside <paramref name="path"/> that no other writer, in this process or another, uses.</summary>
    public static string TemporaryName(string path, string writer, int count) =>
        FormattableString.Invariant($"{path}.tmp-{Environment.ProcessId}-{writer}-{count}");

    /// <summary>The process that wrote a temporary file named by <see cref="TemporaryName"/>, or null for another name.</summary>
    public static int? WriterOf(string temp)
    {
        var at = temp.LastIndexOf(".tmp-", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var tail = temp.AsSpan(at + 5);
        var dash = tail.IndexOf('-');
        return dash > 0 && int.TryParse(tail[..dash], out var pid) ? pid : null;
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file of a fresh name; nothing is left behind on failure.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TemporaryName(path, Guid.NewGuid().ToString("N")[..8], 1);
        try
        {
            Replace(path, bytes, temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temp"/> and renames it over <paramref name="realPath"/> (a
    /// regular file or none), keeping the old file's permissions and, where allowed, its owner.
    /// </summary>
    public static void Replace(string realPath, ReadOnlySpan<byte> bytes, string temp)
    {
        var folder = Path.GetDirectoryName(realPath)!;
        Directory.CreateDirectory(folder);
        var kind = FileKinds.Of(realPath);
        if (kind is not (PathKind.Missing or PathKind.Regular))
        {
            throw new IOException($"{realPath} is now {FileKinds.Describe(kind)}, not a regular file, so it is not replaced.");
        }

        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        UnixFileMode? mode = null;
        if (!OperatingSystem.IsWindows())
        {
            // The new file gets the old one's permissions: a private 0600 file must not come back 0644.
            mode = kind == PathKind.Regular ? File.GetUnixFileMode(realPath) : null;
            options.UnixCreateMode = mode;
        }

        // Temporary file in the same folder, so the rename below never crosses file systems.
        using (var stream = new FileStream(temp, options))
        {
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(stream.SafeFileHandle, m); // the umask narrowed the create mode
            }

            // A game started with sudo must not hand the player's file to root: keep its owner where allowed.
            if (kind == PathKind.Regular && FileKinds.TryGetOwner(realPath, out var user, out var group))
            {
                _ = FileKinds.TrySetOwner(stream.SafeFileHandle, user, group);
            }

            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, realPath, overwrite: true);

        // The rename lives in the folder's entry; without this a power cut can bring back the old file.
        if (OperatingSystem.IsLinux())
        {
            FsyncFolder(folder);
        }
    }

    public static void TryDelete(string path)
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
        var fd = Libc.Open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            throw new IOException($"Cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (Libc.Fsync(fd) != 0)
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
            _ = Libc.Close(fd);
        }
    }
}
