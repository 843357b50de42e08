namespace Sideways.Engine.Replay;

/// <summary>
/// Engines that play a recording on a thread of their own, so that a replay starts from one of them instead of
/// running the recording from its first frame while the player waits. Following a drive, they keep a lag behind it,
/// so any clip the player can ask for starts after them. Held at a frame (the start of the clip being watched), they
/// run up to it and wait there, ready for the clip's start and for a seek backwards. An engine taken is replaced by a
/// new one that runs from the first frame. They are made as the viewer makes its engines, and nothing they do
/// reaches the drive: they read the recording, which only grows.
/// </summary>
public sealed class ReplayShadow : IDisposable
{
    /// <summary>Behind the drive by more than "Replay"'s minute, with room for a drift's run-up.</summary>
    public const double DriveLagSeconds = 75;

    /// <summary>One to play, one waiting for a seek backwards.</summary>
    public const int DefaultEngines = 2;

    // Frames run between looks at the lock, so a take waits about a millisecond.
    private const int Batch = 16;
    private const int IdleMilliseconds = 15;

    private readonly ReplayRecorder? drive;
    private readonly ReplayData? recording;
    private readonly Func<ReplayData, GameEngine> makeEngine;
    private readonly double lagSeconds;
    private readonly int wanted;
    private readonly object gate = new();
    private readonly List<Spare> spares = new();
    private readonly Thread thread;
    private volatile bool stopping;
    private volatile Exception? fault;
    private int hold;
    private int enginesMade;
    private long busyTicks;

    // The worker's own: the frame the lag points at, kept up as the drive grows.
    private int lagGeneration = -1;
    private int lagFrame;
    private int lagSeen;
    private double lagTail;

