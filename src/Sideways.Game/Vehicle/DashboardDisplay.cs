using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;

namespace Sideways.Game.Vehicle;

/// <summary>
/// The on-screen dashboard: speed and gear read-outs and the two needles. A needle's image turns
/// clockwise by its angle (degrees) about its centre, so needle images are drawn from the centre out.
/// </summary>
public sealed class DashboardDisplay : Component
{
    private CarPhysics? Player;

    public UiText? MphUIText;
    public UiText? GearUIText;
    public UiImage? RPMNeedle;
    public UiImage? KMHNeedle;

    private long shownMph = long.MinValue;
    private int shownGear = int.MinValue;

    protected override void OnFirstActivated()
    {
        if (!Player.Exists())
        {
            Player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
        }
    }

    // After the frame's work, so the read-outs show this frame's speed whichever frame hook ran first.
    protected override void OnAfterFrame()
    {
        if (!Player.Exists())
        {
            Player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
            if (!Player.Exists())
            {
                return;
            }
        }

        var car = Player!;
        // Texts change only when the shown number does.
        if (GearUIText is not null && car.CurrentGear != shownGear)
        {
            shownGear = car.CurrentGear;
            GearUIText.SetNumber(car.CurrentGear, "0");
        }

        var mph = (long)Math.Round(car.Mph, MidpointRounding.AwayFromZero);
        if (MphUIText is not null && mph != shownMph)
        {
            shownMph = mph;
            MphUIText.SetNumber(car.Mph, "000");
        }

        if (KMHNeedle is not null)
        {
            KMHNeedle.Rotation = -SpeedNeedleAngle(car.Kmh);
        }

        if (RPMNeedle is not null)
        {
            RPMNeedle.Rotation = -RevNeedleAngle(car.Engine?.Pitch ?? 0.5f);
        }
    }

    // The characters go straight into the label, so a drive allocates nothing for the read-outs.
    /// <summary>The speedometer needle's angle about z: one degree per Kmh unit, clockwise (negative).</summary>
    public static float SpeedNeedleAngle(float kmh) => -kmh;

    /// <summary>The revolution needle's angle about z: 290 degrees clockwise while the pitch rises from 0.5 to 1.5.</summary>
    public static float RevNeedleAngle(float pitch) => (-290f * pitch) - 90f - 150f;
}
