/*
 * Reads the calling thread's CPU time through libc, so only readings taken on the same thread can
 * be subtracted.
 */
using System.Runtime.InteropServices;

namespace Sideways.Desktop.Rendering;

/// <summary>The calling thread's processor time, for the renderer's own read-out (Linux; 0 elsewhere).</summary>
internal static unsafe partial class ThreadClock
{
    private const int ThreadCpuTimeId = 3;

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        var ts = stackalloc long[2];
        // Seconds, then nanoseconds: 2 and 5 give 2,000,000,005; a failed call gives 0.
        return ClockGetTime(ThreadCpuTimeId, ts) == 0 ? (ts[0] * 1_000_000_000L) + ts[1] : 0;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, long* time);
}
