/*
 * Checks the garage menu: the wallet label, the ParaHilesi money command, the Reset flag and the
 * panels at start-up. Garage loads a fresh scene into the engine it is given, so a second call
 * with the same engine makes a new Menu over the same stored preferences. ParaHilesi changes the
 * stored money within the call, whereas the label and Reset act only when a frame runs.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Economy;
using Sideways.Game.Tests.Garage;

namespace Sideways.Game.Tests.Economy;

public class ShopWalletTests
{
    private static (GameEngine Engine, Menu Menu, UiText Label, List<GameObject?> Panels, UiScrollView View) Garage(GameEngine e)
    {
        Menu? menu = null;
        UiText? label = null;
        List<GameObject?>? panels = null;
        UiScrollView? view = null;
        e.Load("Garage", engine =>
        {
            label = engine.CreateObject("Wallet").AddComponent<UiText>();
            panels = GarageFixture.Objects(engine, "Panel", 4);
            // The opposite of the state that start-up must reach, so that the later switch to the
            // first panel can be seen.
            panels[0]!.SetActive(false);
            view = engine.CreateObject("Scroll").AddComponent<UiScrollView>();
            view.NormalizedPosition = new System.Numerics.Vector2(0.5f, 0.25f);
            // The scroll list assigned below also holds a null entry, which start-up has to get
            // past.
            menu = engine.CreateObject("Menu").AddComponent<Menu>();
            (menu.Moneying, menu.Paneling, menu.Scrolling) = (label, panels, [view, null]);
        });
        return (e, menu!, label!, panels!, view!);
    }

    [Theory]
    [InlineData(25, "25$")]
    [InlineData(0, "0$")]
    [InlineData(1000000, "1000000$")]
    [InlineData(-40, "-40$")]
    public void Wallet_IsShownFollowedByADollarSign(int money, string text)
    {
        var g = Garage(GarageFixture.Engine(p => p.Prefs.SetInt("Money", money)));
        g.Engine.Run(1);
        Assert.Equal(text, g.Label.Text);
        // A second amount shows that the label follows the store from frame to frame and is not
        // filled just once.
        g.Engine.Prefs.SetInt("Money", money + 10);
        g.Engine.Run(1);
        Assert.Equal((money + 10) + "$", g.Label.Text);
    }

    [Fact]
    public void Cheat_ActsFromTheFourthPress_SetsNotAdds_AndCountsAgainAfterAReload()
    {
        var g = Garage(GarageFixture.Engine(p => p.Prefs.SetInt("Money", 25)));
        g.Engine.Run(1);
        for (var i = 0; i < 3; i++)
        {
            g.Menu.ParaHilesi();
        }

        Assert.Equal(25, g.Engine.Prefs.GetInt("Money"));
        g.Menu.ParaHilesi();
        Assert.Equal(1000000, g.Engine.Prefs.GetInt("Money"));
        // Lowered first, so that the fifth press tells setting from adding: the result is 1000000,
        // not 1000400.
        g.Engine.Prefs.SetInt("Money", 400);
        g.Menu.ParaHilesi();
        Assert.Equal(1000000, g.Engine.Prefs.GetInt("Money"));
        g.Engine.Run(1);
        Assert.Equal("1000000$", g.Label.Text);

        g.Engine.Prefs.SetInt("Money", 7);
        // The new scene has a new Menu whose count starts at zero, so three presses leave the 7
        // untouched although the old menu was past its fourth.
        var again = Garage(g.Engine);
        again.Engine.Run(1);
        for (var i = 0; i < 3; i++)
        {
            again.Menu.ParaHilesi();
        }

        Assert.Equal(7, again.Engine.Prefs.GetInt("Money"));
        again.Menu.ParaHilesi();
        Assert.Equal(1000000, again.Engine.Prefs.GetInt("Money"));
    }

    [Fact]
    public void Reset_ShowsZeroEveryFrame_WhateverIsWritten()
    {
        var g = Garage(GarageFixture.Engine(p => p.Prefs.SetInt("Money", 900)));
        g.Menu.Reset = true;
        g.Engine.Run(1);
        Assert.Equal("0$", g.Label.Text);
        // Four presses are enough for the command to store 1000000; the next frame with Reset on
        // must bring that back to 0.
        for (var i = 0; i < 4; i++)
        {
            g.Menu.ParaHilesi();
        }

        g.Engine.Run(1);
        Assert.Equal("0$", g.Label.Text);
        Assert.Equal(0, g.Engine.Prefs.GetInt("Money"));
    }

    [Fact]
    public void StartUp_ShowsTheFirstPanelAfterAFifthOfASecond_AndNudgesTheScrollViews()
    {
        var g = Garage(GarageFixture.Engine());
        g.Engine.Run(1);
        Assert.Equal(new[] { false, true, true, true }, g.Panels.Select(p => p!.ActiveSelf));
        // Only X is nudged, from 0.5 to 0.53; Y keeps the value that the scene gave it.
        Assert.Equal(0.53f, g.View.NormalizedPosition.X, 5);
        Assert.Equal(0.25f, g.View.NormalizedPosition.Y, 5);
        // One frame left the panels as they were; thirteen more pass the delay, after which the
        // first panel alone is shown.
        g.Engine.Run(13);
        Assert.Equal(new[] { true, false, false, false }, g.Panels.Select(p => p!.ActiveSelf));
    }
}
