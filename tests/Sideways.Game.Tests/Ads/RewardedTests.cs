/*
 * Covers the garage's rewarded video offer, from the button through the video to the money and the
 * daily count kept in the preferences. WatchOne plays one full round and returns what it paid, and
 * most money checks build on it. Panels and Only turn the offer's five panels into arrays, so that
 * one comparison proves which is open and that the others are closed. Dates come from an override,
 * which lets a test step to the next day.
 */
using Sideways.Engine.Scene;
using Sideways.Game.Ads;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;
using Sideways.Game.Tests.Flow;

namespace Sideways.Game.Tests.Ads;

public class RewardedTests
{
    private static FlowWorld InGarage(bool online = true, DateOnly? date = null)
    {
        var w = new FlowWorld(online: online, date: date, adLoadDelay: 0.5);
        w.BootToGarage();
        return w;
    }

    private static bool[] Panels(FlowWorld w) =>
        RewardedOffer.PanelNames.Select(n => w.Object(n).ActiveSelf).ToArray();

    /// <summary>
    /// Only(2) is false, false, true, false, false.
    /// </summary>
    private static bool[] Only(int index) => Enumerable.Range(0, 5).Select(i => i == index).ToArray();

    /// <summary>Opens the offer, watches the video to its end and returns the money paid.</summary>
    private static int WatchOne(FlowWorld w)
    {
        var money = w.Engine.Prefs.GetInt(PrefKeys.Money);
        Assert.True(w.Engine.Ui.Click(ObjectNames.RewardOfferButton));
        Assert.Equal(Only(2), Panels(w));
        // Each video needs its own load, so later rounds wait here too.
        w.TickUntil(() => w.Engine.Ads.RewardedVideo.IsLoaded());
        Assert.True(w.Engine.Ui.Click(ObjectNames.RewardWatchButton));
        Assert.True(w.Engine.Ads.RewardedShowing);
        w.TickUntil(() => !w.Engine.Ads.RewardedShowing);
        Assert.True(w.Object(RewardedOffer.PanelNames[0]).ActiveSelf);
        // The difference is what the wallet really gained, so it is below 1000 when the top cuts
        // the reward short.
        return w.Engine.Prefs.GetInt(PrefKeys.Money) - money;
    }

