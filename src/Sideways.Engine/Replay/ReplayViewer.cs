using System.Diagnostics;

namespace Sideways.Engine.Replay;

/// <summary>
/// Plays a clip of a recording in an engine of its own: at a speed, paused, or moved ±seconds. The recording's
/// engine (the live game) is never touched, so leaving puts the player back exactly where they were. An engine can
/// only go forwards, so the clip's start, and any point before the one shown, are reached from an engine a shadow
/// has kept at the clip's start (see <see cref="ReplayShadow"/>), run on from there as fast as the machine goes
/// ("preparing", with its progress).
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public static readonly double[] Speeds = [0.25, 0.5, 1, 2];

    // A slow machine at 2x would otherwise fall further behind every frame.
    private const int MaxFramesPerUpdate = 8;

    private readonly ReplayData data;
    private readonly Func<ReplayData, GameEngine> makeEngine;
    private readonly ReplayShadow shadow;
    private readonly bool ownShadow;
    private readonly double[] startOf;
    private ReplayPlayer? player;
    private int target;
    private int preparedFrom;
    private double owed;
    private readonly Stopwatch preparing = new();
    private readonly ReplayPoses poses = new();

    /// <param name="makeEngine">An engine as the recording's began (see <see cref="ReplayPlayer.CreateEngine"/>), with whatever the viewer draws through.</param>
    /// <param name="shadow">Engines following the drive this clip comes from; without one, the viewer runs its own over the clip's recording.</param>
    public ReplayViewer(ReplayData data, Func<ReplayData, GameEngine> makeEngine, ReplayShadow? shadow = null)
    {
        this.data = data;
        this.makeEngine = makeEngine;
        End = data.Header.ClipEnd > 0 ? Math.Min(data.Header.ClipEnd, data.FrameCount) : data.FrameCount;
        Start = Math.Clamp(data.Header.ClipStart, 0, End);
        startOf = new double[data.FrameCount + 1];
        for (var i = 0; i < data.FrameCount; i++)
        {
            startOf[i + 1] = startOf[i] + data.FrameSeconds[i];
        }

        ownShadow = shadow is null;
        this.shadow = shadow ?? ReplayShadow.Over(data, makeEngine, Start);
        this.shadow.Hold(Start);
        preparing.Start();
        Aim(Start);
    }

    /// <summary>The engine being played (a new one after a seek backwards); none until the first is ready.</summary>
    public GameEngine? Engine { get; private set; }

    /// <summary>The frame the engine being played stood at when it was taken: the clip's start when a shadow had run it there.</summary>
    public int TakenAt { get; private set; }

    /// <summary>How many engines have played the clip (1, and one more for each seek backwards).</summary>
    public int EnginesMade { get; private set; }

    /// <summary>The clip: from this frame …</summary>
    public int Start { get; }

    /// <summary>… up to this one.</summary>
    public int End { get; }

    /// <summary>The next frame to play (the frame aimed at while there is no engine yet).</summary>
    public int Frame => player?.Frame ?? target;

    public double Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>Waiting for an engine, or running frames as fast as it can, towards the clip's start or a point sought.</summary>
    public bool Preparing => player is null || player.Frame < target;

    /// <summary>How far preparing has come, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            if (player is null)
            {
                // Waiting for the shadow: its best engine's way from the recording's start.
                return Math.Clamp(shadow.BestFrame(target) / (float)Math.Max(1, target), 0f, 1f) * 0.99f;
            }

            return Preparing ? (player.Frame - preparedFrom) / (float)Math.Max(1, target - preparedFrom) : 1f;
        }
    }

    /// <summary>Why the clip cannot be played (its start cannot be built), once that is known.</summary>
    public string? Problem { get; private set; }

    /// <summary>Wall-clock seconds the last preparation took (or has taken so far).</summary>
    public double PreparingSeconds => preparing.Elapsed.TotalSeconds;

    public bool AtEnd => !Preparing && Frame >= End;

    /// <summary>Seconds into the clip.</summary>
    public double Seconds => startOf[Frame] - startOf[Start];

    /// <summary>The clip's length in seconds.</summary>
    public double Length => startOf[End] - startOf[Start];

    /// <summary>Of the time between the frame shown and the next, how much the clock has already run (0 to 1): for drawing between them.</summary>
    public float Between => player is null || Preparing || Frame >= End ? 0f : (float)Math.Clamp(owed / data.FrameSeconds[Frame], 0, 1);

    /// <summary>Moves by <paramref name="seconds"/> within the clip (negative: back).</summary>
    public void Seek(double seconds)
    {
        var at = startOf[Start] + Math.Clamp(Seconds + seconds, 0, Length);
        var frame = Array.BinarySearch(startOf, Start, End - Start + 1, at);
        frame = frame >= 0 ? frame : Math.Max(Start, ~frame - 1);
        if (frame < Frame)
        {
            // Engines only go forwards: drop this one for one the shadow holds at the clip's start.
            poses.Hide();
            Engine = null;
            player = null;
        }

        Aim(frame);
    }

    /// <summary>
    /// Runs the clip on by <paramref name="realSeconds"/> at its speed, or, while preparing, as many frames as fit
    /// in <paramref name="budgetSeconds"/> of the machine's time. Stops at the clip's end.
    /// </summary>
    public void Update(double realSeconds, double budgetSeconds)
    {
        // The game runs its frames on the poses it left, not the drawn ones.
        poses.Hide();
        if (Preparing)
        {
            Prepare(budgetSeconds);
        }
        else if (!Paused && !AtEnd)
        {
            Play(realSeconds);
        }

        if (!Preparing)
        {
            poses.Show(Between);
        }
    }

    private void Prepare(double budgetSeconds)
    {
        var clock = Stopwatch.StartNew();
        if (player is null && !TakeEngine())
        {
            return;
        }

        while (player!.Frame < target && clock.Elapsed.TotalSeconds < budgetSeconds)
        {
            Step();
        }

        if (!Preparing)
        {
            preparing.Stop();
            poses.Capture(Engine!, fresh: true);
        }
    }

    private void Play(double realSeconds)
    {
        owed += realSeconds * Speed;
        for (var n = 0; Frame < End && owed >= data.FrameSeconds[Frame]; n++)
        {
            if (n == MaxFramesPerUpdate)
            {
                owed = 0;
                break;
            }

            owed -= data.FrameSeconds[Frame];
            Step();
            poses.Capture(Engine!, fresh: false);
        }
    }

    public void Dispose()
    {
        if (ownShadow)
        {
            shadow.Dispose();
        }
        else
        {
            shadow.Release();
        }
    }

    private void Step() => Engine!.Tick(player!.FeedNext(Engine));

    // An engine at the clip's start or later, up to the point aimed at; made here if the shadow has failed.
    private bool TakeEngine()
    {
        GameEngine engine;
        int frame;
        if (shadow.Fault is ReplayFileException unplayable)
        {
            Problem = unplayable.Message;
            return false;
        }

        if (shadow.Fault is not null)
        {
            (engine, frame) = (makeEngine(data), 0);
        }
        else if (!shadow.TryTake(Math.Min(Start, target), target, out engine, out frame))
        {
            return false;
        }

        Engine = engine;
        player = new ReplayPlayer(data, frame);
        preparedFrom = frame;
        TakenAt = frame;
        EnginesMade++;
        return true;
    }

    private void Aim(int frame)
    {
        target = frame;
        preparedFrom = Frame;
        owed = 0;
        preparing.Restart();
    }
}
