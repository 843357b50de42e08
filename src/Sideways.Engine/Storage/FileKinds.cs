using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sideways.Engine.Storage;

/// <summary>What a path names on disk.</summary>
public enum PathKind
{
    Missing,
    Regular,
    Directory,
    CharacterDevice,
    BlockDevice,
    Fifo,
    Socket,
    Unknown,
}

/// <summary>
/// The files the game reads and writes are regular files only: opening a named pipe waits for ever,
/// a device reads without end, and renaming a device node away breaks the machine. Everything that
/// reads a file the player names goes through here.
/// </summary>
public static class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const uint StatxOwner = 0x8 | 0x10; // STATX_UID | STATX_GID
    private const int UidOffset = 20;
    private const int GidOffset = 24;
    private const int ModeOffset = 28; // struct statx: the same layout on every Linux architecture
    private const int SizeOffset = 40;

    /// <summary>The kind of the file at <paramref name="path"/>, following links.</summary>
    public static PathKind Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.Regular : PathKind.Missing;
        }

        Span<byte> buffer = stackalloc byte[256];
        var result = Libc.Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer));
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is 2 or 20 ? PathKind.Missing : PathKind.Unknown; // ENOENT, ENOTDIR
        }

        return KindOf(BitConverter.ToUInt16(buffer[ModeOffset..]));
    }

    /// <summary>The owner and group of the file at <paramref name="path"/> (Linux); false where they cannot be read.</summary>
    public static bool TryGetOwner(string path, out uint user, out uint group)
    {
        user = group = 0;
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        Span<byte> buffer = stackalloc byte[256];
        if (Libc.Statx(AtFdCwd, path, 0, StatxOwner, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return false;
        }

        user = BitConverter.ToUInt32(buffer[UidOffset..]);
        group = BitConverter.ToUInt32(buffer[GidOffset..]);
        return true;
    }

    /// <summary>Gives an open file the owner and group; false when not allowed (only root may give a file away).</summary>
    public static bool TrySetOwner(SafeFileHandle file, uint user, uint group) =>
        OperatingSystem.IsLinux() && Libc.Fchown(file, user, group) == 0;

    /// <summary>"a directory", "a device", ...: how a message names a kind.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.Regular => "a file",
        PathKind.Directory => "a folder",
        PathKind.CharacterDevice or PathKind.BlockDevice => "a device",
        PathKind.Fifo => "a named pipe",
        PathKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="cap"/> bytes. Returns null and says why in
    /// <paramref name="problem"/> when the path is not a regular file or the file is larger.
    /// </summary>
    public static byte[]? ReadRegular(string path, long cap, out string? problem)
    {
        using var stream = OpenRegular(path, cap, out problem);
        if (stream is null)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Opens a regular file for reading, refusing anything else and anything longer than <paramref name="cap"/>.
    /// The check is made on the opened file, so nothing can be swapped in between.
    /// </summary>
    public static FileStream? OpenRegular(string path, long cap, out string? problem)
    {
        problem = null;
        var kind = Of(path);
        if (kind != PathKind.Regular)
        {
            // Not even opened: opening a named pipe blocks, and opening some devices does something.
            problem = kind == PathKind.Missing ? "there is no such file" : $"it is {Describe(kind)}, not a regular file";
            return null;
        }

        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            var fd = Libc.Open(path, 0x800 | 0x80000); // O_RDONLY | O_NONBLOCK | O_CLOEXEC: a pipe swapped in cannot block
            if (fd < 0)
            {
                problem = $"it cannot be opened (errno {Marshal.GetLastPInvokeError()})";
                return null;
            }

            var handle = new SafeFileHandle(fd, ownsHandle: true);
            Span<byte> buffer = stackalloc byte[256];
            if (Libc.Statx(fd, string.Empty, AtEmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(buffer)) != 0
                || KindOf(BitConverter.ToUInt16(buffer[ModeOffset..])) != PathKind.Regular)
            {
                handle.Dispose();
                problem = "it is not a regular file";
                return null;
            }

            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        else
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }

        if (stream.Length > cap)
        {
            stream.Dispose();
            problem = $"it is larger than {FormatSize(cap)}, the most the game reads";
            return null;
        }

        return stream;
    }

    /// <summary>"4 MB", "64 MB", "512 bytes".</summary>
    public static string FormatSize(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? FormattableString.Invariant($"{bytes >> 20} MB")
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? FormattableString.Invariant($"{bytes >> 10} KB")
        : FormattableString.Invariant($"{bytes} bytes");

    private static PathKind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => PathKind.Regular,
        0x4000 => PathKind.Directory,
        0x2000 => PathKind.CharacterDevice,
        0x6000 => PathKind.BlockDevice,
        0x1000 => PathKind.Fifo,
        0xC000 => PathKind.Socket,
        _ => PathKind.Unknown,
    };
}
