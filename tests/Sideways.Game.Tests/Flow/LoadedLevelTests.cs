/*
 * Checks the way from a level button to the new scene: the wait for an advert, the loading screen,
 * then the scene itself, and also restart and quit from the pause panel. LoadedLevel is driven
 * through clicks in a FlowWorld, except where a bare scene has no buttons and its method is called
 * directly. Each test builds its own world, and those that click a button boot to the garage
 * first.
 */
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class LoadedLevelTests
{
    [Theory]
    [InlineData(true, 180)] // the second's wait, plus the two seconds the interstitial holds the game
    [InlineData(false, 1)]
    public void LevelButton_ChangesSceneAfterTheAdvertDelay(bool online, int framesUntilLoading)
    {
        var w = new FlowWorld(online: online);
        w.BootToGarage();
        w.ClickLevel("City");

        var frames = w.TickUntil(() => w.LoadingActive);
        // One frame of slack on either side: 179 to 181 online, 0 to 2 offline.
        Assert.InRange(frames, framesUntilLoading - 1, framesUntilLoading + 1);
        w.TickUntil(() => w.Engine.CurrentSceneName == "City" && !w.LoadingActive);

        // Online the interstitial asked for before the change comes up; offline none is asked for.
        w.Tick(60);
        Assert.Equal(online ? 1 : 0, w.Engine.Ads.InterstitialShowCount);
    }

    [Fact]
    public void SecondTap_InTheSameScene_DoesNothing()
    {
        var w = new FlowWorld();
        w.BootToGarage();
        w.ClickLevel("City");
        w.Tick(10);
        // Ten frames in, the change to City is still waiting, so these taps meet a pending change
        // and must not replace its target.
        w.ClickLevel("Yard");
        w.ClickLevel("Yard");
        var loader = w.Find<LoadedLevel>("Level Buttons");
        Assert.False(loader.CanChange);
        Assert.Equal("City", loader.PendingScene);
        w.TickUntil(() => w.Engine.CurrentSceneName != "Garage" && !w.LoadingActive);
        Assert.Equal("City", w.Engine.CurrentSceneName);
    }

    [Fact]
    public void Button_PressedWhilePaused_RunsTheDelayInRealTime_AndResumesAudio()
    {
        var w = new FlowWorld();
        w.BootToGarage();
        // At a tenth of the speed a wait of 180 frames would stretch to 1800. The click must put
        // the scale back to 1, and the limit of 190 frames below fails if the wait still ran
        // slowly.
        w.Engine.Clock.TimeScale = 0.1f;
        w.Engine.Audio.Paused = true;
        w.ClickLevel("City");
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        w.TickUntil(() => w.LoadingActive, maxFrames: 190);
        Assert.False(w.Engine.Audio.Paused);
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Yard")]
    public void Restart_ReloadsTheSceneThatRunsNow(string level)
    {
        var w = new FlowWorld(online: false);
        w.BootToGarage();
        w.EnterLevel(level);
        var oldCanvas = w.Engine.Objects.FindWithTag("Canvas");
        w.Object("Pause Panel").SetActive(true);
        Assert.True(w.Engine.Ui.Click("Restart Button"));
        // The level's name is the same before and after, so the old canvas ceasing to exist is the
        // proof of a reload.
        w.TickUntil(() => !oldCanvas.Exists() && !w.LoadingActive);
        Assert.Equal(level, w.Engine.CurrentSceneName);
        Assert.NotNull(w.Engine.Objects.FindWithTag("Canvas"));
    }

    [Fact]
    public void Quit_AsksTheAppToQuit()
    {
        var w = new FlowWorld(online: false);
        w.BootToGarage();
        w.EnterLevel("City");
        w.Object("Pause Panel").SetActive(true);
        Assert.True(w.Engine.Ui.Click("Quit Button"));
        Assert.True(w.App.QuitRequested);
    }

    [Fact]
    public void WithoutAnAdvertManager_TheChangeStartsAtOnce()
    {
        var w = new FlowWorld();
        // This scene holds nothing but the loader, so there is no advert to wait for and one tick
        // is enough to bring the loading screen up.
        w.Engine.Scenes.Register("Plain", PlainScene);
        w.Engine.Scenes.LoadImmediate("Plain");
        w.Tick();
        w.Find<LoadedLevel>("Loader").MapSelectedGameAds("Yard");
        w.Tick();
        Assert.True(w.LoadingActive);
        Assert.Equal(0, w.Engine.FaultCount);
    }

    private static IEnumerable<float> PlainScene(Sideways.Engine.GameEngine engine)
    {
        engine.CreateObject("Loader").AddComponent<LoadedLevel>();
        yield return 1f;
    }
}
