/*
 * Checks how command-line options are parsed: which input is refused, how host and desktop options
 * share one line, and what the usage text lists. Parse returns one result whose Host and Desktop
 * parts hold the two groups of settings, and it throws OptionException for input it refuses.
 */
using Sideways.Engine.Host;

namespace Sideways.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover missing or malformed values, a zero width, a number out of range, an unknown
    /// name, and options that cannot be combined. The offline and online pair is refused even with
    /// another option between them.
    /// </summary>
    [Theory]
    [InlineData("--window 800", "--window")]
    [InlineData("--window 0x360", "--window")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--screenshot x:shot.png", "--screenshot")]
    [InlineData("--quality 9", "--quality")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--touch --bogus", "unknown option '--bogus'")]
    [InlineData("--offline --fps --online", "exclude each other")]
    [InlineData("--headless --screenshot 1:a.png", "--screenshot needs a window")]
    [InlineData("--record rec.txt --headless", "--record records input from a window")]
    public void MalformedOptions_AreRefused_NamingTheOption(string line, string expected)
    {
        // Splitting on single spaces stands in for the shell, so a row cannot hold a value that
        // contains a space.
        var ex = Assert.Throws<OptionException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HostAndProgramOptions_ParseTogether_InAnyOrder()
    {
        // Options of both groups are mixed on purpose, and --screenshot appears twice because its
        // values must add up in order, not replace each other.
        var line = CommandLine.Parse(new[]
        {
            "--window", "640x360", "--screenshot", "1.5:/tmp/a.png", "--scene", "City", "--touch",
            "--seconds", "2.5", "--quality", "3", "--screenshot", "2:/tmp/b.png", "--record", "r.txt", "--fps",
        });
        Assert.False(line.Host.Headless);
        Assert.Equal("City", line.Host.Scene);
        Assert.Equal(2.5, line.Host.Seconds);
        Assert.Equal(new[] { (1.5, "/tmp/a.png"), (2.0, "/tmp/b.png") }, line.Desktop.Screenshots);
        Assert.Equal((640, 360), (line.Desktop.WindowWidth!.Value, line.Desktop.WindowHeight!.Value));
        Assert.True(line.Desktop.Touch);
        Assert.True(line.Desktop.ShowFps);
        Assert.Equal(3, line.Desktop.Quality);
        Assert.Equal("r.txt", line.Desktop.RecordFile);
    }

    [Fact]
    public void Usage_ListsEveryOptionOnce()
    {
        var usage = CommandLine.Parse(Array.Empty<string>()).Usage;
        foreach (var option in new[] { "--headless", "--scene", "--seconds", "--seed", "--prefs", "--offline", "--online", "--input", "--record", "--telemetry", "--screenshot", "--window", "--fps", "--touch", "--quality" })
        {
            // Single fails on no match as well as on two. The added space makes the whole name
            // match, so a longer option with the same beginning would not count.
            Assert.Single(usage.Split('\n'), l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
        }
    }
}
