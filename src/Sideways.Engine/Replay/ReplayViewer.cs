using System.Diagnostics;

namespace Sideways.Engine.Replay;

/// <summary>
/// Plays a clip of a recording in an engine of its own: at a speed, paused, or moved ±seconds. The recording's
/// engine (the live game) is never touched, so leaving puts the player back exactly where they were. An engine can
/// only go forwards, so going back, and the clip's start, are reached by running the recording from its first
/// frame as fast as the machine goes ("preparing", with its progress).
/// </summary>
public sealed class ReplayViewer
{
    public static readonly double[] Speeds = [0.25, 0.5, 1, 2];

    // A slow machine at 2x would otherwise fall further behind every frame.
    private const int MaxFramesPerUpdate = 8;

    private readonly ReplayData data;
    private readonly Func<ReplayData, GameEngine> makeEngine;
    private readonly double[] startOf;
    private ReplayPlayer player = null!;
    private int target;
    private int preparedFrom;
    private double owed;
    private readonly Stopwatch preparing = new();

    /// <param name="makeEngine">An engine as the recording's began (see <see cref="ReplayPlayer.CreateEngine"/>), with whatever the viewer draws through.</param>
    public ReplayViewer(ReplayData data, Func<ReplayData, GameEngine> makeEngine)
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

        Rebuild();
        Aim(Start);
    }

    /// <summary>The engine being played; a new one after a seek backwards.</summary>
    public GameEngine Engine { get; private set; } = null!;

    /// <summary>How many engines were made (1, and one more for each seek backwards).</summary>
    public int EnginesMade { get; private set; }

    /// <summary>The clip: from this frame …</summary>
    public int Start { get; }

    /// <summary>… up to this one.</summary>
    public int End { get; }

    /// <summary>The next frame to play.</summary>
    public int Frame => player.Frame;

    public double Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>Running frames as fast as it can, towards the clip's start or a point sought.</summary>
    public bool Preparing => Frame < target;

    /// <summary>How far preparing has come, 0 to 1.</summary>
    public float Progress => Preparing ? (Frame - preparedFrom) / (float)Math.Max(1, target - preparedFrom) : 1f;

    /// <summary>Wall-clock seconds the last preparation took (or has taken so far).</summary>
    public double PreparingSeconds => preparing.Elapsed.TotalSeconds;

    public bool AtEnd => Frame >= End;

    /// <summary>Seconds into the clip.</summary>
    public double Seconds => startOf[Frame] - startOf[Start];

    /// <summary>The clip's length in seconds.</summary>
    public double Length => startOf[End] - startOf[Start];

    /// <summary>Moves by <paramref name="seconds"/> within the clip (negative: back).</summary>
    public void Seek(double seconds)
    {
        var at = startOf[Start] + Math.Clamp(Seconds + seconds, 0, Length);
        var frame = Array.BinarySearch(startOf, Start, End - Start + 1, at);
        frame = frame >= 0 ? frame : Math.Max(Start, ~frame - 1);
        if (frame < Frame)
        {
            Rebuild();
        }

        Aim(frame);
    }

    /// <summary>
    /// Runs the clip on by <paramref name="realSeconds"/> at its speed, or, while preparing, as many frames as fit
    /// in <paramref name="budgetSeconds"/> of the machine's time. Stops at the clip's end.
    /// </summary>
    public void Update(double realSeconds, double budgetSeconds)
    {
        if (Preparing)
        {
            var clock = Stopwatch.StartNew();
            preparing.Start();
            while (Frame < target && clock.Elapsed.TotalSeconds < budgetSeconds)
            {
                Step();
            }

            if (!Preparing)
            {
                preparing.Stop();
            }

            return;
        }

        if (Paused || AtEnd)
        {
            return;
        }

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
        }
    }

    private void Step() => Engine.Tick(player.FeedNext(Engine));

    private void Rebuild()
    {
        player = new ReplayPlayer(data);
        Engine = makeEngine(data);
        EnginesMade++;
    }

    private void Aim(int frame)
    {
        target = frame;
        preparedFrom = Frame;
        owed = 0;
        preparing.Reset();
    }
}
