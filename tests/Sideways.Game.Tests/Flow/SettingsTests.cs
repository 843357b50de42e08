/*
 * Checks the settings in both directions: stored values must be applied when a scene starts, and a
 * choice made on the settings panel must reach the store within a frame. Stored prepares a world
 * whose preferences are filled before the garage boots; a test then enters a level or stays in the
 * garage, activates the panel, sets a control, ticks, and compares store, app, camera, audio and
 * fog. Out-of-range and non-numeric values are covered too, as are the key bindings page and the
 * quality levels on their own. Each world is new, so stored choices do not leak from one test to
 * the next.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Flow;
using Sideways.Game.Controls;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class SettingsTests
{
    /// <summary>
    /// The order matters: the values must be in the store before the boot, because the settings are
    /// read when a scene starts. InitialSettings is written first, so the caller's action has the
    /// last word.
    /// </summary>
    private static FlowWorld Stored(Action<Sideways.Engine.Storage.PreferenceStore> store, bool touch = true)
    {
        // As if read from the saved file: set up before, with these values stored. With the touch controls on,
        // so that every setting is on the screen.
        var w = new FlowWorld(online: false, touch: touch);
        w.Engine.Prefs.SetInt(PrefKeys.InitialSettings, 5);
        store(w.Engine.Prefs);
        w.BootToGarage();
        return w;
    }

    private static Camera LevelCamera(FlowWorld w) => w.Find<Camera>("Level Camera");

    [Fact]
    public void StoredSettings_AreAppliedOnTheFirstFrameOfALevel()
    {
        var w = Stored(p =>
        {
            p.SetInt(PrefKeys.GameQuality, 3);
            p.SetInt(PrefKeys.GameControls, 2);
            p.SetInt(PrefKeys.GameTraffic, 1);
            p.SetInt(PrefKeys.GameResolution, 1);
            p.SetInt(PrefKeys.GameColorCorrection, 1);
            p.SetFloat(PrefKeys.GameSounds, 0.4f);
            p.SetFloat(PrefKeys.GameMusic, 0.3f);
            p.SetInt(PrefKeys.GameCameraDistance, 777);
        });
        w.ClickLevel("City");
        // Waits for the scene's name only, not for the loading screen to go. Waiting longer would
        // let frames of the level run and hide a setting that was applied late.
        w.TickUntil(() => w.Engine.CurrentSceneName == "City");

        // The scene has just been activated; its first frame runs now.
        LevelCamera(w).ColorCorrection = true;
        w.Tick();
        Assert.Equal(777f, LevelCamera(w).FarClip);
        Assert.False(LevelCamera(w).ColorCorrection);
        Assert.Equal(2, w.Engine.Objects.FindWithTag("Features")!.GetComponent<AndroidPhone>()!.Controls);
        // The stored values are dropdown positions: for traffic, 0 keeps the object active and 1
        // deactivates it.
        Assert.False(w.Object(ObjectNames.TrafficRoot).ActiveSelf);
        // No monitor size is set in this world, so position 1 gives a fixed size instead of a
        // share of the screen.
        Assert.Equal((800, 480), (w.App.ScreenWidth, w.App.ScreenHeight));
        Assert.False(w.App.Fullscreen);
        Assert.Equal(3, w.App.QualityLevel);
        // The stored camera distance of 777 leaves the fog end of quality 3 as it is; a short
        // enough distance would pull it in.
        Assert.Equal(QualityLevel.For(3).FogEnd, w.Engine.Render.FogEnd);
        Assert.Equal(QualityLevel.For(3).FogEnd, w.Engine.Render.PropDrawDistance);
        Assert.Equal(0.4f, w.Engine.Audio.MasterVolume);
        Assert.Equal(0.3f, w.Find<AudioSource>(ObjectNames.Music).Volume);
    }

    /// <summary>A level forced for the run (--quality) is the one applied, fog and all; the stored choice stays.</summary>
    [Fact]
    public void AForcedQuality_IsApplied_AndTheStoredChoiceKept()
    {
        var w = Stored(p =>
        {
            p.SetInt(PrefKeys.GameQuality, 4);
            // A long view distance, so that the fog end compared below is the quality level's own
            // and not one shortened to the view.
            p.SetInt(PrefKeys.GameCameraDistance, 1000);
        });
        // Set after the boot but before the level is entered, which is when the level's settings
        // are applied. The override of 1 wins over the stored 4 and must not be written back over
        // it.
        w.App.QualityOverride = 1;
        w.EnterLevel("City");
        w.Tick();
        Assert.Equal(1, w.App.QualityLevel);
        Assert.Equal(QualityLevel.For(1).FogEnd, w.Engine.Render.FogEnd);
        Assert.Equal(4, w.Engine.Prefs.GetInt(PrefKeys.GameQuality));
    }

    [Fact]
    public void Traffic_SwitchesTheCitysTrafficObject_ElsewhereItIsOnlyStored()
    {
        var w = Stored(_ => { });
        w.EnterLevel("City");
        // The reference is kept, so the same object can be checked both after it is switched off
        // and after it is switched on again.
        var traffic = w.Object(ObjectNames.TrafficRoot);
        w.Object(ObjectNames.SettingsPanel).SetActive(true);
        Assert.True(w.Engine.Ui.Set(ObjectNames.TrafficDropdown, 1));
        w.Tick();
        Assert.False(traffic.ActiveSelf);
        Assert.Equal(1, w.Engine.Prefs.GetInt(PrefKeys.GameTraffic));
        Assert.True(w.Engine.Ui.Set(ObjectNames.TrafficDropdown, 0));
        w.Tick();
        Assert.True(traffic.ActiveSelf);

        w.Object("Pause Panel").SetActive(true);
        w.Engine.Ui.Click("Quit Button");
        // The yard has an object of the same name, but there choice 1 leaves it active and only
        // the store changes.
        var yard = Stored(_ => { });
        yard.EnterLevel("Yard");
        yard.Object(ObjectNames.SettingsPanel).SetActive(true);
        yard.Engine.Ui.Set(ObjectNames.TrafficDropdown, 1);
        yard.Tick();
        Assert.True(yard.Object(ObjectNames.TrafficRoot).ActiveSelf);
        Assert.Equal(1, yard.Engine.Prefs.GetInt(PrefKeys.GameTraffic));
    }

    /// <summary>
    /// The columns are the control, the value set on it, the preference key, and the value expected
    /// in the store. They differ only for the camera distance, where 333.7 is kept as the whole
    /// number 333.
    /// </summary>
    public static TheoryData<string, float, string, float> Controls => new()
    {
        { ObjectNames.MusicSlider, 0.25f, PrefKeys.GameMusic, 0.25f },
        { ObjectNames.GameSoundsSlider, 0.6f, PrefKeys.GameSounds, 0.6f },
        { ObjectNames.CameraDistanceSlider, 333.7f, PrefKeys.GameCameraDistance, 333f },
        { ObjectNames.QualityDropdown, 5, PrefKeys.GameQuality, 5 },
        { ObjectNames.ControlsDropdown, 3, PrefKeys.GameControls, 3 },
        { ObjectNames.ResolutionDropdown, 0, PrefKeys.GameResolution, 0 },
        { ObjectNames.ColorCorrectionDropdown, 1, PrefKeys.GameColorCorrection, 1 },
        { ObjectNames.TrafficDropdown, 1, PrefKeys.GameTraffic, 1 },
        { ObjectNames.FrameRateDropdown, 3, PrefKeys.GameFrameRate, 3 },
        { ObjectNames.SpeedEffectsDropdown, 1, PrefKeys.GameSpeedEffects, 1 },
        { ObjectNames.RumbleDropdown, 1, PrefKeys.GameRumble, 1 },
    };

    /// <summary>The Controls page: a tap waits for a key, a key two actions share shows red on both, reset undoes it all.</summary>
    [Fact]
    public void BindingsPage_PressToRebind_ShowsConflicts_AndResetsToDefaults()
    {
        var w = Stored(_ => { });
        w.Object(ObjectNames.SettingsPanel).SetActive(true);
        Assert.True(w.Engine.Ui.Click(ObjectNames.BindingsButton));
        w.Tick();
        // Finds the label inside a row's button by the object's name; it is looked up anew at each
        // call.
        Sideways.Engine.Ui.UiText Text(string row) => w.Object(row).GetComponentInChildren<Sideways.Engine.Ui.UiText>()!;
        Assert.Equal("Space", Text("Binding 4 Key").Text);
        Assert.Equal("A", Text("Binding 4 Pad").Text);
        // Row 7 has no clash yet, so its colour serves as the reference for a normal label.
        var normal = Text("Binding 7 Key").Color;

        Assert.True(w.Engine.Ui.Click("Binding 4 Key"));
        w.Tick();
        Assert.Equal("Press a key", Text("Binding 4 Key").Text);
        // The key is handed straight to the bindings, which stands in for a press on a keyboard. K
        // already belongs to row 7, so this one step both rebinds row 4 and creates the clash.
        w.Engine.Bindings.Captured(Sideways.Engine.Input.Key.K);
        w.Tick();
        Assert.Equal("K", Text("Binding 4 Key").Text);
        Assert.NotEqual(normal, Text("Binding 4 Key").Color);
        Assert.Equal(Text("Binding 4 Key").Color, Text("Binding 7 Key").Color); // the camera's K shows the clash too
        // Row 5 shares no key, so its unchanged colour shows that only the clashing rows are
        // marked.
        Assert.Equal(normal, Text("Binding 5 Key").Color);
        // The store holds the key's number plus one, so whatever reads it must subtract one.
        Assert.Equal((int)Sideways.Engine.Input.Key.K + 1, w.Engine.Prefs.GetInt("Bind Handbrake Key"));

        Assert.True(w.Engine.Ui.Click(ObjectNames.BindingsReset));
        // Giving row 4 its old key back also ends the clash, so row 7 must return to the normal
        // colour without being touched itself.
        w.Tick();
        Assert.Equal("Space", Text("Binding 4 Key").Text);
        Assert.Equal(normal, Text("Binding 7 Key").Color);
    }

    /// <summary>The frame-rate choice reaches the desktop as a cap and a wait for the screen, and is remembered.</summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 60, false)]
    [InlineData(2, 120, false)]
    [InlineData(3, 144, false)]
    [InlineData(4, 0, false)]
    public void FrameRate_EachChoice_SetsTheCapAndTheWait_AndIsRemembered(int choice, int cap, bool vsync)
    {
        // The choice is stored before the boot and applied on the way into the level. Choices 0
        // and 4 both give a cap of 0 and differ only in the wait for the screen, so both values
        // have to be compared.
        var w = Stored(p => p.SetInt(PrefKeys.GameFrameRate, choice));
        w.EnterLevel("City");
        Assert.Equal((cap, vsync), (w.App.TargetFrameRate, w.App.VSync));
        Assert.Equal(choice, w.Engine.Prefs.GetInt(PrefKeys.GameFrameRate));
    }

    /// <summary>With a monitor to measure, the resolution choices are shares of it, named by their sizes.</summary>
    [Fact]
    public void Resolution_WithAMonitor_IsAShareOfIt_AndTheDropdownNamesTheSizes()
    {
        var w = Stored(p => p.SetInt(PrefKeys.GameResolution, 3));
        // The monitor's size must be known before the level is entered, because the choices are
        // worked out from it. Position 3 is nine tenths: 2560 x 0.9 = 2304 and 1440 x 0.9 = 1296.
        w.App.MonitorWidth = 2560;
        w.App.MonitorHeight = 1440;
        w.EnterLevel("City");
        Assert.Equal((2304, 1296), (w.App.ScreenWidth, w.App.ScreenHeight));
        var dropdown = w.Find<Sideways.Engine.Ui.UiDropdown>(ObjectNames.ResolutionDropdown);
        Assert.Equal(["1280 x 720", "1696 x 954", "1920 x 1080", "2304 x 1296"], dropdown.Options);
    }

    [Theory]
    [MemberData(nameof(Controls))]
    public void EveryChoice_IsInTheStoreOneFrameLater(string control, float value, string key, float stored)
    {
        // Garage and level are both tried, each in a new world, so a value stored in the first
        // cannot make the second pass.
        foreach (var scene in (string[])["Garage", "City"])
        {
            var w = Stored(_ => { });
            if (scene == "City")
            {
                w.EnterLevel("City");
            }

            w.Object(ObjectNames.SettingsPanel).SetActive(true);
            Assert.True(w.Engine.Ui.Set(control, value));
            w.Tick();
            // The two volumes are stored as floats and the other settings as whole numbers. The
            // conditional widens the whole number to float, so one comparison serves both.
            var actual = key is PrefKeys.GameMusic or PrefKeys.GameSounds ? w.Engine.Prefs.GetFloat(key) : w.Engine.Prefs.GetInt(key);
            Assert.Equal(stored, actual);
        }
    }

    [Fact]
    public void CameraDistanceWithAFraction_IsAppliedExactly_AndStoredWithoutIt()
    {
        var w = Stored(_ => { });
        w.EnterLevel("City");
        w.Object(ObjectNames.SettingsPanel).SetActive(true);
        w.Engine.Ui.Set(ObjectNames.CameraDistanceSlider, 333.7f);
        w.Tick();
        // The camera gets the slider's exact value, while the store keeps a whole number and drops
        // the .7. After a reload the distance is therefore 333.
        Assert.Equal(333.7f, LevelCamera(w).FarClip);
        Assert.Equal(333, w.Engine.Prefs.GetInt(PrefKeys.GameCameraDistance));
    }

    /// <summary>
    /// On a desktop without the touch controls the touch schemes are not offered (they would change nothing);
    /// the keys and pad buttons are, on their own page, in the garage and in a level alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTouchSchemes_AreOfferedOnlyWithTheTouchControls(bool touch)
    {
        foreach (var scene in (string[])["Garage", "City"])
        {
            var w = Stored(p => p.SetInt(PrefKeys.GameControls, 2), touch);
            if (scene == "City")
            {
                w.EnterLevel("City");
            }

            w.Object(ObjectNames.SettingsPanel).SetActive(true);
            w.Tick();
            // Inactive objects are searched as well, so null means the dropdown is absent from the
            // scene and not merely hidden.
            Assert.Equal(touch, w.Engine.Objects.FindIncludingInactive(ObjectNames.ControlsDropdown) is not null);
            Assert.Equal(touch, w.Engine.Ui.Set(ObjectNames.ControlsDropdown, 1));
            Assert.True(w.Engine.Ui.Click(ObjectNames.BindingsButton));
            w.Tick();
            Assert.True(w.Object(ObjectNames.BindingsPage).ActiveInHierarchy);
            // With touch, the dropdown took the 1 set above. Without it, Set found no control and
            // returned false, so the 2 stored at the start must survive.
            Assert.Equal(touch ? 1 : 2, w.Engine.Prefs.GetInt(PrefKeys.GameControls));
        }
    }

    [Fact]
    public void InTheGarage_TheControlSchemeIsStoredButHandedToNobody()
    {
        var w = Stored(_ => { });
        // The phone controls are put on the very object that carries the garage's settings, within
        // easy reach, so a scheme handed on by mistake would show up here.
        var phone = w.Object("Garage Settings").AddComponent<AndroidPhone>();
        w.Object(ObjectNames.SettingsPanel).SetActive(true);
        w.Engine.Ui.Set(ObjectNames.ControlsDropdown, 3);
        w.Tick(2);
        Assert.Equal(3, w.Engine.Prefs.GetInt(PrefKeys.GameControls));
        Assert.Equal(0, phone.Controls);
    }

    [Fact]
    public void WithNoCamerasListed_DistanceAndCorrectionAreNeitherAppliedNorStored()
    {
        var w = Stored(p =>
        {
            p.SetInt(PrefKeys.GameCameraDistance, 640);
            p.SetInt(PrefKeys.GameColorCorrection, 1);
        });
        var camera = w.Find<Camera>("Garage Camera");
        var settings = w.Find<Settings>("Garage Settings");
        // With an empty list there is no camera to apply the two values to, and the stored ones
        // must then stay untouched as well.
        settings.Kameralar = [];
        // 50 is neither the stored distance of 640 nor the 900 set below, so a write from either
        // source would be noticed.
        camera.FarClip = 50;
        w.Object(ObjectNames.SettingsPanel).SetActive(true);
        w.Engine.Ui.Set(ObjectNames.CameraDistanceSlider, 900);
        w.Engine.Ui.Set(ObjectNames.ColorCorrectionDropdown, 0);
        w.Tick(2);
        Assert.Equal(50, camera.FarClip);
        Assert.Equal(640, w.Engine.Prefs.GetInt(PrefKeys.GameCameraDistance));
        Assert.Equal(1, w.Engine.Prefs.GetInt(PrefKeys.GameColorCorrection));
    }

    /// <summary>
    /// The columns are the key, the value found in the store, and the value expected there after a
    /// level has started.
    /// </summary>
    public static TheoryData<string, int, int> BadInts => new()
    {
        // A stored choice outside a control's range is clamped to it, then stored as shown.
        { PrefKeys.GameResolution, 9, 3 },
        { PrefKeys.GameResolution, -4, 0 },
        { PrefKeys.GameQuality, -1, 0 },
        { PrefKeys.GameQuality, 99, 5 },
        { PrefKeys.GameControls, 7, 3 },
        { PrefKeys.GameTraffic, int.MinValue, 0 },
        { PrefKeys.GameColorCorrection, 2, 1 },
        { PrefKeys.GameCameraDistance, 1_000_000_000, (int)SettingsScreen.MaxCameraDistance },
        { PrefKeys.GameCameraDistance, -5, (int)SettingsScreen.MinCameraDistance },
    };

    [Theory]
    [MemberData(nameof(BadInts))]
    public void OutOfRangeStoredValues_AreClampedToTheControls(string key, int bad, int expected)
    {
        // No control is touched in this test: entering the level must be enough to clamp the value
        // and write it back.
        var w = Stored(p => p.SetInt(key, bad));
        w.EnterLevel("City");
        Assert.Equal(expected, w.Engine.Prefs.GetInt(key));
        Assert.Equal(0, w.Engine.FaultCount);
        if (key == PrefKeys.GameResolution)
        {
            // The clamped position picks the size: a stored 9 becomes 3, so the last of the four
            // entries applies.
            var (width, height) = Settings.Resolutions[expected];
            Assert.Equal((width, height), (w.App.ScreenWidth, w.App.ScreenHeight));
        }

        if (key == PrefKeys.GameCameraDistance)
        {
            Assert.Equal(expected, LevelCamera(w).FarClip);
        }
    }

    [Fact]
    public void VolumesThatAreNotNumbers_KeepTheSlidersValue()
    {
        var w = Stored(p =>
        {
            p.SetFloat(PrefKeys.GameMusic, 0.5f);
            // Above the top of the slider, so it is stored as 1 once the level starts. That 1 is
            // the value the infinity further down must leave in place.
            p.SetFloat(PrefKeys.GameSounds, 2.5f);
        });
        w.EnterLevel("City");
        Assert.Equal(1f, w.Engine.Prefs.GetFloat(PrefKeys.GameSounds));
        w.Object(ObjectNames.SettingsPanel).SetActive(true);
        // Neither NaN nor infinity may replace a volume. The sliders keep 0.5 and 1, and both the
        // store and the music source must still agree with them after a frame.
        w.Engine.Ui.Set(ObjectNames.MusicSlider, float.NaN);
        w.Engine.Ui.Set(ObjectNames.GameSoundsSlider, float.PositiveInfinity);
        w.Tick();
        Assert.Equal(0.5f, w.Engine.Prefs.GetFloat(PrefKeys.GameMusic));
        Assert.Equal(1f, w.Engine.Prefs.GetFloat(PrefKeys.GameSounds));
        Assert.Equal(0.5f, w.Find<AudioSource>(ObjectNames.Music).Volume);
        Assert.Equal(0, w.Engine.FaultCount);
    }

    [Fact]
    public void HigherQualityLevels_SeeFurther_AndLeaveTheScenesFogSwitchAlone()
    {
        // Fog starts switched off, so a level that turned it on would be caught by the check after
        // the loop.
        var render = new RenderSettings { Fog = false };
        // Starting from zero makes the first comparison demand a positive fog end at level 0; from
        // then on each level must exceed the one below it.
        var previous = 0f;
        for (var level = 0; level < QualityLevel.Count; level++)
        {
            QualityLevel.Apply(render, level);
            Assert.True(render.FogEnd > previous);
            Assert.True(render.FogStart < render.FogEnd);
            // Props have to be drawn at least as far as the fog reaches, or they would vanish in
            // plain view before the fog hides them.
            Assert.True(render.PropDrawDistance >= render.FogEnd);
            previous = render.FogEnd;
        }

        Assert.False(render.Fog);

        // A short view distance pulls the fog in, so the far clip never shows as an edge.
        QualityLevel.Apply(render, 5, viewDistance: 150);
        Assert.Equal(150f, render.FogEnd);
    }
}
