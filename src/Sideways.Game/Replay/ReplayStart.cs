using Sideways.Engine;
using Sideways.Engine.Replay;
using Sideways.Game.Content.City;

namespace Sideways.Game.Replay;

/// <summary>The game installed in a replay's engine as the recorded run had it: touch controls and the command line's traffic and police.</summary>
public static class ReplayStart
{
    public static GameStartOptions Options(ReplayHeader header)
    {
        // The checksum only says the file is whole: counts the command line would have refused are refused here too.
        if (header.TrafficCars is > CityScene.MaxTrafficCars || header.PoliceCars is > CityScene.MaxPoliceCars)
        {
            var asked = string.Join(" and ", new[] { header.TrafficCars is { } t ? $"{t} traffic" : null, header.PoliceCars is { } p ? $"{p} police" : null }.OfType<string>());
            throw new ReplayFileException($"the replay asks for {asked} cars, more than the City has");
        }

        return new GameStartOptions { Touch = header.Touch, TrafficCars = header.TrafficCars, PoliceCars = header.PoliceCars };
    }

    public static void Install(GameEngine engine, ReplayHeader header) => GameSetup.Install(engine, Options(header));
}
