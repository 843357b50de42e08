using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Ads;
using Sideways.Game.Content.Flow;
using Sideways.Game.Controls;
using Sideways.Game.Flow;

namespace Sideways.Integration.Tests.Ads;

/// <summary>
/// The connection drops and comes back in each phase of a fuel stop in the City: the game never stays
/// slowed to 0.01 behind a hidden driving screen, a stop under way ends as the exit button would end it,
/// and the fuel clock runs again once the connection is back.
/// </summary>
public class ConnectionDuringFuelStopTests
{
    public enum Phase
    {
        Waiting,
        Warning,
        GettingFuel,
        FuelTaken,
        AfterTheStop,
    }

    [Theory]
    [InlineData(Phase.Waiting)]
    [InlineData(Phase.Warning)]
    [InlineData(Phase.GettingFuel)]
    [InlineData(Phase.FuelTaken)]
    [InlineData(Phase.AfterTheStop)]
    public void ConnectionDropsAndReturns_TheGameNeverStaysFrozen_AndTheFuelClockRecovers(Phase phase)
    {
        var world = new GameWorld(seed: 21 + (ulong)phase);
        world.BootToGarage();
        world.DriveTo("City");
        var engine = world.Engine;
        var showing = world.Showing;
        showing.Min = 20;
        showing.Max = 21;
        var canvas = engine.Objects.FindWithTag("Canvas")!;
        var phone = engine.Objects.FindWithTag("Features")!.GetComponent<AndroidPhone>()!;
        var gauge = engine.Objects.FindWithTag("Fueling")!.GetComponent<UiImage>()!;
        var top = showing.GetComponent<BannerTop>()!;

        var stopUnderWay = ReachPhase(world, phase);
        // The player holds gas and handbrake on the touch panel as the connection goes.
        phone.Gas = true;
        phone.HandBrake = true;
        phone.Left = true;
        var secondWhenLost = showing.Second;

        world.App.InternetOverride = false;
        for (var frame = 0; frame < 90; frame++)
        {
            world.Tick();
            Assert.False(engine.Clock.TimeScale < 0.5f && !canvas.ActiveSelf, $"frame {frame} offline: frozen at {engine.Clock.TimeScale} behind a hidden driving screen");
            Assert.False(showing.Advertisement!.ActiveSelf, "the fuel-stop panel is up while offline");
            Assert.False(showing.FuelingOver!.GameObject.ActiveSelf, "the low-fuel warning is up while offline");
        }

        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.True(canvas.ActiveSelf);
        Assert.False(engine.Audio.Paused);
        if (stopUnderWay)
        {
            // Ended as the exit button ends it: controls let go, exit gone, banners off, a fresh fuel time.
            Assert.False(phone.Gas || phone.HandBrake || phone.Left, "a held control survived the stop");
            Assert.False(showing.Exit!.ActiveSelf);
            Assert.False(top.reklamDurumu, "the stop's banners stayed on over the driving screen");
            Assert.Equal(20f, showing.Second);
        }
        else
        {
            // Offline no fuel is used: the clock waits where it was.
            Assert.True(phone.Gas && phone.HandBrake, "the player's held controls were let go without a stop");
            Assert.Equal(secondWhenLost, showing.Second);
        }

        phone.Gas = false;
        phone.HandBrake = false;
        phone.Left = false;

        // Back online the clock runs in game time again and the gauge follows it.
        world.App.InternetOverride = true;
        var before = showing.Second;
        world.TickSeconds(1);
        Assert.InRange(before - showing.Second, 0.9f, 1.1f);
        Assert.Equal(Math.Clamp(showing.Second * 0.02f, 0f, 1f), gauge.FillAmount, 3);

        // And the next stop runs its whole course and the exit button gives the car back.
        world.TickUntil(() => showing.Exit!.ActiveSelf, "the next stop's exit button", maxFrames: 60 * 60);
        world.Click(ObjectNames.FuelStopExit);
        world.Tick();
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.True(canvas.ActiveSelf);
        Assert.False(showing.Advertisement!.ActiveSelf);
        Assert.Equal(0, engine.FaultCount);
    }

    // Puts the level's fuel stop into the phase; true when a stop is under way there.
    private static bool ReachPhase(GameWorld world, Phase phase)
    {
        var showing = world.Showing;
        switch (phase)
        {
            case Phase.Waiting:
                showing.Second = 40;
                world.Tick(10);
                return false;
            case Phase.Warning:
                showing.Second = 8;
                world.TickUntil(() => showing.FuelingOver!.GameObject.ActiveSelf, "the low-fuel warning");
                world.Tick(30);
                Assert.InRange(showing.Second, 5.01f, 8f);
                return false;
            case Phase.GettingFuel:
                showing.Second = 5.2f;
                world.TickUntil(() => showing.Advertisement!.ActiveSelf, "the getting-fuel phase");
                world.Tick(60);
                Assert.Equal(0.01f, world.Engine.Clock.TimeScale);
                Assert.InRange(showing.Second, 1f, 5f);
                return true;
            case Phase.FuelTaken:
                showing.Second = 5.2f;
                world.TickUntil(() => showing.Exit!.ActiveSelf, "fuel taken", maxFrames: 60 * 60);

                // The interstitial that comes with it holds the game until the player closes it.
                world.TickUntil(() => !world.Engine.Ads.CoversScreen, "the interstitial closed");
                world.Tick(30);
                Assert.Equal(0.01f, world.Engine.Clock.TimeScale);
                return true;
            default:
                showing.Second = 5.2f;
                world.TickUntil(() => showing.Exit!.ActiveSelf, "fuel taken", maxFrames: 60 * 60);
                world.Click(ObjectNames.FuelStopExit);
                world.Tick(30);
                Assert.Equal(1f, world.Engine.Clock.TimeScale);
                return false;
        }
    }
}
