using System.Diagnostics;
using Sideways.Engine;
using Sideways.Engine.Replay;
using Sideways.Game;
using Sideways.Game.Content.Replay;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>Replays of a long drive start from engines kept behind it on another thread, not from its first frame.</summary>
public class ReplayShadowTests
{
    [Fact]
    public void TheLastMinuteOfALongDrive_StartsAtOnceFromTheShadow_AndPlaysTheDriveExactly()
    {
        using var drive = new RecordedDrive();
        using var twin = new RecordedDrive();
        using var shadow = ReplayShadow.Follow(drive.Engine.Replay, RecordedDrive.Engines);
        drive.Drive(200);
        twin.Drive(200);
        WaitFor(() => shadow.SlowestFrame >= drive.Engine.Replay.FrameSecondsAgo(ReplayShadow.DriveLagSeconds) - 2, "the shadow to keep up");
        // Nothing of the shadow's reaches the drive it follows.
        RecordedDrive.AssertSameRows(twin.FinishRows(), drive.FinishRows(), "the followed drive and its twin");

        drive.Engine.Replay.RequestWatch(drive.Engine.Replay.FrameSecondsAgo(60));
        var clip = drive.Engine.Replay.TakeWatchRequest()!;
        // What is left to run before the first picture is the lag past the minute (15 s), not the drive so far (140 s).
        Assert.InRange(clip.Header.ClipStart - shadow.BestFrame(clip.Header.ClipStart), 0, 16 * 60);
        var opened = Stopwatch.StartNew();
        var theatre = ReplayTheatreScreen.Open(clip, turkish: false, RecordedDrive.Engines, shadow);
        var viewer = theatre.Viewer!;
        RecordedDrive.Prepared(theatre);
        var start = opened.Elapsed;
        Assert.True(viewer.Start > 8000, $"the clip starts at frame {viewer.Start}");
        // Handed over at the clip's start: not one frame run again on the game's thread, however long the drive.
        Assert.Equal(viewer.Start, viewer.TakenAt);
        Assert.True(start < TimeSpan.FromSeconds(1), $"the replay took {start.TotalMilliseconds:0} ms to start");

        // A seek backwards takes the engine waiting at the start.
        theatre.SetSpeed(3);
        RecordedDrive.Tick(theatre.Engine, 300);
        Assert.InRange(viewer.Seconds, 9.5, 10.5);
        theatre.Back();
        RecordedDrive.Prepared(theatre);
        Assert.Equal((2, viewer.Start), (viewer.EnginesMade, viewer.TakenAt));
        Assert.InRange(viewer.Seconds, 4.5, 5.5);

        for (var i = 0; i < 3000 && !viewer.AtEnd; i++)
        {
            theatre.Engine.Tick(RecordedDrive.Frame);
        }

        Assert.True(viewer.AtEnd);
        var car = drive.Engine.Objects.FindWithTag(Tags.Player)!.Transform;
        var played = viewer.Engine!.Objects.FindWithTag(Tags.Player)!.Transform;
        Assert.Equal((car.Position, car.Rotation), (played.Position, played.Rotation));
        Assert.Equal(drive.Engine.Prefs.GetInt(PrefKeys.Money), viewer.Engine.Prefs.GetInt(PrefKeys.Money));
        theatre.Leave();
        // Back to following the drive: the engines taken are made again and catch up.
        WaitFor(() => shadow.SlowestFrame >= drive.Engine.Replay.FrameSecondsAgo(ReplayShadow.DriveLagSeconds) - 2, "the shadow to catch up again");
        Assert.Equal(4, shadow.EnginesMade);
    }

    [Fact]
    public void ARecordingWhoseStartCannotBeBuilt_SaysSo_InsteadOfPreparingForever()
    {
        using var drive = new RecordedDrive();
        drive.Drive(2);
        var data = drive.Engine.Replay.Snapshot();
        var foreign = data with { Header = data.Header with { Scene = "Nowhere" } };
        var theatre = ReplayTheatreScreen.Open(foreign, turkish: false, RecordedDrive.Engines);
        using var viewer = theatre.Viewer!;
        WaitFor(() =>
        {
            theatre.Engine.Tick(RecordedDrive.Frame);
            return viewer.Problem is not null;
        }, "the problem to be known");
        Assert.Contains("'Nowhere'", viewer.Problem, StringComparison.Ordinal);
        Assert.True(viewer.Preparing);
        Assert.Null(viewer.Engine);
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), $"gave up waiting for {what}");
            Thread.Sleep(1);
        }
    }
}
