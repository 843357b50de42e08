/*
 * Registers CityScene.Build under the City scene's name and adds two traffic columns to the
 * telemetry of the engine passed in, building no scene itself.
 */
using Sideways.Engine;
using Sideways.Game.Flow;
using Sideways.Game.Traffic;

namespace Sideways.Game.Content.City;

/// <summary>Installs the City level and its traffic telemetry.</summary>
public static class CitySetup
{
    public static void Install(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.City, CityScene.Build);
        engine.Telemetry.Column(TrafficTelemetry.PoliceNearestColumn);
        engine.Telemetry.Column(TrafficTelemetry.TrafficMovingColumn);
    }
}
