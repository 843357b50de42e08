using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Sideways.Engine.Tests.Storage;

/// <summary>Named pipes, sockets and device nodes made in a test's folder, so no test goes near the machine's own.</summary>
internal static partial class NodeFiles
{
    private static readonly Lazy<string?> DeviceUnavailable = new(ProbeDevices);

    /// <summary>Why device nodes cannot be made here (no CAP_MKNOD, a nodev mount), or null when they can.</summary>
    public static string? WhyNoDevices => DeviceUnavailable.Value;

    public static void MakeFifo(string path)
    {
        if (Native.Mkfifo(path, 0x1B6) != 0)
        {
            throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
        }
    }

    /// <summary>A bound Unix socket at the path; dispose it to close (the node stays).</summary>
    public static Socket MakeSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>A character device with the numbers of /dev/zero (1, 5) or /dev/null (1, 3).</summary>
    public static bool TryMakeCharDevice(string path, uint major, uint minor)
    {
        ulong dev = (major << 8) | minor;
        return Native.Mknod(path, 0x2000 | 0x1B6, dev) == 0; // S_IFCHR | 0666
    }

    /// <summary>True when the node at the path is still a character device (a test checks nothing replaced it).</summary>
    public static bool IsCharDevice(string path) => Sideways.Engine.Storage.FileKinds.Of(path) == Sideways.Engine.Storage.PathKind.CharacterDevice;

    private static string? ProbeDevices()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "device nodes are made with Linux's mknod";
        }

        using var dir = new TempFolder();
        var node = dir.File("zero");
        if (!TryMakeCharDevice(node, 1, 5))
        {
            return $"cannot make a device node here (mknod errno {Marshal.GetLastPInvokeError()}; needs CAP_MKNOD)";
        }

        try
        {
            using var s = File.OpenRead(node);
            return s.ReadByte() == 0 ? null : "a device node made here does not work (nodev mount)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"a device node made here cannot be opened ({e.Message}; nodev mount)";
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Mkfifo(string path, int mode);

        [LibraryImport("libc", EntryPoint = "mknod", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Mknod(string path, int mode, ulong dev);
    }
}

/// <summary>A fact that needs device nodes of its own; skipped, with the reason, where none can be made.</summary>
public sealed class DeviceFactAttribute : FactAttribute
{
    public DeviceFactAttribute()
    {
        if (NodeFiles.WhyNoDevices is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A fact that gives files away to another owner, which only root may; skipped otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "only root may give a file to another owner";
        }
    }
}
