/*
 * Exercises the simulated advert service, whose time moves only through Update, so loading,
 * on-screen time and closing are all tested by counting steps instead of waiting. An advert is
 * requested with Load or LoadAd, filled by a later Update, put on screen by Show and ended by a
 * close call or by running out. Closed and Rewarded handlers run inside Update, and several tests
 * rely on handlers that request or replace adverts at that moment. Banners differ: they stay
 * loaded and are merely shown or hidden.
 */
using Sideways.Engine.Ads;

namespace Sideways.Engine.Tests.Ads;

public class AdvertServiceTests
{
    private const double Step = 0.25; // exact in binary, so frame counts are exact too

    /// <summary>
    /// The count is the delay divided by the 0.25 step, rounded up, and at least one: 1.1 / 0.25 =
    /// 4.4 gives 5, and a zero delay still needs one Update.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.25, 1)]
    [InlineData(1.0, 4)]
    [InlineData(1.1, 5)]
    public void Adverts_LoadAfterTheConfiguredDelay(double delay, int updatesUntilLoaded)
    {
        var ads = new AdvertService(delay);
        var banner = ads.CreateBanner("banner", AdPosition.Top);
        banner.Show(); // asked to show before it has filled
        banner.Load(default);
        var interstitial = ads.CreateInterstitial("interstitial");
        interstitial.Load(default);
        ads.RewardedVideo.LoadAd(default, "rewarded");

        // Stops one update short, so everything must still be empty just before the expected one.
        for (var i = 1; i < updatesUntilLoaded; i++)
        {
            ads.Update(Step);
            Assert.False(interstitial.IsLoaded());
            Assert.False(ads.RewardedVideo.IsLoaded());
            Assert.False(ads.BannerTopVisible);
        }

        ads.Update(Step);
        Assert.True(interstitial.IsLoaded());
        Assert.True(ads.RewardedVideo.IsLoaded());
        Assert.True(ads.BannerTopVisible);
        Assert.False(ads.BannerBottomVisible);
    }

    [Fact]
    public void Banner_ShowAndHideEveryFrame_StaysLoaded_AndDestroyRemovesIt()
    {
        var ads = new AdvertService(0);
        var top = ads.CreateBanner("t", AdPosition.Top);
        var bottom = ads.CreateBanner("b", AdPosition.Bottom);
        top.Load(default);
        bottom.Load(default);
        ads.Update(Step);

        // Repeats the calls with no new Load: visibility must follow the last call and the fill
        // must survive.
        for (var frame = 0; frame < 3; frame++)
        {
            top.Hide();
            bottom.Show();
            ads.Update(Step);
        }

        Assert.False(ads.BannerTopVisible);
        Assert.True(ads.BannerBottomVisible);
        top.Show();
        Assert.True(ads.BannerTopVisible); // hiding kept it loaded

        // Destroy is final for a banner: a later Show must not bring it back, and the other banner
        // stays untouched.
        bottom.Destroy();
        bottom.Show();
        ads.Update(Step);
        Assert.False(ads.BannerBottomVisible);
        Assert.True(ads.BannerTopVisible);
    }

    [Fact]
    public void FailLoads_LeavesEveryAdvertEmpty_UntilANewLoadAfterItIsCleared()
    {
        var ads = new AdvertService(0.5) { FailLoads = true };
        var banner = ads.CreateBanner("b", AdPosition.Bottom);
        banner.Show();
        banner.Load(default);
        var interstitial = ads.CreateInterstitial("i");
        interstitial.Load(default);
        ads.RewardedVideo.LoadAd(default, "r");

        // Twenty steps are five seconds, ten times the delay. Show on an empty advert must do
        // nothing, neither putting it on screen nor leaving a request that takes effect later.
        for (var i = 0; i < 20; i++)
        {
            ads.Update(Step);
            interstitial.Show();
            ads.RewardedVideo.Show();
        }

        Assert.False(ads.BannerBottomVisible);
        Assert.False(interstitial.IsLoaded());
        Assert.False(ads.RewardedVideo.IsLoaded());
        Assert.Null(ads.ShowingInterstitial);
        Assert.False(ads.RewardedShowing);

        // Nothing retries by itself; a new request after the network recovers fills.
        ads.FailLoads = false;
        ads.Update(Step);
        Assert.False(interstitial.IsLoaded());
        // The half-second delay counts from this request, so two steps fill it.
        interstitial.Load(default);
        ads.Update(Step);
        ads.Update(Step);
        Assert.True(interstitial.IsLoaded());
    }

