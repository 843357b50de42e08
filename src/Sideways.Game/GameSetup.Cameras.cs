using Sideways.Engine;
using Sideways.Game.Cameras;

namespace Sideways.Game;

public static partial class GameSetup
{
    // The level screen adds the camera modes to every level; here only the telemetry column is declared.
    static partial void InstallCameras(GameEngine engine, GameStartOptions options) => engine.Telemetry.Column(CameraTelemetry.Column);
}
