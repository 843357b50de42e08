namespace Sideways.Engine.Ads;

/// <summary>
/// The application's single rewarded video. Watched to the end, it raises <see cref="Rewarded"/> and
/// then <see cref="Closed"/>; closed early, only <see cref="Closed"/>. After either it needs a new load.
/// </summary>
public sealed class RewardedVideoAd
{
    private readonly AdvertService service;
    private AdLoad load;
    private Reward? reward;

    internal RewardedVideoAd(AdvertService service) => this.service = service;

    /// <summary>Raised from <see cref="AdvertService.Update"/> when the player closes the video, or it ends.</summary>
    public event EventHandler? Closed;

    /// <summary>Raised from <see cref="AdvertService.Update"/> when the video has been watched to the end, before <see cref="Closed"/>.</summary>
    public event EventHandler<Reward>? Rewarded;

    /// <summary>Ad unit of the last load.</summary>
    public string? AdUnitId { get; private set; }

    public bool IsShowing => service.RewardedShowing;

    public bool IsLoaded() => load.IsLoaded;

    /// <summary>Loads a video in the background; asking while one is loading, loaded or on screen changes nothing.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (IsShowing)
        {
            return;
        }

        AdUnitId = adUnitId;
        load.Start(service.LoadDelay);
    }

    /// <summary>Puts the video on screen if one is loaded and nothing else covers the screen; otherwise nothing.</summary>
    public void Show()
    {
        if (load.IsLoaded && !IsShowing)
        {
            _ = service.TryPutOnScreen(this);
        }
    }

    internal void Advance(double delta) => load.Advance(delta, service.FailLoads);

    internal void Finish() => load.Clear();

    internal void RaiseRewarded(double amount)
    {
        // One object for the run; a new one only when the network's amount changes.
        if (reward is null || reward.Amount != amount)
        {
            reward = new Reward("coins", amount);
        }

        Rewarded?.Invoke(this, reward);
    }

    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
