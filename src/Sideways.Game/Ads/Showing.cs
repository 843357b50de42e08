using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Controls;
using Sideways.Game.Flow;

namespace Sideways.Game.Ads;

/// <summary>
/// The advert manager on the "Admob" object: one instance survives every scene change; it switches
/// the banners by scene and runs the fuel stops of the levels.
/// </summary>
public sealed class Showing : Component
{
    public const string RunningOutText = "Fuel is running out, please wait. ";
    public const string GettingFuelText = "Getting Fuel, please wait. ";
    public const string FuelTakenText = "Fuel was taken!";

    private static readonly EngineStatic<Showing> NotDeletedSlot = new();

    private GameObject? Loading;
    private GameObject? Levels;
    private GameObject? Paused;
    private GameObject? Canvas;

    /// <summary>Text of the fuel-stop panel.</summary>
    public UiText? Loadings;

    /// <summary>The low-fuel warning.</summary>
    public UiText? FuelingOver;

    /// <summary>The button that closes the fuel-stop panel.</summary>
    public GameObject? Exit;

    /// <summary>The fuel-stop panel.</summary>
    public GameObject? Advertisement;

    /// <summary>Bounds of a fuel time in seconds: a whole number from Min to Max - 1.</summary>
    public int Min = 90;

    public int Max = 180;

    /// <summary>Above 5: fuel left in game seconds; from 5 to 0: progress of the fuel stop.</summary>
    public float Second = 90;

    /// <summary>The device is online.</summary>
    public bool Internet;

    private UiImage? Fueling;
    private float Saniye = 5;
    private AndroidPhone? Features;


    private BannerTop? bannerTop;
    private BannerBottom? bannerBottom;
    private Interstitial? interstitial;

    /// <summary>The instance that survives scene changes in this engine.</summary>
    public static Showing? NotDeleted(Sideways.Engine.GameEngine engine) => NotDeletedSlot.Get(engine);

    /// <summary>Seconds until the fuel stop, as the warning shows them.</summary>
    public float SecondsToStop => Saniye;

    /// <summary>Starts the interstitial's show sequence; level buttons call it before a change.</summary>
    public void InterstitialShowadsGarage() => InterstitialOf()?.InterstitialShowAds();

    /// <summary>The exit button: ends a fuel stop and gives the player the car back.</summary>
    public void ClosePanelling()
    {
        Engine.Clock.TimeScale = 1f;
        if (Fueling.Exists())
        {
            Fueling!.FillAmount = 1f;
        }

        SetActive(FuelingOver, false);
        SetActive(Exit, false);
        Engine.Audio.Paused = false;
        SetActive(Canvas, true);
        SetActive(Advertisement, false);
        if (Features.Exists())
        {
            Features!.Gas = false;
            Features.Left = false;
            Features.Back = false;
            Features.Right = false;
            Features.Brake = false;
            Features.HandBrake = false;
        }
    }

    protected override void OnCreated() => GarageLookUps();

    protected override void OnFrame()
    {
        // 1. Single instance.
        var survivor = NotDeletedSlot.Get(Engine);
        if (!survivor.Exists())
        {
            NotDeletedSlot.Set(Engine, this);
            Engine.DontDestroyOnLoad(GameObject);
        }
        else if (survivor != this)
        {
            Destroy(GameObject);
        }

        // 2. Online check.
        Internet = Engine.App.InternetReachable;
        ForgetGoneScenes();

        var scene = Engine.CurrentSceneName;
        if (scene == SceneNames.Garage)
        {
            GarageLookUps();
            GarageBannerRule();
        }

        if (scene != SceneNames.Garage && scene != SceneNames.Start)
        {
            LevelLookUps();
            LevelBannerRule();
            FuelTimer();
            return;
        }

        SetActive(FuelingOver, false);
        SetActive(Advertisement, false);
    }

    private void GarageLookUps()
    {
        var scene = Engine.CurrentSceneName;
        if (scene != SceneNames.Empty && !Loading.Exists())
        {
            Loading = Engine.Objects.FindWithTag(Tags.Loading);
        }

        if (scene == SceneNames.Garage && !Levels.Exists())
        {
            // Our garage builds the level panel hidden; the rule needs it known from the start so that
            // banners left on by a paused level are switched off on arrival.
            Levels = Engine.Objects.FindWithTag(Tags.Levels) ?? Engine.Objects.FindWithTagIncludingInactive(Tags.Levels);
        }
    }

    private void LevelLookUps()
    {
        if (Engine.CurrentSceneName != SceneNames.Empty && !Loading.Exists())
        {
            Loading = Engine.Objects.FindWithTag(Tags.Loading);
        }

        if (!Canvas.Exists())
        {
            Canvas = Engine.Objects.FindWithTag(Tags.Canvas);
        }

        if (!Paused.Exists())
        {
            Paused = Engine.Objects.FindWithTag(Tags.Paused);
        }

        if (!Fueling.Exists())
        {
            Fueling = Engine.Objects.FindWithTag(Tags.Fueling)?.GetComponent<UiImage>();
        }

        if (!Features.Exists())
        {
            Features = Engine.Objects.FindWithTag(Tags.Features)?.GetComponent<AndroidPhone>();
        }
    }

