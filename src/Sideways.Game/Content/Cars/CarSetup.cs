/*
 * Declares the telemetry, then registers a builder for each car index.
 */
using Sideways.Engine;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Content.Cars;

/// <summary>Installs the player car templates and their telemetry.</summary>
public static class CarSetup
{
    public static void Install(GameEngine engine)
    {
        CarTelemetry.Declare(engine.Telemetry);
        for (var i = 0; i < CarTemplates.Count; i++)
        {
            // A for loop's lambdas share i, so without this copy each would build with i = 3.
            var index = i;
            engine.Resources.Register(LevelCommon.CarResource(index), e => CarTemplates.Build(e, index));
        }
    }
}
