using System.Runtime.InteropServices;

namespace Sideways.Desktop.Audio;

/// <summary>
/// Silences the process's stderr for a moment. ALSA prints a dozen lines of its configuration errors when a
/// machine has no sound card; we say it once in plain words instead.
/// </summary>
internal readonly partial struct QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private readonly int saved;

    private QuietStderr(int saved) => this.saved = saved;

    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new QuietStderr(-1);
        }

        try
        {
            var copy = Dup(StderrFd);
            var devNull = Open("/dev/null", 1);
            if (copy < 0 || devNull < 0)
            {
                return new QuietStderr(-1);
            }

            Dup2(devNull, StderrFd);
            Close(devNull);
            return new QuietStderr(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStderr(-1);
        }
    }

    public void Dispose()
    {
        if (saved >= 0)
        {
            Dup2(saved, StderrFd);
            Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