    /// <summary>
    /// 1000 on top of the maximum less 999 would be one too many and is cut, while the maximum less
    /// 1000 lands on it exactly. A debt of 1000 is paid off to 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 999, int.MaxValue)]
    [InlineData(int.MaxValue - 1000, int.MaxValue)]
    [InlineData(-1000, 0)]
    public void Reward_AtOrNearAFullWallet_StopsAtTheTop_InsteadOfWrappingToADebt(int wallet, int expected)
    {
        var w = InGarage();
        w.Engine.Prefs.SetInt(PrefKeys.Money, wallet);
        WatchOne(w);
        Assert.Equal(expected, w.Engine.Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void FreshInstall_FirstFrameResetsTheDailyCount()
    {
        var w = InGarage(date: new DateOnly(2027, 3, 17));
        Assert.Equal(0, w.Engine.Prefs.GetInt(PrefKeys.Limit));
        // Today holds only the day of the month, 17 here.
        Assert.Equal(17, w.Engine.Prefs.GetInt(PrefKeys.Today));
    }

    [Fact]
    public void FiveRewardsADay_TheSixthOpeningShowsTheLimit_TheNextDayResets()
    {
        var w = InGarage(date: new DateOnly(2026, 12, 31));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(1000, WatchOne(w));
        }

        // 25 is the money a new game starts with, and five rewards of 1000 come on top.
        Assert.Equal(25 + 5000, w.Engine.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(5, w.Engine.Prefs.GetInt(PrefKeys.Limit));
        Assert.True(w.Engine.Ui.Click(ObjectNames.RewardOfferButton));
        Assert.Equal(Only(1), Panels(w));

        // The 31st to the 1st: a smaller day number is a new day too.
        w.App.LocalDateOverride = new DateOnly(2027, 1, 1);
        w.Tick();
        Assert.Equal(0, w.Engine.Prefs.GetInt(PrefKeys.Limit));
        Assert.Equal(1, w.Engine.Prefs.GetInt(PrefKeys.Today));
        Assert.Equal(1000, WatchOne(w));
    }

    /// <summary>
    /// With no connection the offline panel wins even if a video is loaded; the not-loaded panel
    /// appears only online.
    /// </summary>
    [Theory]
    [InlineData(false, false, 4)]
    [InlineData(false, true, 4)]
    [InlineData(true, false, 3)]
    public void OfflineOrNotLoaded_ShowTheirPanel_AndPayNothing(bool online, bool loaded, int panel)
    {
        var w = InGarage(online: online);
        if (loaded)
        {
            w.TickUntil(() => w.Engine.Ads.RewardedVideo.IsLoaded());
        }
        else
        {
            // Set before the half-second load can fill, so no video is ready at the click.
            w.Engine.Ads.FailLoads = true;
        }

        Assert.True(w.Engine.Ui.Click(ObjectNames.RewardOfferButton));
        Assert.True(w.Engine.Ui.Click(ObjectNames.RewardWatchButton));
        Assert.Equal(Only(panel), Panels(w));
        // Ten more seconds make sure that a refused request does not start a video or pay later.
        w.Tick(600);
        Assert.False(w.Engine.Ads.RewardedShowing);
        Assert.Equal(25, w.Engine.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(0, w.Engine.Prefs.GetInt(PrefKeys.Limit));
    }

    [Fact]
    public void TheRewardIsAlways1000_WhateverTheNetworkSays()
    {
        var w = InGarage();
        // The network reports 3, which must have no influence on the sum paid.
        w.Engine.Ads.RewardAmount = 3;
        Assert.Equal(1000, WatchOne(w));
        Assert.Equal(1000, WatchOne(w));
    }

    [Fact]
    public void VideoClosedEarly_PaysNothing_AndTheNextVideoLoads()
    {
        var w = InGarage();
        w.TickUntil(() => w.Engine.Ads.RewardedVideo.IsLoaded());
        w.Engine.Ui.Click(ObjectNames.RewardOfferButton);
        w.Engine.Ui.Click(ObjectNames.RewardWatchButton);
        // One second in, the video is still running, so closing it now earns nothing.
        w.Tick(60);
        Assert.True(w.Engine.Ads.CloseRewarded());
        w.Tick(1);
        Assert.Equal(25, w.Engine.Prefs.GetInt(PrefKeys.Money));
        // The replacement needs about 30 frames at the half-second delay, so 60 are enough.
        w.TickUntil(() => w.Engine.Ads.RewardedVideo.IsLoaded(), maxFrames: 60);
    }

    [Fact]
    public void AfterLeavingAndComingBack_AnEarnedRewardPaysOnce()
    {
        var w = InGarage();
        w.TickUntil(() => w.Engine.Ads.RewardedVideo.IsLoaded());
        w.Engine.Ui.Click(ObjectNames.RewardOfferButton);
        w.Engine.Ui.Click(ObjectNames.RewardWatchButton);
        w.Tick(30);
        w.Engine.Ads.CloseRewarded();
        w.Tick(1);

        // Away to a level and back to a fresh garage: the old offer is gone, the video object is not.
        var oldOffer = w.Find<Rewarded>(ObjectNames.RewardedOffer);
        // Without a delay the adverts of the coming scene changes are ready at once.
        w.Engine.Ads.LoadDelay = 0;
        w.EnterLevel("Yard");

        // The interstitial before the change held the game until the player closed it.
        Assert.False(w.Engine.Ads.CoversScreen);
        w.Engine.Scenes.LoadImmediate("Garage");
        w.Tick(2);
        Assert.False(oldOffer.Exists());
        // The video object outlives the garage, so an old offer still listening to it would pay a
        // second 1000 and raise the count to 2.
        Assert.Equal(1000, WatchOne(w));
        Assert.Equal(1, w.Engine.Prefs.GetInt(PrefKeys.Limit));
        Assert.Equal(0, w.Engine.FaultCount);
    }
}
