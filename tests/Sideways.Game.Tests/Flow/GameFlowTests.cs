/*
 * Plays the installed game frame by frame through its own buttons, from the boot scene to the
 * garage and on into a level. Game builds an engine with a fixed seed and a chosen online state,
 * Until ticks it until a condition holds, and LoadingUp tells whether the loading screen is on
 * show. A scene counts as reached once its name is current and the loading screen is down, so the
 * waits check both before anything in it is clicked. Each test builds an engine of its own, so no
 * state passes between them.
 */
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Rendering;
using Sideways.Game.Ads;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.Start;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

/// <summary>The whole game as installed: boot scene, the real garage, and the levels that are there.</summary>
public class GameFlowTests
{
    /// <summary>
    /// Sixty ticks make one second, so the frame counts below can be read as time: 180 frames are
    /// three seconds.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The probe answers true in both cases; the online choice enters through InternetOverride. The
    /// caller loads the first scene itself, which leaves room to store preferences before any scene
    /// reads them.
    /// </summary>
    private static GameEngine Game(bool online)
    {
        var app = new AppServices(networkProbe: static () => true) { InternetOverride = online, SystemLanguageIsTurkish = false };
        var engine = new GameEngine(new EngineOptions { Seed = 3, App = app, Log = static _ => { } });
        engine.Ads.LoadDelay = 0.3;
        GameSetup.Install(engine);
        return engine;
    }

    /// <summary>
    /// The condition is tested before each tick, so one that already holds costs no frame. It is
    /// evaluated once more for the final assertion and must still hold then. The default limit of
    /// 3000 frames is 50 seconds.
    /// </summary>
    private static void Until(GameEngine engine, Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            // The game stands still behind an advert: close it as the player would.
            engine.Tick(Frame);
            engine.Ads.CloseInterstitial();
        }

