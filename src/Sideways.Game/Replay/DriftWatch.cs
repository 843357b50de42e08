using Sideways.Engine.Replay;
using Sideways.Engine.Scene;
using Sideways.Game.Economy;
using Sideways.Game.Flow;

namespace Sideways.Game.Replay;

/// <summary>
/// Follows the level's drift scorer: for a few seconds after a drift is banked the "Watch" button plays it back
/// from shortly before it began; the level's best drift (most points in one) is kept as a replay file.
/// </summary>
public sealed class DriftWatch : Component
{
    /// <summary>Seconds of game time the Watch button stays after a bank.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>Seconds of the drive shown before the drift began.</summary>
    public const double LeadSeconds = 3;

    public DriftingSystem? Drifting;
    public GameObject? WatchButton;

    /// <summary>The level whose best drift this keeps.</summary>
    public string Level = "";

    private double lastPoints;
    private double lastBanked;
    private int driftStart;
    private int clipStart;
    private int clipEnd;
    private float shown;
    private string bestKey = "";

    /// <summary>The best drift's file being written, if one is (it is written beside the game, not in its frame).</summary>
    public Task? Saving { get; private set; }

    /// <summary>The clip of the last banked drift, in recorded frames.</summary>
    public (int Start, int End) LastDrift => (clipStart, clipEnd);

    /// <summary>Plays the last banked drift, from a little before it began.</summary>
    public void Watch()
    {
        if (clipEnd > 0)
        {
            Engine.Replay.RequestWatch(clipStart, clipEnd);
        }
    }

    protected override void OnFirstActivated()
    {
        bestKey = PrefKeys.BestDrift(Level);
        WatchButton?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!Drifting.Exists())
        {
            return;
        }

        var points = Drifting!.Points;
        if (lastPoints <= 0 && points > 0)
        {
            driftStart = Engine.Replay.FrameCount - 1;
        }

        var banked = Drifting.BankedPoints;
        if (banked > lastBanked)
        {
            Banked(banked - lastBanked);
        }

        (lastPoints, lastBanked) = (points, banked);
        if (shown > 0f)
        {
            shown -= Engine.Clock.DeltaTime;
            if (shown <= 0f)
            {
                WatchButton?.SetActive(false);
            }
        }
    }

    private void Banked(double points)
    {
        // A replay being watched has no clip to offer and keeps no best.
        var replay = Engine.Replay;
        if (!replay.RecordingDrive)
        {
            return;
        }

        clipStart = replay.FrameSecondsBefore(driftStart, LeadSeconds);
        clipEnd = replay.FrameCount;
        shown = ShowSeconds;
        WatchButton?.SetActive(true);

        if (points <= Engine.Prefs.GetFloat(bestKey))
        {
            return;
        }

        // The copy for the writer is the one allocation here, and only when the best is beaten.
        Engine.Prefs.SetFloat(bestKey, (float)points);
        KeepBest(replay.Snapshot(clipStart, clipEnd), Engine.Replays.BestDriftPath(Level));
    }

    // Its own method: the closure would otherwise be made on every bank, kept or not.
    private void KeepBest(ReplayData data, string path)
    {
        var log = Engine.Log;
        var before = Saving ?? Task.CompletedTask;
        // One after the other: a newer best must not be overtaken by an older one still being written.
        Saving = before.ContinueWith(_ =>
        {
            try
            {
                ReplayFile.Save(data, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"the best drift's replay could not be saved to {path}: {e.Message}");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
