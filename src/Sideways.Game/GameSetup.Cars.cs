/*
 * Declares the car telemetry and registers one resource per car template under the name
 * LevelCommon gives its index.
 */
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Cars;
using Sideways.Game.Vehicle;

namespace Sideways.Game;

public static partial class GameSetup
{
    static partial void InstallCars(GameEngine engine, GameStartOptions options)
    {
        CarTelemetry.Declare(engine.Telemetry);
        for (var i = 0; i < CarTemplates.Count; i++)
        {
            // A copy per pass; the lambda would otherwise see the loop variable's final value.
            var index = i;
            engine.Resources.Register(LevelCommon.CarResource(index), e => CarTemplates.Build(e, index));
        }
    }
}
