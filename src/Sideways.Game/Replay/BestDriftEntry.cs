using Sideways.Engine.Replay;
using Sideways.Engine.Scene;
using Sideways.Engine.Text;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;

namespace Sideways.Game.Replay;

/// <summary>The garage's way to a level's best drift: shown once one is kept, it plays the drift's replay.</summary>
public sealed class BestDriftEntry : Component
{
    public string Level = "";
    public UiText? Caption;

    /// <summary>Why the last replay could not be played, if it could not.</summary>
    public string? Problem { get; private set; }

    public void Watch()
    {
        try
        {
            Engine.Replay.RequestWatch(ReplayFile.Load(Engine.Replays.BestDriftPath(Level)));
            Problem = null;
        }
        catch (ReplayFileException e)
        {
            // Kept by an older build, say: it cannot be played in this one.
            Problem = e.Message;
            Engine.Log(e.Message);
            if (Caption is not null)
            {
                Caption.Text = FlowUi.Say(Engine, "Not playable here", "Burada oynatılamaz");
            }
        }
    }

    protected override void OnFirstActivated()
    {
        var points = Engine.Prefs.GetFloat(PrefKeys.BestDrift(Level));
        var kept = points > 0 && File.Exists(Engine.Replays.BestDriftPath(Level));
        GameObject.SetActive(kept);
        if (kept && Caption is not null)
        {
            Caption.Text = FlowUi.Say(Engine, "Best drift ", "En iyi drift ") + NumberFormat.Format(points, "0,000");
        }
    }
}
