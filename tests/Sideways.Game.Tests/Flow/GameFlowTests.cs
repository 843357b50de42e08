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
    private const double Frame = 1.0 / 60;

    private static GameEngine Game(bool online)
    {
        var app = new AppServices(networkProbe: static () => true) { InternetOverride = online, SystemLanguageIsTurkish = false };
        var engine = new GameEngine(new EngineOptions { Seed = 3, App = app, Log = static _ => { } });
        engine.Ads.LoadDelay = 0.3;
        GameSetup.Install(engine);
        return engine;
    }

    private static void Until(GameEngine engine, Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            engine.Tick(Frame);
        }

        Assert.True(condition(), $"not reached; scene '{engine.CurrentSceneName}'");
    }

    private static bool LoadingUp(GameEngine engine) => Loading.Instance(engine) is { } l && l.GameObject.ActiveInHierarchy;

    [Fact]
    public void NewPlayer_BootsIntoTheFirstRunScreen_PicksMedium_AndReachesTheWiredGarage()
    {
        var engine = Game(online: true);
        Assert.Equal(StartScene.Name, GameSetup.FirstScene(engine));
        engine.Scenes.LoadImmediate(GameSetup.FirstScene(engine));
        engine.Tick(Frame);
        Assert.True(engine.Ui.Click(StartScene.MediumButtonName));
        Until(engine, () => engine.CurrentSceneName == "Garage" && !LoadingUp(engine));
        Until(engine, () => engine.Objects.Find("Settings Button") is not null);
        Assert.Equal(0, engine.FaultCount);

        // Settings: the garage's panel holds the screen, and its camera is listed.
        Assert.True(engine.Ui.Click("Settings Button"));
        Assert.True(engine.Ui.Set(SettingsScreen.CameraDistanceSliderName, 640));
        engine.Tick(Frame);
        Assert.Equal(640, engine.Prefs.GetInt(PrefKeys.GameCameraDistance));
        Assert.Equal(640f, engine.Objects.Find("Garage Camera")!.GetComponent<Camera>()!.FarClip);
        Assert.True(engine.Ui.Click(SettingsScreen.CloseButtonName));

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
        engine.Prefs.SetInt(PrefKeys.InitialSettings, 5);
        engine.Scenes.LoadImmediate(StartScene.Name);
        Until(engine, () => engine.CurrentSceneName == "Garage" && !LoadingUp(engine));
        Until(engine, () => engine.Objects.Find("Drive Button") is not null);
        var level = engine.Scenes.IsRegistered("City") ? "City" : engine.Scenes.IsRegistered("Yard") ? "Yard" : null;
        if (level is null)
        {
            return; // no level installed in this build
        }

        Assert.True(engine.Ui.Click("Drive Button"));
        Assert.True(engine.Ui.Click(level + " Button"));
        var frames = 0;
        while (!LoadingUp(engine) && frames < 200)
        {
            engine.Tick(Frame);
            frames++;
        }

        Assert.InRange(frames, online ? 59 : 0, online ? 61 : 1);
        Until(engine, () => engine.CurrentSceneName == level && !LoadingUp(engine));
        Assert.Equal(0, engine.FaultCount);
    }
}
