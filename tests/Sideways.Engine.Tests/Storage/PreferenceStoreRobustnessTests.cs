/*
 * Puts the preference store and its lock in front of awkward files and checks what is refused,
 * kept aside or saved. A refusal throws PrefsRefusedException and leaves the path as it was; a
 * damaged file is kept under a name ending in .bad-1 and reported through the callback, and the
 * store can still save. For a regular file with foreign content, the flag saying that the player
 * named it decides between the two. Tests work in a temporary folder of their own, and loads that
 * might never return go through LoadFailure.
 */
using System.Text;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

/// <summary>Files that are not ours, files too big to read, links, two writers and disks that fail on and off.</summary>
public class PreferenceStoreRobustnessTests
{
    /// <summary>
    /// The test picks its set-up by comparing these strings, so a new kind needs a branch there
    /// too; without one nothing would exist at the path.
    /// </summary>
    public static TheoryData<string> SpecialKinds => new() { "folder", "named pipe", "socket" };

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public async Task PathThatIsNotARegularFile_IsRefused_AndLeftAsItIs(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        // Kept open until the test ends. For the other kinds it is null, which using accepts.
        using var socket = kind == "socket" ? NodeFiles.MakeSocket(path) : null;
        if (kind == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (kind == "named pipe")
        {
            NodeFiles.MakeFifo(path);
        }

        var before = FileKinds.Of(path);
        // The refusal does not depend on who named the path, unlike that of a regular file with
        // foreign content.
        foreach (var given in new[] { true, false })
        {
            var refused = Assert.IsType<PrefsRefusedException>(await LoadFailure(path, given));
            Assert.Contains(path, refused.Message);
            Assert.Contains("not a regular file", refused.Message);
        }

        Assert.Equal(before, FileKinds.Of(path));
        // The single entry shows that the loads left no temporary, lock or set-aside copy beside
        // the node.
        Assert.Equal(["prefs.txt"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [DeviceFact]
    public async Task DeviceNode_IsNeitherReadNorMovedAsideNorReplaced()
    {
        using var dir = new TempFolder();
        var zero = dir.File("zero");
        Assert.True(NodeFiles.TryMakeCharDevice(zero, 1, 5));

        // Loaded as the game's own path, where a foreign regular file would be kept aside; a
        // device must be refused even so.
        var refused = Assert.IsType<PrefsRefusedException>(await LoadFailure(zero, given: false));
        Assert.Contains(zero, refused.Message);
        Assert.Contains("a device", refused.Message);
        Assert.True(NodeFiles.IsCharDevice(zero));
        Assert.False(File.Exists(zero + ".bad-1"));
    }

    /// <summary>
    /// Rows one and three hold the same bytes and differ in who named the file: refused when the
    /// player did, kept aside otherwise. A file with our first line, or an empty one, is kept aside
    /// even when the player named it.
    /// </summary>
    public static TheoryData<string, byte[], bool, bool> ForeignFiles => new()
    {
        // what, content, given with --prefs, refused
        { "another program's text, named by the player", Encoding.UTF8.GetBytes("[Settings]\nMoney=25\n"), true, true },
        { "binary, named by the player", [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01], true, true },
        { "another program's text at the game's own path", Encoding.UTF8.GetBytes("[Settings]\nMoney=25\n"), false, false },
        { "our header but damaged, named by the player", Encoding.UTF8.GetBytes("sideways-prefs 1\ni 25 Money\n"), true, false },
        { "empty, named by the player", [], true, false },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void FileWithoutOurFirstLine_NamedByThePlayer_IsRefusedUntouched_ElseKeptAside(string what, byte[] content, bool given, bool refused)
    {
        using var dir = new TempFolder();
        var path = dir.File("notes.txt");
        File.WriteAllBytes(path, content);
        var reports = new List<string>();

        if (refused)
        {
            var e = Assert.Throws<PrefsRefusedException>(() => new PreferenceStore(path, reports.Add, given));
            Assert.Contains(path, e.Message);
            Assert.Contains("not a settings file of this game", e.Message);
            Assert.Equal(content, File.ReadAllBytes(path));
            Assert.False(File.Exists(path + ".bad-1"), what);
            // A refusal is told by the exception alone; nothing goes to the callback as well.
            Assert.Empty(reports);
            return;
        }

        var store = new PreferenceStore(path, reports.Add, given);
        Assert.True(reports.Count == 1, what);
        Assert.Equal(content, File.ReadAllBytes(path + ".bad-1"));
        store.SetInt("Money", 3);
        Assert.True(store.Flush());
    }

    [Fact]
    public void FileLargerThanTheCap_IsNotReadWhole_AndTheMessageNamesTheCap()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        // The block closes the stream before the store opens the same file.
        using (var stream = File.Create(path))
        {
            stream.Write("sideways-prefs 1\n"u8);
            // The L matters: 3L << 30 is 3,221,225,472, while the same shift on an int would give
            // a negative length.
            stream.SetLength(3L << 30); // sparse: 3 GB on paper, nothing on disk
        }

        var reports = new List<string>();
        // Counts this thread's allocations, so tests running beside this one do not disturb the
        // figure. A managed buffer as large as the cap would already break the limit.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var store = new PreferenceStore(path, reports.Add, givenByPlayer: true);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < PreferenceStore.MaxFileBytes);
        var report = Assert.Single(reports);
        Assert.Contains(path, report);
        Assert.Contains("larger than 4 MB", report);
        Assert.True(File.Exists(path + ".bad-1")); // ours by its first line: kept aside, as any damaged file
        store.SetInt("Money", 1);
        Assert.True(store.Flush());
    }

    [Fact]
    public void LinkedFile_IsWrittenThroughTheLink_KeepingTheLinkAndTheFileMode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempFolder();
        var real = Directory.CreateDirectory(dir.File("synced")).FullName;
        var target = Path.Combine(real, "prefs.txt");
        var first = new PreferenceStore(target);
        first.SetInt("Money", 999000);
        Assert.True(first.Flush());
        // Access for the owner alone is narrower than files usually get, so a save that put a new
        // file in place with default permissions would show in the mode check.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var link = dir.File("prefs.txt");
        File.CreateSymbolicLink(link, "synced/prefs.txt"); // relative, as people make them

        var store = new PreferenceStore(link);
        Assert.Equal(999000, store.GetInt("Money"));
        store.SetInt("Money", 1000000);
        Assert.True(store.Flush());

        // LinkTarget returns the text stored in the link and is null for a regular file, so this
        // fails if the save replaced the link or rewrote it as an absolute path.
        Assert.Equal("synced/prefs.txt", new FileInfo(link).LinkTarget);
        Assert.Equal(1000000, new PreferenceStore(target).GetInt("Money"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        // Both folders are searched, because a temporary could be made beside the link as well as
        // beside its target.
        Assert.Empty(Directory.GetFiles(real, "*.tmp*"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }

    [RootFact]
    public void ReplacedFile_KeepsItsOwnerAndGroup_WhenTheGameRunsAsRoot()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var store = new PreferenceStore(path);
        store.SetInt("Money", 1);
        Assert.True(store.Flush());
        using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite))
        {
            // Neither number is root's 0, so a file newly created by root and left with root's
            // ownership would be noticed after the second save.
            Assert.True(FileKinds.TrySetOwner(handle, 4321, 8765)); // the player's, say
        }

        store.SetInt("Money", 2);
        Assert.True(store.Flush());

        Assert.True(FileKinds.TryGetOwner(path, out var user, out var group));
        Assert.Equal((4321u, 8765u), (user, group));
        Assert.Equal(2, new PreferenceStore(path).GetInt("Money"));
    }

    [Fact]
    public async Task TwoWriters_NeverLeaveTheFileEmptyOrUnreadable_ForAReader()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var seed = new PreferenceStore(path);
        seed.SetInt("Money", 1);
        // The file has to exist before the reader loop starts, since ReadAllBytes throws on a
        // missing file.
        Assert.True(seed.Flush());

        var problems = new List<string>();
        // Called from both writer tasks and from the reader, and List is not made for concurrent
        // adds, hence the lock.
        void Say(string m)
        {
            lock (problems)
            {
                problems.Add(m);
            }
        }

        var stop = DateTime.UtcNow.AddSeconds(2);
        var writers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            // The stores report into the same list, so a load or save problem in either writer
            // fails the test too.
            var store = new PreferenceStore(path, Say);
            for (var i = 0; DateTime.UtcNow < stop; i++)
            {
                // Writer 0 stores even numbers and writer 1 odd ones, for example 6 and 7 when i
                // is 3, so the two never store the same value.
                store.SetInt("Money", (i * 2) + w);
                store.Flush();
            }
        })).ToArray();
        var reads = 0;
        while (DateTime.UtcNow < stop)
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                Say("the reader saw an empty file");
            }

