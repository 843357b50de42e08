/*
 * Sets up a headless engine with the start scene, the loading screen and small garage and level
 * scenes, and offers ways to step it, click through it and find objects. The constructor registers
 * the scenes but loads none; a test does that itself or calls BootToGarage. EnterLevel and
 * ClickLevel need the garage to be loaded first, because the level buttons live there. Frames go
 * through Step, called by Tick and TickUntil, which also closes full-screen adverts. The scene
 * builders are iterators that build in stages and yield a number that ends at 1.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Storage;
using Sideways.Engine.Ui;
using Sideways.Game.Ads;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.Start;
using Sideways.Game.Controls;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

/// <summary>
/// A small world for the flow's tests: the real boot scene, loading screen and advert manager, with a
/// plain garage and plain levels ("City", "Yard") made of the flow's own pieces.
/// </summary>
internal sealed class FlowWorld
{
    /// <summary>
    /// Seconds per frame, so 300 ticks are five seconds of game time.
    /// </summary>
    public const double Frame = 1.0 / 60;

    /// <summary>
    /// Without a store of its own choosing a test uses the one in Engine.Prefs; handing one store
    /// to two worlds in turn plays a restart.
    /// </summary>
    public FlowWorld(bool online = true, bool turkish = false, DateOnly? date = null, double adLoadDelay = 0.5, PreferenceStore? prefs = null, bool touch = false)
    {
        // Connection, language and date are given here, so that a run does not depend on the
        // machine or the day.
        App = new AppServices(networkProbe: static () => true)
        {
            InternetOverride = online,
            SystemLanguageIsTurkish = turkish,
            LocalDateOverride = date ?? new DateOnly(2026, 12, 23),
        };
        // Has to exist before the engine, whose log callback is bound to this very list.
        Reports = [];
        Engine = new GameEngine(new EngineOptions { Seed = 7, Headless = true, App = App, Prefs = prefs, Log = Reports.Add });
        Engine.Ads.LoadDelay = adLoadDelay;
        Sideways.Game.Content.LevelScreen.StartOptions.Set(Engine, new GameStartOptions { Touch = touch });
        Engine.Scenes.Register(SceneNames.Start, StartScene.Build);
        Engine.Resources.Register(Loading.ResourceName, LoadingScreen.Build);
        Engine.Scenes.Register("Garage", BuildGarage);
        Engine.Scenes.Register("City", e => BuildLevel(e, "City"));
        Engine.Scenes.Register("Yard", e => BuildLevel(e, "Yard"));
        // A scene with no objects at all, finished in a single stage.
        Engine.Scenes.Register("Bos", static _ => [1f]);
    }

    public GameEngine Engine { get; }

    public AppServices App { get; }

    public List<string> Reports { get; }

    /// <summary>
    /// Can only be set, and may be switched while the world runs, to lose or regain the connection
    /// in the middle of a test.
    /// </summary>
    public bool Online
    {
        set => App.InternetOverride = value;
    }

    public Showing? Showing => Showing.NotDeleted(Engine);

    /// <summary>
    /// Whether the player closes each full-screen advert as soon as its close button is there (the game
    /// stands still behind one). On by default: the flow goes on as a player would make it.
    /// </summary>
    public bool ClosesAdverts { get; set; } = true;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    private void Step()
    {
        Engine.Tick(Frame);
        // Runs after every frame, whether or not an advert is up. A test that wants to look at an
        // open advert must turn ClosesAdverts off first.
        if (ClosesAdverts)
        {
            Engine.Ads.CloseInterstitial();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int TickUntil(Func<bool> condition, int maxFrames = 20000)
    {
        // The condition is asked before each frame, so the result is the number of frames it took,
        // 0 if it held already. It is not asked again after the last frame.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        Assert.Fail($"Condition not met in {maxFrames} frames (scene '{Engine.CurrentSceneName}').");
        // Assert.Fail throws, so this line only gives the method a return value on every path.
        return maxFrames;
    }

    /// <summary>Starts the game as the program does and waits for the garage (the set-up path).</summary>
    public void BootToGarage()
    {
        Engine.Scenes.LoadImmediate(SceneNames.Start);
        // A marker of 1 or less means a first run, which waits for a preset. Otherwise the start
        // scene is already on its way to the garage and there is nothing to click.
        if (Engine.Prefs.GetInt(PrefKeys.InitialSettings) <= 1)
        {
            Tick();
            Assert.True(Engine.Ui.Click(ObjectNames.MediumGraphicsButton));
        }

        // Both parts are needed: the garage can be the current scene while the loading screen
        // still covers it.
        TickUntil(() => Engine.CurrentSceneName == "Garage" && !LoadingActive);
        Tick();
    }

    /// <summary>From the garage, goes to a level with its button and waits until it runs.</summary>
    public void EnterLevel(string level)
    {
        ClickLevel(level);
        TickUntil(() => Engine.CurrentSceneName == level && !LoadingActive);
        Tick();
    }

    /// <summary>Opens the garage's level panel and taps a level's button.</summary>
    public void ClickLevel(string level)
    {
        // The panel is built hidden, so it is looked up among inactive objects too and opened
        // before its button is clicked.
        Object("Level Panel").SetActive(true);
        Assert.True(Engine.Ui.Click(LevelButton(level)));
    }

    /// <summary>
    /// A hidden loading screen can still be returned by Instance, so its being there is not enough:
    /// it must also be alive and active.
    /// </summary>
    public bool LoadingActive => Loading.Instance(Engine) is { } l && l.IsAlive && l.GameObject.ActiveInHierarchy;

    public static string LevelButton(string level) => level + " Level Button";

    /// <summary>
    /// Throws with the name of the missing object or component, so a failing test says which of the
    /// two was absent.
    /// </summary>
    public T Find<T>(string name)
        where T : class =>
        (Engine.Objects.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'")).GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    public GameObject Object(string name) =>
        Engine.Objects.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    private static IEnumerable<float> BuildGarage(GameEngine engine)
    {
        AdvertManager.Build(engine);
        SettingsScreen.AddMusic(engine);
        var camera = engine.CreateObject("Garage Camera").AddComponent<Camera>();
        var canvas = engine.CreateObject("Garage Canvas");
        canvas.AddComponent<Canvas>();
        var levels = FlowUi.Rect(engine, canvas.Transform, "Level Panel", FlowUi.Center, Vector2.Zero, new Vector2(400, 300));
        levels.Tag = "Levels";
        var loader = engine.CreateObject("Level Buttons").AddComponent<LoadedLevel>();
        // "Nowhere" gets a button although no scene is registered under that name, which lets a
        // test ask for a level that does not exist.
        foreach (var level in (string[])["City", "Yard", "Nowhere"])
        {
            // Each pass of the loop has its own level variable, so every button keeps the name it
            // was made with.
            FlowUi.Button(engine, levels.Transform, LevelButton(level), level, FlowUi.Center, Vector2.Zero, new Vector2(100, 40), () => loader.MapSelectedGameAds(level));
        }

        levels.SetActive(false);
        var settings = engine.CreateObject("Garage Settings").AddComponent<Settings>();
        settings.Kameralar = [camera];
        var slot = FlowUi.Rect(engine, canvas.Transform, "Settings Slot", FlowUi.TopRight, Vector2.Zero, new Vector2(100, 40));
        SettingsScreen.Build(engine, canvas.Transform, settings, slot.Transform);
        var offerSlot = FlowUi.Rect(engine, canvas.Transform, "Offer Slot", FlowUi.TopLeft, Vector2.Zero, new Vector2(100, 40));
        RewardedOffer.Build(engine, canvas.Transform, offerSlot.Transform);
        yield return 1f;
    }

    private static IEnumerable<float> BuildLevel(GameEngine engine, string name)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.Tag = "Canvas";
        canvas.AddComponent<Canvas>();
        // At this first stage only the canvas exists; the remaining objects are made when the
        // builder is resumed.
        yield return 0.3f;
        AdvertManager.Build(engine);
        SettingsScreen.AddMusic(engine);
        engine.CreateObject(ObjectNames.TrafficRoot);
        var camera = engine.CreateObject("Level Camera").AddComponent<Camera>();
        var features = engine.CreateObject("Features");
        features.Tag = "Features";
        features.AddComponent<AndroidPhone>();
        var settings = features.AddComponent<Settings>();
        settings.Kameralar = [camera];
        SettingsScreen.Build(engine, canvas.Transform, settings, canvas.Transform);
        var gauge = FlowUi.Image(engine, canvas.Transform, "Fuel Gauge", FlowUi.Top, Vector2.Zero, new Vector2(200, 20), Color.White);
        gauge.GameObject.Tag = "Fueling";
        var pause = FlowUi.Rect(engine, canvas.Transform, "Pause Panel", FlowUi.Center, Vector2.Zero, new Vector2(300, 300));
        pause.Tag = "Paused";
        // Made before the buttons, since they bind directly to this component's methods.
        var loader = engine.CreateObject("Level Flow").AddComponent<LoadedLevel>();
        FlowUi.Button(engine, pause.Transform, "Restart Button", "Restart", FlowUi.Center, Vector2.Zero, new Vector2(100, 40), loader.RestartGameAds);
        FlowUi.Button(engine, pause.Transform, "Quit Button", "Quit", FlowUi.Center, Vector2.Zero, new Vector2(100, 40), loader.ExitInGame);
        // Starts hidden, so a test has to open the panel before it uses Restart or Quit.
        pause.SetActive(false);
        yield return 1f;
    }
}
