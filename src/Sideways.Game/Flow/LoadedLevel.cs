using Sideways.Engine.Scene;
using Sideways.Game.Ads;

namespace Sideways.Game.Flow;

/// <summary>
/// The level-change buttons: an interstitial in front of the change when online, then the loading
/// screen. One instance starts at most one change, which also swallows double taps.
/// </summary>
public sealed class LoadedLevel : Component
{
    private bool Onetime;
    private string Leveling = string.Empty;
    private GameObject? Admob;

    /// <summary>The scene the pending change goes to.</summary>
    public string PendingScene => Leveling;

    /// <summary>Whether this instance may still start a change.</summary>
    public bool CanChange => Onetime;

    /// <summary>Button: change to the scene named <paramref name="Levels"/>.</summary>
    public void MapSelectedGameAds(string Levels)
    {
        if (!Onetime)
        {
            return;
        }

        Request(Levels);
    }

    /// <summary>Button: load the scene that runs now again.</summary>
    public void RestartGameAds()
    {
        if (!Onetime)
        {
            return;
        }

        Request(Engine.CurrentSceneName);
    }

    /// <summary>Button: quit the game.</summary>
    public void ExitInGame() => Engine.App.Quit();

    /// <summary>Run by the delayed call the change buttons schedule.</summary>
    public void ChangeLevels()
    {
        Loading.GameLoading(Engine, Leveling);
        Engine.Audio.Paused = false;
    }

    protected override void OnFirstActivated()
    {
        Onetime = true;
        Admob = Engine.Objects.Find(ObjectNames.Admob);
    }

    protected override void OnFrame()
    {
        if (!Admob.Exists())
        {
            Admob = Engine.Objects.Find(ObjectNames.Admob);
        }
    }

    private void Request(string levels)
    {
        // Without an advert manager there is nobody to show an advert: treat it as offline.
        var showing = Admob.Exists() ? Admob!.GetComponent<Showing>() : null;
        var online = showing is not null && showing.Internet;
        Leveling = levels;
        var delay = 0f;
        if (online)
        {
            showing!.InterstitialShowadsGarage();
            delay = 1f;
        }

        // The delay runs in real time even when the button was pressed in slow motion or paused.
        Engine.Clock.TimeScale = 1f;
        Invoke(nameof(ChangeLevels), delay);
        Onetime = false;
    }
}
