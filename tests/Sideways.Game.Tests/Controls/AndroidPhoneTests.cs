/*
 * Tests the on-screen controls component by itself: press its button methods or set its fields,
 * run frames, then read Vertical, Horizontal and the four panels. Held buttons move a value by 3
 * per second, which is 0.05 per frame at 60 frames a second, and most expected numbers follow from
 * that. Make builds the scene and Hold presses buttons by name.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Controls;

namespace Sideways.Game.Tests.Controls;

public class AndroidPhoneTests
{
    private sealed record Rig(GameEngine Engine, AndroidPhone Phone, GameObject[] Panels);

    private static Rig Make(bool android = true, int controls = 0)
    {
        AndroidPhone? phone = null;
        // A panel's index equals the Controls value that shows it: 0 buttons, 1 steering, 2
        // automatic, 3 accelerometer. The panel tests depend on this order.
        var panels = new GameObject[4];
        var e = DriveFixture.Scene(engine =>
        {
            var features = engine.CreateObject("Features");
            features.Tag = "Features";
            phone = features.AddComponent<AndroidPhone>();
            for (var i = 0; i < 4; i++)
            {
                panels[i] = engine.CreateObject("Panel " + i);
            }

            (phone.ButtonUI, phone.SteeringUI, phone.AutomaticUI, phone.AccelerometerUI) = (panels[0], panels[1], panels[2], panels[3]);
            // Set inside the scene block, so both values are in place before a test runs its first
            // frame.
            phone.Android = android;
            phone.Controls = controls;
        });
        return new Rig(e, phone!, panels);
    }

    private static void Hold(AndroidPhone p, string buttons)
    {
        // Takes names joined by a plus sign. An empty string presses nothing, an unknown name is
        // silently skipped, and nothing is released again.
        foreach (var b in buttons.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (b)
            {
                case "gas": p.GasTrue(); break;
                case "back": p.BackTrue(); break;
                case "left": p.LeftTrue(); break;
                case "right": p.RightTrue(); break;
            }
        }
    }

    /// <summary>
    /// Ten frames give 10 * 0.05 = 0.5, while 30 would give 1.5 and are held at 1. When opposite
    /// buttons are down together, gas beats back and left beats right.
    /// </summary>
    [Theory]
    [InlineData("gas", 10, 0.5, 0)]
    [InlineData("gas", 30, 1.0, 0)]
    [InlineData("back", 10, -0.5, 0)]
    [InlineData("back", 40, -1.0, 0)]
    [InlineData("gas+back", 30, 1.0, 0)]
    [InlineData("left", 10, 0, -0.5)]
    [InlineData("right", 30, 0, 1.0)]
    [InlineData("left+right", 30, 0, -1.0)]
    [InlineData("gas+right", 5, 0.25, 0.25)]
    [InlineData("", 30, 0, 0)]
    public void Ramps_FollowHeldButtons_AtThreePerSecond(string buttons, int frames, double vertical, double horizontal)
    {
        var rig = Make();
        Hold(rig.Phone, buttons);
        rig.Engine.Run(frames);
        Assert.Equal(vertical, rig.Phone.Vertical, 4);
        Assert.Equal(horizontal, rig.Phone.Horizontal, 4);
        Assert.InRange(rig.Phone.Vertical, -1f, 1f);
        Assert.InRange(rig.Phone.Horizontal, -1f, 1f);
    }

    [Fact]
    public void Vertical_ReturnsToZeroInAThirdOfASecond_AfterGasIsReleased()
    {
        var rig = Make();
        rig.Phone.GasTrue();
        rig.Engine.Run(30);
        rig.Phone.GasFalse();
        rig.Engine.Run(10);
        Assert.Equal(0.5, rig.Phone.Vertical, 4);
        // Ten frames cover the remaining 0.5 and the eleventh leaves room for rounding, since the
        // next check wants exactly zero. The five frames after that show that the value does not
        // run on below zero.
        rig.Engine.Run(11);
        Assert.Equal(0f, rig.Phone.Vertical);
        rig.Engine.Run(5);
        Assert.Equal(0f, rig.Phone.Vertical);
    }

    [Fact]
    public void Back_DropsAPositiveThrottleToZeroAtOnce_ThenReachesMinusOneAThirdLater()
    {
        var rig = Make();
        // The first frame only drops 0.8 to zero and goes no further; the next 20 frames then
        // cover 20 * 0.05 = 1 to reach -1.
        rig.Phone.Vertical = 0.8f;
        rig.Phone.BackTrue();
        rig.Engine.Run(1);
        Assert.Equal(0f, rig.Phone.Vertical);
        rig.Engine.Run(20);
        Assert.Equal(-1f, rig.Phone.Vertical);
    }

    [Fact]
    public void Gas_LiftsANegativeThrottleToZeroAtOnce()
    {
        var rig = Make();
        // The mirror case: the first frame with gas held ends at zero, not at -0.65 as the plain
        // ramp would give.
        rig.Phone.Vertical = -0.7f;
        rig.Phone.GasTrue();
        rig.Engine.Run(1);
        Assert.Equal(0f, rig.Phone.Vertical);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Panels_ShowExactlyTheChosenScheme(int controls, int shown)
    {
        var rig = Make(controls: controls);
        rig.Engine.Run(1);
        for (var i = 0; i < 4; i++)
        {
            // Checks the hidden panels as well as the shown one, so two panels on at once would
            // fail.
            Assert.Equal(i == shown, rig.Panels[i].ActiveSelf);
        }
    }

    [Fact]
    public void Panels_FollowASchemeChange_InTheNextFrame()
    {
        var rig = Make(controls: 0);
        rig.Engine.Run(1);
        rig.Phone.Controls = 3;
        rig.Engine.Run(1);
        Assert.Equal(new[] { false, false, false, true }, rig.Panels.Select(p => p.ActiveSelf));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void Panels_StayAsTheyWere_ForAnOutOfRangeScheme(int bad)
    {
        var rig = Make(controls: 1);
        // This frame shows panel 1 under a valid scheme, giving a known state that the bad value
        // must leave alone.
        rig.Engine.Run(1);
        rig.Phone.Controls = bad;
        rig.Phone.GasTrue();
        rig.Engine.Run(2);
        Assert.Equal(new[] { false, true, false, false }, rig.Panels.Select(p => p.ActiveSelf));
        Assert.True(rig.Phone.Vertical > 0, "the ramps still run");
    }

    [Fact]
    public void TouchOff_HidesAllPanels_AndFreezesTheValues()
    {
        var rig = Make(android: false);
        // Both values start away from zero with buttons held, so a ramp towards the buttons and a
        // return to the centre would each be noticed. The frozen values are compared exactly.
        rig.Phone.Vertical = 0.4f;
        rig.Phone.Horizontal = -0.3f;
        rig.Phone.GasTrue();
        rig.Phone.RightTrue();
        rig.Engine.Run(10);
        Assert.All(rig.Panels, p => Assert.False(p.ActiveSelf));
        Assert.Equal(0.4f, rig.Phone.Vertical);
        Assert.Equal(-0.3f, rig.Phone.Horizontal);
    }

    [Fact]
    public void Ramps_FollowGameTime_SoSlowMotionHalvesThem()
    {
        var rig = Make();
        // Ten frames at half speed count as five: 5 * 0.05 = 0.25.
        rig.Engine.Clock.TimeScale = 0.5f;
        rig.Phone.GasTrue();
        rig.Engine.Run(10);
        Assert.Equal(0.25, rig.Phone.Vertical, 4);
    }
}
