/*
 * Drives a real headless game, cuts a replay from it and opens that in the theatre, then asks
 * ReplaySound.Choose at each stage which engine, mixer and pause state should be heard. Choose is
 * called again after each change of the viewer, because its answer depends on the viewer's state
 * at that moment. Heard turns such an answer into a count of audible voices.
 */
using Sideways.Desktop.Audio;
using Sideways.Desktop.Replay;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Replay;
using Sideways.Game;
using Sideways.Game.Content.Replay;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Desktop.Tests.Replay;

/// <summary>A replay is heard from its own engine, following its speed, silent while paused or preparing; the drive's voices are left alone.</summary>
public class ReplaySoundTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Pitch is the square root of the speed, so quarter speed gives 0.5. The gains fit 0.6 + 0.4 *
    /// speed, capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.5f, 0.7f)]
    [InlineData(0.5, 0.7071f, 0.8f)]
    [InlineData(1, 1f, 1f)]
    [InlineData(2, 1.4142f, 1f)]
    public void PitchAndLoudness_FollowTheSpeed(double speed, float pitch, float gain)
    {
        var (p, g) = ReplaySound.At(speed);
        Assert.Equal(pitch, p, 3);
        Assert.Equal(gain, g, 3);
    }

    [Fact]
    public void TheReplaysCar_IsHeard_AtItsSpeed_AndNotWhilePausedOrPreparing()
    {
        // The process id in the folder name keeps test runs going on at the same time out of each
        // other's replays.
        var drive = new GameEngine(new EngineOptions { Seed = 3, Headless = true, Log = _ => { }, ReplayFolder = Path.Combine(Path.GetTempPath(), $"sideways-sound-{Environment.ProcessId}") });
        GameSetup.Install(drive);
        drive.Replay.Begin(SceneNames.City, touch: false);
        drive.Scenes.LoadImmediate(SceneNames.City);
        drive.Input.SetKey(Key.W, true);
        // Eight seconds with the throttle key held, of which the clip below takes the last three.
        for (var i = 0; i < 480; i++)
        {
            drive.Tick(Frame);
        }

        var driveVoices = new Mixer(100);
        var clip = drive.Replay.Snapshot(drive.Replay.FrameSecondsAgo(3), drive.Replay.FrameCount);
        var theatre = ReplayTheatreScreen.Open(clip, turkish: false, ReplayTheatreScreen.EngineMaker(headless: true, ReplayStart.Install));
        using var viewer = theatre.Viewer!;
        var sound = new ReplaySound();
        // Until the replay is ready the drive's engine and mixer come back, but marked as paused.
        Assert.Equal((drive, driveVoices, true), sound.Choose(drive, driveVoices, viewer)); // nothing to hear yet
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Preparing needs both ticks and real time, hence the sleep. The clock is never restarted,
        // so its 60 seconds cover the later wait too.
        while (viewer.Preparing && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            theatre.Engine.Tick(Frame);
            Thread.Sleep(1);
        }

        theatre.Engine.Tick(Frame);
        var (engine, voices, paused) = sound.Choose(drive, driveVoices, viewer);
        Assert.Same(viewer.Engine, engine);
        Assert.NotSame(driveVoices, voices);
        Assert.False(paused);
        Assert.True(Heard(engine, voices, paused) > 0, "the replayed car's engine is heard");

        // The argument picks a speed from a list and is not a speed itself: the pitch and gain
        // below are those of quarter speed.
        theatre.SetSpeed(0);
        (_, voices, paused) = sound.Choose(drive, driveVoices, viewer);
        Assert.Equal((0.5f, 0.7f, false), (voices.Pitch, voices.Gain, paused));

        theatre.TogglePause();
        (engine, voices, paused) = sound.Choose(drive, driveVoices, viewer);
        Assert.True(paused);

        // A seek backwards plays in another engine, heard through voices of its own.
        theatre.TogglePause();
        // Playback was resumed first, so the pause seen during the wait comes from preparing and
        // not from the toggle.
        theatre.Back();
        while (viewer.Preparing && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.True(sound.Choose(drive, driveVoices, viewer).Paused);
            theatre.Engine.Tick(Frame);
            Thread.Sleep(1);
        }

        var (after, afterVoices, _) = sound.Choose(drive, driveVoices, viewer);
        Assert.NotSame(engine, after);
        Assert.NotSame(voices, afterVoices);
        // Never the drive's own sounds beside the replay's.
        Assert.NotSame(drive, after);
        Assert.NotSame(driveVoices, afterVoices);
    }

    private static int Heard(GameEngine engine, Mixer voices, bool paused)
    {
        // Sync has to come first to give the mixer the engine's sources; the mixed samples are
        // thrown away and only the count is kept.
        voices.Sync(engine.Audio.Sources);
        voices.Mix(new float[256], 1f, paused, null);
        return voices.Audible;
    }
}
