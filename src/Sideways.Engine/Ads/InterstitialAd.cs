namespace Sideways.Engine.Ads;

/// <summary>
/// A full-screen advert shown once: created, loading, loaded, on screen, closed by the player. It
/// reads as loaded from the moment it fills until it is closed, so every show request waiting for it
/// ends in the same frame and it is put on screen once.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdvertService service;
    private AdLoad load;
    private bool used;

    internal InterstitialAd(AdvertService service, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId;
    }

    /// <summary>Raised from <see cref="AdvertService.Update"/> after the player has dismissed the advert.</summary>
    public event EventHandler? Closed;

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    public bool IsShowing => service.ShowingInterstitial == this;

    public bool IsLoaded() => load.IsLoaded && !IsDestroyed;

    public void Load(AdRequest request)
    {
        if (!IsDestroyed && !used)
        {
            load.Start(service.LoadDelay);
        }
    }

    /// <summary>Puts the advert on screen if it is loaded and nothing else covers the screen; otherwise nothing.</summary>
    public void Show()
    {
        if (IsLoaded() && !IsShowing)
        {
            _ = service.TryPutOnScreen(this);
        }
    }

    /// <summary>Frees the advert: off screen, and no more events.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        load.Clear();
        Closed = null;
        service.TakeOffScreen(this);
    }

    internal void Advance(double delta) => load.Advance(delta, service.FailLoads);

    internal void Finish()
    {
        used = true;
        load.Clear();
    }

    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
