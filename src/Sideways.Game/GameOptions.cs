using System.Globalization;
using Sideways.Engine.Host;
using Sideways.Game.Content.City;

namespace Sideways.Game;

/// <summary>The game's own options, the same windowed or headless: how busy the City is for this run.</summary>
public sealed class GameOptions
{
    public int? TrafficCars { get; private set; }

    public int? PoliceCars { get; private set; }

    /// <summary>Adds these options' rows to <paramref name="table"/>.</summary>
    public void AddTo(OptionTable table)
    {
        table
            .Value("--traffic", "N", $"traffic cars in the City for this run (0-{CityScene.MaxTrafficCars})", v => TrafficCars = Count("--traffic", v, CityScene.MaxTrafficCars))
            .Value("--police", "N", $"police cars in the City for this run (0-{CityScene.MaxPoliceCars})", v => PoliceCars = Count("--police", v, CityScene.MaxPoliceCars));
    }

    private static int Count(string option, string text, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > max)
        {
            throw new OptionException($"option {option} needs 0 to {max}, not '{text}'");
        }

        return n;
    }
}
