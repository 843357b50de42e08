using Sideways.Engine;
using Sideways.Engine.Host;
using Sideways.Engine.Replay;
using Sideways.Game;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>A replay file says how its run began beyond the settings: the command line's traffic and police, and the system's language.</summary>
public class ReplayStartTests
{
    [Fact]
    public void ADriveWithOverridesOnATurkishSystem_PlaysBackTheSameGameFromItsFile()
    {
        using var drive = new RecordedDrive(options: new GameStartOptions { TrafficCars = 0, PoliceCars = 4 }, turkish: true);
        drive.Drive(20);
        var file = ReplayFile.Parse(ReplayFile.ToBytes(drive.Engine.Replay.Snapshot()), "drive");
        var live = drive.FinishRows();
        Assert.Equal((true, (int?)0, (int?)4), (file.Header.Turkish, file.Header.TrafficCars, file.Header.PoliceCars));

        var (rows, engine) = RecordedDrive.PlayBackIn(file);
        RecordedDrive.AssertSameRows(live, rows, "the drive and its replay");
        Assert.Equal(0, drive.Engine.Prefs.GetInt(PrefKeys.Language)); // Turkish, picked on the first run from the system
        Assert.Equal(drive.Engine.Prefs.GetInt(PrefKeys.Language), engine.Prefs.GetInt(PrefKeys.Language));
        Assert.True(engine.App.SystemLanguageIsTurkish); // for what reads the system's language itself (the first run's screen)

        // What the file did not say before: the same frames in this machine's defaults are another game.
        var (bare, _) = RecordedDrive.PlayBackIn(file with { Header = file.Header with { Turkish = false, TrafficCars = null, PoliceCars = null } });
        Assert.NotEqual(live, bare);
    }

    [Fact]
    public void AFileAskingForMoreCarsThanTheCityHas_IsRefused()
    {
        var header = new ReplayHeader { TrafficCars = 5000 };
        var e = Assert.Throws<ReplayFileException>(() => ReplayStart.Options(header));
        Assert.Contains("5000 traffic", e.Message, StringComparison.Ordinal);
    }
}