    [Fact]
    public void Interstitial_ClosesOnlyAfterTwoSeconds_AndRaisesClosedDuringUpdate()
    {
        var ads = new AdvertService(0);
        var ad = ads.CreateInterstitial("i");
        var closed = new List<string>();
        // Records what a handler sees: the advert must have left the screen before Closed is
        // raised, so that the handler can act on a free screen.
        ad.Closed += (sender, _) => closed.Add(ads.ShowingInterstitial is null ? "off screen" : "still on screen");
        ad.Load(default);
        ads.Update(Step);
        ad.Show();
        Assert.Same(ad, ads.ShowingInterstitial);
        Assert.Equal(1, ads.InterstitialShowCount);

        // Eight rounds, from 0 to 1.75 seconds shown. Each one also tries to close, and a refused
        // attempt must neither end the advert nor restart its clock.
        for (var t = 0.0; t < AdvertService.InterstitialCloseDelay; t += Step)
        {
            Assert.False(ads.InterstitialCloseable);
            Assert.False(ads.CloseInterstitial());
            ads.Update(Step);
        }

        Assert.True(ads.InterstitialCloseable);
        Assert.Equal(2.0, ads.InterstitialSeconds);
        Assert.True(ads.CloseInterstitial());
        Assert.Empty(closed); // not from inside the button press
        ads.Update(Step);

        Assert.Equal(["off screen"], closed);
        Assert.False(ad.IsLoaded());
        ad.Show();
        ad.Load(default);
        ads.Update(Step);
        ad.Show();
        Assert.Null(ads.ShowingInterstitial); // used once, it never shows again
        Assert.Single(closed);
    }

    /// <summary>
    /// Covers a handler that destroys the advert raising the event and creates its successor, so
    /// the service must cope with its adverts changing in the middle of Update.
    /// </summary>
    [Fact]
    public void Interstitial_ClosedHandlerReplacingTheAdvert_LoadsTheNextOne_AndTheOldOneFallsSilent()
    {
        var ads = new AdvertService(1.0);
        InterstitialAd? current = null;
        var closedEvents = 0;

        void NewAdvert(object? sender, EventArgs e)
        {
            closedEvents++;
            current?.Destroy();
            current = ads.CreateInterstitial("i");
            current.Closed += NewAdvert;
            current.Load(default);
        }

        // Called by hand to make the first advert; this counts as the first of the two
        // closedEvents expected below.
        NewAdvert(null, EventArgs.Empty);
        var first = current!;
        for (var i = 0; i < 4; i++)
        {
            ads.Update(Step);
        }

        first.Show();
        // Eight steps are the two seconds after which closing is allowed.
        for (var i = 0; i < 8; i++)
        {
            ads.Update(Step);
        }

        Assert.True(ads.CloseInterstitial());
        ads.Update(Step);
        Assert.Equal(2, closedEvents);
        Assert.NotSame(first, current);
        Assert.True(first.IsDestroyed);
        // The successor was requested during the last Update and still has its full second to
        // wait, which the four steps below provide.
        Assert.False(current!.IsLoaded());

        for (var i = 0; i < 4; i++)
        {
            ads.Update(Step);
        }

        Assert.True(current.IsLoaded());
        first.Show();
        Assert.Null(ads.ShowingInterstitial);
        Assert.Equal(2, closedEvents);
    }

    /// <summary>
    /// Two waiters poll the same advert. The first one's Show must leave IsLoaded true for the rest
    /// of the frame, or the second would go on waiting; its own Show must then not count as another
    /// showing.
    /// </summary>
    [Fact]
    public void Interstitial_TwoWaitingShowRequests_BothEndInTheFrameItLoads_ShowingItOnce()
    {
        var ads = new AdvertService(0.5);
        var ad = ads.CreateInterstitial("i");
        ad.Load(default);
        var waiting = new[] { true, true };

        // The frame limit ends the loop if the advert never fills; the assertions after it then
        // report the failure.
        for (var frame = 0; frame < 10 && (waiting[0] || waiting[1]); frame++)
        {
            ads.Update(Step);
            for (var s = 0; s < waiting.Length; s++)
            {
                if (waiting[s] && ad.IsLoaded())
                {
                    ad.Show();
                    waiting[s] = false;
                }
            }

            Assert.Equal(waiting[0], waiting[1]);
        }

        Assert.Equal([false, false], waiting);
        Assert.Same(ad, ads.ShowingInterstitial);
        Assert.Equal(1, ads.InterstitialShowCount);
    }

