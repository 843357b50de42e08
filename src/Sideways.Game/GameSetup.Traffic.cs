/*
 * Registers the City scene and two traffic telemetry columns.
 */
using Sideways.Engine;
using Sideways.Game.Content.City;

namespace Sideways.Game;

public static partial class GameSetup
{
    static partial void InstallTraffic(GameEngine engine, GameStartOptions options)
    {
        // The lambda reads both counts when it builds the scene; null means the run set none.
        engine.Scenes.Register(CityScene.Name, e => CityScene.Build(e, options.TrafficCars, options.PoliceCars));
        engine.Telemetry.Column(Traffic.TrafficTelemetry.PoliceNearestColumn);
        engine.Telemetry.Column(Traffic.TrafficTelemetry.TrafficMovingColumn);
    }
}
