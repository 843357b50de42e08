namespace Sideways.Engine.Ads;

/// <summary>A full-width banner anchored at one screen edge. Show and hide are cheap to repeat every frame.</summary>
public sealed class BannerAd
{
    private readonly AdvertService service;
    private AdLoad load;

    internal BannerAd(AdvertService service, string adUnitId, AdPosition position)
    {
        this.service = service;
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }

    public AdPosition Position { get; }

    /// <summary>Filled with an advert.</summary>
    public bool IsLoaded => load.IsLoaded;

    /// <summary>Asked to be shown (hidden banners stay loaded).</summary>
    public bool IsShown { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>On screen: shown, filled and not destroyed. A banner shown before it fills appears once it does.</summary>
    public bool IsVisible => IsShown && load.IsLoaded && !IsDestroyed;

    /// <summary>Fills the banner in the background; nothing is reported back.</summary>
    public void Load(AdRequest request)
    {
        if (!IsDestroyed)
        {
            load.Start(service.LoadDelay);
        }
    }

    public void Show() => IsShown = !IsDestroyed;

    public void Hide() => IsShown = false;

    public void Destroy()
    {
        IsDestroyed = true;
        IsShown = false;
        load.Clear();
    }

    internal void Advance(double delta) => load.Advance(delta, service.FailLoads);
}
