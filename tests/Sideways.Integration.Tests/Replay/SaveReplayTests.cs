using Sideways.Engine.Replay;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;
using Sideways.Integration.Tests.Host;

namespace Sideways.Integration.Tests.Replay;

/// <summary>The pause panel's "Save replay": a file of its own in the player's replay folder that plays back as the same game.</summary>
public class SaveReplayTests
{
    [Fact]
    public void SaveReplay_WritesTheDriveIntoTheReplayFolder_AndItPlaysBackTheSameTelemetry()
    {
        using var drive = new RecordedDrive();
        drive.Drive(20);
        drive.PauseAndSave();
        var live = drive.FinishRows();

        var saved = Assert.Single(Directory.GetFiles(drive.Folder.File("replays"), "Sideways *"));
        Assert.Matches(@"^Sideways \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.swreplay$", Path.GetFileName(saved));
        var status = drive.Engine.Objects.Find(ObjectNames.ReplayStatus)!.GetComponent<UiText>()!;
        Assert.Equal($"Saved as {Path.GetFileName(saved)}", status.Text);

        var data = ReplayFile.Load(saved);
        Assert.Equal(live.Length - 1 - 20, data.FrameCount); // a row a frame after the header, less the 20 after the save
        // The save's own frame and the ones after it are not in the file.
        RecordedDrive.AssertSameRows(live[..(data.FrameCount + 1)], RecordedDrive.PlayBack(data, data.FrameCount), "the replay and the drive");
    }

    [MountFact]
    public void SaveOnAFullDisk_Fails_AndLeavesTheOldFileWholeAndNoPartBehind()
    {
        using var drive = new RecordedDrive();
        using var disk = Mount.Tmpfs(drive.Folder.File("disk"), "size=64k");
        drive.Tick(10);
        var path = Path.Combine(disk.Path, "run.swreplay");
        ReplayFile.Save(drive.Engine.Replay.Snapshot(), path);
        var before = File.ReadAllBytes(path);
        drive.Drive(120); // far more than the disk holds

        Assert.ThrowsAny<IOException>(() => ReplayFile.Save(drive.Engine.Replay.Snapshot(), path));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(disk.Path));
    }
}
