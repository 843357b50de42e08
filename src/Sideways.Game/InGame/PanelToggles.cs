using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.InGame;

/// <summary>
/// Lights the level panel's switches from the state they switch (indicators, hazard lights, head lights,
/// slow motion) and names the weather on its button, so every button shows what it did.
/// </summary>
public sealed class PanelToggles : Component
{
    /// <summary>The weather's names by its choice + 1: the city starts clear (−1), then rain, snow, fog.</summary>
    public static readonly string[] WeatherEnglish = ["Clear", "Rain", "Snow", "Fog"];
    public static readonly string[] WeatherTurkish = ["Açık", "Yağmur", "Kar", "Sis"];

    public FeaturesInGame? Features;
    public UiButton? Left;
    public UiButton? Right;
    public UiButton? Hazard;
    public UiButton? Lights;
    public UiButton? SlowMotion;

    /// <summary>The city's weather (found by its object's name) and the label on its button that names the effect shown.</summary>
    public string WeatherObject = "Weather";
    public Weather? Weather;
    public UiText? WeatherState;
    public string[] WeatherNames = WeatherEnglish;

    private CarPhysics? player;
    private bool weatherSought;

    protected override void OnFirstActivated() => OnFrame();

    protected override void OnFrame()
    {
        if (Features.Exists())
        {
            var f = Features!;
            Show(Left, f.LeftOn && !f.RightOn);
            Show(Right, f.RightOn && !f.LeftOn);
            Show(Hazard, f.LeftOn && f.RightOn);
            Show(SlowMotion, f.SlowMotion);
        }

        if (!player.Exists())
        {
            player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
        }

        Show(Lights, player.Exists() && player!.FrontLight);
        // A level without weather (the Yard) has none to find: look once, not every frame.
        if (!weatherSought && !Weather.Exists() && WeatherState.Exists())
        {
            weatherSought = true;
            Weather = Engine.Objects.Find(WeatherObject)?.GetComponent<Weather>();
        }

        if (Weather.Exists() && WeatherState.Exists())
        {
            var i = Weather!.intWeather + 1;
            var name = i >= 0 && i < WeatherNames.Length ? WeatherNames[i] : string.Empty;
            if (!ReferenceEquals(WeatherState!.Text, name))
            {
                WeatherState.Text = name;
            }
        }
    }

    private static void Show(UiButton? button, bool on)
    {
        if (button.Exists())
        {
            button!.IsToggle = true;
            button.On = on;
        }
    }
}
