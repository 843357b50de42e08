using Sideways.Engine.Scene;

namespace Sideways.Game.Flow;

/// <summary>
/// The boot scene's first-run setup: runs at every start, writes the language, and either passes on
/// to the garage or waits for one of three graphics presets.
/// </summary>
public sealed class InitialSettings : Component
{
    /// <summary>The value every preset writes under "InitialSettings"; above 1 means set up.</summary>
    public const int SetUpMarker = 5;

    public const string NextScene = SceneNames.Garage;

    private int NumberData;

    /// <summary>Ride height written to "UpDown Car 1" to "UpDown Car 3" by every preset.</summary>
    public float[] Suspensions = [0.0015f, 0.0015f, 0.0015f];

    /// <summary>Whether the game had been set up when this start began.</summary>
    public bool WasSetUp => NumberData > 1;

    public void LowGraphics() => WritePreset(quality: 1, traffic: 1, resolution: 0, colorCorrection: 1, cameraDistance: 150);

    public void MediumGraphics() => WritePreset(quality: 2, traffic: 0, resolution: 2, colorCorrection: 0, cameraDistance: 500);

    public void UltraGraphics() => WritePreset(quality: 4, traffic: 0, resolution: 3, colorCorrection: 0, cameraDistance: 1000);

    protected override void OnCreated()
    {
        Engine.App.TargetFrameRate = 60;
        NumberData = Engine.Prefs.GetInt(PrefKeys.InitialSettings);
        if (NumberData > 1)
        {
            // The loading screen covers the boot scene until the garage is ready.
            Loading.GameLoading(Engine, NextScene);
            Engine.Clock.TimeScale = 1f;
            Engine.Audio.Paused = false;
        }

        Engine.Prefs.SetInt(PrefKeys.Language, Engine.App.SystemLanguageIsTurkish ? 0 : 1);
    }

    private void WritePreset(int quality, int traffic, int resolution, int colorCorrection, int cameraDistance)
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(PrefKeys.GameQuality, quality);
        prefs.SetInt(PrefKeys.GameControls, 1);
        prefs.SetInt(PrefKeys.GameTraffic, traffic);
        prefs.SetInt(PrefKeys.GameResolution, resolution);
        prefs.SetInt(PrefKeys.GameColorCorrection, colorCorrection);
        prefs.SetFloat(PrefKeys.GameSounds, 1f);
        prefs.SetFloat(PrefKeys.GameMusic, 1f);
        prefs.SetInt(PrefKeys.GameCameraDistance, cameraDistance);
        for (var i = 0; i < PrefKeys.CarCount; i++)
        {
            prefs.SetFloat(PrefKeys.UpDownCar(i), i < Suspensions.Length ? Suspensions[i] : 0f);
        }

        prefs.SetInt(PrefKeys.Money, 25);
        prefs.SetInt(PrefKeys.InitialSettings, SetUpMarker);
        Loading.GameLoading(Engine, NextScene);
        Engine.Clock.TimeScale = 1f;
        Engine.Audio.Paused = false;
    }
}
