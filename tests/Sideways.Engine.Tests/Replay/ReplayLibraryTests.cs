/*
 * Checks where replays are kept, how saves are named, and that saving stays whole when it is
 * interrupted, contested or refused. The tests work on real files in temporary folders, and Sample
 * varies the number of event bytes so that a loaded file shows which save wrote it. Temporary
 * files carry a process id in their names, which is how a later save tells an abandoned part from
 * one still being written. The last test measures what an idle recorder allocates.
 */
using Sideways.Engine.Replay;

namespace Sideways.Engine.Tests.Replay;

public class ReplayLibraryTests
{
    /// <summary>
    /// The single frame's event end equals the array's length, so the recording stays consistent
    /// for any size asked for.
    /// </summary>
    private static ReplayData Sample(int events = 9) => new(
        new ReplayHeader { Build = ReplayBuild.Id, Seed = 7, Scene = "City", LocalDate = new DateOnly(2026, 12, 25), Prefs = "sideways-prefs 1\n"u8.ToArray() },
        [],
        [1.0 / 60],
        [events],
        new byte[events]);

    [Theory]
    [InlineData("/data/me", "/data/me/sideways/replays")]
    [InlineData("relative/data", "/home/me/.local/share/sideways/replays")] // invalid by the XDG rules: ignored
    [InlineData("", "/home/me/.local/share/sideways/replays")]
    [InlineData(null, "/home/me/.local/share/sideways/replays")]
    public void Folder_FollowsXdgDataHome_ElseTheHomeFolder(string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The lookup is passed in and answers for one variable only, so the real environment of
        // the machine can't sway the result.
        Assert.Equal(expected, ReplayLibrary.FolderFor(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/me"));
    }

    [Fact]
    public void SavesInOneSecond_GetNamesOfTheirOwn_DatedAndWhole()
    {
        using var dir = new TempFolder();
        var library = new ReplayLibrary(dir.File("replays"));
        var when = new DateTime(2026, 12, 25, 13, 40, 12);

        var first = library.SaveNew(Sample(), when);
        var second = library.SaveNew(Sample(18), when);

        Assert.Equal(dir.File("replays/Sideways 2026-12-25 13-40-12.swreplay"), first);
        Assert.Equal(dir.File("replays/Sideways 2026-12-25 13-40-12 2.swreplay"), second);
        Assert.Equal(9, ReplayFile.Load(first).Events.Length);
        Assert.Equal(18, ReplayFile.Load(second).Events.Length);
        Assert.Equal(2, Directory.GetFiles(library.Folder).Length); // and nothing else beside them
    }

    [Fact]
    public void ASave_RemovesWhatKilledSavesLeft_ButNotARunningProgramsPart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempFolder();
        var library = new ReplayLibrary(dir.Path);
        var dead = dir.File("Best Drift City.swreplay.tmp-2147483000-ab12cd34-1"); // no such process
        var running = dir.File($"Best Drift Yard.swreplay.tmp-{Environment.ProcessId}-ef56ab78-1");
        // It has the same dead process id as the first file, so only the missing .swreplay in its
        // name keeps it from being removed.
        var notOurs = dir.File("notes.txt.tmp-2147483000-x-1");
        File.WriteAllText(dead, "half");
        File.WriteAllText(running, "being written");
        File.WriteAllText(notOurs, "someone's");

        var saved = library.SaveNew(Sample(), new DateTime(2026, 12, 25, 14, 0, 0));

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(saved));
    }

    [Fact]
    public async Task TwoSavesToOneFile_AtOnce_NeverClash_AndLeaveAWholeFile()
    {
        // A fixed temporary name made the second writer fail on the first one's half-written file.
        using var dir = new TempFolder();
        var path = dir.File("same.swreplay");
        // The file must exist before the loops start, or the first Load could find nothing to
        // read.
        ReplayFile.Save(Sample(1000), path);
        var failures = 0;
        var stop = DateTime.UtcNow.AddSeconds(1.5);
        var writers = Enumerable.Range(1, 2).Select(w => Task.Run(() =>
        {
            while (DateTime.UtcNow < stop)
            {
                try
                {
                    ReplayFile.Save(Sample(w * 1000), path);
                }
                catch (IOException)
                {
                    // Two writer tasks share this counter, so a plain increment could lose a
                    // count. Other exception types surface when the writers are awaited.
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();
        var reads = 0;
        while (DateTime.UtcNow < stop)
        {
            var length = ReplayFile.Load(path).Events.Length; // throws on a part of a file
            // Writer 1 saves 1000 event bytes and writer 2 saves 2000, so any other length would
            // be a mixture.
            Assert.True(length is 1000 or 2000);
            reads++;
        }

        await Task.WhenAll(writers);
        Assert.Equal(0, failures);
        // Guards against an empty pass, where the reader hardly ran while the writers were busy.
        Assert.True(reads > 5);
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void SaveOntoAFolder_Fails_AndLeavesNoFileBehind()
    {
        using var dir = new TempFolder();
        // A folder that holds a file sits at the target path, so the finished save can't be moved
        // into place.
        var path = Directory.CreateDirectory(dir.File("taken.swreplay")).FullName;
        File.WriteAllText(Path.Combine(path, "keep.txt"), "someone's");

        Assert.ThrowsAny<IOException>(() => ReplayFile.Save(Sample(), path));

        Assert.Equal("someone's", File.ReadAllText(Path.Combine(path, "keep.txt")));
        // GetFiles leaves folders out, so the taken folder doesn't count but a leftover temporary
        // file would.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Recorder_HoldsNoRoom_UntilARunIsRecorded()
    {
        // The counter covers this thread alone, so tests running in parallel don't add to the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var engine = new GameEngine();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, engine.Replay.ReservedBytes);
        Assert.True(made < ReplayRecorder.InitialEventBytes, $"an engine that records nothing made {made} bytes");
        engine.Replay.Begin("City", touch: false);
        // Twelve bytes a frame are an 8-byte time and a 4-byte event end. Begin must reserve that
        // room up front.
        Assert.True(engine.Replay.ReservedBytes >= ReplayRecorder.InitialEventBytes + (ReplayRecorder.InitialFrames * 12L));
    }
}
