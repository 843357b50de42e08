using Sideways.Engine;
using Sideways.Engine.Ui;

namespace Sideways.Game.Tests.Perf;

public class LabelTextTests
{
    /// <summary>
    /// Read-outs that change every frame write characters into their label: the text must read back as
    /// written (by the renderer through Chars, by everyone else through Text) and changing it must not
    /// allocate once the label's buffer is there.
    /// </summary>
    [Fact]
    public void ALabelWrittenByCharacters_ReadsBackAsWritten_AndChangesWithoutAllocating()
    {
        var engine = new GameEngine(new EngineOptions { Log = _ => { } });
        var label = engine.CreateObject("Label").AddComponent<UiText>();
        label.Text = "0,000";
        label.SetText("0,000");
        Assert.Equal("0,000", label.Text);

        Span<char> buffer = stackalloc char[16];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            i.TryFormat(buffer, out var written);
            label.SetText(buffer[..written]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999", label.Chars.ToString());
        Assert.Equal("999", label.Text);
        Assert.Same(label.Text, label.Text);

        // Longer than the buffer, then a plain string again: each read shows the last write.
        var longer = new string('x', 100);
        label.SetText(longer);
        Assert.Equal(longer, label.Text);
        label.Text = "Fuel was taken!";
        Assert.Equal("Fuel was taken!", label.Chars.ToString());
        label.SetText("12");
        Assert.Equal("12", label.Text);
    }

    /// <summary>A prefixed number shows as the pattern says, short or past the scratch buffer, and a steady stream of them allocates nothing.</summary>
    [Theory]
    [InlineData("Loading %", 42.4, "000", "Loading %042")]
    [InlineData("", 1234.0, "0,000", "1,234")]
    [InlineData("Fuel is running out, please wait. ", 4.6, "0", "Fuel is running out, please wait. 5")]
    public void ANumberWithAPrefix_ShowsAsThePatternSays(string prefix, double value, string pattern, string shown)
    {
        var engine = new GameEngine(new EngineOptions { Log = _ => { } });
        var label = engine.CreateObject("Label").AddComponent<UiText>();
        label.SetNumber(value, pattern, prefix);
        Assert.Equal(shown, label.Text);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            label.SetNumber(i, pattern, prefix);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var wide = new string('-', 200);
        label.SetNumber(value, pattern, wide);
        Assert.Equal(wide + shown[prefix.Length..], label.Text);
    }
}
