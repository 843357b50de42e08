/*
 * Checks a traffic light whose clock counts down and lights green, yellow or red by the band it is
 * in. Build makes two heads of three lamps below the light and keeps the lamps in a Group, whose
 * Colour reduces their six active flags to one word. Record runs the scene and notes the time of
 * each change of colour, which the cycle test compares with its table. The two remaining tests
 * tick the engine by hand to reach a band edge or to jump over a band.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.Traffic;

public class DummyTests
{
    private sealed class Group
    {
        public Dummy Dummy = null!;
        public GameObject[,] Lamps = new GameObject[2, 3];

        /// <summary>The colour every head shows: "dark", "red", "yellow", "green", or "mixed" when heads or lamps disagree.</summary>
        public string Colour()
        {
            string? seen = null;
            for (var h = 0; h < 2; h++)
            {
                var on = new[] { Lamps[h, 0].ActiveSelf, Lamps[h, 1].ActiveSelf, Lamps[h, 2].ActiveSelf };
                var lit = on.Count(x => x);
                // One lit lamp names the colour, none is dark, and two or more in one head already
                // count as mixed.
                var c = lit == 0 ? "dark" : lit > 1 ? "mixed" : on[0] ? "red" : on[1] ? "yellow" : "green";
                if (seen is not null && seen != c)
                {
                    return "mixed";
                }

                seen = c;
            }

            return seen!;
        }
    }

    private static (TrafficScene Scene, Group Group) Build(float timer)
    {
        var g = new Group();
        var scene = TrafficScene.Create(e =>
        {
            var root = e.CreateObject("Lights");
            var container = root.CreateChild("Heads");
            for (var h = 0; h < 2; h++)
            {
                var head = container.CreateChild("Head " + h);
                g.Lamps[h, 0] = head.CreateChild("Red");
                g.Lamps[h, 1] = head.CreateChild("Yellow");
                g.Lamps[h, 2] = head.CreateChild("Green");
            }

            g.Dummy = root.AddComponent<Dummy>();
            // The arrays get only their length; no lamp is put into them here. The component has
            // to find the lamps in the hierarchy below its root, so a change to the objects built
            // above can break it.
            g.Dummy.Red = new Transform[2];
            g.Dummy.Yellow = new Transform[2];
            g.Dummy.Green = new Transform[2];
            g.Dummy.Timer = timer;
        });
        return (scene, g);
    }

    /// <summary>The colour shown over time: (start, end) spans in seconds of game time with one colour.</summary>
    private static List<(double Start, string Colour)> Record(TrafficScene scene, Group g, double seconds)
    {
        var spans = new List<(double, string)>();
        scene.Run(seconds, () =>
        {
            var c = g.Colour();
            // Only a change opens a new entry, stamped with the clock after that frame, so a span
            // ends where the next one starts.
            if (spans.Count == 0 || spans[^1].Item2 != c)
            {
                spans.Add((scene.Engine.Clock.Time, c));
            }
        });
        return spans;
    }

    /// <summary>
    /// The clock falls by 2 a second from 22: green down to 12, yellow down to 10, red down to 0,
    /// then 22 again. From 16, yellow comes after (16 - 12) / 2 = 2 s and red after 3 s. From 30
    /// the lamps stay dark until 22, for 4 s.
    /// </summary>
    [Theory]
    // Start clock, expected colours in order with the time each begins (s), ±1 frame.
    [InlineData(0f, "dark@0 green@0.033 yellow@5.03 red@6.03 green@11.03 yellow@16.03")]
    [InlineData(11f, "yellow@0.017 red@0.5 green@5.5")]
    [InlineData(30f, "dark@0 green@4.02")]
    [InlineData(16f, "green@0.017 yellow@2 red@3 green@8")]
    public void Cycle_GreenFiveYellowOneRedFive_FromStartClock(float timer, string expected)
    {
        var (scene, g) = Build(timer);
        var spans = Record(scene, g, 17);
        var want = expected.Split(' ').Select(p => p.Split('@')).Select(p => (Start: double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), Colour: p[0])).ToList();
        // The 17 s run can show more changes than a row lists; the extra ones are only checked for
        // not being mixed.
        Assert.True(spans.Count >= want.Count, string.Join(", ", spans));
        for (var i = 0; i < want.Count; i++)
        {
            Assert.Equal(want[i].Colour, spans[i].Colour);
            Assert.InRange(spans[i].Start, want[i].Start - 0.035, want[i].Start + 0.035);
        }

        Assert.DoesNotContain(spans, s => s.Colour == "mixed");
    }

    [Fact]
    public void Frame_LongEnoughToJumpOverYellow_SkipsItsLamps()
    {
        var (scene, g) = Build(12.5f);
        scene.Frames(1);
        Assert.Equal("green", g.Colour());

        // A frame of 4/3 s of game time (longest frame at time scale 4) takes the clock from about
        // 12.47 to 9.8: into red without a yellow frame.
        scene.Engine.Clock.TimeScale = 4f;
        scene.Engine.Tick(1.0 / 3.0);
        Assert.Equal("red", g.Colour());
    }

    [Fact]
    public void Clock_LandingExactlyOnABandEdge_ChangesNothingThatFrame()
    {
        var (scene, g) = Build(12.5f);
        // 0.0625 and 0.1875 are exact in binary, so 12.5 - 0.125 = 12.375 has no rounding error
        // and the clock can land on 12 itself.
        scene.Engine.Tick(0.0625);
        Assert.Equal("green", g.Colour());

        // 12.375 − 2 × 0.1875 = 12 exactly: the yellow band has not begun, nor is green re-lit.
        scene.Engine.Tick(0.1875);
        Assert.Equal(12f, g.Dummy.Timer);
        Assert.Equal("green", g.Colour());
        scene.Engine.Tick(0.0625);
        Assert.Equal("yellow", g.Colour());
    }
}
