/*
 * Stores the run's options for the level screen, then registers the yard level, its overview, a
 * front and a rear line-up scene per car model, and two drift telemetry columns.
 */
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Cars;
using Sideways.Game.Content.Cars.Models;
using Sideways.Game.Content.Yard;

namespace Sideways.Game;

public static partial class GameSetup
{
    static partial void InstallYard(GameEngine engine, GameStartOptions options)
    {
        LevelScreen.StartOptions.Set(engine, options);
        engine.Scenes.Register(YardLevel.SceneName, YardLevel.Build);
        engine.Scenes.Register(YardLevel.OverviewSceneName, YardLevel.BuildOverview);
        for (var car = 0; car < CarModels.Count; car++)
        {
            // Both lambdas capture this copy, so each scene keeps its own car after the loop moves
            // on.
            var index = car;
            engine.Scenes.Register(CarLineup.SceneName(index), e => CarLineup.Build(e, index, rear: false));
            engine.Scenes.Register(CarLineup.SceneName(index) + " Rear", e => CarLineup.Build(e, index, rear: true));
        }

        engine.Telemetry.Column(DriftTelemetry.DriftPointsColumn);
        engine.Telemetry.Column(DriftTelemetry.MoneyColumn);
    }
}