    private ReplayShadow(ReplayRecorder? drive, ReplayData? recording, Func<ReplayData, GameEngine> makeEngine, double lagSeconds, int engines, int hold)
    {
        this.drive = drive;
        this.recording = recording;
        this.makeEngine = makeEngine;
        this.lagSeconds = lagSeconds;
        wanted = Math.Max(1, engines);
        this.hold = hold;
        // Below the game's thread: on a two-core machine the drive comes first.
        thread = new Thread(Run) { IsBackground = true, Name = "Replay shadow", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Engines following <paramref name="drive"/>'s recording, <paramref name="lagSeconds"/> of its real time behind it.</summary>
    public static ReplayShadow Follow(ReplayRecorder drive, Func<ReplayData, GameEngine> makeEngine, double lagSeconds = DriveLagSeconds, int engines = DefaultEngines) =>
        new(drive, null, makeEngine, lagSeconds, engines, -1);

    /// <summary>Engines over a finished recording (a file), held at <paramref name="holdAt"/>.</summary>
    public static ReplayShadow Over(ReplayData recording, Func<ReplayData, GameEngine> makeEngine, int holdAt, int engines = DefaultEngines) =>
        new(null, recording, makeEngine, 0, engines, Math.Max(0, holdAt));

    /// <summary>Why the shadow stopped, if it failed; the viewer then makes its engines itself.</summary>
    public Exception? Fault => fault;

    /// <summary>The worker's time spent making engines and running frames (the rest it sleeps).</summary>
    public TimeSpan Busy => TimeSpan.FromTicks(Interlocked.Read(ref busyTicks));

    /// <summary>Engines made so far (one more for each taken).</summary>
    public int EnginesMade => Volatile.Read(ref enginesMade);

    /// <summary>Runs the engines up to <paramref name="frame"/> and keeps them there; engines already past it are made again.</summary>
    public void Hold(int frame)
    {
        lock (gate)
        {
            hold = Math.Max(0, frame);
        }
    }

    /// <summary>Back to following the drive at the lag (a finished recording's engines stay where they are).</summary>
    public void Release()
    {
        lock (gate)
        {
            if (drive is not null)
            {
                hold = -1;
            }
        }
    }

    /// <summary>The next frame of the engine furthest behind, or -1 while not all of them are made: how far the shadow has kept up.</summary>
    public int SlowestFrame
    {
        get
        {
            lock (gate)
            {
                if (spares.Count < wanted)
                {
                    return -1;
                }

                var slowest = int.MaxValue;
                foreach (var s in spares)
                {
                    slowest = Math.Min(slowest, s.Player.Frame);
                }

                return slowest;
            }
        }
    }

    /// <summary>The frame of the engine furthest on at or before <paramref name="atMost"/>, or -1: how far a wait has come.</summary>
    public int BestFrame(int atMost)
    {
        lock (gate)
        {
            var best = -1;
            foreach (var s in spares)
            {
                if (s.Player.Frame <= atMost)
                {
                    best = Math.Max(best, s.Player.Frame);
                }
            }

            return best;
        }
    }

    /// <summary>
    /// Takes the engine furthest on between frames <paramref name="atLeast"/> and <paramref name="atMost"/>; its
    /// next frame to play is <paramref name="frame"/>. A new engine takes its place.
    /// </summary>
    public bool TryTake(int atLeast, int atMost, out GameEngine engine, out int frame)
    {
        lock (gate)
        {
            Spare? best = null;
            foreach (var s in spares)
            {
                var f = s.Player.Frame;
                if (f >= atLeast && f <= atMost && (best is null || f > best.Player.Frame))
                {
                    best = s;
                }
            }

            if (best is null)
            {
                (engine, frame) = (null!, 0);
                return false;
            }

            spares.Remove(best);
            (engine, frame) = (best.Engine, best.Player.Frame);
            return true;
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (Thread.CurrentThread != thread)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        lock (gate)
        {
            spares.Clear();
        }
    }

    private void Run()
    {
        try
        {
            while (!stopping)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var worked = Work();
                Interlocked.Add(ref busyTicks, System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks);
                if (!worked)
                {
                    Thread.Sleep(IdleMilliseconds);
                }
            }
        }
        catch (Exception e)
        {
            fault = e;
            lock (gate)
            {
                spares.Clear();
            }
        }
    }

    /// <summary>One piece of work: a new engine, or a batch of frames for the engine furthest on; false when there was none.</summary>
    private bool Work()
    {
        var generation = drive?.Generation ?? 0;
        var frames = drive?.PublishedFrames ?? recording!.FrameCount;
        var data = drive?.LiveView() ?? recording!;
        if (frames == 0 || (drive is not null && !drive.Recording))
        {
            return false;
        }

        var lagged = Lagged(data, frames, generation);
        int count;
        lock (gate)
        {
            var held = hold >= 0;
            var target = held ? Math.Min(hold, frames) : lagged;
            for (var i = spares.Count - 1; i >= 0; i--)
            {
                // Past a held frame an engine is no use for that clip; ahead of the lag it just waits.
                if (spares[i].Generation != generation || (held && spares[i].Player.Frame > target))
                {
                    spares.RemoveAt(i);
                }
            }

            count = spares.Count;
            if (count == wanted)
            {
                return Step(data, target);
            }
        }

        // Made outside the lock: building the first scene takes a while, and the viewer may be taking another.
        var engine = makeEngine(data);
        var spare = new Spare(engine, new ReplayPlayer(data), generation);
        Interlocked.Increment(ref enginesMade);
        lock (gate)
        {
            spares.Add(spare);
        }

        return true;
    }

    // Under the lock: the engine furthest on that is short of the target runs a batch.
    private bool Step(ReplayData data, int target)
    {
        Spare? next = null;
        foreach (var s in spares)
        {
            if (s.Player.Frame < target && (next is null || s.Player.Frame > next.Player.Frame))
            {
                next = s;
            }
        }

        if (next is null)
        {
            return false;
        }

        if (!ReferenceEquals(next.Player.Data, data))
        {
            next.Player = new ReplayPlayer(data, next.Player.Frame); // the recording grew into new arrays
        }

        for (var i = 0; i < Batch && next.Player.Frame < target && !stopping; i++)
        {
            next.Engine.Tick(next.Player.FeedNext(next.Engine));
        }

        return true;
    }

    // The first frame of the last lagSeconds of the drive's real time (0 while the drive is shorter).
    private int Lagged(ReplayData data, int frames, int generation)
    {
        if (drive is null)
        {
            return frames;
        }

        if (generation != lagGeneration)
        {
            (lagGeneration, lagFrame, lagSeen, lagTail) = (generation, 0, 0, 0);
        }

        var seconds = data.FrameSeconds;
        for (; lagSeen < frames; lagSeen++)
        {
            lagTail += seconds[lagSeen];
        }

        while (lagFrame < frames && lagTail - seconds[lagFrame] >= lagSeconds)
        {
            lagTail -= seconds[lagFrame];
            lagFrame++;
        }

        return lagFrame;
    }

    private sealed class Spare(GameEngine engine, ReplayPlayer player, int generation)
    {
        public GameEngine Engine { get; } = engine;

        public ReplayPlayer Player { get; set; } = player;

        public int Generation { get; } = generation;
    }
}
