/*
 * Hands the engine a builder delegate for each scene name, so no level is built here, and adds the
 * drift and money columns to telemetry.
 */
using Sideways.Engine;
using Sideways.Game.Content.Cars.Models;
using Sideways.Game.Content.Cars;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Yard;

/// <summary>Installs the Yard level, the car line-ups, and the drift and money telemetry.</summary>
public static class YardSetup
{
    public static void Install(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.Yard, YardLevel.Build);
        engine.Scenes.Register(SceneNames.YardOverview, YardLevel.BuildOverview);
        for (var car = 0; car < CarModels.Count; car++)
        {
            // A for loop shares one car variable between its passes, so the lambdas capture this
            // copy; capturing car would leave them all with CarModels.Count.
            var index = car;
            engine.Scenes.Register(SceneNames.CarLineup(index), e => CarLineup.Build(e, index, rear: false));
            engine.Scenes.Register(SceneNames.CarLineup(index, rear: true), e => CarLineup.Build(e, index, rear: true));
        }

        engine.Telemetry.Column(DriftTelemetry.DriftPointsColumn);
        engine.Telemetry.Column(DriftTelemetry.MoneyColumn);
    }
}
