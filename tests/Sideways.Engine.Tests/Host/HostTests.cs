/*
 * Covers the ordinary path of a run: options are parsed, an input script is parsed and played into
 * an engine, and HeadlessHost steps frames while a TelemetryWriter adds rows. Engines come from
 * HeadlessWorld with small scenes built in the test. Bad text is expected to fail in Parse with an
 * OptionException, whereas a control missing from the scene shows only during the run, as an exit
 * code.
 */
using Sideways.Engine.Host;
using Sideways.Engine.Input;
using Sideways.Engine.Tests.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Engine.Tests.Host;

public class HostTests
{
    [Theory]
    [InlineData("--seconds", "unknown option")]
    [InlineData("--seconds abc", "--seconds")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--offline --online", "exclude each other")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    public void MalformedOptions_AreRefused_NamingTheOption(string line, string expected)
    {
        var args = line.Split(' ');
        // The expectation from the table is replaced for this row: --seconds is a known option,
        // and with nothing after it the message is about the missing value.
        if (line == "--seconds")
        {
            args = new[] { "--seconds" };
            expected = "--seconds needs a value";
        }

        var ex = Assert.Throws<OptionException>(() => ProgramOptions.Parse(args));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Options_ParseTheirValues()
    {
        var o = ProgramOptions.Parse(new[] { "--headless", "--scene", "City", "--seconds", "2.5", "--seed", "7", "--offline" });
        Assert.True(o.Headless);
        Assert.Equal("City", o.Scene);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(7UL, o.Seed);
        Assert.True(o.Offline);
    }

    [Theory]
    [InlineData("1 jump W", 1, "unknown verb")]
    [InlineData("x down W", 1, "not a time")]
    [InlineData("0.5 down W\n1 down Banana", 2, "unknown key \"Banana\"")]
    [InlineData("# comment\n\n2 axis Horizontal fast", 3, "not a number")]
    [InlineData("1 axis Sideways 0.5", 1, "unknown axis")]
    [InlineData("1 press", 1, "control name")]
    public void MalformedInputLines_NameTheLine(string text, int line, string expected)
    {
        var ex = Assert.Throws<OptionException>(() => InputScript.Parse(text, "drive.txt"));
        Assert.Contains($"drive.txt:{line}:", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_PlaysKeysAxesAndControls_AtTheirTimes()
    {
        // The lines are out of order on purpose, with 0.5 ahead of 0.2: each event must play at
        // its own time. A control name runs to the end of the line, so "Go Button" keeps its
        // blank.
        var script = InputScript.Parse("0.1 down W # gas\n0.5 up W\n0.2 axis AccelerationX 0.4\n0.3 click Go Button\n0.4 set Volume 0.25\n0.3 press Go Button");
        var clicks = 0;
        var e = HeadlessWorld.WithScene(engine =>
        {
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = engine.CreateObject("Go Button", canvas.Transform);
            button.AddComponent<UiRect>();
            button.AddComponent<UiButton>().Clicked += () => clicks++;
            var slider = engine.CreateObject("Volume", canvas.Transform);
            slider.AddComponent<UiRect>();
            slider.AddComponent<UiSlider>();
        });

        var sawW = false;
        for (var i = 0; i < 40; i++)
        {
            // Events that are due go in before the tick, so that the same frame sees them. Forty
            // frames reach past the last event at 0.5 s.
            script.ApplyDue(e, e.Clock.UnscaledTime);
            e.Tick(HeadlessWorld.Frame);
            // W is released at 0.5 s, so its state at the end cannot show that it was ever down;
            // the flag gathers that along the way.
            sawW |= e.Input.GetKey(Key.W);
        }

        Assert.True(sawW);
        Assert.False(e.Input.GetKey(Key.W));
        Assert.Equal(0.4f, e.Input.Acceleration.X);
        // Click and press both act on this button at 0.3 s, yet Clicked is raised once. The press
        // is never released, so the button still counts as pressed.
        Assert.Equal(1, clicks);
        Assert.True(e.Objects.Find("Go Button")!.GetComponent<UiButton>()!.IsPressed);
        Assert.Equal(0.25f, e.Objects.Find("Volume")!.GetComponent<UiSlider>()!.Value);
        Assert.True(script.Finished);
    }

    [Fact]
    public void Script_PressingAControlThatIsNotThere_IsAnErrorNamingTheLine()
    {
        var script = InputScript.Parse("0 down W\n0.1 press Nitro");
        var e = HeadlessWorld.WithScene(_ => { });
        var host = new HeadlessHost(e, ProgramOptions.Parse(new[] { "--seconds", "1" }));
        // The script parses, since control names can only be looked up in a live scene. The run
        // then ends with code 2, distinct from the 0 of a good run.
        Assert.Equal(2, host.Run(script, null));
    }

    [Fact]
    public void HeadlessRun_WritesOneTelemetryRowPerFrame()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sideways-telemetry-{Guid.NewGuid():N}.csv");
        try
        {
            var e = HeadlessWorld.WithScene(_ => { }, "Yard");
            var speed = e.Telemetry.Column("mph");
            var host = new HeadlessHost(e, ProgramOptions.Parse(new[] { "--seconds", "2" }));
            host.AfterFrame = engine => { };
            // The writer has to be disposed of before the file is read, so that buffered rows have
            // reached it.
            using (var writer = new TelemetryWriter(path))
            {
                e.Telemetry.Set(speed, 3);
                Assert.Equal(0, host.Run(null, writer));
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal("t,game_t,scene,time_scale,fps,mph", lines[0]);
            // Two seconds at 60 frames a second give 120 rows, plus the header. The first row
            // bears 0.0167, which is 1/60 s, so a row is written after its frame has advanced the
            // clock.
            Assert.Equal(121, lines.Length);
            Assert.StartsWith("0.0167,0.0167,Yard,1,60,", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