        Assert.True(condition(), $"not reached; scene '{engine.CurrentSceneName}'");
    }

    /// <summary>
    /// False both while no Loading exists and while its object, or a parent of it, is inactive.
    /// </summary>
    private static bool LoadingUp(GameEngine engine) => Loading.Instance(engine) is { } l && l.GameObject.ActiveInHierarchy;

    [Fact]
    public void NewPlayer_BootsIntoTheFirstRunScreen_PicksMedium_AndReachesTheWiredGarage()
    {
        var engine = Game(online: true);
        engine.Scenes.LoadImmediate(GameSetup.BootScene);
        Assert.Equal(SceneNames.Start, engine.CurrentSceneName);
        engine.Tick(Frame);
        Assert.True(engine.Ui.Click(ObjectNames.MediumGraphicsButton));
        Until(engine, () => engine.CurrentSceneName == "Garage" && !LoadingUp(engine));
        // The scene's name does not prove that its buttons exist, so the button itself is awaited
        // before it is clicked.
        Until(engine, () => engine.Objects.Find("Settings Button") is not null);
        Assert.Equal(0, engine.FaultCount);

        // Settings: the garage's panel holds the screen, and its camera is listed.
        Assert.True(engine.Ui.Click("Settings Button"));
        Assert.True(engine.Ui.Set(ObjectNames.CameraDistanceSlider, 640));
        // One frame is allowed for the slider's value to reach the store and the camera.
        engine.Tick(Frame);
        Assert.Equal(640, engine.Prefs.GetInt(PrefKeys.GameCameraDistance));
        Assert.Equal(640f, engine.Objects.Find("Garage Camera")!.GetComponent<Camera>()!.FarClip);
        Assert.True(engine.Ui.Click(ObjectNames.SettingsClose));

        // The free-money offer.
        Assert.True(engine.Ui.Click("Free Money Button"));
        Assert.NotNull(engine.Objects.Find(RewardedOffer.PanelNames[2]));

        // The survivor from the boot scene runs the garage's banners.
        var showing = Showing.NotDeleted(engine)!;
        Assert.True(showing.GameObject.Persistent);
        Assert.False(showing.GetComponent<BannerTop>()!.reklamDurumu);
        Assert.True(engine.Ui.Click("Drive Button"));
        engine.Tick(Frame);
        Assert.True(showing.GetComponent<BannerTop>()!.reklamDurumu);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelButtonsInTheGarage_GoThroughTheLoadingScreen(bool online)
    {
        var engine = Game(online);
        // With this value stored, the start scene goes on to the garage without a click on a
        // graphics button.
        engine.Prefs.SetInt(PrefKeys.InitialSettings, 5);
        engine.Scenes.LoadImmediate(SceneNames.Start);
        Until(engine, () => engine.CurrentSceneName == "Garage" && !LoadingUp(engine));
        Until(engine, () => engine.Objects.Find("Drive Button") is not null);
        const string level = "Yard";
        Assert.True(engine.Ui.Click("Drive Button"));
        Assert.True(engine.Ui.Click(level + " Button"));
        var frames = 0;
        // Ticked by hand instead of through Until, because the number of frames is what gets
        // checked.
        while (!LoadingUp(engine) && frames < 400)
        {
            engine.Tick(Frame);
            engine.Ads.CloseInterstitial();
            frames++;
        }

        // Online: the second's wait, plus the two seconds the interstitial holds the game before it can be closed.
        Assert.InRange(frames, online ? 179 : 0, online ? 181 : 1);
        Until(engine, () => engine.CurrentSceneName == level && !LoadingUp(engine));
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void InALevel_TheScreenHasItsGaugeSettingsAndPauseButtons_AndAFuelStopEnds()
    {
        var engine = Game(online: true);
        engine.Prefs.SetInt(PrefKeys.InitialSettings, 5);
        // Stored before the first scene loads, so the far clip of each level camera can be
        // compared with it below.
        engine.Prefs.SetInt(PrefKeys.GameCameraDistance, 420);
        engine.Scenes.LoadImmediate(SceneNames.Start);
        Until(engine, () => engine.CurrentSceneName == "Garage" && !LoadingUp(engine));
        Until(engine, () => engine.Objects.Find("Drive Button") is not null);
        engine.Ui.Click("Drive Button");
        engine.Ui.Click("Yard Button");
        Until(engine, () => engine.CurrentSceneName == "Yard" && !LoadingUp(engine));
        engine.Tick(Frame);

        var gauge = engine.Objects.FindWithTag("Fueling");
        Assert.NotNull(gauge);
        var settings = engine.Objects.FindWithTag("Features")!.GetComponent<Settings>()!;
        Assert.True(settings.Kameralar.Length >= 6);
        Assert.All(settings.Kameralar, c => Assert.Equal(420f, c!.FarClip));
        Assert.NotNull(engine.Objects.Find("Settings Button"));
        Assert.NotNull(engine.Objects.Find("Music"));

        // A fuel stop in the real level, ended by its exit button with the controls given back.
        var showing = Showing.NotDeleted(engine)!;
        var phone = engine.Objects.FindWithTag("Features")!.GetComponent<Sideways.Game.Controls.AndroidPhone>()!;
        // Second is written directly to bring the fuel stop on; the wait for its exit button may
        // take 5000 frames, about 83 seconds.
        showing.Second = 5.5f;
        // Taken before the stop, so adverts shown earlier do not satisfy the wait for one more.
        var shown = engine.Ads.InterstitialShowCount;
        Until(engine, () => showing.Exit!.ActiveSelf, maxFrames: 5000);
        Assert.Null(engine.Objects.FindWithTag("Canvas"));
        // The pedal is pressed during the stop, so that finding it released after the exit proves
        // the controls were reset.
        phone.Gas = true;
        Until(engine, () => engine.Ads.InterstitialShowCount == shown + 1 && !engine.Ads.CoversScreen);
        engine.Tick(Frame);
        Assert.True(engine.Ui.Click(ObjectNames.FuelStopExit));
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.False(phone.Gas);
        Assert.NotNull(engine.Objects.FindWithTag("Canvas"));

        // Restart and quit sit in the pause panel.
        Assert.True(engine.Ui.Click(ObjectNames.PauseButton));
        Assert.NotNull(engine.Objects.Find(ObjectNames.QuitButton));
        // A restart loads a scene of the same name, so CurrentSceneName cannot show that it
        // happened. The old gauge ceasing to exist does.
        var oldGauge = gauge;
        Assert.True(engine.Ui.Click(ObjectNames.RestartButton));
        Until(engine, () => !Sideways.Engine.Scene.Existence.Exists(oldGauge) && !LoadingUp(engine));
        Assert.Equal("Yard", engine.CurrentSceneName);
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.Equal(0, engine.FaultCount);
    }
}
