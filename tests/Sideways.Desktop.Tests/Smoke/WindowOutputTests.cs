/*
 * Starts windowed Garage runs whose screenshot cannot be delivered and checks the exit code, the
 * message and the disk. The two failures are kept apart by code: 1 when the run ends before the
 * shot is due, 2 when the target folder is missing at the start. Each run has its own temporary
 * folder for preferences and output, deleted even when an assertion fails.
 */
namespace Sideways.Desktop.Tests.Smoke;

/// <summary>Output asked for on the command line and not written makes the windowed run fail.</summary>
[Collection("window")]
public class WindowOutputTests(DisplayFixture display)
{
    [WindowFact]
    public void ScreenshotThatWasNeverTaken_IsSaid_AndTheRunExitsNonZero()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-late-");
        try
        {
            var shot = Path.Combine(dir.FullName, "late.png");
            // The shot is due at 30 seconds but the run lasts one, so it is still pending when the
            // program ends.
            var (code, output) = ProgramRunner.Run(
                ["--scene", "Garage", "--seconds", "1", "--window", "320x180", "--prefs", Path.Combine(dir.FullName, "prefs.txt"), "--screenshot", "30:" + shot],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.True(code == 1, $"exit code {code}: {output}");
            Assert.Contains("1 screenshot(s) were not taken", output, StringComparison.Ordinal);
            Assert.False(File.Exists(shot));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void ScreenshotIntoAMissingFolder_IsRefusedAtStart_AndTheFolderIsNotMade()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-nofolder-");
        try
        {
            var shot = Path.Combine(dir.FullName, "not", "there", "a.png");
            // Half a second lies inside the run, so only the missing folder can be the reason for
            // refusing.
            var (code, output) = ProgramRunner.Run(
                ["--scene", "Garage", "--seconds", "1", "--window", "320x180", "--prefs", Path.Combine(dir.FullName, "prefs.txt"), "--screenshot", "0.5:" + shot],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.True(code == 2, $"exit code {code}: {output}");
            Assert.Contains($"given with --screenshot: the folder {Path.Combine(dir.FullName, "not", "there")} does not exist", output, StringComparison.Ordinal);
            // Looks at the outermost missing folder, so a partly created path fails too.
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "not")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
