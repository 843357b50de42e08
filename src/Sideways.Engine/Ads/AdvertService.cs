namespace Sideways.Engine.Ads;

/// <summary>Screen edge a banner is anchored to.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>An advert request. The game never adds keywords or targeting, so it carries nothing.</summary>
public readonly struct AdRequest
{
}

/// <summary>What a watched rewarded video pays, as the advertising network states it.</summary>
public sealed class Reward : EventArgs
{
    internal Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>
/// Stands in for the mobile advertising network on the desktop: adverts "load" after
/// <see cref="LoadDelay"/> seconds, or never when <see cref="FailLoads"/> is set, and the desktop
/// draws what <see cref="BannerTopVisible"/>, <see cref="ShowingInterstitial"/> and
/// <see cref="RewardedShowing"/> say. No network traffic. Time is unscaled, because adverts run
/// while the game is slowed to a near stop; every event is raised from <see cref="Update"/>.
/// </summary>
public sealed class AdvertService
{
    /// <summary>Seconds an interstitial is on screen before its close button appears.</summary>
    public const double InterstitialCloseDelay = 2.0;

    /// <summary>Seconds a rewarded video plays before it pays.</summary>
    public const double RewardedDuration = 5.0;

    private readonly List<BannerAd> banners = [];
    private readonly List<InterstitialAd> interstitials = [];
    private readonly List<Action> initialisationCallbacks = [];
    private InterstitialAd? closingInterstitial;
    private bool rewardedClosing;

    public AdvertService(double loadDelay = 1.0)
    {
        LoadDelay = loadDelay;
        RewardedVideo = new RewardedVideoAd(this);
    }

    /// <summary>Seconds from a load request to a filled advert.</summary>
    public double LoadDelay { get; set; }

    /// <summary>When set, loads end without an advert (nothing to serve); the objects just stay empty.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Amount the network attaches to a reward; the game pays its own sum whatever this is.</summary>
    public double RewardAmount { get; set; } = 10;

    /// <summary>True once <see cref="Initialize"/> has been asked at least once.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The one rewarded-video object of the application.</summary>
    public RewardedVideoAd RewardedVideo { get; }

    /// <summary>A filled, shown banner is at the top edge.</summary>
    public bool BannerTopVisible => AnyBannerVisible(AdPosition.Top);

    /// <summary>A filled, shown banner is at the bottom edge.</summary>
    public bool BannerBottomVisible => AnyBannerVisible(AdPosition.Bottom);

    /// <summary>The interstitial on screen, or null.</summary>
    public InterstitialAd? ShowingInterstitial { get; private set; }

    /// <summary>Seconds the current interstitial has been on screen.</summary>
    public double InterstitialSeconds { get; private set; }

    /// <summary>Whether the current interstitial's close button is there.</summary>
    public bool InterstitialCloseable => ShowingInterstitial is not null && InterstitialSeconds >= InterstitialCloseDelay;

    /// <summary>A rewarded video is on screen.</summary>
    public bool RewardedShowing { get; private set; }

    /// <summary>Seconds until the rewarded video on screen pays; counts down from 5.</summary>
    public double RewardedSecondsLeft { get; private set; }

    /// <summary>How many interstitials have been put on screen.</summary>
    public int InterstitialShowCount { get; private set; }

    /// <summary>How many rewarded videos have been put on screen.</summary>
    public int RewardedShowCount { get; private set; }

    /// <summary>An interstitial or a rewarded video covers the screen (the game stands still behind it).</summary>
    public bool CoversScreen => ShowingInterstitial is not null || RewardedShowing;

    /// <summary>
    /// Starts the network. It may be asked any number of times; the callback runs on the next
    /// <see cref="Update"/>. Requests made before then are served all the same.
    /// </summary>
    public void Initialize(Action? completed = null)
    {
        Initialized = true;
        if (completed is not null)
        {
            initialisationCallbacks.Add(completed);
        }
    }

    /// <summary>A full-width banner at <paramref name="position"/>; empty and hidden until loaded and shown.</summary>
    public BannerAd CreateBanner(string adUnitId, AdPosition position)
    {
        var banner = new BannerAd(this, adUnitId, position);
        banners.Add(banner);
        return banner;
    }

    /// <summary>A fresh interstitial, not loaded yet.</summary>
    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new InterstitialAd(this, adUnitId);
        interstitials.Add(ad);
        return ad;
    }

