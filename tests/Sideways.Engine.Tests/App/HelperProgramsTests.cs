/*
 * Tries program lookup, bounded runs and URL opening against real shell scripts that FakePrograms
 * writes into temporary folders, so permission bits, processes and pipes behave as they do in a
 * game. Find gets hand-built PATH strings, and Run gets scripts that fail, hang or flood. The
 * OpenUrl tests inject an environment but no launcher, so a real process starts if an opener is
 * found. Find and Run tests return at once on Windows, and the OpenUrl tests do so everywhere but
 * on Linux.
 */
using System.Diagnostics;
using Sideways.Engine.App;

namespace Sideways.Engine.Tests.App;

/// <summary>System programs come from PATH's absolute folders only, and none may hang or flood the game.</summary>
public class HelperProgramsTests
{
    [Fact]
    public void Find_LooksInAbsolutePathFoldersOnly_SkippingWhatCannotRun()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var good = new FakePrograms();
        using var notExecutable = new FakePrograms();
        using var folderNamedLikeIt = new FakePrograms();
        var helper = good.Add("helper", "echo hi");
        notExecutable.Add("helper", "echo no", executable: false);
        Directory.CreateDirectory(Path.Combine(folderNamedLikeIt.Folder, "helper"));
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, good.Folder); // reaches it from here, and must not count

        // The first two folders hold a "helper" that cannot be run, a file without execute
        // permission and a directory. The search must pass over both and go on to the third.
        Assert.Equal(helper, HelperPrograms.Find("helper", $"{notExecutable.Folder}:{folderNamedLikeIt.Folder}:{good.Folder}"));
        // Empty entries and "." mean the current folder to a shell, and the relative entry does
        // lead to a good helper. Null shows that none of them was searched.
        Assert.Null(HelperPrograms.Find("helper", $"::.:{relative}:{notExecutable.Folder}"));
        Assert.Null(HelperPrograms.Find("helper", null));
        // A name holding a separator is refused, even the full path of a helper that exists and
        // can run.
        Assert.Null(HelperPrograms.Find("./helper", good.Folder));
        Assert.Null(HelperPrograms.Find(helper, good.Folder));
    }

    /// <summary>
    /// Null stands for each kind of failed run: a non-zero exit code, or a program still going when
    /// its time is up.
    /// </summary>
    [Theory]
    [InlineData("printf '/usr/share/fonts/a.ttf'", "/usr/share/fonts/a.ttf")]
    [InlineData("printf 'x'; exit 3", null)] // a failing run's output is not trusted
    [InlineData("exec sleep 300", null)] // never ends
    [InlineData("sleep 300 & wait", null)] // its child keeps the output open
    [InlineData("exec yes 'a line without end'", null)] // floods its output
    public void Run_IsBoundedInTimeAndOutput(string script, string? expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var programs = new FakePrograms();
        var program = programs.Add("helper", script);
        var clock = Stopwatch.StartNew();

        var output = HelperPrograms.Run(program, [], TimeSpan.FromSeconds(1));

        Assert.Equal(expected, output);
        // The bound is far above the one-second limit, to spare slow machines, yet far below the
        // 300 seconds that the sleeping scripts would take.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }

    [Fact]
    public void Run_KeepsOnlyTheStartOfALongOutput()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var programs = new FakePrograms();
        // The pipeline prints a million letters and then ends normally, so being cut is not a
        // failure: the result is the first MaxOutputChars letters, not null.
        var program = programs.Add("helper", "head -c 1000000 /dev/zero | tr '\\0' a");

        var output = HelperPrograms.Run(program, [], TimeSpan.FromSeconds(20));

        Assert.Equal(new string('a', HelperPrograms.MaxOutputChars), output);
    }

    [Fact]
    public void OpenUrl_StartsTheOpenerFromThePathFolders_WithTheAddressAsOneArgument()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var programs = new FakePrograms();
        var seen = Path.Combine(programs.Folder, "seen.txt");
        // The script writes its own path and then every argument, each followed by a bar, so an
        // address split in two would show as an extra bar.
        programs.Add("xdg-open", $"printf '%s|' \"$0\" \"$@\" > '{seen}'");
        var reports = new List<string>();
        var app = new AppServices(reports.Add, environment: programs.Environment);

        Assert.True(app.OpenUrl("https://example.com/a b".Replace(" ", "%20", StringComparison.Ordinal)));

        var clock = Stopwatch.StartNew();
        // The opener is a separate process and may write its file after OpenUrl has returned,
        // hence the polling.
        while (!File.Exists(seen) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        // The shell creates the file for the redirection before printf fills it, so a file that
        // exists may still be empty for a moment.
        Thread.Sleep(100);
        Assert.Equal(Path.Combine(programs.Folder, "xdg-open") + "|https://example.com/a%20b|", File.ReadAllText(seen));
        Assert.Empty(reports);
    }

    [Fact]
    public void OpenUrl_WithAnOpenerOnlyInTheCurrentFolder_StartsNothing_AndSaysSo()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var here = new FakePrograms();
        var ran = Path.Combine(here.Folder, "ran.txt");
        here.Add("xdg-open", $"touch '{ran}'");
        var reports = new List<string>();
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, here.Folder);
        // The dot, the relative folder and the empty entry after the last colon are all relative
        // to the current folder, though one of them really holds an xdg-open.
        var app = new AppServices(reports.Add, environment: n => n == "PATH" ? $".:{relative}:" : null);

        Assert.False(app.OpenUrl("https://example.com"));

        // Gives a script started by mistake the time to leave its mark; without the wait its
        // absence would prove little.
        Thread.Sleep(200);
        Assert.False(File.Exists(ran));
        Assert.Contains("There is no xdg-open in the folders of PATH", reports[0]);
    }
}