    [Fact]
    public void Rewarded_WatchedToTheEnd_RaisesRewardedThenClosed_AfterFiveSeconds()
    {
        var ads = new AdvertService(0) { RewardAmount = 3 };
        var video = ads.RewardedVideo;
        var events = new List<string>();
        // Both handlers write to one list, so the order of the events is checked along with their
        // number.
        video.Rewarded += (_, reward) => events.Add($"rewarded {reward.Amount}");
        video.Closed += (_, _) => events.Add(ads.RewardedShowing ? "closed on screen" : "closed");
        video.LoadAd(default, "r");
        ads.Update(Step);
        video.Show();
        Assert.True(ads.RewardedShowing);
        Assert.Equal(5.0, ads.RewardedSecondsLeft);

        // Nineteen steps are 4.75 of the five seconds: no reward may come yet, and the twentieth
        // step ends the video.
        for (var i = 0; i < 19; i++)
        {
            ads.Update(Step);
        }

        Assert.Empty(events);
        Assert.Equal(0.25, ads.RewardedSecondsLeft);
        ads.Update(Step);

        Assert.Equal(["rewarded 3", "closed"], events);
        Assert.False(video.IsLoaded());
        // The video has closed by itself, so there is nothing left to close, and the long update
        // after this must not raise the events again.
        Assert.False(ads.CloseRewarded());
        ads.Update(10);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Rewarded_ClosedEarly_PaysNothing_ButTheNextVideoCanLoadAndPay()
    {
        var ads = new AdvertService(0.5);
        var video = ads.RewardedVideo;
        var rewards = 0;
        var closes = 0;
        video.Rewarded += (_, _) => rewards++;
        video.Closed += (_, _) =>
        {
            closes++;
            video.LoadAd(default, "r"); // what the game does on close
        };
        video.LoadAd(default, "r");
        ads.Update(Step);
        ads.Update(Step);
        video.Show();
        for (var i = 0; i < 19; i++)
        {
            ads.Update(Step); // a quarter second before the end
        }

        // The first call ends the video and the second finds none to close, although Closed is
        // raised only by the next Update.
        Assert.True(ads.CloseRewarded());
        Assert.False(ads.CloseRewarded());
        ads.Update(Step);
        // Also long enough to fill the video that the close handler has just requested.
        ads.Update(10); // long after: the cut-short video never pays
        Assert.Equal((0, 1), (rewards, closes));
        Assert.False(ads.RewardedShowing);

        Assert.True(video.IsLoaded()); // loaded again from the close handler
        video.Show();
        // One step of the full duration must pay and close just as many small ones do.
        ads.Update(AdvertService.RewardedDuration);
        Assert.Equal((1, 2), (rewards, closes));
        Assert.Equal(2, ads.RewardedShowCount);
    }

    /// <summary>
    /// Whichever is shown first keeps the screen. The refused Show must not use up the video, which
    /// stays loaded.
    /// </summary>
    [Fact]
    public void FullScreenAdverts_DoNotCoverEachOther()
    {
        var ads = new AdvertService(0);
        var interstitial = ads.CreateInterstitial("i");
        interstitial.Load(default);
        ads.RewardedVideo.LoadAd(default, "r");
        ads.Update(Step);

        interstitial.Show();
        ads.RewardedVideo.Show();
        Assert.Same(interstitial, ads.ShowingInterstitial);
        Assert.False(ads.RewardedShowing);
        Assert.True(ads.RewardedVideo.IsLoaded()); // still there for later
    }

    [Fact]
    public void Initialize_MayBeAskedAgain_AndEachCallbackRunsOnceOnTheNextUpdate()
    {
        var ads = new AdvertService();
        var calls = 0;
        ads.Initialize(() => calls++);
        ads.Initialize(() => calls++);
        ads.Initialize();
        Assert.True(ads.Initialized);
        Assert.Equal(0, calls);
        // Zero seconds are enough: the callbacks wait for an Update, not for time to pass. The
        // second Update shows that they are not repeated.
        ads.Update(0);
        ads.Update(0);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Update_WithAdvertsOnScreen_DoesNotAllocate()
    {
        var ads = new AdvertService(0);
        var top = ads.CreateBanner("t", AdPosition.Top);
        var bottom = ads.CreateBanner("b", AdPosition.Bottom);
        top.Load(default);
        bottom.Load(default);
        var interstitial = ads.CreateInterstitial("i");
        interstitial.Load(default);
        ads.Update(Step);
        interstitial.Show();

        // Counts this thread's allocations alone, so tests on other threads do not disturb it.
        // Loading and the first Show come earlier because only the steady frames must be free of
        // garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var visible = 0;
        for (var frame = 0; frame < 1000; frame++)
        {
            top.Show();
            bottom.Hide();
            ads.Update(1 / 60.0);
            // One visible banner a frame, the top one, makes 1000 in total; adding up integers
            // allocates nothing itself.
            visible += (ads.BannerTopVisible ? 1 : 0) + (ads.BannerBottomVisible ? 1 : 0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, visible);
        // 1000 frames of 1/60 second are about 16.7 seconds, so the measured loop also passed the
        // moment when closing becomes possible.
        Assert.True(ads.InterstitialCloseable);
    }
}
