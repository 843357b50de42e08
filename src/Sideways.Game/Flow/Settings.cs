using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Storage;
using Sideways.Engine.Ui;
using Sideways.Game.Controls;

namespace Sideways.Game.Flow;

/// <summary>
/// The settings screen: loads the stored choices into its controls when it starts, then applies every
/// choice and writes it back on every frame, so a change takes effect on the next frame and is saved.
/// </summary>
public sealed class Settings : Component
{

    /// <summary>Window sizes of the resolution options 0 to 3 where there is no monitor to fit (see <see cref="WindowSizes"/>).</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(640, 360), (800, 480), (1024, 600), (1280, 720)];

    public UiSlider? SliderMusic;
    public UiSlider? SliderCameraDistance;
    public UiSlider? SliderGameSounds;
    public UiDropdown? DropdownQuality;
    public UiDropdown? DropdownControls;
    public UiDropdown? DropdownResolution;
    public UiDropdown? DropdownColorCorrection;
    public UiDropdown? DropdownTraffic;
    public UiDropdown? DropdownFrameRate;
    public UiDropdown? DropdownSpeedEffects;
    public UiDropdown? DropdownRumble;
    private AudioSource? Muzik;
    private GameObject? ArtificialIntelligence;

    /// <summary>The cameras whose far clip and colour correction the screen controls.</summary>
    public Camera?[] Kameralar = [];

    /// <summary>The music source found at start, if any.</summary>
    public AudioSource? Music => Muzik;

    // The monitor the resolution dropdown's texts were made for.
    private (int Width, int Height) labelledFor = (-1, -1);

    protected override void OnFirstActivated()
    {
        Muzik = Engine.Objects.Find(ObjectNames.Music)?.GetComponent<AudioSource>();
        ArtificialIntelligence = Engine.Objects.Find(ObjectNames.TrafficRoot);

        var prefs = Engine.Prefs;
        SetDropdown(DropdownQuality, prefs.GetInt(PrefKeys.GameQuality));
        SetDropdown(DropdownControls, prefs.GetInt(PrefKeys.GameControls));
        SetDropdown(DropdownTraffic, prefs.GetInt(PrefKeys.GameTraffic));
        SetDropdown(DropdownResolution, prefs.GetInt(PrefKeys.GameResolution));
        SetDropdown(DropdownColorCorrection, prefs.GetInt(PrefKeys.GameColorCorrection));
        SetDropdown(DropdownFrameRate, prefs.GetInt(PrefKeys.GameFrameRate));
        SetDropdown(DropdownSpeedEffects, prefs.GetInt(PrefKeys.GameSpeedEffects));
        SetDropdown(DropdownRumble, prefs.GetInt(PrefKeys.GameRumble));

        // The sliders clamp to their ranges and keep their value for a stored value that is not a number.
        SliderGameSounds?.SetValue(prefs.GetFloat(PrefKeys.GameSounds));
        SliderMusic?.SetValue(prefs.GetFloat(PrefKeys.GameMusic));
        SliderCameraDistance?.SetValue(prefs.GetInt(PrefKeys.GameCameraDistance));
    }

