using Sideways.Engine.Scene;

namespace Sideways.Game.Cameras;

/// <summary>Writes the camera mode into the telemetry column "camera_mode" every frame.</summary>
public sealed class CameraTelemetry : Component
{
    public const string Column = "camera_mode";

    private Cameras? cameras;
    private int column;

    protected override void OnFirstActivated()
    {
        cameras = GetComponent<Cameras>();
        column = Engine.Telemetry.Column(Column);
    }

    protected override void OnAfterFrame()
    {
        if (cameras.Exists())
        {
            Engine.Telemetry.Set(column, cameras!.Cm);
        }
    }
}
