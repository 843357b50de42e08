using System.Collections;
using Sideways.Engine.Ads;
using Sideways.Engine.Scene;

namespace Sideways.Game.Ads;

/// <summary>
/// Keeps one full-screen advert loaded, shows it on request once it is ready, and loads the next one
/// when the player closes it.
/// </summary>
public sealed class Interstitial : Component
{
    private InterstitialAd? reklamObjesi;

    /// <summary>The network's ad unit for interstitials.</summary>
    public string ApplicationID = string.Empty;

    private EventHandler? closedHandler;

    /// <summary>The current advert object, replaced after each showing.</summary>
    public InterstitialAd? Current => reklamObjesi;

    /// <summary>Starts a show sequence; it waits frame by frame, without limit, for a loaded advert.</summary>
    public void InterstitialShowAds() => StartSequence(ReklamiGoster());

    /// <summary>Destroys the current advert and loads a new one; also the handler of its closed event.</summary>
    public void YeniReklamAl(object? sender, EventArgs e)
    {
        reklamObjesi?.Destroy();
        reklamObjesi = Engine.Ads.CreateInterstitial(ApplicationID);
        closedHandler ??= YeniReklamAl;
        reklamObjesi.Closed += closedHandler;
        reklamObjesi.Load(default);
    }

    protected override void OnFirstActivated()
    {
        Engine.Ads.Initialize(static () => { });
        YeniReklamAl(null, EventArgs.Empty);
    }

    protected override void OnDestroyed()
    {
        reklamObjesi?.Destroy();
        reklamObjesi = null;
    }

    private IEnumerator ReklamiGoster()
    {
        while (true)
        {
            if (reklamObjesi is not null && reklamObjesi.IsLoaded())
            {
                reklamObjesi.Show();
                yield break;
            }

            yield return null;
        }
    }
}