            reads++;
        }

        // Waiting first brings out an exception from a writer and makes sure that nobody is still
        // adding to the list when it is checked.
        await Task.WhenAll(writers);
        // Without a minimum number of reads the test could pass having hardly looked at the file.
        Assert.True(reads > 10);
        Assert.Empty(problems);
    }

    [Fact]
    public void Lock_IsHeldByOneProgramAtATime_AndClearsLeftoverTemporaries()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        File.WriteAllText(path + ".tmp-4242-7", "left by a killed run");

        using (var first = PrefsLock.Acquire(path, out var outcome))
        {
            Assert.Equal(PrefsLock.Outcome.Held, outcome);
            Assert.Equal(path + ".lock", first.LockPath);
            Assert.False(File.Exists(path + ".tmp-4242-7"));
            // Asked for while the first lock is still held. The attempt reports Busy through the
            // out value and does not throw.
            using var second = PrefsLock.Acquire(path, out var again);
            Assert.Equal(PrefsLock.Outcome.Busy, again);
            Assert.Contains(path, PrefsLock.BusyMessage(path));
        }

        // The block above has disposed the first lock, so Held here shows that disposal is enough
        // to let the next one in.
        using var third = PrefsLock.Acquire(path, out var afterwards);
        Assert.Equal(PrefsLock.Outcome.Held, afterwards);
    }

    [Fact]
    public void SavesThatFailOnAndOff_AreReportedOnce_AndOnceWhenSavingWorksAgain()
    {
        using var dir = new TempFolder();
        var folder = dir.File("settings");
        var reports = new List<string>();
        var store = new PreferenceStore(Path.Combine(folder, "prefs.txt"), reports.Add);

        // A file where the folder should be makes every write fail; removing it lets writes through.
        for (var round = 0; round < 20; round++)
        {
            File.WriteAllText(folder, "x");
            store.SetInt("Money", round);
            Assert.False(store.Flush());
            File.Delete(folder);
            store.SetInt("Money", round + 100);
            Assert.True(store.Flush());
            // The successful save created this folder. It has to go, or the next round could not
            // write a plain file of the same name.
            Directory.Delete(folder, recursive: true);
        }

        // Twenty failures alternate with twenty successes and still give one report, so a single
        // good save in between does not count as recovery.
        Assert.Single(reports);
        Assert.Contains("Could not save", reports[0]);

        // Goes two saves beyond the threshold, so the recovery message must have come by then and
        // must not come twice.
        for (var i = 0; i < PreferenceStore.WritesThatEndAFailure + 2; i++)
        {
            store.SetInt("Money", 500 + i);
            Assert.True(store.Flush());
        }

        Assert.Equal(2, reports.Count);
        Assert.Contains("works again", reports[1]);
    }

    // A pipe opened for reading waits for a writer for ever, and a zero device reads without end: bound the wait.
    private static async Task<Exception?> LoadFailure(string path, bool given)
    {
        // The constructor blocks its caller, so it runs on a pool thread where the wait can be
        // limited.
        var load = Task.Run(() => new PreferenceStore(path, _ => { }, given));
        var first = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == load, $"loading {path} does not end");
        // The task wraps what the constructor threw in an AggregateException, so the inner one is
        // returned. A load that succeeds gives null, which fails the callers' type check.
        return load.Exception?.InnerException;
    }
}