    /// <summary>The player dismisses the interstitial; false while there is none or its close button is not there yet.</summary>
    /// <summary>Takes down the player's closes, for replays.</summary>
    internal Replay.ReplayRecorder? Recorder;

    public bool CloseInterstitial()
    {
        Recorder?.CloseAdvert(Replay.ReplayEvent.CloseInterstitial);
        if (!InterstitialCloseable || closingInterstitial is not null)
        {
            return false;
        }

        closingInterstitial = ShowingInterstitial;
        return true;
    }

    /// <summary>The player closes the rewarded video; before the end of its countdown this pays nothing.</summary>
    public bool CloseRewarded()
    {
        Recorder?.CloseAdvert(Replay.ReplayEvent.CloseRewarded);
        if (!RewardedShowing || rewardedClosing)
        {
            return false;
        }

        rewardedClosing = true;
        return true;
    }

    /// <summary>Height in pixels of a full-width adaptive banner on a screen this tall.</summary>
    public static int BannerHeight(int screenHeight) => screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90;

    /// <summary>Advances loads and adverts on screen by unscaled time and raises the events that fall due.</summary>
    public void Update(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        if (initialisationCallbacks.Count > 0)
        {
            // Callbacks may ask again: run only the ones queued so far.
            var count = initialisationCallbacks.Count;
            for (var i = 0; i < count; i++)
            {
                initialisationCallbacks[i]();
            }

            initialisationCallbacks.RemoveRange(0, count);
        }

        for (var i = banners.Count - 1; i >= 0; i--)
        {
            if (banners[i].IsDestroyed)
            {
                banners.RemoveAt(i);
            }
            else
            {
                banners[i].Advance(unscaledDelta);
            }
        }

        for (var i = interstitials.Count - 1; i >= 0; i--)
        {
            if (interstitials[i].IsDestroyed)
            {
                interstitials.RemoveAt(i);
            }
            else
            {
                interstitials[i].Advance(unscaledDelta);
            }
        }

        RewardedVideo.Advance(unscaledDelta);
        UpdateInterstitialOnScreen(unscaledDelta);
        UpdateRewardedOnScreen(unscaledDelta);
    }

    internal bool TryPutOnScreen(InterstitialAd ad)
    {
        if (CoversScreen)
        {
            return false;
        }

        ShowingInterstitial = ad;
        InterstitialSeconds = 0;
        InterstitialShowCount++;
        return true;
    }

    internal bool TryPutOnScreen(RewardedVideoAd ad)
    {
        if (CoversScreen)
        {
            return false;
        }

        RewardedShowing = true;
        RewardedSecondsLeft = RewardedDuration;
        RewardedShowCount++;
        return true;
    }

    internal void TakeOffScreen(InterstitialAd ad)
    {
        if (ShowingInterstitial == ad)
        {
            ShowingInterstitial = null;
            InterstitialSeconds = 0;
        }

        if (closingInterstitial == ad)
        {
            closingInterstitial = null;
        }
    }

    private void UpdateInterstitialOnScreen(double delta)
    {
        if (ShowingInterstitial is not { } ad)
        {
            return;
        }

        if (closingInterstitial == ad)
        {
            closingInterstitial = null;
            ShowingInterstitial = null;
            InterstitialSeconds = 0;
            ad.Finish();
            ad.RaiseClosed(); // last: the handler usually destroys this one and loads the next
            return;
        }

        InterstitialSeconds += delta;
    }

    private void UpdateRewardedOnScreen(double delta)
    {
        if (!RewardedShowing)
        {
            return;
        }

        if (rewardedClosing)
        {
            FinishRewarded();
            RewardedVideo.RaiseClosed();
            return;
        }

        RewardedSecondsLeft = Math.Max(0, RewardedSecondsLeft - delta);
        if (RewardedSecondsLeft > 0)
        {
            return;
        }

        // Watched to the end: the reward is earned before the video goes away, as the network does it.
        FinishRewarded();
        RewardedVideo.RaiseRewarded(RewardAmount);
        RewardedVideo.RaiseClosed();
    }

    private void FinishRewarded()
    {
        rewardedClosing = false;
        RewardedShowing = false;
        RewardedSecondsLeft = 0;
        RewardedVideo.Finish();
    }

    private bool AnyBannerVisible(AdPosition position)
    {
        foreach (var banner in banners)
        {
            if (banner.Position == position && banner.IsVisible)
            {
                return true;
            }
        }

        return false;
    }
}
