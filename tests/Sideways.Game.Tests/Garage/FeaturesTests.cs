/*
 * Checks that the seven modification pages behave as tabs with at most one open, where pressing
 * the open page's button closes it. Each test builds the pages in a bare scene, calls the button
 * methods directly and compares the active pages, with no frame run in between.
 */
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

public class FeaturesTests
{
    /// <summary>Presses by page letter (P W S N H R G); the open page afterwards, or −1.</summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("P", 0)]
    [InlineData("PP", -1)]
    [InlineData("PG", 6)]
    [InlineData("PGP", 0)]
    [InlineData("WSNHR", 5)]
    [InlineData("HH H", 4)]
    [InlineData("GGGG", -1)]
    public void Pages_AreTabsThatCanAlsoBeClosed(string presses, int open)
    {
        var e = GarageFixture.Engine();
        Features? f = null;
        e.Load("Garage", engine =>
        {
            f = engine.CreateObject("Pages").AddComponent<Features>();
            f.ModificationPages = GarageFixture.Objects(engine, "Page", 7);
            foreach (var p in f.ModificationPages)
            {
                // Hidden by hand so the presses start with no page open; the second test leaves
                // all seven active instead.
                p!.SetActive(false);
            }
        });
        // Spaces only group letters for the reader: "HH H" is three presses, so page 4 opens,
        // closes and opens again.
        foreach (var c in presses.Replace(" ", string.Empty, StringComparison.Ordinal))
        {
            // The last arm takes G and any letter not listed, so a mistyped letter in a case would
            // press Glass.
            Action press = c switch
            {
                'P' => f!.PaintsUI,
                'W' => f!.WheelsUI,
                'S' => f!.SpoilersUI,
                'N' => f!.NeonsUI,
                'H' => f!.HoodsUI,
                'R' => f!.RoofsUI,
                _ => f!.GlassUI,
            };
            press();
        }

        Assert.Equal(open, f!.OpenPage);
        var shown = f.ModificationPages.Select((p, i) => (p, i)).Where(x => x.p!.ActiveSelf).Select(x => x.i).ToArray();
        Assert.Equal(open < 0 ? [] : new[] { open }, shown);
    }

    [Fact]
    public void PageShownByTheScene_FirstPressKeepsItAndHidesTheOthers_SecondHidesIt()
    {
        var e = GarageFixture.Engine();
        Features? f = null;
        e.Load("Garage", engine =>
        {
            f = engine.CreateObject("Pages").AddComponent<Features>();
            f.ModificationPages = GarageFixture.Objects(engine, "Page", 7);
        });
        f!.NeonsUI();
        // Position 3 is the neon page, which stays because its first press counts as opening it.
        Assert.Equal(new[] { false, false, false, true, false, false, false }, f.ModificationPages.Select(p => p!.ActiveSelf));
        f.NeonsUI();
        Assert.All(f.ModificationPages, p => Assert.False(p!.ActiveSelf));
    }
}
