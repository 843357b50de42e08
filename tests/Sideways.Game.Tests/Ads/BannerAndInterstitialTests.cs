/*
 * Runs the two banner components and the interstitial on a bare engine, with no scenes and no game
 * setup. Manager builds the object and ticks once, then a test sets flags or requests a show and
 * ticks at 60 frames a second. Adverts fill only after LoadDelay, so the frame counts are chosen
 * to land before or after that moment.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Ads;

namespace Sideways.Game.Tests.Ads;

public class BannerAndInterstitialTests
{
    private const double Frame = 1.0 / 60;

    private static (GameEngine Engine, GameObject Admob) Manager(double loadDelay = 0.5)
    {
        var engine = new GameEngine();
        // Set before the components exist, so that their first loads already use it.
        engine.Ads.LoadDelay = loadDelay;
        var go = engine.CreateObject("Admob");
        go.AddComponent<BannerTop>();
        go.AddComponent<BannerBottom>();
        go.AddComponent<Interstitial>();
        engine.Tick(Frame);
        return (engine, go);
    }

    private static void Tick(GameEngine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame);
        }
    }

    [Fact]
    public void BannerFlaggedBeforeItHasLoaded_ShowsOnceFilled_AndHidesAgain()
    {
        // 0.5 s is 30 frames: the first check comes about 6 frames in, the second about 46.
        var (engine, go) = Manager(loadDelay: 0.5);
        go.GetComponent<BannerTop>()!.reklamDurumu = true;
        Tick(engine, 5);
        Assert.False(engine.Ads.BannerTopVisible);
        Tick(engine, 40);
        Assert.True(engine.Ads.BannerTopVisible);
        Assert.False(engine.Ads.BannerBottomVisible);
        go.GetComponent<BannerTop>()!.reklamDurumu = false;
        Tick(engine, 1);
        Assert.False(engine.Ads.BannerTopVisible);
        // Hiding leaves the banner loaded, so it can be shown again without another wait.
        Assert.True(go.GetComponent<BannerTop>()!.Banner!.IsLoaded);
    }

    [Fact]
    public void TwoShowRequestsBeforeLoading_BothEndWhenItLoads_ShownOnce()
    {
        var (engine, go) = Manager(loadDelay: 1);
        var interstitial = go.GetComponent<Interstitial>()!;
        // The baseline keeps sequences that were already running out of the comparison.
        var before = engine.Sequences.Count;
        interstitial.InterstitialShowAds();
        interstitial.InterstitialShowAds();
        Assert.Equal(before + 2, engine.Sequences.Count);
        Tick(engine, 30);
        Assert.Null(engine.Ads.ShowingInterstitial);
        // 1 s is 60 frames; with the 30 above and the one in Manager this makes 71. Both waiting
        // requests see the same advert load, yet the show count must stay at 1.
        Tick(engine, 40);
        Assert.Same(interstitial.Current, engine.Ads.ShowingInterstitial);
        Assert.Equal(1, engine.Ads.InterstitialShowCount);
        Tick(engine, 1);
        Assert.Equal(before, engine.Sequences.Count);
    }

    [Fact]
    public void ClosingTheInterstitial_LoadsTheNextOne()
    {
        var (engine, go) = Manager(loadDelay: 0.2);
        var interstitial = go.GetComponent<Interstitial>()!;
        Tick(engine, 20);
        interstitial.InterstitialShowAds();
        // Kept in a local because Current points to the replacement once this one is closed.
        var first = interstitial.Current!;
        // 130 frames are a little over two seconds, the time an interstitial stays up before it
        // can be closed.
        Tick(engine, 130);
        Assert.True(engine.Ads.CloseInterstitial());
        Tick(engine, 1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, interstitial.Current);
        Tick(engine, 20);
        Assert.True(interstitial.Current!.IsLoaded());
        interstitial.InterstitialShowAds();
        // No tick is needed here: a request for an advert that is already loaded shows it at once.
        Assert.Equal(2, engine.Ads.InterstitialShowCount);
    }

    [Fact]
    public void DestroyingTheManager_FreesItsBannersAndInterstitial()
    {
        var (engine, go) = Manager(loadDelay: 0.1);
        go.GetComponent<BannerTop>()!.reklamDurumu = true;
        go.GetComponent<BannerBottom>()!.reklamDurumu = true;
        Tick(engine, 20);
        // Taken before the object is destroyed, so the test can still ask the advert itself
        // afterwards.
        var ad = go.GetComponent<Interstitial>()!.Current!;
        Assert.True(engine.Ads.BannerTopVisible);
        engine.Destroy(go);
        Tick(engine, 1);
        Assert.False(engine.Ads.BannerTopVisible);
        Assert.False(engine.Ads.BannerBottomVisible);
        Assert.True(ad.IsDestroyed);
    }
}
