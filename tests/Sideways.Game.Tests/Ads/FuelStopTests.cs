/*
 * Follows the fuel countdown in Second from a level's start through a fuel stop and back to
 * driving. In a level Second drains with game time, and below 5 a stop begins: time slows to 0.01,
 * the canvas hides, the sound pauses and a panel with banners opens while the fuel is taken. The
 * exit button or a lost connection ends the stop and restores all of that with a newly drawn time.
 * An open pause panel, a missing connection or a scene outside the levels halts the countdown.
 * Tests write Second directly to start close to the moment they check.
 */
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Ads;
using Sideways.Game.Content.Flow;
using Sideways.Game.Controls;
using Sideways.Game.Flow;
using Sideways.Game.Tests.Flow;

namespace Sideways.Game.Tests.Ads;

public class FuelStopTests
{
    private static FlowWorld InCity(bool online = true)
    {
        var w = new FlowWorld(online: online);
        w.BootToGarage();
        w.EnterLevel("City");
        return w;
    }

    private static UiText Warning(FlowWorld w) => w.Showing!.FuelingOver!;

    private static UiText PanelText(FlowWorld w) => w.Showing!.Loadings!;

    private static GameObject Panel(FlowWorld w) => w.Showing!.Advertisement!;

    private static GameObject Canvas(FlowWorld w) => w.Object("Canvas");

    /// <summary>
    /// Reads the flags rather than the visible banners, so the answer does not depend on whether an
    /// advert has loaded. It is true only with both flags on.
    /// </summary>
    private static bool BannersOn(FlowWorld w) =>
        w.Showing!.GetComponent<BannerTop>()!.reklamDurumu && w.Showing!.GetComponent<BannerBottom>()!.reklamDurumu;

    [Fact]
    public void EachLevelStart_DrawsAFreshWholeFuelTime_WithinMinAndMax()
    {
        var w = new FlowWorld(online: true);
        w.BootToGarage();
        var times = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            // The first round comes from the garage and the rest restart the level, so both ways
            // in must draw a time.
            if (i == 0)
            {
                w.EnterLevel("City");
            }
            else
            {
                w.Object("Pause Panel").SetActive(true);
                Assert.True(w.Engine.Ui.Click("Restart Button"));
                // The loading screen is not up yet right after the click; waiting only for its end
                // would pass at once on the old level.
                w.TickUntil(() => w.LoadingActive);
                w.TickUntil(() => !w.LoadingActive);
            }

            // Drawn while the loading screen was up; a frame of driving may have gone off it since.
            var second = w.Showing!.Second;
            Assert.InRange(second, 299.9f, 599f);
            // A whole number less at most one frame: 450 may read 449.983, which is 0.017 below,
            // while a fractional draw such as 450.5 fails.
            Assert.True(MathF.Ceiling(second) - second < 0.02f, second.ToString(System.Globalization.CultureInfo.InvariantCulture));
            times.Add(second);
            w.Tick(120);
        }

