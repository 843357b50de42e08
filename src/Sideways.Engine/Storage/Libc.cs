/*
 * Thin P/Invoke declarations that return the C library's own result: -1 means failure, and
 * SetLastError keeps errno for Marshal.GetLastPInvokeError, to be read before another such call
 * replaces it.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sideways.Engine.Storage;

/// <summary>The few C library calls the store needs that .NET does not offer (Linux).</summary>
internal static partial class Libc
{
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int Open(string path, int flags, int mode = 0);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    internal static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    internal static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fchown", SetLastError = true)]
    internal static partial int Fchown(SafeFileHandle fd, uint owner, uint group);

    /// <summary>
    /// The ref passes only the address of the first byte, so no length is checked: callers must
    /// supply all 256 bytes of struct statx.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