    private void GarageBannerRule()
    {
        if (!Internet || !Levels.Exists())
        {
            return;
        }

        SwitchBanners(Levels!.ActiveInHierarchy);
    }

    private void LevelBannerRule()
    {
        if (!Internet)
        {
            return;
        }

        if (IsActive(Loading) != IsActive(Paused))
        {
            SwitchBanners(true);
        }
        else if (!IsActive(Advertisement))
        {
            SwitchBanners(false);
        }
    }

    private void FuelTimer()
    {
        if (!Internet)
        {
            EndStopWhileOffline();
            SetActive(FuelingOver, false);
            SetActive(Advertisement, false);
            return;
        }

        if (!IsActive(Paused))
        {
            var dt = Engine.Clock.FrameDelta;
            if (!ExitShown && Second > 5)
            {
                Second -= dt;
                Saniye = Second - 5;
            }

            if (Saniye > 0 && Saniye < 5)
            {
                SetActive(FuelingOver, true);
                if (FuelingOver.Exists())
                {
                    FuelingOver!.SetNumber(Saniye, "0", RunningOutText);
                }
            }

            if (Second > 1 && Second < 5)
            {
                Second -= 30 * dt;
                Engine.Clock.TimeScale = 0.01f;
                SetActive(Canvas, false);
                Engine.Audio.Paused = true;
                SetActive(Advertisement, true);
                if (Loadings.Exists())
                {
                    Loadings!.SetNumber(Second * 100.0, "%000", GettingFuelText);
                }

                SetBanners(true);
            }

            // A long first frame of the stop can take Second past 0 in one go; that still ends
            // the stop, or the game would stay at 0.01 with no way out.
            if (Second < 1 && (Second > 0 || (IsActive(Advertisement) && !ExitShown)))
            {
                Second -= 30 * dt;
                SetBanners(false);
                InterstitialOf()?.InterstitialShowAds();
                SetActive(Exit, true);
                Second = NewFuelTime();
                if (Loadings.Exists())
                {
                    Loadings!.Text = FuelTakenText;
                }
            }

            if (Fueling.Exists())
            {
                Fueling!.FillAmount = Math.Clamp(Second * 0.02f, 0f, 1f);
            }
        }

        if (IsActive(Loading))
        {
            SetActive(FuelingOver, false);
            Second = NewFuelTime();
        }
    }

    /// <summary>
    /// The connection went while a stop was under way: the offline rule hides the panel with its exit
    /// button, so nothing could end the stop and the game would stay at 0.01 with its driving screen
    /// hidden. End it as the exit button does, with a fresh fuel time.
    /// </summary>
    private void EndStopWhileOffline()
    {
        if (!IsActive(Advertisement))
        {
            return;
        }

        if (Second <= 5)
        {
            Second = NewFuelTime();
        }

        ClosePanelling();

        // The exit button comes after "Fuel was taken!" has switched the banners off; offline no
        // banner rule runs, so a stop cut short would leave them over the driving screen.
        SetBanners(false);
    }

    /// <summary>
    /// This object outlives every scene: a reference into a scene that has gone reads as empty all the
    /// same, but would keep that whole scene in memory until it is looked up again (the garage's level
    /// panel through every level, the level's screen through every garage visit).
    /// </summary>
    private void ForgetGoneScenes()
    {
        if (Loading is not null && !Loading.Exists())
        {
            Loading = null;
        }

        if (Levels is not null && !Levels.Exists())
        {
            Levels = null;
        }

        if (Paused is not null && !Paused.Exists())
        {
            Paused = null;
        }

        if (Canvas is not null && !Canvas.Exists())
        {
            Canvas = null;
        }

        if (Fueling is not null && !Fueling.Exists())
        {
            Fueling = null;
        }

        if (Features is not null && !Features.Exists())
        {
            Features = null;
        }
    }

    private bool ExitShown => Exit.Exists() && Exit!.ActiveSelf;

    private int NewFuelTime() => Engine.Random.Range(Min, Max);

    /// <summary>Writes both flags, only when the top banner's differs.</summary>
    private void SwitchBanners(bool on)
    {
        FindBanners();
        if (bannerTop is not null && bannerTop.reklamDurumu != on)
        {
            SetBanners(on);
        }
    }

    private void SetBanners(bool on)
    {
        FindBanners();
        if (bannerTop is not null)
        {
            bannerTop.reklamDurumu = on;
        }

        if (bannerBottom is not null)
        {
            bannerBottom.reklamDurumu = on;
        }
    }

    private void FindBanners()
    {
        bannerTop ??= GetComponent<BannerTop>();
        bannerBottom ??= GetComponent<BannerBottom>();
    }

    private Interstitial? InterstitialOf() => interstitial ??= GetComponent<Interstitial>();

    private static bool IsActive(GameObject? go) => go.Exists() && go!.ActiveInHierarchy;

    private static void SetActive(GameObject? go, bool value)
    {
        if (go.Exists() && go!.ActiveSelf != value)
        {
            go.SetActive(value);
        }
    }

    private static void SetActive(Component? c, bool value)
    {
        if (c.Exists())
        {
            SetActive(c!.GameObject, value);
        }
    }
}
