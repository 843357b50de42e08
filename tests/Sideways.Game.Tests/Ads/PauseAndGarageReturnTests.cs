/*
 * Plays the route from a level's pause panel with the full game setup on a plain engine, clicking
 * the same buttons a player would. One test goes back to the garage online and watches the
 * banners, the other opens the settings offline and compares drawing order. Both fix the
 * connection through InternetOverride, so the machine's own network plays no part.
 */
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Storage;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Ads;

public class PauseAndGarageReturnTests
{
    [Fact]
    public void BannersOfAPausedLevel_AreSwitchedOff_WhenThePauseLeadsBackToTheGarage()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.InitialSettings, 5);
        var engine = new GameEngine(new EngineOptions { Prefs = prefs, App = new AppServices(_ => { }, launcher: _ => true) { InternetOverride = true }, Log = _ => { } });
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate("City");
        Run(engine, 60);

        Assert.True(engine.Ui.Click("Pause Button"));
        // A second and a half leaves the banners time to load, as visibility is what gets checked.
        Run(engine, 90);
        Assert.True(engine.Ads.BannerTopVisible, "the pause panel shows the banners");

        Assert.True(engine.Ui.Click("Garage Button"));
        var frames = 0;
        // The name alone is not enough: a load may still be running. The cap of 1200 frames,
        // twenty seconds, turns a change that hangs into a failed assertion below.
        while ((engine.CurrentSceneName != "Garage" || engine.Scenes.Loading is not null) && frames++ < 1200)
        {
            // The interstitial before the change holds the game until it is closed after its two seconds.
            Run(engine, 1);
            // Tried after each frame with the result ignored, since only a call made once the
            // advert may be closed has an effect.
            engine.Ads.CloseInterstitial();
        }

        Assert.Equal("Garage", engine.CurrentSceneName);
        Assert.Equal(1, engine.Ads.InterstitialShowCount);

        // The garage's panel is hidden.
        Run(engine, 30);
        Assert.False(engine.Ads.BannerTopVisible, "banners left on over the garage's header");
        Assert.False(engine.Ads.BannerBottomVisible);
    }

    [Fact]
    public void SettingsOpenedFromThePausePanel_DrawOverIt()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.InitialSettings, 5);
        var engine = new GameEngine(new EngineOptions { Prefs = prefs, App = new AppServices(_ => { }, launcher: _ => true) { InternetOverride = false }, Log = _ => { } });
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate("Yard");
        Run(engine, 30);

        Assert.True(engine.Ui.Click("Pause Button"));
        Run(engine, 5);
        Assert.True(engine.Ui.Click("Pause Settings Button"));
        Run(engine, 5);
        var pause = engine.Objects.Find("Pause Panel")!.Transform;
        var settings = engine.Objects.Find("Settings Panel")!.Transform;
        // Child positions say something about drawing order only under the same parent, so this is
        // checked first.
        Assert.Same(pause.Parent, settings.Parent);
        var canvas = pause.Parent!;
        // Gives the position among the canvas's children, or -1 for a transform that is not one of
        // them.
        int IndexOf(Sideways.Engine.Scene.Transform t)
        {
            for (var i = 0; i < canvas.ChildCount; i++)
            {
                if (canvas.GetChild(i) == t)
                {
                    return i;
                }
            }

            return -1;
        }

        // Later children draw on top.
        Assert.True(IndexOf(settings) > IndexOf(pause));
    }

    private static void Run(GameEngine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(1.0 / 60);
        }
    }
}
