/*
 * Checks that a single advert manager survives every scene change and steers the banners and the
 * interstitial. Each test boots a FlowWorld to the garage, sets panels or the connection, ticks
 * frames and reads the result. The reklamDurumu flags are the manager's wish, while
 * BannerTopVisible and BannerBottomVisible also need a loaded banner. Tests that read visibility
 * therefore use a short load delay and tick past it.
 */
using Sideways.Engine.Scene;
using Sideways.Game.Ads;
using Sideways.Game.Flow;
using Sideways.Game.Tests.Flow;

namespace Sideways.Game.Tests.Ads;

public class AdvertManagerTests
{
    /// <summary>Live "Admob" objects: the look-up finds active ones only, so each found one is set aside in turn.</summary>
    private static int AdmobCount(FlowWorld w)
    {
        var found = new List<GameObject>();
        // With two copies the look-up finds one, then the other, then null, so the result is 2.
        // The cap of 5 ends the loop if copies keep turning up.
        while (w.Engine.Objects.Find(ObjectNames.Admob) is { } go && found.Count < 5)
        {
            found.Add(go);
            go.SetActive(false);
        }

        // The objects must be active again before the next tick or count, since the look-up would
        // otherwise miss them.
        found.ForEach(go => go.SetActive(true));
        return found.Count;
    }

    [Fact]
    public void SecondCopy_DestroysItselfAtTheEndOfItsFirstFrame_TheFirstKeepsRunning()
    {
        var w = new FlowWorld();
        w.BootToGarage();
        var survivor = w.Showing!;
        Assert.True(survivor.GameObject.Persistent);

        // The garage brought its own copy, gone after its first frame.
        Assert.Equal(1, AdmobCount(w));
        w.EnterLevel("City");
        Assert.Same(survivor, w.Showing);
        Assert.Equal(1, AdmobCount(w));

        // A reload brings another copy: alive during its first frame, gone at its end.
        w.Object("Pause Panel").SetActive(true);
        w.Engine.Ui.Click("Restart Button");
        // At 0.9 the load is done but for the activation, so the next tick brings the new scene's
        // copy in and the one after removes it.
        w.TickUntil(() => w.Engine.Scenes.Loading is { Progress: >= 0.9f });
        w.Tick();
        // Counted between the two ticks and asserted later, because the extra copy exists only in
        // this gap.
        var afterActivation = AdmobCount(w);
        w.Tick();
        Assert.Equal(2, afterActivation);
        Assert.Equal(1, AdmobCount(w));
        Assert.Same(survivor, w.Showing);
        // A falling Second proves that the survivor still gets its updates and was not merely left
        // in place.
        var second = survivor.Second;
        w.Tick(60);
        Assert.True(survivor.Second < second);
        Assert.Equal(0, w.Engine.FaultCount);
    }

    [Fact]
    public void DestroyedCopy_TakesOnlyItsOwnAdvertsWithIt()
    {
        // 0.1 s is 6 frames, so the 30 ticks below are ample for both banners to fill.
        var w = new FlowWorld(adLoadDelay: 0.1);
        w.BootToGarage();
        w.Object("Level Panel").SetActive(true);
        w.Tick(30);
        Assert.True(w.Engine.Ads.BannerTopVisible && w.Engine.Ads.BannerBottomVisible);

        w.EnterLevel("Yard");
        w.Object("Pause Panel").SetActive(true);
        w.Tick(30);
        // A copy that cleared more than its own adverts on its way out would leave these banners
        // dark or the survivor's interstitial destroyed.
        Assert.True(w.Engine.Ads.BannerTopVisible && w.Engine.Ads.BannerBottomVisible);
        Assert.False(w.Showing!.GetComponent<Interstitial>()!.Current!.IsDestroyed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Garage_BannersFollowTheLevelPanel(bool panelOpen, bool banners)
    {
        var w = new FlowWorld(adLoadDelay: 0.1);
        w.BootToGarage();
        w.Object("Level Panel").SetActive(panelOpen);
        w.Tick(20);
        Assert.Equal(banners, w.Showing!.GetComponent<BannerTop>()!.reklamDurumu);
        Assert.Equal(banners, w.Showing!.GetComponent<BannerBottom>()!.reklamDurumu);
        Assert.Equal(banners, w.Engine.Ads.BannerTopVisible);
        Assert.Equal(banners, w.Engine.Ads.BannerBottomVisible);
    }

    [Fact]
    public void Offline_BannersKeepTheirLastState()
    {
        var w = new FlowWorld();
        w.BootToGarage();
        w.Object("Level Panel").SetActive(true);
        w.Tick();
        // The connection goes before the panel closes and no tick runs in between, so a manager
        // that still followed the panel offline would clear the flag.
        w.Online = false;
        w.Object("Level Panel").SetActive(false);
        w.Tick(10);
        Assert.True(w.Showing!.GetComponent<BannerTop>()!.reklamDurumu);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void Level_BannersOnWhileExactlyOneOfLoadingAndPauseIsUp(bool loading, bool paused, bool banners)
    {
        // The level is entered offline and the connection comes back just before the tick, because
        // offline the flags would only keep their old value.
        var w = new FlowWorld(online: false);
        w.BootToGarage();
        w.EnterLevel("City");
        w.Online = true;
        Sideways.Game.Flow.Loading.LoadingInstance(w.Engine)!.SetActive(loading);
        w.Object("Pause Panel").SetActive(paused);
        w.Tick();
        Assert.Equal(banners, w.Showing!.GetComponent<BannerTop>()!.reklamDurumu);
        Assert.Equal(banners, w.Showing!.GetComponent<BannerBottom>()!.reklamDurumu);
    }

    [Fact]
    public void LevelButton_Online_AsksTheSurvivingManagerForTheInterstitial()
    {
        // The 3 s delay keeps the interstitial unloaded until the city is up; the 400 frames
        // allowed below are over six seconds.
        var w = new FlowWorld(adLoadDelay: 3);
        w.BootToGarage();
        w.ClickLevel("City");
        w.TickUntil(() => w.Engine.CurrentSceneName == "City");

        // Not loaded before the change: the show sequence keeps waiting on the manager across it.
        Assert.Equal(0, w.Engine.Ads.InterstitialShowCount);
        w.TickUntil(() => w.Engine.Ads.ShowingInterstitial is not null, maxFrames: 400);
        Assert.Equal(1, w.Engine.Ads.InterstitialShowCount);
    }
}
