/*
 * Turns the packed event bytes of a replay back into calls on the input, screen interface, app and
 * adverts of an engine. CreateEngine comes first: it rebuilds the recorded start from the header
 * and loads the first scene. The caller then makes a player over the same data and calls FeedNext
 * until Finished, each time running one engine frame with the seconds returned. The read position
 * inside a frame is passed by reference to the small readers, so each case must consume exactly
 * the bytes the recorder wrote for its kind.
 */
using System.Buffers.Binary;
using System.Numerics;
using Sideways.Engine.Input;

namespace Sideways.Engine.Replay;

/// <summary>Feeds a recording back into an engine started as the recorded one was: frame by frame, the same calls in the same order.</summary>
public sealed class ReplayPlayer
{
    private readonly ReplayData data;

    public ReplayPlayer(ReplayData data) => this.data = data;

    /// <summary>Goes on from <paramref name="frame"/>, for an engine that has played the frames before it.</summary>
    public ReplayPlayer(ReplayData data, int frame)
    {
        this.data = data;
        // A frame below 0 starts at the first; one past the end leaves the player Finished from
        // the start.
        Frame = Math.Clamp(frame, 0, data.FrameCount);
    }

    public ReplayData Data => data;

    /// <summary>The next frame to play.</summary>
    public int Frame { get; private set; }

    public bool Finished => Frame >= data.FrameCount;

    /// <summary>
    /// An engine as the recorded run's began, its first scene built; nothing it does reaches the disk.
    /// <paramref name="install"/> installs the game as the header says the run had it (touch, the overrides).
    /// </summary>
    public static GameEngine CreateEngine(ReplayData data, bool headless, Action<GameEngine, ReplayHeader> install, Action<string>? log = null)
    {
        var h = data.Header;
        var prefs = Storage.PreferenceStore.InMemoryFrom(h.Prefs, out var problem)
            ?? throw new ReplayFileException($"the replay's saved settings cannot be read: {problem}");
        // The launcher only answers true, so nothing is opened. The connection starts as off,
        // until the first frame's event replaces it below.
        var app = new App.AppServices(log, launcher: _ => true)
        {
            LocalDateOverride = h.LocalDate,
            InternetOverride = false,
            SystemLanguageIsTurkish = h.Turkish,
        };
        // Seed and preferences come from the header, but headless is the caller's choice, so a run
        // can be replayed with or without a window.
        var engine = new GameEngine(new EngineOptions { Seed = h.Seed, Headless = headless, Prefs = prefs, App = app, Log = log });
        // Installing comes before the scene check, which asks what the engine has registered by
        // then.
        install(engine, h);
        if (!engine.Scenes.IsRegistered(h.Scene))
        {
            throw new ReplayFileException($"the replay starts in a scene this game does not have ('{h.Scene}')");
        }

        // The first frame's events set the connection before anything reads it.
        var first = new ReplayPlayer(data);
        first.ApplyInternetOfFrame(engine, 0);
        engine.Replay.Begin(h.Scene, h.Touch, h.TrafficCars, h.PoliceCars);
        // Set before the scene loads, so that RecordingDrive is already false while it is built.
        engine.Replay.PlayingBack = true;
        engine.Scenes.LoadImmediate(h.Scene);
        return engine;
    }

