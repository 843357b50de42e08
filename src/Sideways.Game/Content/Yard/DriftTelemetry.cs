/*
 * Looks up two telemetry columns on first activation, then writes the drift points and the saved
 * money through those indices after each frame.
 */
using Sideways.Engine.Scene;
using Sideways.Game.Economy;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Yard;

/// <summary>Writes the drift scorer's points and the wallet into the telemetry file every frame.</summary>
public sealed class DriftTelemetry : Component
{
    public const string DriftPointsColumn = "drift_points";
    public const string MoneyColumn = "money";

    public DriftingSystem? Scorer;
    private int pointsColumn;
    private int moneyColumn;

    protected override void OnFirstActivated()
    {
        pointsColumn = Engine.Telemetry.Column(DriftPointsColumn);
        moneyColumn = Engine.Telemetry.Column(MoneyColumn);
    }

    protected override void OnAfterFrame()
    {
        // Without an existing scorer the column gets 0, so Scorer may be left null.
        Engine.Telemetry.Set(pointsColumn, Scorer.Exists() ? Scorer!.Points : 0);
        Engine.Telemetry.Set(moneyColumn, Engine.Prefs.GetInt(PrefKeys.Money));
    }
}
