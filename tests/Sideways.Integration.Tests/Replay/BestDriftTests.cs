/*
 * Drives the City until drifts are banked, checking after each frame that the Watch button appears
 * and later goes away. It then compares the best drift with the stored preference and the saved
 * replay, and opens that replay from the garage's level panel.
 */
using Sideways.Engine.Replay;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>"Watch" after a banked drift, and the level's best drift kept as a replay that the garage plays.</summary>
public class BestDriftTests
{
    [Fact]
    public async Task BankedDrifts_OfferWatchForAFewSeconds_KeepTheBest_AndTheGaragePlaysIt()
    {
        using var drive = new RecordedDrive();
        var engine = drive.Engine;
        var watch = engine.Objects.FindWithTag(Tags.Features)!.GetComponent<DriftWatch>()!;
        var scorer = watch.Drifting;
        Assert.NotNull(scorer);
        var button = engine.Objects.FindIncludingInactive(ObjectNames.WatchButton)!;
        var best = 0.0;
        var banks = 0;
        var lastBanked = 0.0;
        var shownAfterBank = false;
        var hiddenLater = false;
        // -1 means no drift banked yet; each bank restarts the count at 0.
        var framesSinceBank = -1;
        // Every frame is watched, the drive's too: a drift banked while driving would otherwise count as one with the next.
        void Watch()
        {
            if (scorer!.BankedPoints > lastBanked)
            {
                // BankedPoints is a running total, so a drift's own score is the rise: from 500 to
                // 800 is a drift of 300.
                best = Math.Max(best, scorer.BankedPoints - lastBanked);
                lastBanked = scorer.BankedPoints;
                banks++;
                shownAfterBank = button.ActiveSelf;
                framesSinceBank = 0;
            }
            else if (framesSinceBank >= 0 && ++framesSinceBank == (int)((DriftWatch.ShowSeconds + 0.5) * 60))
            {
                // Looked at once, half a second after the button's time is up, and only if no
                // other bank came in between.
                hiddenLater = !button.ActiveSelf;
            }
        }

        // Up to six rounds, ending early at three banks. The 600 frames after each drive are 10
        // seconds, giving a drift time to bank.
        for (var i = 0; i < 6 && banks < 3; i++)
        {
            drive.Drive(10, Watch);
            for (var f = 0; f < 600; f++)
            {
                drive.Tick();
                Watch();
            }
        }

        Assert.True(banks > 0, "the drive banked no drift");
        Assert.True(shownAfterBank);
        Assert.True(hiddenLater);
        var (start, end) = watch.LastDrift;
        Assert.InRange(end - start, 3 * 60, 60 * 60); // the drift and the 3 s before it
        Assert.Equal((float)best, engine.Prefs.GetFloat(PrefKeys.BestDrift("City")));
        // The replay is written in the background, so loading it before this task ends could find
        // it missing or incomplete.
        await watch.Saving!;
        var kept = ReplayFile.Load(engine.Replays.BestDriftPath("City"));
        Assert.True(kept.Header.ClipEnd > kept.Header.ClipStart);

        engine.Scenes.LoadImmediate(SceneNames.Garage);
        drive.Tick(2);
        drive.Click("Drive Button");
        drive.Tick(2);
        var entry = engine.Objects.Find(ObjectNames.BestDriftButton + " City");
        Assert.NotNull(entry);
        Assert.StartsWith("Best drift ", entry.GetComponentInChildren<UiText>()!.Text, StringComparison.Ordinal);
        Assert.Null(engine.Objects.Find(ObjectNames.BestDriftButton + " Yard")); // no drift kept there
        drive.Click(ObjectNames.BestDriftButton + " City");
        var request = engine.Replay.TakeWatchRequest();
        Assert.NotNull(request);
        // Matching clip bounds and frame count show that the garage asked for the very replay that
        // was kept.
        Assert.Equal((kept.Header.ClipStart, kept.Header.ClipEnd, kept.FrameCount), (request.Header.ClipStart, request.Header.ClipEnd, request.FrameCount));
    }
}
