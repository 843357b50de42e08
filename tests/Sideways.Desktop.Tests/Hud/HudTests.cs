/*
 * Checks the parts of the on-screen display that work without a window: the telemetry graph's
 * history, the choice of pictures folder and the frame-time text. Each test feeds plain values in
 * and reads the result back, so none depends on the real clock or on the user's folders.
 */
using Sideways.Desktop.Hud;
using Sideways.Engine.App;

namespace Sideways.Desktop.Tests.Hud;

public class HudTests
{
    [Fact]
    public void TelemetryGraph_KeepsTenSeconds_AndSkipsMissingColumns()
    {
        var telemetry = new TelemetryColumns();
        var graph = new TelemetryGraph();
        var mph = telemetry.Column("mph");
        for (var i = 0; i <= 1200; i++)
        {
            // 20 s at 60 frames a second; the speed column is set, the others are not declared.
            telemetry.Set(mph, i / 10.0);
            graph.Sample(telemetry, i / 60.0);
        }

        // Ten seconds at 60 samples a second is 600, or 601 with both ends counted; the range
        // leaves room for rounding in the times.
        Assert.InRange(graph.Count, 600, 602);
        Assert.Equal(120f, graph.Max(0, false), 3);
        Assert.Equal(0f, graph.Max(1, true));
        Assert.Equal(0f, graph.Max(2, false));
    }

    /// <summary>
    /// The environment value wins, then the user-dirs text, then Pictures under the home folder. A
    /// blank value counts as unset, and $HOME is expanded in both sources.
    /// </summary>
    [Theory]
    [InlineData("/srv/pics", null, "/srv/pics")]
    [InlineData("$HOME/Bilder", null, "/home/u/Bilder")]
    [InlineData(null, "# dirs\nXDG_PICTURES_DIR=\"$HOME/Resimler\"\n", "/home/u/Resimler")]
    [InlineData(null, "XDG_MUSIC_DIR=\"$HOME/Music\"\n", "/home/u/Pictures")]
    [InlineData("  ", null, "/home/u/Pictures")]
    public void PicturesFolder_FollowsXdg(string? env, string? userDirs, string expected) =>
        Assert.Equal(expected, Screenshots.PicturesFolder(n => n == "XDG_PICTURES_DIR" ? env : null, "/home/u", userDirs));

    [Fact]
    public void FrameMeter_FormatsTheMeanWithoutAllocating()
    {
        var meter = new FrameMeter();
        meter.Add(0.02f);
        meter.Add(0.03f);
        meter.Add(float.NaN);
        // The mean of 20 and 30 ms is 25 ms, which is 40 fps; the NaN frame must not count.
        Assert.Equal("25.0 ms  40 fps  12 meshes  3 particles", meter.Format(12, 3).ToString());
        // Measured after the first Format call, so anything set up once there is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _ = meter.Format(i, i).Length;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
