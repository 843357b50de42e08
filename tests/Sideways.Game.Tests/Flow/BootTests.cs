/*
 * Checks how the game starts: the first-run screen, what each graphics preset stores, and when a
 * stored marker skips the choice. Every test builds a FlowWorld and loads the Start scene; most
 * then advance it with Tick or TickUntil. On a first run that scene waits until a preset button is
 * clicked, which writes the settings and opens the garage behind the loading screen. With a stored
 * marker above 1 it goes to the garage by itself. The preference store is what survives from one
 * world to the next.
 */
using Sideways.Engine.Storage;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Start;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class BootTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void FreshInstall_WaitsOnTheFirstRunScreen_WithTheLanguageAlreadyWritten(bool turkish, int language)
    {
        var w = new FlowWorld(turkish: turkish);
        w.Engine.Scenes.LoadImmediate(SceneNames.Start);

        // Written at creation, before any frame or button.
        Assert.Equal(language, w.Engine.Prefs.GetInt(PrefKeys.Language));
        // Five seconds of frames without a click, to show that the screen does not move on by
        // itself.
        w.Tick(300);
        Assert.Equal("Start", w.Engine.CurrentSceneName);
        Assert.Null(Loading.Instance(w.Engine));
        Assert.Equal(0, w.Engine.Prefs.GetInt(PrefKeys.InitialSettings));
        Assert.Equal(60, w.App.TargetFrameRate);
        Assert.NotNull(w.Engine.Objects.Find(ObjectNames.MediumGraphicsButton));
    }

    [Theory]
    [InlineData(false, "Medium", "Ultra")]
    [InlineData(true, "Orta", "Ultra")]
    public void FirstRunScreen_DescribesThePresetsInThePlayersLanguage(bool turkish, string medium, string ultra)
    {
        // No frame is run here: the texts must be in place as soon as the scene is built.
        var w = new FlowWorld(turkish: turkish);
        w.Engine.Scenes.LoadImmediate(SceneNames.Start);
        Assert.Equal(medium, w.Find<UiText>(ObjectNames.MediumGraphicsButton + " Text").Text);
        Assert.Equal(ultra, w.Find<UiText>(ObjectNames.UltraGraphicsButton + " Text").Text);
        var line = w.Find<UiText>(ObjectNames.LowGraphicsButton + " Line 1").Text;
        Assert.Equal(turkish ? "Trafik yok" : "No traffic", line);
    }

    /// <summary>
    /// The low preset stores traffic 1, and its line on the screen reads "No traffic"; the other
    /// two store 0.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Presets => new()
    {
        // button, quality, traffic, resolution, colour correction, camera distance
        { ObjectNames.LowGraphicsButton, 1, 1, 0, 1, 150 },
        { ObjectNames.MediumGraphicsButton, 2, 0, 2, 0, 500 },
        { ObjectNames.UltraGraphicsButton, 4, 0, 3, 0, 1000 },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Preset_WritesItsValues_AndOpensTheGarageBehindTheLoadingScreen(string button, int quality, int traffic, int resolution, int colorCorrection, int distance)
    {
        var w = new FlowWorld();
        w.Engine.Scenes.LoadImmediate(SceneNames.Start);
        w.Tick();
        // Slowed time and paused sound are set before the click, so the checks further down prove
        // that the preset puts both back to normal.
        w.Engine.Clock.TimeScale = 0.1f;
        w.Engine.Audio.Paused = true;
        Assert.True(w.Engine.Ui.Click(button));

        var prefs = w.Engine.Prefs;
        Assert.Equal(quality, prefs.GetInt(PrefKeys.GameQuality));
        Assert.Equal(1, prefs.GetInt(PrefKeys.GameControls));
        Assert.Equal(traffic, prefs.GetInt(PrefKeys.GameTraffic));
        Assert.Equal(resolution, prefs.GetInt(PrefKeys.GameResolution));
        Assert.Equal(colorCorrection, prefs.GetInt(PrefKeys.GameColorCorrection));
        Assert.Equal(1f, prefs.GetFloat(PrefKeys.GameSounds));
        Assert.Equal(1f, prefs.GetFloat(PrefKeys.GameMusic));
        Assert.Equal(distance, prefs.GetInt(PrefKeys.GameCameraDistance));
        // All three cars get the same up-down value, while their left-right keys stay absent, not
        // merely zero.
        for (var car = 0; car < 3; car++)
        {
            Assert.Equal(0.0015f, prefs.GetFloat(PrefKeys.UpDownCar(car)));
            Assert.False(prefs.HasKey(PrefKeys.LeftRightCar(car)));
        }

        Assert.False(prefs.HasKey(PrefKeys.SelectedCars));
        Assert.Equal(25, prefs.GetInt(PrefKeys.Money));
        // The marker is now above 1, which makes the next start skip this screen.
        Assert.Equal(5, prefs.GetInt(PrefKeys.InitialSettings));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.False(w.Engine.Audio.Paused);

        // The loading screen is up at once and shows the progress until the garage is there.
        var texts = new List<string>();
        // TickUntil asks the condition before it runs a frame, so the first text collected is the
        // one shown straight after the click.
        w.TickUntil(() =>
        {
            if (w.LoadingActive)
            {
                texts.Add(Loading.Instance(w.Engine)!.Yazi!.Text);
            }

            return w.Engine.CurrentSceneName == "Garage" && !w.LoadingActive;
        });
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.Matches("^Loading %[0-9]{3}$", t));
        // The screen is hidden by now but Instance still returns it, with its last text.
        Assert.Equal("Loading %100", Loading.Instance(w.Engine)!.Yazi!.Text);
    }

    [Fact]
    public void Restart_GoesStraightToTheGarage_AndNeverRewritesThePreset()
    {
        var prefs = new PreferenceStore();
        var first = new FlowWorld(prefs: prefs);
        first.BootToGarage();
        // No preset writes 4321 or quality 5, so a preset applied again in the second world would
        // show.
        prefs.SetInt(PrefKeys.Money, 4321);
        prefs.SetInt(PrefKeys.GameQuality, 5);

        // A new world on the same store acts as a restart. The first world stored language 1, so
        // the 0 expected at the end must come from this start.
        var second = new FlowWorld(turkish: true, prefs: prefs);
        second.Engine.Scenes.LoadImmediate(SceneNames.Start);
        Assert.True(second.LoadingActive);
        second.TickUntil(() => second.Engine.CurrentSceneName == "Garage");
        Assert.Equal(4321, prefs.GetInt(PrefKeys.Money));
        Assert.Equal(5, prefs.GetInt(PrefKeys.GameQuality));

        // The language follows the device at every start.
        Assert.Equal(0, prefs.GetInt(PrefKeys.Language));
    }

    [Theory]
    [InlineData(-7, false)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void StoredMarker_AboveOneMeansSetUp(int marker, bool setUp)
    {
        var w = new FlowWorld();
        w.Engine.Prefs.SetInt(PrefKeys.InitialSettings, marker);
        w.Engine.Scenes.LoadImmediate(SceneNames.Start);
        // Long enough for a set-up game to reach the garage, and for the others to show that they
        // stay.
        w.Tick(200);
        Assert.Equal(setUp ? "Garage" : "Start", w.Engine.CurrentSceneName);
        // Reading the marker must not change it, even when it is negative.
        Assert.Equal(marker, w.Engine.Prefs.GetInt(PrefKeys.InitialSettings));
    }
}
