using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Yard;

namespace Sideways.Game;

public static partial class GameSetup
{
    static partial void InstallYard(GameEngine engine, GameStartOptions options)
    {
        LevelScreen.StartOptions.Set(engine, options);
        engine.Scenes.Register(YardLevel.SceneName, YardLevel.Build);
        engine.Telemetry.Column(DriftTelemetry.DriftPointsColumn);
        engine.Telemetry.Column(DriftTelemetry.MoneyColumn);
    }
}