    /// <summary>Feeds the next frame's events; returns that frame's real seconds, for the engine's frame.</summary>
    public double FeedNext(GameEngine engine)
    {
        // Needs Finished to be false. The count moves on before the events are applied, so a frame
        // that throws is not fed again.
        var frame = Frame++;
        // Ends are running totals: with ends 5, 5, 18, frame 0 has bytes 0 to 4, frame 1 none and
        // frame 2 bytes 5 to 17.
        var start = frame == 0 ? 0 : data.FrameEventsEnd[frame - 1];
        var end = data.FrameEventsEnd[frame];
        var e = data.Events.AsSpan(start, end - start);
        var i = 0;
        while (i < e.Length)
        {
            var kind = (ReplayEvent)e[i++];
            switch (kind)
            {
                case ReplayEvent.Key:
                    var k = Int(e, ref i);
                    // The lowest bit is down or up, the rest the key: 61 is key 30 pressed, 60 the
                    // same key released.
                    engine.Input.SetKey((Key)(k >> 1), (k & 1) != 0);
                    break;
                case ReplayEvent.Analog:
                    engine.Input.SetAnalog(data.Names[Int(e, ref i)], Float(e, ref i));
                    break;
                case ReplayEvent.MouseDelta:
                    engine.Input.AddMouseDelta(Float(e, ref i), Float(e, ref i));
                    break;
                case ReplayEvent.Scroll:
                    engine.Input.AddScroll(Float(e, ref i));
                    // The recorder pads a scroll with a second float; it is read only to reach the
                    // next event.
                    Float(e, ref i);
                    break;
                case ReplayEvent.Acceleration:
                    // Arguments are evaluated left to right, which matches the recorded order X,
                    // Y, Z.
                    engine.Input.Acceleration = new Vector3(Float(e, ref i), Float(e, ref i), Float(e, ref i));
                    break;
                case ReplayEvent.ScreenSize:
                    engine.Ui.SetScreenSize(Float(e, ref i), Float(e, ref i));
                    break;
                case ReplayEvent.PointerDown or ReplayEvent.PointerMove or ReplayEvent.PointerUp:
                    var id = Int(e, ref i);
                    var at = new Vector2(Float(e, ref i), Float(e, ref i));
                    if (kind == ReplayEvent.PointerDown)
                    {
                        engine.Ui.PointerDown(id, at);
                    }
                    else if (kind == ReplayEvent.PointerMove)
                    {
                        engine.Ui.PointerMove(id, at);
                    }
                    else
                    {
                        engine.Ui.PointerUp(id, at);
                    }

                    break;
                case ReplayEvent.Press:
                    engine.Ui.Press(data.Names[Int(e, ref i)]);
                    // Press, release and click carry a value as Set does; it is unused here but
                    // must be stepped over.
                    Float(e, ref i);
                    break;
                case ReplayEvent.Release:
                    engine.Ui.Release(data.Names[Int(e, ref i)]);
                    Float(e, ref i);
                    break;
                case ReplayEvent.Click:
                    engine.Ui.Click(data.Names[Int(e, ref i)]);
                    Float(e, ref i);
                    break;
                case ReplayEvent.Set:
                    engine.Ui.Set(data.Names[Int(e, ref i)], Float(e, ref i));
                    break;
                case ReplayEvent.Internet:
                    engine.App.InternetOverride = Int(e, ref i) != 0;
                    break;
                case ReplayEvent.CloseInterstitial:
                    // The number carries nothing, but its four bytes must be passed.
                    Int(e, ref i);
                    engine.Ads.CloseInterstitial();
                    break;
                case ReplayEvent.CloseRewarded:
                    Int(e, ref i);
                    engine.Ads.CloseRewarded();
                    break;
                default:
                    // An unknown kind has no known length, so the bytes after it cannot be read
                    // either.
                    throw new ReplayFileException($"the replay is damaged: an unknown event {(int)kind} in frame {frame}");
            }
        }

        return data.FrameSeconds[frame];
    }

    private void ApplyInternetOfFrame(GameEngine engine, int frame)
    {
        if (data.FrameCount == 0)
        {
            return;
        }

        // The recorder writes the connection last in a frame's events.
        var start = frame == 0 ? 0 : data.FrameEventsEnd[frame - 1];
        var end = data.FrameEventsEnd[frame];
        // A connection event is five bytes, the kind and an int, so its kind sits five from the
        // end. Frame stays put, and FeedNext applies the same event again.
        if (end - start >= 5 && data.Events[end - 5] == (byte)ReplayEvent.Internet)
        {
            engine.App.InternetOverride = BinaryPrimitives.ReadInt32LittleEndian(data.Events.AsSpan(end - 4)) != 0;
        }
    }

    private static int Int(ReadOnlySpan<byte> e, ref int i)
    {
        // The span stops at the frame's end, so an event cut short throws instead of reading into
        // the next frame.
        var v = BinaryPrimitives.ReadInt32LittleEndian(e[i..]);
        i += 4;
        return v;
    }

    private static float Float(ReadOnlySpan<byte> e, ref int i)
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(e[i..]);
        i += 4;
        return v;
    }
}
