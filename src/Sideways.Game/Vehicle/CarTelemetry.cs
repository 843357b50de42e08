/*
 * Copies the car's position, yaw and driving figures into the engine's telemetry once a frame. At
 * first activation each name in Columns is turned into a column handle, and the after-frame hook
 * then writes through those handles by fixed index. Each index must therefore match the name at
 * the same place in Columns, so adding or moving a name means changing the Set calls as well.
 */
using Sideways.Engine.App;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>Writes the car's state into the telemetry columns every frame, after the car has refreshed its figures.</summary>
public sealed class CarTelemetry : Component
{
    /// <summary>The car's columns, in the order the telemetry file lists them.</summary>
    public static readonly string[] Columns =
    {
        "x", "y", "z", "yaw", "mph", "kmh", "gear", "horizontal", "vertical", "brake", "handling_mode", "rr_sideways_slip", "body_slip_deg",
    };

    private readonly int[] column = new int[Columns.Length];
    private CarPhysics? car;

    public static void Declare(TelemetryColumns telemetry)
    {
        foreach (var name in Columns)
        {
            telemetry.Column(name);
        }
    }

    protected override void OnFirstActivated()
    {
        car = GetComponent<CarPhysics>();
        for (var i = 0; i < Columns.Length; i++)
        {
            column[i] = Engine.Telemetry.Column(Columns[i]);
        }
    }

    protected override void OnAfterFrame()
    {
        // With no car on this object the whole row is left alone, position and yaw included,
        // although those come from the Transform.
        if (!car.Exists())
        {
            return;
        }

        var t = Engine.Telemetry;
        var p = Transform.Position;
        t.Set(column[0], p.X);
        t.Set(column[1], p.Y);
        t.Set(column[2], p.Z);
        t.Set(column[3], Transform.EulerAngles.Y);
        t.Set(column[4], car!.Mph);
        t.Set(column[5], car.Kmh);
        t.Set(column[6], car.CurrentGear);
        t.Set(column[7], car.Horizontal);
        t.Set(column[8], car.Vertical);
        // The flag is written as a number, 1 while braking and 0 otherwise.
        t.Set(column[9], car.Brake ? 1 : 0);
        t.Set(column[10], car.Physics);
        t.Set(column[11], car.RearSlip);
        t.Set(column[12], car.BodySlip);
    }
}
