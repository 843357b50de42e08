using Sideways.Engine.Ads;
using Sideways.Engine.Scene;

namespace Sideways.Game.Ads;

/// <summary>
/// One banner at one screen edge, shown or hidden every frame by its flag. The top and bottom
/// banners differ only in the edge.
/// </summary>
public abstract class AdBanner : Component
{
    /// <summary>The network's ad unit for this banner.</summary>
    public string ApplicationID = string.Empty;

    /// <summary>Show flag, written by the advert manager.</summary>
    public bool reklamDurumu;

    private BannerAd? reklamObjesi;

    /// <summary>The network's banner object, once created.</summary>
    public BannerAd? Banner => reklamObjesi;

    protected abstract AdPosition Edge { get; }

    protected override void OnFirstActivated()
    {
        Engine.Ads.Initialize(static () => { });
        reklamObjesi = Engine.Ads.CreateBanner(ApplicationID, Edge);
        reklamObjesi.Load(default);
    }

    protected override void OnFrame()
    {
        if (reklamObjesi is null)
        {
            return;
        }

        if (reklamDurumu)
        {
            reklamObjesi.Show();
        }
        else
        {
            reklamObjesi.Hide();
        }
    }

    protected override void OnDestroyed() => reklamObjesi?.Destroy();
}
