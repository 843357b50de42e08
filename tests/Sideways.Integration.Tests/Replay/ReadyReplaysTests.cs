using System.Diagnostics;
using Sideways.Engine;
using Sideways.Engine.Replay;
using Sideways.Game.Content.Replay;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>A saved replay made ready beforehand starts from the engine held at its clip's start, not from its first frame.</summary>
public class ReadyReplaysTests
{
    [Fact]
    public void ASavedDriftMadeReady_StartsAtItsClip_AndOnlyTheFileItWasMadeFrom()
    {
        using var drive = new RecordedDrive();
        drive.Drive(60);
        var replay = drive.Engine.Replay;
        var drift = replay.Snapshot(replay.FrameSecondsAgo(10), replay.FrameCount);
        var whole = replay.Snapshot();
        var path = drive.Folder.File("best.replay");
        ReplayFile.Save(drift, path);
        var damaged = drive.Folder.File("damaged.replay");
        File.WriteAllBytes(damaged, [1, 2, 3]);

        using var ready = new ReadyReplays();
        ready.Prepare([path, damaged, drive.Folder.File("missing.replay")], RecordedDrive.Engines);
        Assert.Equal(1, ready.Count);
        // What the garage's button hands over: the file read again.
        var asked = ReplayFile.Load(path);
        var shadow = ready.For(asked);
        Assert.NotNull(shadow);
        Assert.Null(ready.For(whole));

        var clock = Stopwatch.StartNew();
        while (shadow!.BestFrame(asked.Header.ClipStart) < asked.Header.ClipStart)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "the saved replay was never made ready");
            Thread.Sleep(1);
        }

        var theatre = ReplayTheatreScreen.Open(asked, turkish: false, RecordedDrive.Engines, shadow);
        using var viewer = theatre.Viewer!;
        // Ready on the first frame shown, from the engine held at the clip's start: none of the 50 s before it is run
        // again, on the game's thread or any other.
        theatre.Engine.Tick(RecordedDrive.Frame);
        Assert.False(viewer.Preparing, "the replay made ready was still preparing on its first frame");
        Assert.Equal(viewer.Start, viewer.TakenAt);
        Assert.True(viewer.Start > 2500, $"the clip starts at frame {viewer.Start}");
    }
}
