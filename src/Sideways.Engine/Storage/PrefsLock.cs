using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sideways.Engine.Storage;

/// <summary>
/// One writer per preference file: an advisory lock (flock) on "&lt;file&gt;.lock" beside it, held for the
/// program's life. Two programs saving into one file would each wipe the other's progress.
/// </summary>
public sealed class PrefsLock : IDisposable
{
    private readonly IDisposable? handle;
    private readonly bool created;

    private PrefsLock(IDisposable? handle, string lockPath, bool created = false)
    {
        this.handle = handle;
        LockPath = lockPath;
        this.created = created;
    }

    public enum Outcome
    {
        /// <summary>This program is the file's only writer.</summary>
        Held,

        /// <summary>Another program holds the file.</summary>
        Busy,

        /// <summary>No lock could be made (a read-only folder, say); the store reports if saving fails too.</summary>
        Unavailable,
    }

    /// <summary>The lock file, beside the preference file (beside a link's target).</summary>
    public string LockPath { get; }

    /// <summary>
    /// Takes the lock for <paramref name="prefsPath"/> without waiting. When held, leftovers of killed runs
    /// (their temporary files) are removed: no one else writes there.
    /// </summary>
    public static PrefsLock Acquire(string prefsPath, out Outcome outcome)
    {
        var real = PreferenceStore.ResolveLinks(Path.GetFullPath(prefsPath));
        var lockPath = real + ".lock";
        outcome = Outcome.Unavailable;
        if (FileKinds.Of(real) is not (PathKind.Missing or PathKind.Regular))
        {
            return new PrefsLock(null, lockPath); // refused by the store; no lock file beside a device or in /dev
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PrefsLock(null, lockPath);
        }

        var kind = FileKinds.Of(lockPath);
        var creating = kind == PathKind.Missing;
        if (kind is not (PathKind.Missing or PathKind.Regular))
        {
            return new PrefsLock(null, lockPath);
        }

        IDisposable? taken;
        if (OperatingSystem.IsLinux())
        {
            // O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC: a link planted in its place is not followed.
            var fd = Libc.Open(lockPath, 0x2 | 0x40 | 0x20000 | 0x80000, 0x1A4);
            if (fd < 0)
            {
                return new PrefsLock(null, lockPath);
            }

            var safe = new SafeFileHandle(fd, ownsHandle: true);
            if (Libc.Flock(fd, 2 | 4) != 0) // LOCK_EX | LOCK_NB
            {
                var errno = Marshal.GetLastPInvokeError();
                safe.Dispose();
                outcome = errno == 11 ? Outcome.Busy : Outcome.Unavailable; // EWOULDBLOCK
                return new PrefsLock(null, lockPath);
            }

            taken = safe;
        }
        else
        {
            try
            {
                taken = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                outcome = Outcome.Busy;
                return new PrefsLock(null, lockPath);
            }
            catch (UnauthorizedAccessException)
            {
                return new PrefsLock(null, lockPath);
            }
        }

        outcome = Outcome.Held;
        PreferenceStore.RemoveStaleTemporaries(real);
        return new PrefsLock(taken, lockPath, creating);
    }

    /// <summary>
    /// Lets go and removes the lock file if this program made it: the file turned out not to be one the
    /// game may use, so nothing of ours should stay beside it.
    /// </summary>
    public void Abandon()
    {
        if (created && handle is not null)
        {
            try
            {
                File.Delete(LockPath); // still held: no one else can be using it
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Harmless: an empty lock file.
            }
        }

        Dispose();
    }

    /// <summary>What a second program says when the file is taken.</summary>
    public static string BusyMessage(string prefsPath) =>
        $"the game is already running with the settings file {prefsPath}; close it first, or start this one with --prefs and another file";

    public void Dispose()
    {
        // Unlocked before closing: a program started on another thread at this moment holds a copy of the
        // descriptor between its fork and its exec, and closing ours alone would leave the file locked until then.
        if (OperatingSystem.IsLinux() && handle is SafeFileHandle { IsInvalid: false, IsClosed: false } fd)
        {
            _ = Libc.Flock((int)fd.DangerousGetHandle(), 8); // LOCK_UN
        }

        handle?.Dispose();
    }
}
