using System.Text;
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Host;
using Sideways.Engine.Input;
using Sideways.Engine.Replay;
using Sideways.Game;
using Sideways.Game.Flow;
using Sideways.Game.Content.Replay;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>A City drive recorded as the program records one, its telemetry kept in memory, its replays saved in a folder of its own.</summary>
internal sealed class RecordedDrive : IDisposable
{
    public const double Frame = 1.0 / 60;

    /// <summary>Replay engines as the game makes them, headless.</summary>
    public static readonly Func<ReplayData, GameEngine> Engines = ReplayTheatreScreen.EngineMaker(headless: true, ReplayStart.Install);

    private readonly MemoryStream rows = new();
    private readonly TelemetryWriter telemetry;
    private bool finished;

    /// <param name="options">The command line's part of the game (touch is off here); the settings decide without.</param>
    public RecordedDrive(ulong seed = 5, string scene = SceneNames.City, GameStartOptions? options = null, bool turkish = false)
    {
        var app = new AppServices(_ => { }, launcher: _ => true, networkProbe: static () => false)
        {
            InternetOverride = false,
            SystemLanguageIsTurkish = turkish,
            LocalDateOverride = new DateOnly(2026, 12, 25),
        };
        Engine = new GameEngine(new EngineOptions { Seed = seed, Headless = true, App = app, Log = Reports.Add, ReplayFolder = Folder.File("replays") });
        GameSetup.Install(Engine, options ?? new GameStartOptions());
        Engine.Replay.Begin(scene, touch: false, options?.TrafficCars, options?.PoliceCars);
        Engine.Scenes.LoadImmediate(scene);
        telemetry = new TelemetryWriter(rows, "live");
    }

    public TempFolder Folder { get; } = new();

    public GameEngine Engine { get; }

    public List<string> Reports { get; } = [];

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(Frame);
            telemetry.WriteRow(Engine, Engine.Clock.UnscaledDeltaTime);
        }
    }

    /// <summary>Gas, a slide each way with the handbrake: something of everything a drive feeds the game.</summary>
    /// <param name="each">Called after every frame, to watch what the drive does as it happens.</param>
    public void Drive(double seconds, Action? each = null)
    {
        var frames = (int)Math.Round(seconds / Frame);
        Engine.Input.SetKey(Key.W, true);
        for (var i = 0; i < frames; i++)
        {
            var phase = i % 300;
            Engine.Input.SetKey(Key.D, phase is > 120 and < 180);
            Engine.Input.SetKey(Key.A, phase is > 220 and < 270);
            Engine.Input.SetKey(Key.Space, phase is > 130 and < 150);
            Tick();
            each?.Invoke();
        }

        Engine.Input.SetKey(Key.W, false);
    }

    public void Click(string control) => Assert.True(Engine.Ui.Click(control), $"no active control '{control}'");

    /// <summary>Opens the pause panel and clicks Save replay, a moment apart.</summary>
    public void PauseAndSave()
    {
        Click(ObjectNames.PauseButton);
        Tick(20);
        Click(ObjectNames.SaveReplayButton);
        Tick(20);
    }

    /// <summary>The same telemetry, line for line, or the first line where <paramref name="actual"/> parts from <paramref name="expected"/>.</summary>
    public static void AssertSameRows(string[] expected, string[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i] == actual[i], $"{what} parts at telemetry line {i}:\n{expected[i]}\n{actual[i]}");
        }
    }

    /// <summary>The telemetry rows, one a frame after the header; the drive writes no more after this.</summary>
    public string[] FinishRows()
    {
        finished = true;
        telemetry.Dispose();
        return Lines(rows);
    }

    /// <summary>Runs a replay's controls until its viewer is ready: its engines come from another thread, so this waits in the machine's time, not in frames.</summary>
    public static void Prepared(Game.Replay.ReplayTheatre theatre)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (theatre.Viewer!.Preparing)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "the replay never got ready");
            theatre.Engine.Tick(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>The telemetry a replay writes when played in an engine of its own, frame by frame.</summary>
    public static string[] PlayBack(ReplayData data, int frames) => PlayBackIn(data, frames).Rows;

    /// <summary>As <see cref="PlayBack"/>, with the engine it played in (to its end unless <paramref name="frames"/> says less).</summary>
    public static (string[] Rows, GameEngine Engine) PlayBackIn(ReplayData data, int frames = int.MaxValue)
    {
        var player = new ReplayPlayer(data);
        var engine = ReplayPlayer.CreateEngine(data, headless: true, ReplayStart.Install);
        using var stream = new MemoryStream();
        using (var writer = new TelemetryWriter(stream, "replay"))
        {
            for (var i = 0; i < frames && !player.Finished; i++)
            {
                engine.Tick(player.FeedNext(engine));
                writer.WriteRow(engine, engine.Clock.UnscaledDeltaTime);
            }
        }

        return (Lines(stream), engine);
    }

    /// <summary>Runs <paramref name="frames"/> frames of the game's rate in <paramref name="engine"/>.</summary>
    public static void Tick(GameEngine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame);
        }
    }

    public void Dispose()
    {
        if (!finished)
        {
            telemetry.Dispose();
        }

        Folder.Dispose();
    }

    private static string[] Lines(MemoryStream stream) =>
        Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
