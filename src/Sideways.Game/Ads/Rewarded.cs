using Sideways.Engine.Ads;
using Sideways.Engine.Scene;
using Sideways.Game.Economy;
using Sideways.Game.Flow;

namespace Sideways.Game.Ads;

/// <summary>
/// The rewarded-video offer: 1000 money per watched video, at most five a day. Counts the day's rewards
/// under "Limit" (reset when "Today" is not today's day of the month) and chooses one of five panels.
/// </summary>
public sealed class Rewarded : Component
{
    /// <summary>What one watched video pays, whatever the network says.</summary>
    public const int RewardMoney = 1000;

    /// <summary>Rewards a day; the offer is closed once "Limit" is above <see cref="DailyLimit"/> - 1.</summary>
    public const int DailyLimit = 5;

    /// <summary>The network's ad unit for rewarded videos.</summary>
    public string ApplicationID = string.Empty;

    /// <summary>
    /// Panels: 0 reward paid, 1 daily limit reached, 2 invitation to watch, 3 no video loaded yet,
    /// 4 offline.
    /// </summary>
    public GameObject?[] Sorgular = new GameObject?[5];

    private int Limit;
    private bool Internet;
    private RewardedVideoAd? reklamObjesi;
    private EventHandler? closedHandler;
    private EventHandler<Reward>? rewardedHandler;

    /// <summary>The day's reward count as this component last read it.</summary>
    public int LimitSeen => Limit;

    /// <summary>Opens the offer: the limit panel when five rewards were paid today, else the invitation.</summary>
    public void QueryObjects()
    {
        SetPanel(0, false);
        if (Limit > DailyLimit - 1)
        {
            SetPanel(1, true);
            SetPanel(2, false);
            SetPanel(3, false);
            SetPanel(4, false);
        }
        else
        {
            SetPanel(2, true);
            SetPanel(1, false);
            SetPanel(3, false);
            SetPanel(4, false);
        }
    }

    /// <summary>Shows the video when online and loaded; otherwise the not-ready or offline panel.</summary>
    public void ReklamGoster()
    {
        if (Internet && reklamObjesi is not null && reklamObjesi.IsLoaded())
        {
            // One subscription at a time: each reward ends its own.
            reklamObjesi.Rewarded -= rewardedHandler;
            reklamObjesi.Rewarded += rewardedHandler;
            reklamObjesi.Show();
            return;
        }

        SetPanel(0, false);
        SetPanel(1, false);
        SetPanel(2, false);
        SetPanel(3, Internet);
        SetPanel(4, !Internet);
    }

    /// <summary>Loads a video; also the handler of the video's closed event.</summary>
    public void YeniReklamAl(object? sender, EventArgs e) => reklamObjesi?.LoadAd(default, ApplicationID);

    protected override void OnFirstActivated()
    {
        Limit = Engine.Prefs.GetInt(PrefKeys.Limit);
        Engine.Ads.Initialize(static () => { });
        reklamObjesi = Engine.Ads.RewardedVideo;
        closedHandler ??= YeniReklamAl;
        rewardedHandler ??= OyuncuyuOdullendir;
        reklamObjesi.Closed -= closedHandler;
        reklamObjesi.Closed += closedHandler;
        YeniReklamAl(null, EventArgs.Empty);
    }

    protected override void OnFrame()
    {
        var today = Engine.App.LocalDate.Day;
        if (Engine.Prefs.GetInt(PrefKeys.Today) != today)
        {
            Engine.Prefs.SetInt(PrefKeys.Limit, 0);
            Engine.Prefs.SetInt(PrefKeys.Today, today);
            Limit = Engine.Prefs.GetInt(PrefKeys.Limit);
        }

        Internet = Engine.App.InternetReachable;
    }

    protected override void OnDestroyed()
    {
        // The video object outlives the scene; a destroyed offer must not hear its events.
        if (reklamObjesi is not null)
        {
            reklamObjesi.Closed -= closedHandler;
            reklamObjesi.Rewarded -= rewardedHandler;
        }
    }

    private void OyuncuyuOdullendir(object? sender, Reward reward)
    {
        reklamObjesi!.Rewarded -= rewardedHandler;
        Engine.Prefs.SetInt(PrefKeys.Money, Wallet.Add(Engine.Prefs.GetInt(PrefKeys.Money), RewardMoney));
        Engine.Prefs.SetInt(PrefKeys.Limit, Engine.Prefs.GetInt(PrefKeys.Limit) + 1);
        Limit = Engine.Prefs.GetInt(PrefKeys.Limit);
        SetPanel(0, true);
    }

    private void SetPanel(int index, bool shown)
    {
        if (index < Sorgular.Length && Sorgular[index].Exists())
        {
            Sorgular[index]!.SetActive(shown);
        }
    }
}
