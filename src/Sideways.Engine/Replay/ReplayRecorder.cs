using System.Buffers.Binary;
using System.Numerics;
using Sideways.Engine.Input;

namespace Sideways.Engine.Replay;

/// <summary>
/// Everything the game is fed, frame by frame, from the start of a run: each frame's real time and the input and
/// screen events before it. With the seed, the start scene and the preferences it started from, that is the whole
/// game again, bit for bit. Room for ten minutes at 60 frames a second is made up front; past that it doubles.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Ten minutes at 60 frames a second.</summary>
    public const int InitialFrames = 36_000;

    private readonly GameEngine engine;
    private readonly Dictionary<string, int> nameIds = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    /// <summary>Ten minutes of a gamepad stick moving every frame, with keys and clicks.</summary>
    public const int InitialEventBytes = 1024 * 1024;

    // Made by the first Begin: engines that never record (tests, benches, a replay's own) carry none of it.
    private double[] frameSeconds = [];
    private int[] frameEventsEnd = [];
    private byte[] events = [];
    private int eventLength;
    private bool? internet;
    private float screenWidth = float.NaN;
    private float screenHeight = float.NaN;

    // What a shadow on another thread may read: frames below this count, with the arrays and names as they were
    // when it was written (the arrays only grow into new ones, and a frame's data is never written again).
    private int published;
    private string[] publishedNames = [];
    private ReplayData? liveView;
    private int generation;

    internal ReplayRecorder(GameEngine engine) => this.engine = engine;

    /// <summary>Whether a run is being recorded (from <see cref="Begin"/> on).</summary>
    public bool Recording { get; private set; }

    /// <summary>A replay being played: it records as the drive did, so it runs as the drive did, but keeps nothing.</summary>
    public bool PlayingBack { get; internal set; }

    /// <summary>The player's own drive is being recorded: its replays and best drifts are worth keeping.</summary>
    public bool RecordingDrive => Recording && !PlayingBack;

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes of events recorded so far.</summary>
    public int EventBytes => eventLength;

    public ReplayHeader Header { get; private set; } = new();

    /// <summary>
    /// Starts recording, just before the first scene is built: the preferences as they stand now are the ones
    /// playback starts from, and <paramref name="trafficCars"/> and <paramref name="policeCars"/> are the run's
    /// overrides of the settings (none: the settings decide).
    /// </summary>
    public void Begin(string scene, bool touch, int? trafficCars = null, int? policeCars = null)
    {
        Header = new ReplayHeader
        {
            Build = ReplayBuild.Id,
            Seed = engine.Seed,
            Scene = scene,
            Touch = touch,
            Headless = engine.Headless,
            Turkish = engine.App.SystemLanguageIsTurkish,
            TrafficCars = trafficCars,
            PoliceCars = policeCars,
            LocalDate = engine.App.LocalDate,
            Prefs = engine.Prefs.ToBytes(),
        };
        if (frameSeconds.Length == 0)
        {
            frameSeconds = new double[InitialFrames];
            frameEventsEnd = new int[InitialFrames];
            events = new byte[InitialEventBytes];
        }

        FrameCount = 0;
        eventLength = 0;
        Volatile.Write(ref published, 0);
        Interlocked.Increment(ref generation);
        internet = null;
        screenWidth = float.NaN;
        screenHeight = float.NaN;
        Recording = true;
    }

    /// <summary>Closes the frame: the events since the last one belong to it.</summary>
    internal void EndOfInput(double realSeconds)
    {
        if (!Recording)
        {
            return;
        }

        var online = engine.App.InternetReachable;
        if (online != internet)
        {
            internet = online;
            Write(ReplayEvent.Internet, online ? 1 : 0);
        }

        if (FrameCount == frameSeconds.Length)
        {
            Grow(ref frameSeconds);
            Grow(ref frameEventsEnd);
        }

        frameSeconds[FrameCount] = realSeconds;
        frameEventsEnd[FrameCount] = eventLength;
        FrameCount++;
        if (publishedNames.Length != names.Count)
        {
            Volatile.Write(ref publishedNames, names.ToArray());
        }

        Volatile.Write(ref published, FrameCount);
    }

    /// <summary>Counts the recordings begun: a shadow following an older one starts again.</summary>
    public int Generation => Volatile.Read(ref generation);

    /// <summary>Frames a shadow on another thread may read (see <see cref="LiveView"/>).</summary>
    internal int PublishedFrames => Volatile.Read(ref published);

    /// <summary>
    /// The recording without a copy, for a shadow on another thread: only frames below a <see cref="PublishedFrames"/>
    /// read before this call are complete in it. Called by one reader only.
    /// </summary>
    internal ReplayData LiveView()
    {
        var n = Volatile.Read(ref publishedNames);
        var fs = Volatile.Read(ref frameSeconds);
        var fe = Volatile.Read(ref frameEventsEnd);
        var ev = Volatile.Read(ref events);
        var v = liveView;
        if (v is null || !ReferenceEquals(v.Header, Header) || v.Names != n || v.FrameSeconds != fs || v.FrameEventsEnd != fe || v.Events != ev)
        {
            liveView = v = new ReplayData(Header, n, fs, fe, ev);
        }

        return v;
    }

    internal void Key(Key key, bool down) => Write(ReplayEvent.Key, ((int)key << 1) | (down ? 1 : 0));

    internal void Analog(string axis, float value)
    {
        if (Recording)
        {
            Write(ReplayEvent.Analog, NameId(axis), value);
        }
    }

    internal void MouseDelta(float dx, float dy) => Write(ReplayEvent.MouseDelta, dx, dy);

    internal void Scroll(float notches) => Write(ReplayEvent.Scroll, notches, 0f);

    internal void Acceleration(Vector3 a)
    {
        Write(ReplayEvent.Acceleration, a.X, a.Y);
        WriteFloat(a.Z);
    }

    internal void ScreenSize(float width, float height)
    {
        // The window says its size every frame: only a change is news.
        if (width != screenWidth || height != screenHeight)
        {
            screenWidth = width;
            screenHeight = height;
            Write(ReplayEvent.ScreenSize, width, height);
        }
    }

    internal void CloseAdvert(ReplayEvent kind) => Write(kind, 0);

    internal void Pointer(ReplayEvent kind, int id, Vector2 position)
    {
        if (Recording)
        {
            Write(kind, id, position.X);
            WriteFloat(position.Y);
        }
    }

    internal void Control(ReplayEvent kind, string name, float value = 0f)
    {
        if (Recording)
        {
            Write(kind, NameId(name), value);
        }
    }

    /// <summary>Bytes held for the recording (0 until the first <see cref="Begin"/>).</summary>
    public long ReservedBytes => (frameSeconds.Length * 8L) + (frameEventsEnd.Length * 4L) + events.Length;

    /// <summary>The recording as a file's contents, with the part worth watching (frames; an end of 0 is all of it).</summary>
    public ReplayData Snapshot(int clipStart = 0, int clipEnd = 0) => new(
        Header with { ClipStart = Math.Clamp(clipStart, 0, FrameCount), ClipEnd = Math.Clamp(clipEnd, 0, FrameCount) },
        names.ToArray(),
        frameSeconds.AsSpan(0, FrameCount).ToArray(),
        frameEventsEnd.AsSpan(0, FrameCount).ToArray(),
        events.AsSpan(0, eventLength).ToArray());

    /// <summary>The first frame of the last <paramref name="seconds"/> of real time recorded.</summary>
    public int FrameSecondsAgo(double seconds) => FrameSecondsBefore(FrameCount, seconds);

    /// <summary>The frame <paramref name="seconds"/> of real time before frame <paramref name="before"/> (or the first).</summary>
    public int FrameSecondsBefore(int before, double seconds)
    {
        var frame = Math.Clamp(before, 0, FrameCount);
        for (var t = 0.0; frame > 0 && t < seconds; frame--)
        {
            t += frameSeconds[frame - 1];
        }

        return frame;
    }

    /// <summary>Whether <paramref name="clip"/> was cut from this recording (not read from a file).</summary>
    public bool IsClipOfThis(ReplayData clip) => ReferenceEquals(clip.Header.Prefs, Header.Prefs);

    /// <summary>A clip the player asked to watch, waiting for the host to play it.</summary>
    public ReplayData? WatchRequest { get; private set; }

    /// <summary>Asks the host to play the recording from <paramref name="clipStart"/> up to now; nothing when nothing is recorded.</summary>
    public void RequestWatch(int clipStart) => RequestWatch(clipStart, FrameCount);

    /// <summary>Asks the host to play a clip of the recording (a drift); nothing when nothing is recorded.</summary>
    public void RequestWatch(int clipStart, int clipEnd)
    {
        if (RecordingDrive && FrameCount > 0)
        {
            WatchRequest = Snapshot(clipStart, clipEnd);
        }
    }

    /// <summary>Asks the host to play a saved replay (the garage's best drift).</summary>
    public void RequestWatch(ReplayData saved)
    {
        if (!PlayingBack)
        {
            WatchRequest = saved;
        }
    }

    /// <summary>The waiting clip, once: the host plays it and the request is gone.</summary>
    public ReplayData? TakeWatchRequest()
    {
        var request = WatchRequest;
        WatchRequest = null;
        return request;
    }

    private int NameId(string name)
    {
        if (!nameIds.TryGetValue(name, out var id))
        {
            id = names.Count;
            names.Add(name);
            nameIds[name] = id;
        }

        return id;
    }

    private void Write(ReplayEvent kind, int a)
    {
        if (!Recording)
        {
            return;
        }

        Room(5);
        events[eventLength] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(events.AsSpan(eventLength + 1), a);
        eventLength += 5;
    }

    private void Write(ReplayEvent kind, int a, float b)
    {
        if (!Recording)
        {
            return;
        }

        Write(kind, a);
        WriteFloat(b);
    }

    private void Write(ReplayEvent kind, float a, float b)
    {
        if (!Recording)
        {
            return;
        }

        Room(9);
        events[eventLength] = (byte)kind;
        BinaryPrimitives.WriteSingleLittleEndian(events.AsSpan(eventLength + 1), a);
        BinaryPrimitives.WriteSingleLittleEndian(events.AsSpan(eventLength + 5), b);
        eventLength += 9;
    }

    private void WriteFloat(float v)
    {
        if (!Recording)
        {
            return;
        }

        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(events.AsSpan(eventLength), v);
        eventLength += 4;
    }

    private void Room(int bytes)
    {
        if (eventLength + bytes > events.Length)
        {
            Grow(ref events);
        }
    }

    // Copied first, then published: a reader on another thread sees either array whole.
    private static void Grow<T>(ref T[] array)
    {
        var bigger = new T[array.Length * 2];
        Array.Copy(array, bigger, array.Length);
        Volatile.Write(ref array, bigger);
    }
}
