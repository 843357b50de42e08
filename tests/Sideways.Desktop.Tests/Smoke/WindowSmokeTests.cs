namespace Sideways.Desktop.Tests.Smoke;

/// <summary>The program opens a window, draws the garage and saves what it drew; run under Xvfb when there is no display.</summary>
[Collection("window")]
public class WindowSmokeTests(DisplayFixture display)
{
    [WindowFact]
    public void Program_DrawsLivingFrames_UnderAnXServer()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-smoke-");
        try
        {
            var a = Path.Combine(dir.FullName, "a.png");
            var b = Path.Combine(dir.FullName, "b.png");
            var prefs = Path.Combine(dir.FullName, "prefs.txt");
            var (code, output) = ProgramRunner.Run(
                new[] { "--scene", "Garage", "--seconds", "4", "--window", "640x360", "--quality", "3", "--prefs", prefs, "--screenshot", "1.5:" + a, "--screenshot", "3.5:" + b },
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.True(code == 0, $"exit code {code}: {output}");

            // Every variant of the scene shader compiles here: a broken one only shows as a slower or plainer fallback.
            Assert.DoesNotContain("did not compile", output, StringComparison.Ordinal);
            var first = PngReader.Read(a);
            var second = PngReader.Read(b);
            Assert.Equal((640, 360), (first.Width, first.Height));

            // A drawn frame has sky, lit faces, textures, text: thousands of colours, not a cleared screen.
            Assert.True(first.Pixels.Distinct().Count() > 1000, $"first screenshot has only {first.Pixels.Distinct().Count()} colours");
            Assert.True(second.Pixels.Distinct().Count() > 1000, $"second screenshot has only {second.Pixels.Distinct().Count()} colours");

            // The showroom camera sways and bobs, so two seconds later a good part of the picture changed.
            var changed = first.Pixels.Zip(second.Pixels).Count(p => p.First != p.Second);
            Assert.True(changed > first.Pixels.Length / 10, $"only {changed} of {first.Pixels.Length} pixels changed between the screenshots");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Program_SurvivesATinyWindow_AndStillExitsCleanly()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-tiny-");
        try
        {
            var shot = Path.Combine(dir.FullName, "tiny.png");
            var (code, output) = ProgramRunner.Run(
                new[] { "--scene", "Garage", "--seconds", "1.5", "--window", "1x1", "--prefs", Path.Combine(dir.FullName, "prefs.txt"), "--screenshot", "1:" + shot },
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public class NoDisplayTests
{
    [Theory]
    [InlineData(null)] // no display set at all
    [InlineData(":987")] // a display nobody serves: raylib alone would crash here
    public void Program_WithoutDisplay_SaysHowToRunHeadless_AndExitsWithOne(string? display)
    {
        // A preference file of its own: the user's is locked by whichever program has it.
        var prefs = Path.Combine(Path.GetTempPath(), $"sideways-nodisplay-{Guid.NewGuid():N}.txt");
        var (code, output) = ProgramRunner.Run(
            new[] { "--scene", "Garage", "--seconds", "1", "--prefs", prefs },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        File.Delete(prefs);
        File.Delete(prefs + ".lock");
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void HasDisplay_LooksForX11OrWayland(string? display, string? wayland, bool expected) =>
        Assert.Equal(expected, WindowedHost.HasDisplay(n => n == "DISPLAY" ? display : n == "WAYLAND_DISPLAY" ? wayland : null));
}
