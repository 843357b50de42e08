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
        var replay = ReplayPlayer.CreateEngine(back, headless: true, ReplayStart.Install, _ => { });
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

        // "Replay" at 1, 5 and 10 minutes into the drive, opened twice over: from the first frame (what a saved file
        // does, and what the drive did before its shadow), and from the shadow that follows the drive as the game keeps
        // one. The drive is run again with its shadow; at each point the shadow is let catch up, as it does in a drive
        // played in real time (it needs a fraction of one core for that). Each figure is the median of several opens.
        var engines = ReplayTheatreScreen.EngineMaker(headless: true, ReplayStart.Install);
        var followed = NewCity(record: true);
        var unfollowed = NewCity(record: false);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var shadow = ReplayShadow.Follow(followed.Replay, engines);
        var watch = new List<string>();
        var played = 0;
        // Between two opens the drive goes on 20 s, so each open finds the shadow at the lag again, not still at the
        // last clip's start.
        const int driveOn = 20 * 60;
        var followedTimes = new double[Frames + (3 * 4 * driveOn)];
        var unfollowedTimes = new double[followedTimes.Length];
        void DriveTo(int frame)
        {
            for (; played < frame; played++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Feed(followed, played);
                followed.Tick(Frame);
                followedTimes[played] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var t1 = Stopwatch.GetTimestamp();
                Feed(unfollowed, played);
                unfollowed.Tick(Frame);
                unfollowedTimes[played] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
        }

        var heapWith = 0L;
        var (followBusy, followFrames) = (TimeSpan.Zero, 0);
        foreach (var minutes in (ReadOnlySpan<int>)[1, 5, 10])
        {
            DriveTo(Math.Max(played, minutes * 3600));
            var caughtUp = CatchUp(shadow, followed.Replay);
            if (minutes == 1)
            {
                heapWith = GC.GetTotalMemory(forceFullCollection: true);
            }
            else if (minutes == 5)
            {
                // From the end of the 1-minute opens to here the shadow only followed the drive: its steady cost.
                (followBusy, followFrames) = (shadow.Busy - followBusy, played - followFrames);
            }

            var clip = followed.Replay.Snapshot(followed.Replay.FrameSecondsAgo(60), followed.Replay.FrameCount);
            var fromStart = new double[3];
            for (var i = 0; i < fromStart.Length; i++)
            {
                fromStart[i] = Open(clip, engines, null).First;
            }

            var fromShadow = new double[5];
            var seekBack = new double[5];
            for (var i = 0; i < fromShadow.Length; i++)
            {
                if (i > 0)
                {
                    DriveTo(played + driveOn);
                    CatchUp(shadow, followed.Replay); // the engine taken was made again, from the first frame
                    clip = followed.Replay.Snapshot(followed.Replay.FrameSecondsAgo(60), followed.Replay.FrameCount);
                }

                (fromShadow[i], seekBack[i]) = Open(clip, engines, shadow);
            }

            if (minutes == 1)
            {
                CatchUp(shadow, followed.Replay);
                (followBusy, followFrames) = (shadow.Busy, played);
            }

            watch.Add(FormattableString.Invariant(
                $"{minutes} min: from the first frame {Stats.Median(fromStart) * 1000:0} ms ({Ms(fromStart)}); from the shadow {Stats.Median(fromShadow) * 1000:0} ms ({Ms(fromShadow)}, 20 s of driving between them), 5 s back from 10 s in {Stats.Median(seekBack) * 1000:0} ms ({Ms(seekBack)}); the shadow caught up in {caughtUp:0.0} s"));
        }

        var busyUsPerFrame = shadow.Busy.TotalMicroseconds / played;
        var followUsPerFrame = followBusy.TotalMicroseconds / Math.Max(1, followFrames);
        var measured = Frames - 600;
        Console.WriteLine($"player car present: {live.Objects.FindWithTag(Tags.Player) is not null}, moved {Vector3.Distance(poses[0].P, poses[^1].P):0} m from its start");
        Console.WriteLine($"recorded {data.FrameCount} frames ({data.FrameCount / 3600.0:0.0} min at 60 fps), {data.Events.Length} B of events, {data.Names.Length} control names");
        Console.WriteLine($"City frame with recording: median {Stats.Median(liveTimes) * 1000:0.0} us; without: {Stats.Median(bareTimes) * 1000:0.0} us; ratio {Stats.Median(liveTimes) / Stats.Median(bareTimes):0.000}");
        Console.WriteLine($"the recorder alone (feed and end of frame, no simulation): {recordUs:0.000} us per frame (target <= 50 us), {recordBytes:0.00} B per frame over ten minutes, its room made up front");
        Console.WriteLine($"allocated per frame after the first 10 s: {liveBytes / (double)measured:0.00} B recording, {bareBytes / (double)measured:0.00} B not recording (target 0 for the recording)");
        Console.WriteLine($"file {file.Length / 1024.0:0} KB for ten minutes (target <= 5 MB)");
        Console.WriteLine($"start of a replay (read, check, build the first scene): {startSeconds * 1000:0} ms (target <= 1 s); running all {data.FrameCount} frames again headless: {resimSeconds:0.0} s");
        Console.WriteLine($"watching the last minute, time to the first picture (leaving costs nothing: the drive's engine is not touched), after {string.Join("; after ", watch)} (target <= 1 s)");
        Console.WriteLine($"the drive with its shadow following on another thread: City frame median {Stats.Median(followedTimes[..played]) * 1000:0.0} us, the same drive with neither recording nor shadow {Stats.Median(unfollowedTimes[..played]) * 1000:0.0} us (ratio {Stats.Median(followedTimes[..played]) / Stats.Median(unfollowedTimes[..played]):0.000}); the shadow's thread, following the drive from its 1-minute opens to 5 minutes, worked {followUsPerFrame:0} us per drive frame for its {ReplayShadow.DefaultEngines} engines ({followUsPerFrame / (1e6 / 60) * 100:0.0} % of one core at 60 fps), and over the whole run, the remakes after the 15 opens included, {busyUsPerFrame:0} us; the heap {(heapWith - heapBefore) / 1048576.0:0.0} MB larger with it");
        Console.WriteLine($"replayed car against the live one, every frame: max {maxMetres * 100:0.0000} cm, {maxDegrees:0.0000} deg (target 1 cm, 0.1 deg)");
        Console.WriteLine($"bench replay record_us_per_frame={recordUs:0.000} file_kb_10min={file.Length / 1024.0:0} alloc_bytes_per_frame={(liveBytes - bareBytes) / (double)measured:0.00} start_ms={startSeconds * 1000:0} max_cm={maxMetres * 100:0.0000} max_deg={maxDegrees:0.0000}");
        return 0;
    }

    /// <summary>Opens the clip; returns the seconds to its first picture, and to the picture after a seek 5 s back from 10 s in.</summary>
    private static (double First, double Back) Open(ReplayData clip, Func<ReplayData, GameEngine> engines, ReplayShadow? shadow)
    {
        var opened = Stopwatch.StartNew();
        var theatre = ReplayTheatreScreen.Open(clip, turkish: false, engines, shadow);
        using var viewer = theatre.Viewer!;
        Prepared(theatre);
        var first = opened.Elapsed.TotalSeconds;
        for (var f = 0; f < 600; f++)
        {
            theatre.Engine.Tick(Frame);
        }

        // Ten seconds watched take the bench a few milliseconds: give the shadow the time a player gives it to bring
        // its other engine to the clip's start and to make again the one taken (at 10 minutes, 1-2 s).
        if (shadow is not null)
        {
            WaitForShadow(shadow, viewer.Start, 1);
        }

        theatre.Back();
        var backwards = Stopwatch.StartNew();
        Prepared(theatre);
        return (first, backwards.Elapsed.TotalSeconds);
    }

    /// <summary>Runs the theatre's frames until its viewer has reached its point (the engines may come from another thread).</summary>
    private static void Prepared(ReplayTheatre theatre)
    {
        theatre.Engine.Tick(Frame);
        while (theatre.Viewer!.Preparing)
        {
            if (theatre.Viewer.Engine is null)
            {
                Thread.Yield();
            }

            theatre.Engine.Tick(Frame);
        }
    }

    /// <summary>Waits until every engine of the shadow stands at the lag behind the drive; returns the seconds that took.</summary>
    // A shadow that faulted drops its engines and never gets there: said, not waited for.
    private static void WaitForShadow(ReplayShadow shadow, int frame, int sleepMs)
    {
        while (shadow.SlowestFrame < frame)
        {
            if (shadow.Fault is { } fault)
            {
                throw new InvalidOperationException("the replay's shadow stopped", fault);
            }

            Thread.Sleep(sleepMs);
        }
    }

    private static double CatchUp(ReplayShadow shadow, ReplayRecorder drive)
    {
        var lagged = drive.FrameSecondsAgo(ReplayShadow.DriveLagSeconds);
        var waited = Stopwatch.StartNew();
        WaitForShadow(shadow, lagged - 2, 5); // its sums of frame times may round otherwise

        return waited.Elapsed.TotalSeconds;
    }

    private static string Ms(double[] seconds) => string.Join(", ", seconds.Select(s => FormattableString.Invariant($"{s * 1000:0}")));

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