    protected override void OnFrame()
    {
        var prefs = Engine.Prefs;
        var scene = Engine.CurrentSceneName;

        // 1. Camera distance.
        if (SliderCameraDistance is not null)
        {
            var distance = SliderCameraDistance.Value;
            foreach (var camera in Kameralar)
            {
                if (camera.Exists())
                {
                    camera!.FarClip = distance;
                    prefs.SetInt(PrefKeys.GameCameraDistance, (int)distance);
                }
            }
        }

        // 2. Controls: handed to the level's control panel; the garage only stores them.
        if (DropdownControls is not null)
        {
            if (scene != SceneNames.Garage)
            {
                var phone = GetComponent<AndroidPhone>();
                if (phone is not null)
                {
                    phone.Controls = DropdownControls.Value;
                }
            }

            prefs.SetInt(PrefKeys.GameControls, DropdownControls.Value);
        }

        // 3. Music.
        if (SliderMusic is not null)
        {
            if (Muzik.Exists())
            {
                Muzik!.Volume = SliderMusic.Value;
            }

            prefs.SetFloat(PrefKeys.GameMusic, SliderMusic.Value);
        }

        // 4. Game sounds.
        if (SliderGameSounds is not null)
        {
            Engine.Audio.MasterVolume = SliderGameSounds.Value;
            prefs.SetFloat(PrefKeys.GameSounds, SliderGameSounds.Value);
        }

        // 5. Traffic: only the city has traffic to switch.
        if (DropdownTraffic is not null)
        {
            var traffic = DropdownTraffic.Value;
            if (traffic is 0 or 1)
            {
                if (scene == SceneNames.City && ArtificialIntelligence.Exists() && ArtificialIntelligence!.ActiveSelf != (traffic == 0))
                {
                    ArtificialIntelligence.SetActive(traffic == 0);
                }

                prefs.SetInt(PrefKeys.GameTraffic, traffic);
            }
        }

        // 6. Colour correction.
        if (DropdownColorCorrection is not null)
        {
            var correction = DropdownColorCorrection.Value;
            if (correction is 0 or 1)
            {
                foreach (var camera in Kameralar)
                {
                    if (camera.Exists())
                    {
                        camera!.ColorCorrection = correction == 0;
                        prefs.SetInt(PrefKeys.GameColorCorrection, correction);
                    }
                }
            }
        }

        // 7. Resolution: a share of the player's monitor. Full screen is left to the player's own switch on the desktop.
        if (DropdownResolution is not null)
        {
            var app = Engine.App;
            LabelResolutions(app.MonitorWidth, app.MonitorHeight);
            var resolution = DropdownResolution.Value;
            if (resolution >= 0 && resolution < Resolutions.Length)
            {
                var (width, height) = WindowSizes.For(resolution, app.MonitorWidth, app.MonitorHeight);
                app.SetResolution(width, height, fullscreen: false);
                prefs.SetInt(PrefKeys.GameResolution, resolution);
            }
        }

        // 8. Quality.
        if (DropdownQuality is not null)
        {
            var quality = DropdownQuality.Value;
            if (quality >= 0 && quality < QualityLevel.Count)
            {
                Engine.App.QualityLevel = quality;
                QualityLevel.Apply(Engine.Render, Engine.App.QualityLevel, ViewDistance()); // a level forced for the run wins
                prefs.SetInt(PrefKeys.GameQuality, quality);
            }
        }

        ApplyDesktop(prefs);
    }

    /// <summary>The desktop's own settings: frame rate, the sense of speed and rumble (0 on, 1 off).</summary>
    private void ApplyDesktop(PreferenceStore prefs)
    {
        // 9. Frame rate.
        if (DropdownFrameRate is not null)
        {
            var choice = DropdownFrameRate.Value;
            if (choice is >= 0 and <= FrameRates.Unlimited)
            {
                (Engine.App.TargetFrameRate, Engine.App.VSync) = FrameRates.For(choice);
                prefs.SetInt(PrefKeys.GameFrameRate, choice);
            }
        }

        // 10 and 11. Read by the cameras and the rumble where they act.
        StoreSwitch(prefs, DropdownSpeedEffects, PrefKeys.GameSpeedEffects);
        StoreSwitch(prefs, DropdownRumble, PrefKeys.GameRumble);
    }

    private static void StoreSwitch(PreferenceStore prefs, UiDropdown? dropdown, string key)
    {
        if (dropdown is not null && dropdown.Value is 0 or 1)
        {
            prefs.SetInt(key, dropdown.Value);
        }
    }

    /// <summary>The resolution texts name the sizes for the player's monitor; made again only when it changes.</summary>
    private void LabelResolutions(int monitorWidth, int monitorHeight)
    {
        if (labelledFor == (monitorWidth, monitorHeight) || monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }

        labelledFor = (monitorWidth, monitorHeight);
        var options = DropdownResolution!.Options;
        var labels = WindowSizes.Labels(monitorWidth, monitorHeight);
        for (var i = 0; i < labels.Length && i < options.Count; i++)
        {
            options[i] = labels[i];
        }
    }

    /// <summary>How far the listed cameras draw, or no limit when none are listed.</summary>
    private float ViewDistance()
    {
        if (SliderCameraDistance is null)
        {
            return float.PositiveInfinity;
        }

        foreach (var camera in Kameralar)
        {
            if (camera.Exists())
            {
                return SliderCameraDistance.Value;
            }
        }

        return float.PositiveInfinity;
    }

    private static void SetDropdown(UiDropdown? dropdown, int value)
    {
        if (dropdown is not null)
        {
            dropdown.Value = value;
        }
    }
}
