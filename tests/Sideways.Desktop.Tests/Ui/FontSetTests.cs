/*
 * Checks that the font lookup through fc-match returns null when the tool hangs or is not found.
 * The search folders are passed in, so a script can stand in for the real tool.
 */
using System.Diagnostics;
using Sideways.Desktop.Ui;

namespace Sideways.Desktop.Tests.Ui;

public class FontSetTests
{
    [Fact]
    public void Find_WithAnFcMatchThatNeverEnds_GivesUpInBoundedTime()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("sideways-fc-").FullName;
        try
        {
            var fake = Path.Combine(folder, "fc-match");
            // It prints a path before hanging, so output alone must not count as an answer; exec
            // makes the sleep the very process that was started.
            File.WriteAllText(fake, "#!/bin/sh\necho /nowhere.ttf\nexec sleep 300\n");
            // Octal 755: without the execute bits the script could not be started.
            File.SetUnixFileMode(fake, (UnixFileMode)0x1ED);
            var clock = Stopwatch.StartNew();

            Assert.Null(FontSet.Find("DejaVu Sans:bold", folder));

            Assert.True(clock.Elapsed < FontSet.FindTimeout + TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Find_WithNoFcMatchInThePathFolders_IsNull()
    {
        Assert.Null(FontSet.Find("DejaVu Sans:bold", ".:relative/bin:"));
    }
}
