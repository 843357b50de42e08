using Sideways.Engine;
using Sideways.Game.Cameras;

namespace Sideways.Game.Content.Cameras;

/// <summary>The camera modes' telemetry; the level screen's <see cref="CameraPanel"/> adds the modes to every level.</summary>
public static class CameraSetup
{
    public static void Install(GameEngine engine) => CameraTelemetry.Declare(engine.Telemetry);
}
