/*
 * Watches a replay of a recorded drive in the test's own process and checks both sides of it. One
 * test works the theatre's controls on one of two identical drives, then drives both on and
 * compares their telemetry, so a trace left by watching would show. The other plays a clip to its
 * end and compares the car and the money with the drive's. A clip is requested and taken from the
 * drive's recorder, opened in a theatre, and has to be prepared before its frames can be checked.
 */
using Sideways.Engine.Input;
using Sideways.Game;
using Sideways.Game.Content.Replay;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>"Replay" on the pause panel: the last minute plays in engines of its own, and the drive goes on as if it had not been watched.</summary>
public class WatchReplayTests
{
    [Fact]
    public void WatchingTheLastMinute_WithEveryControl_LeavesTheDriveExactlyAsItWas()
    {
        using var watched = new RecordedDrive();
        // The twin gets the same input but is never watched, so it shows how the drive goes
        // without a replay.
        using var twin = new RecordedDrive();
        foreach (var d in new[] { watched, twin })
        {
            d.Drive(70);
            d.PauseAndSave();
        }

        watched.Click(ObjectNames.ReplayButton);
        var clip = watched.Engine.Replay.TakeWatchRequest();
        Assert.NotNull(clip);
        var frames = watched.Engine.Replay.FrameCount;
        Assert.Equal(frames, clip.Header.ClipEnd);
        // 70 s and the 40 frames of PauseAndSave make 4240 frames, so the clip starts near frame
        // 640, not at the recording's first.
        Assert.InRange(clip.Header.ClipStart, frames - 3700, frames - 3500); // the last minute of 60 frames a second

        var theatre = ReplayTheatreScreen.Open(clip, turkish: false, RecordedDrive.Engines);
        var controls = theatre.Engine;
        var viewer = theatre.Viewer!;
        controls.Tick(RecordedDrive.Frame);
        RecordedDrive.Prepared(theatre);
        Assert.Equal(clip.Header.ClipStart, viewer.Frame);
        Press(controls, Key.Alpha4); // 2x
        RecordedDrive.Tick(controls, 60);
        // Press runs two frames itself, so about 62 frames at 2x come to some 2.07 s.
        Assert.InRange(viewer.Seconds, 1.8, 2.2);
        Assert.True(controls.Ui.Click(ReplayTheatreScreen.CameraButtons[2]));
        Press(controls, Key.Space);
        var paused = viewer.Frame;
        RecordedDrive.Tick(controls, 30);
        Assert.Equal(paused, viewer.Frame);
        Assert.True(theatre.Rig!.Cuts > 0); // the trackside camera moves on a paused replay too
        var camera = theatre.Rig.Transform;
        var car = viewer.Engine!.Objects.FindWithTag(Tags.Player)!.Transform.Position;
        var toCar = System.Numerics.Vector3.Normalize(car - camera.Position);
        // Rounding can take the dot product just past 1, where Acos gives NaN, hence the clamp.
        var offAxis = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(camera.Forward, toCar), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(offAxis < theatre.Rig.Camera.FieldOfView / 2, $"the trackside camera looks {offAxis:0}° away from the car");
        Press(controls, Key.Space);
        Assert.True(controls.Ui.Click(ReplayTheatreScreen.SpeedButtons[0]));
        RecordedDrive.Tick(controls, 60);
        // The replay is less than three seconds in here, so the step back stops at the clip's
        // start.
        Press(controls, Key.Left); // back past the start: a new engine, prepared from the first frame
        RecordedDrive.Prepared(theatre);
        Assert.Equal(2, viewer.EnginesMade);
        Assert.Equal(clip.Header.ClipStart, viewer.Frame);
        Press(controls, Key.H);
        Assert.True(theatre.HudHidden);
        Press(controls, Key.Escape); // shows the controls again
        Assert.False(theatre.HudHidden);
        Press(controls, Key.Escape);
        Assert.True(theatre.Closed);

        // Both drives still have the pause panel open and go on with the same input, so their rows
        // must stay equal to the end.
        foreach (var d in new[] { watched, twin })
        {
            d.Click(ObjectNames.ResumeButton);
            d.Drive(10);
        }

        RecordedDrive.AssertSameRows(twin.FinishRows(), watched.FinishRows(), "the watched drive and its twin");
    }

    [Fact]
    public void AWatchedClip_PlaysTheSameGameAsTheDrive()
    {
        using var drive = new RecordedDrive();
        drive.Drive(25);
        drive.PauseAndSave();
        drive.Click(ObjectNames.ResumeButton);
        drive.Drive(5);
        // The pause and save clicks lie about 340 and 320 frames back, inside the 600 frames of
        // this clip, so the replay has to go through them too.
        drive.Engine.Replay.RequestWatch(drive.Engine.Replay.FrameSecondsAgo(10));
        var clip = drive.Engine.Replay.TakeWatchRequest()!;
        var live = drive.FinishRows();

        var theatre = ReplayTheatreScreen.Open(clip, turkish: false, RecordedDrive.Engines);
        using var viewer = theatre.Viewer!;
        RecordedDrive.Prepared(theatre);
        // The clip needs about 600 frames; the limit makes a replay that never ends fail below
        // instead of hanging.
        for (var i = 0; i < 2000 && !viewer.AtEnd; i++)
        {
            theatre.Engine.Tick(RecordedDrive.Frame);
        }

        Assert.True(viewer.AtEnd);
        // The drive has not ticked since the clip was taken, so its car stands where the clip
        // ends, and the match must be exact.
        var car = drive.Engine.Objects.FindWithTag(Tags.Player)!.Transform;
        var played = viewer.Engine!.Objects.FindWithTag(Tags.Player)!.Transform;
        Assert.Equal(car.Position, played.Position);
        Assert.Equal(car.Rotation, played.Rotation);
        Assert.Equal(drive.Engine.Prefs.GetInt(PrefKeys.Money), viewer.Engine.Prefs.GetInt(PrefKeys.Money));
        Assert.InRange(viewer.Length, 9.9, 10.1);
        // The replay clicks Save as the drive did, and keeps nothing.
        Assert.NotNull(drive.Engine.Objects.FindWithTag(Tags.Features)!.GetComponent<ReplayActions>()!.LastSaved);
        Assert.Null(viewer.Engine!.Objects.FindWithTag(Tags.Features)!.GetComponent<ReplayActions>()!.LastSaved);
        Assert.True(live.Length > 1000);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so the same key pressed again
    /// counts as a new press; each call moves the controls on by two frames.
    /// </summary>
    private static void Press(Sideways.Engine.GameEngine controls, Key key)
    {
        controls.Input.SetKey(key, true);
        controls.Tick(RecordedDrive.Frame);
        controls.Input.SetKey(key, false);
        controls.Tick(RecordedDrive.Frame);
    }
}