        // Single draws may coincide, so two different values among the six are enough.
        Assert.True(times.Distinct().Count() > 1, string.Join(",", times));
    }

    [Fact]
    public void FuelStop_RunsItsWholeCycle_AndTheExitButtonRestoresEverything()
    {
        var w = InCity();
        var showing = w.Showing!;
        var phone = w.Engine.Objects.FindWithTag("Features")!.GetComponent<AndroidPhone>()!;
        var gauge = w.Engine.Objects.FindWithTag("Fueling")!.GetComponent<UiImage>()!;
        showing.Second = 12f;
        // Entering the level may have shown an interstitial already, so the stop's own one is
        // counted from here.
        var shown = w.Engine.Ads.InterstitialShowCount;
        w.Tick();
        // 12 gives 0.24, a fiftieth of Second; one frame's drain vanishes in the rounding to two
        // places.
        Assert.Equal(0.24f, gauge.FillAmount, 2);

        // Driving down to the stop: the warning counts the seconds.
        var warnings = new List<string>();
        // The condition runs again and again while ticking, so it also records each new warning
        // text before it tests for the stop.
        w.TickUntil(() =>
        {
            if (Warning(w).GameObject.ActiveSelf && (warnings.Count == 0 || warnings[^1] != Warning(w).Text))
            {
                warnings.Add(Warning(w).Text);
            }

            return showing.Second < 5;
        });
        // The warning counts down to the stop at 5 and not to an empty tank, so it reaches 0 as
        // Second reaches 5.
        Assert.Equal(["5", "4", "3", "2", "1", "0"], warnings.Select(t => t["Fuel is running out, please wait. ".Length..]));
        Assert.Equal(0.01f, w.Engine.Clock.TimeScale);
        Assert.False(Canvas(w).ActiveSelf);
        Assert.True(w.Engine.Audio.Paused);
        Assert.True(Panel(w).ActiveSelf);
        Assert.True(BannersOn(w));

        // Getting fuel: 4 units at 0.3 a real second, less the half unit of the first frame at full speed.
        phone.Gas = true;
        // Pressed during the stop so that there is something to release; the exit must clear every
        // control.
        phone.Left = true;
        phone.HandBrake = true;
        var texts = new List<int>();
        var frames = w.TickUntil(() =>
        {
            // Only texts with this prefix carry a number, so the final message never reaches the
            // parser.
            if (PanelText(w).Text.StartsWith("Getting Fuel, please wait. %", StringComparison.Ordinal))
            {
                texts.Add(int.Parse(PanelText(w).Text["Getting Fuel, please wait. %".Length..]));
            }

            return PanelText(w).Text == "Fuel was taken!";
        });
        // 3.5 units at 0.3 a second take about 11.7 s, near 700 frames.
        Assert.InRange(frames / 60.0, 11.0, 13.5);
        Assert.InRange(texts[0], 440, 500);
        Assert.InRange(texts[^1], 100, 110);
        // Equal to its own descending sort means the number never rises; repeats are allowed.
        Assert.Equal(texts.OrderByDescending(t => t), texts);
        Assert.True(Warning(w).GameObject.ActiveSelf);

        // Fuel taken: banners off, an interstitial on its way, the exit button, a fresh time that stands still.
        Assert.False(BannersOn(w));
        Assert.True(showing.Exit!.ActiveSelf);
        var fresh = showing.Second;
        Assert.InRange(fresh, 300, 599);
        // 2.5 s are enough for the interstitial to come up and be gone again, while the new time
        // must not lose anything.
        w.Tick(150);
        Assert.Equal(fresh, showing.Second);
        Assert.Equal(0.01f, w.Engine.Clock.TimeScale);
        Assert.Equal(shown + 1, w.Engine.Ads.InterstitialShowCount);
        Assert.False(w.Engine.Ads.CoversScreen);

        Assert.True(w.Engine.Ui.Click(ObjectNames.FuelStopExit));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.Equal(1f, gauge.FillAmount);
        Assert.False(Warning(w).GameObject.ActiveSelf);
        Assert.False(showing.Exit.ActiveSelf);
        Assert.False(w.Engine.Audio.Paused);
        Assert.True(Canvas(w).ActiveSelf);
        Assert.False(Panel(w).ActiveSelf);
        Assert.False(phone.Gas || phone.Left || phone.Back || phone.Right || phone.Brake || phone.HandBrake);

        // Driving again from the new time.
        w.Tick(60);
        Assert.Equal(fresh - 1f, showing.Second, 2);
        // A second of driving leaves at least 299, far above the level where the gauge starts to
        // fall.
        Assert.Equal(1f, gauge.FillAmount);
    }

    [Fact]
    public void PausePanelOpen_TheFuelClockStandsStill_AndTheBannersAreOn()
    {
        var w = InCity();
        var showing = w.Showing!;
        // 8 is low enough for the warning to show and the gauge to be below full, so a clock that
        // kept running would change both.
        showing.Second = 8f;
        w.Tick(30);
        var warning = Warning(w).Text;
        var gauge = w.Engine.Objects.FindWithTag("Fueling")!.GetComponent<UiImage>()!.FillAmount;
        var second = showing.Second;

        w.Object("Pause Panel").SetActive(true);
        // 600 frames are ten seconds, long enough to run from 7.5 past the stop at 5 if the pause
        // did not hold.
        w.Tick(600);
        Assert.Equal(second, showing.Second);
        Assert.Equal(warning, Warning(w).Text);
        Assert.Equal(gauge, w.Engine.Objects.FindWithTag("Fueling")!.GetComponent<UiImage>()!.FillAmount);
        Assert.True(BannersOn(w));

        w.Object("Pause Panel").SetActive(false);
        w.Tick(2);
        Assert.False(BannersOn(w));
        Assert.True(showing.Second < second);
    }

    [Fact]
    public void Offline_NoStopStarts_AndTheWarningAndPanelAreHidden()
    {
        var w = InCity(online: false);
        var showing = w.Showing!;
        // One second above the stop: ten seconds of draining would have started it.
        showing.Second = 6f;
        w.Tick(600);
        Assert.Equal(6f, showing.Second);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.False(Warning(w).GameObject.ActiveSelf);
        Assert.False(Panel(w).ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConnectionLostDuringAStop_EndsItAsTheExitButtonWould(bool afterFuelTaken)
    {
        var w = InCity();
        var showing = w.Showing!;
        var phone = w.Engine.Objects.FindWithTag("Features")!.GetComponent<AndroidPhone>()!;
        showing.Second = 5.5f;
        // One case cuts the connection halfway through the refuelling, the other once the exit
        // button waits for a click.
        w.TickUntil(() => afterFuelTaken ? showing.Exit!.ActiveSelf : showing.Second < 4);

        // The interstitial that ends a stop holds the game: the connection's loss counts once it is closed.
        w.TickUntil(() => !w.Engine.Ads.CoversScreen);
        // The slow time scale proves that the stop is still on when the connection goes.
        Assert.Equal(0.01f, w.Engine.Clock.TimeScale);
        phone.Gas = true;
        phone.Right = true;

        w.Online = false;
        w.Tick();
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.True(Canvas(w).ActiveSelf);
        Assert.False(w.Engine.Audio.Paused);
        Assert.False(Panel(w).ActiveSelf);
        Assert.False(showing.Exit!.ActiveSelf);
        Assert.False(phone.Gas || phone.Right);
        // A new time is drawn even if the fuel had not been fully taken; the old value below 4
        // would start another stop at once.
        Assert.InRange(showing.Second, 300, 599);

        // The connection comes back: driving goes on, no stop picks up where it was.
        w.Online = true;
        w.Tick(60);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.False(Panel(w).ActiveSelf);
    }

    [Fact]
    public void LongFirstFrameOfAStop_StillEndsIt()
    {
        var w = InCity();
        var showing = w.Showing!;
        // One frame takes 5.01 to about 4.99, just under the limit, so this tick opens the stop.
        showing.Second = 5.01f;
        w.Engine.Tick(1.0 / 60);
        Assert.True(Panel(w).ActiveSelf);

        // A hitch: the frame is capped at 1/3 s, 30 times that takes Second from about 4.5 past zero.
        showing.Second = 4.5f;
        // The opening tick has already slowed time, so full speed is put back to let the next
        // frame drain as the first one of a stop does.
        w.Engine.Clock.TimeScale = 1f;
        // The capped third of a second drains 10 units, so Second jumps from 4.5 to below zero in
        // one step and the end must still be noticed.
        w.Engine.Tick(0.5);
        Assert.True(showing.Exit!.ActiveSelf);
        Assert.Equal("Fuel was taken!", PanelText(w).Text);
        Assert.InRange(showing.Second, 300, 599);
    }

    [Theory]
    [InlineData("Garage")]
    [InlineData("Start")]
    public void OutsideLevels_TheWarningAndPanelAreAlwaysHidden(string scene)
    {
        var w = new FlowWorld();
        // The garage comes first even for the start scene, because it brings the manager that then
        // persists.
        w.BootToGarage();
        var showing = w.Showing!;
        if (scene == "Start")
        {
            w.Engine.Scenes.LoadImmediate("Start");
        }

        // A value that would start a stop in a level, with both objects forced on, so hiding them
        // has to be the manager's doing.
        showing.Second = 3f;
        Warning(w).GameObject.SetActive(true);
        Panel(w).SetActive(true);
        w.Tick(5);
        Assert.False(Warning(w).GameObject.ActiveSelf);
        Assert.False(Panel(w).ActiveSelf);
        Assert.Equal(3f, showing.Second);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }
}
