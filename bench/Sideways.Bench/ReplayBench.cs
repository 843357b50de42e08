using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Replay;
using Sideways.Game;
using Sideways.Game.Content.Replay;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Bench;

/// <summary>
/// Replays against their targets: ten minutes of City driving recorded (keys, a gamepad stick moving every frame,
/// clicks), what recording costs per frame and allocates, the file's size, how long a replay takes to start, and
/// how far the replayed car strays from the live one. The baseline is the same frames without recording.
/// </summary>
[Bench("replay")]
public static class ReplayBench
{
    private const double Frame = 1.0 / 60.0;
    private const int Frames = 10 * 60 * 60;

    public static int Run(string[] args)
    {
        // Live, recorded, and the same run unrecorded, frame by frame in turn so the machine's noise falls on both.
        var live = NewCity(record: true);
        var bare = NewCity(record: false);
        var poses = new (Vector3 P, Quaternion Q)[Frames];
        var liveTimes = new double[Frames];
        var bareTimes = new double[Frames];
        long liveBytes = 0, bareBytes = 0;
        for (var f = 0; f < Frames; f++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            Feed(live, f);
            live.Tick(Frame);
            liveTimes[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            Feed(bare, f);
            bare.Tick(Frame);
            bareTimes[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - liveTimes[f];
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            if (f >= 600)
            {
                liveBytes += a1 - a0;
                bareBytes += a2 - a1;
            }

            poses[f] = Pose(live);
        }

        // The recorder's own work, alone: the same feed and the end of each frame, ten minutes of it.
        var alone = NewCity(record: true);
        var a3 = GC.GetAllocatedBytesForCurrentThread();
        var t3 = Stopwatch.GetTimestamp();
        for (var f = 0; f < Frames; f++)
        {
            Feed(alone, f);
            alone.Replay.EndOfInput(Frame);
        }

        var recordUs = Stopwatch.GetElapsedTime(t3).TotalMicroseconds / Frames;
        var recordBytes = (GC.GetAllocatedBytesForCurrentThread() - a3) / (double)Frames;

        var data = live.Replay.Snapshot();
        var file = ReplayFile.ToBytes(data);

        // Playback: load, build the start, and run every frame; the poses compared frame by frame.
        var start = Stopwatch.StartNew();
        var back = ReplayFile.Parse(file, "bench");
        var player = new ReplayPlayer(back);
        var replay = ReplayPlayer.CreateEngine(back, headless: true, (e, _) => GameSetup.Install(e), _ => { });
        var startSeconds = start.Elapsed.TotalSeconds;
        var maxMetres = 0.0;
        var maxDegrees = 0.0;
        var resim = Stopwatch.StartNew();
        for (var f = 0; f < Frames && !player.Finished; f++)
        {
            replay.Tick(player.FeedNext(replay));
            var (p, q) = Pose(replay);
            maxMetres = Math.Max(maxMetres, Vector3.Distance(p, poses[f].P));
            // The angle between the two, from the turn that takes one to the other (acos of a dot product near 1 is all rounding).
            var d = q * Quaternion.Conjugate(poses[f].Q);
            var sinHalf = Math.Sqrt(((double)d.X * d.X) + ((double)d.Y * d.Y) + ((double)d.Z * d.Z));
            maxDegrees = Math.Max(maxDegrees, 2 * Math.Asin(Math.Min(1.0, sinHalf)) * 180 / Math.PI);
        }

        var resimSeconds = resim.Elapsed.TotalSeconds;

        // "Replay" at 1, 5 and 10 minutes into the drive: the last minute is reached by running the recording from
        // its start in a fresh engine, with the theatre's progress bar; a seek back 5 s does it again.
        var watch = new List<string>();
        foreach (var minutes in (ReadOnlySpan<int>)[1, 5, 10])
        {
            var end = Math.Min(Frames, minutes * 3600);
            var clip = live.Replay.Snapshot(live.Replay.FrameSecondsBefore(end, 60), end);
            var opened = Stopwatch.StartNew();
            var theatre = ReplayTheatreScreen.Open(clip, headless: true, turkish: false, (e, _) => GameSetup.Install(e), _ => { });
            var ready = Prepared(theatre);
            var shown = opened.Elapsed.TotalSeconds;
            for (var f = 0; f < 600; f++)
            {
                theatre.Engine.Tick(Frame); // ten seconds in, then back five
            }

            theatre.Back();
            var backwards = Stopwatch.StartNew();
            Prepared(theatre);
            watch.Add(FormattableString.Invariant($"{minutes} min: {shown * 1000:0} ms to the first picture (frame {ready} reached), {backwards.Elapsed.TotalMilliseconds:0} ms for 5 s back from 10 s in"));
        }

        var measured = Frames - 600;
        Console.WriteLine($"player car present: {live.Objects.FindWithTag(Tags.Player) is not null}, moved {Vector3.Distance(poses[0].P, poses[^1].P):0} m from its start");
        Console.WriteLine($"recorded {data.FrameCount} frames ({data.FrameCount / 3600.0:0.0} min at 60 fps), {data.Events.Length} B of events, {data.Names.Length} control names");
        Console.WriteLine($"City frame with recording: median {Stats.Median(liveTimes) * 1000:0.0} us; without: {Stats.Median(bareTimes) * 1000:0.0} us; ratio {Stats.Median(liveTimes) / Stats.Median(bareTimes):0.000}");
        Console.WriteLine($"the recorder alone (feed and end of frame, no simulation): {recordUs:0.000} us per frame (target <= 50 us), {recordBytes:0.00} B per frame over ten minutes, its room made up front");
        Console.WriteLine($"allocated per frame after the first 10 s: {liveBytes / (double)measured:0.00} B recording, {bareBytes / (double)measured:0.00} B not recording (target 0 for the recording)");
        Console.WriteLine($"file {file.Length / 1024.0:0} KB for ten minutes (target <= 5 MB)");
        Console.WriteLine($"start of a replay (read, check, build the first scene): {startSeconds * 1000:0} ms (target <= 1 s); running all {data.FrameCount} frames again headless: {resimSeconds:0.0} s");
        Console.WriteLine($"watching the last minute (leaving costs nothing: the drive's engine is not touched) after {string.Join("; after ", watch)} (target <= 1 s)");
        Console.WriteLine($"replayed car against the live one, every frame: max {maxMetres * 100:0.0000} cm, {maxDegrees:0.0000} deg (target 1 cm, 0.1 deg)");
        Console.WriteLine($"bench replay record_us_per_frame={recordUs:0.000} file_kb_10min={file.Length / 1024.0:0} alloc_bytes_per_frame={(liveBytes - bareBytes) / (double)measured:0.00} start_ms={startSeconds * 1000:0} max_cm={maxMetres * 100:0.0000} max_deg={maxDegrees:0.0000}");
        return 0;
    }

    /// <summary>Runs the theatre's frames until its viewer has reached its point; returns that frame.</summary>
    private static int Prepared(ReplayTheatre theatre)
    {
        theatre.Engine.Tick(Frame);
        while (theatre.Viewer!.Preparing)
        {
            theatre.Engine.Tick(Frame);
        }

        return theatre.Viewer.Frame;
    }

    private static GameEngine NewCity(bool record)
    {
        // A set-up player, as after the first run: traffic on, the keyboard driving.
        var prefs = new Sideways.Engine.Storage.PreferenceStore();
        prefs.SetInt(PrefKeys.InitialSettings, 5);
        prefs.SetInt(PrefKeys.GameTraffic, 1);
        prefs.SetInt(PrefKeys.GameQuality, 2);
        prefs.SetFloat(PrefKeys.GameSounds, 1f);
        // The recorded drive keeps its best drifts: in a folder of the bench's, not the player's.
        var engine = new GameEngine(new EngineOptions { Seed = 9, Headless = true, Prefs = prefs, Log = _ => { }, ReplayFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-replays") });
        GameSetup.Install(engine);
        if (record)
        {
            engine.Replay.Begin(SceneNames.City, touch: false);
        }

        engine.Scenes.LoadImmediate(SceneNames.City);
        return engine;
    }

    /// <summary>Gas with slides, a stick that moves every frame, a camera click now and then, the fuel stop's exit.</summary>
    private static void Feed(GameEngine engine, int f)
    {
        var input = engine.Input;
        // Forwards most of the time, a few seconds back out of whatever it ran into.
        var forwards = f % 900 < 720;
        input.SetKey(Key.W, forwards);
        input.SetKey(Key.S, !forwards);
        input.SetKey(Key.Space, f % 600 is > 300 and < 360);
        input.SetAnalog("Horizontal", (forwards ? 1f : -1f) * MathF.Sin(f * 0.013f));
        if (engine.Ui.FindControl(ObjectNames.FuelStopExit) is not null)
        {
            engine.Ui.Click(ObjectNames.FuelStopExit);
        }

        // The player closes each full-screen advert as soon as it can be closed (it holds the game till then).
        if (engine.Ads.InterstitialCloseable)
        {
            engine.Ads.CloseInterstitial();
        }

        if (f % 1800 == 900)
        {
            engine.Ui.Click(ObjectNames.CameraButton);
        }
    }

    private static (Vector3, Quaternion) Pose(GameEngine engine) =>
        engine.Objects.FindWithTag(Tags.Player) is { } car ? (car.Transform.Position, car.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);
}
