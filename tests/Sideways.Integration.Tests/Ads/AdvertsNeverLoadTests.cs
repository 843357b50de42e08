using Sideways.Game.Content;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;

namespace Sideways.Integration.Tests.Ads;

/// <summary>The advertising network serves nothing all day: the game goes on as if adverts did not exist and pays nothing for them.</summary>
public class AdvertsNeverLoadTests
{
    [Fact]
    public void EveryLoadFails_LevelChangesFuelStopsAndTheRewardedOfferStillWork_AndPayNothing()
    {
        var world = new GameWorld(seed: 31, online: true, adLoadDelay: 0.2);
        var engine = world.Engine;
        engine.Ads.FailLoads = true;
        world.BootToGarage();
        var money = engine.Prefs.GetInt(PrefKeys.Money);
        Assert.Equal(25, money);

        // The offer: the watch button finds no video, now or after waiting, and says so.
        WatchFindsNoVideo(world);
        world.TickSeconds(3);
        WatchFindsNoVideo(world);

        // A level change asks for an interstitial that never comes and goes ahead after its second.
        world.Click("Drive Button");
        world.Click("City Button");
        var frames = world.TickUntil(() => engine.CurrentSceneName == "City" && !world.LoadingActive && engine.Objects.FindWithTag("Player") is not null, "the City");
        Assert.InRange(frames, 55, 600);

        // A fuel stop with no interstitial to show still ends with the exit button.
        var showing = world.Showing;
        showing.Second = 5.2f;
        world.TickUntil(() => showing.Exit!.ActiveSelf, "fuel taken", maxFrames: 60 * 60);
        world.TickSeconds(3);
        Assert.Null(engine.Ads.ShowingInterstitial);
        Assert.Equal(0.01f, engine.Clock.TimeScale);
        world.Click(ObjectNames.FuelStopExit);
        world.Tick();
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.True(engine.Objects.FindWithTag("Canvas") is not null, "the driving screen stayed hidden");

        // Restart and the way back to the garage both go through, each behind an advert that never loads.
        var car = engine.Objects.FindWithTag("Player")!;
        world.Click(ObjectNames.PauseButton);
        world.Click(ObjectNames.RestartButton);
        world.TickUntil(() => !car.IsAlive && engine.Objects.FindWithTag("Player") is not null && !world.LoadingActive, "the restarted City");
        Assert.Equal("City", engine.CurrentSceneName);
        world.Tick(5);
        world.Click(ObjectNames.PauseButton);
        world.Click(ObjectNames.GarageButton);
        world.TickUntil(() => engine.CurrentSceneName == "Garage" && !world.LoadingActive && engine.Objects.Find("Drive Button") is not null, "the garage");
        world.Tick(5);
        WatchFindsNoVideo(world);
        Assert.Equal(0, engine.Ads.InterstitialShowCount);
        Assert.Equal(0, engine.Ads.RewardedShowCount);
        Assert.Equal(money, engine.Prefs.GetInt(PrefKeys.Money));

        // When the network serves again, the next garage visit loads a video that pays as usual.
        engine.Ads.FailLoads = false;
        world.Click("Drive Button");
        world.Click("Yard Button");
        world.TickUntil(() => engine.CurrentSceneName == "Yard" && !world.LoadingActive, "the Yard");
        world.Tick(5);
        world.Click(ObjectNames.PauseButton);
        world.Click(ObjectNames.GarageButton);
        world.TickUntil(() => engine.CurrentSceneName == "Garage" && !world.LoadingActive && engine.Objects.Find("Drive Button") is not null, "the garage again");
        world.TickSeconds(1);
        world.Click("Free Money Button");
        world.Click(ObjectNames.RewardWatchButton);
        world.TickUntil(() => engine.Ads.RewardedShowing, "the video");
        world.TickUntil(() => engine.Prefs.GetInt(PrefKeys.Money) == money + 1000, "the reward", maxFrames: 60 * 10);
        Assert.Equal(0, engine.FaultCount);
    }

    private static void WatchFindsNoVideo(GameWorld world)
    {
        var engine = world.Engine;
        world.Click("Free Money Button");
        Assert.NotNull(engine.Objects.Find(RewardedOffer.PanelNames[2]));
        world.Click(ObjectNames.RewardWatchButton);
        world.Tick();
        Assert.False(engine.Ads.RewardedShowing);
        Assert.NotNull(engine.Objects.Find(RewardedOffer.PanelNames[3]));
        Assert.Null(engine.Objects.Find(RewardedOffer.PanelNames[0]));
        world.Click(RewardedOffer.PanelNames[3] + " Close");
        world.Tick();
    }
}
