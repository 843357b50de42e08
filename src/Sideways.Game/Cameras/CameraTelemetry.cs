using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Cameras;

/// <summary>
/// Writes the camera mode into the telemetry column "camera_mode" every frame, and where the player car is
/// drawn ("drawn_x", "drawn_z": between its last two physics poses, what the chase camera frames).
/// </summary>
public sealed class CameraTelemetry : Component
{
    public const string Column = "camera_mode";
    public const string DrawnX = "drawn_x";
    public const string DrawnZ = "drawn_z";

    private Cameras? cameras;
    private GameObject? player;
    private int column;
    private int drawnX;
    private int drawnZ;

    /// <summary>The columns, in the order the telemetry file lists them.</summary>
    public static void Declare(Sideways.Engine.App.TelemetryColumns telemetry)
    {
        telemetry.Column(Column);
        telemetry.Column(DrawnX);
        telemetry.Column(DrawnZ);
        telemetry.Column(CameraPhysics.OccludedColumn);
    }

    protected override void OnFirstActivated()
    {
        cameras = GetComponent<Cameras>();
        column = Engine.Telemetry.Column(Column);
        drawnX = Engine.Telemetry.Column(DrawnX);
        drawnZ = Engine.Telemetry.Column(DrawnZ);
    }

    protected override void OnAfterFrame()
    {
        if (cameras.Exists())
        {
            Engine.Telemetry.Set(column, cameras!.Cm);
        }

        if (!player.Exists())
        {
            player = Engine.Objects.FindWithTag(Tags.Player);
        }

        if (player.Exists())
        {
            var p = player!.Transform.RenderPosition;
            Engine.Telemetry.Set(drawnX, p.X);
            Engine.Telemetry.Set(drawnZ, p.Z);
        }
    }
}
