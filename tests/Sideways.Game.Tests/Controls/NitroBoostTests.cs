/*
 * Tests the nitro boost against a car that stands still and only lends its torque and top speed
 * fields. Make wires the gauge, indicator, boost effect and phone controls to it; tests then press
 * and release, run frames and compare the car's figures with its own values. A full gauge drains
 * in 10 seconds and an empty one refills in 12, and the timings in the tests follow from those two
 * rates.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Controls;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Controls;

public class NitroBoostTests
{
    /// <summary>
    /// The car's figures without nitro. A boost must read 1000 and 180, and its end must bring back
    /// exactly these.
    /// </summary>
    private const float OwnTorque = 600f;
    private const float OwnSpeed = 150f;

    private sealed record Rig(GameEngine Engine, NitroBoost Nitro, AndroidPhone Phone, CarPhysics Car, UiImage Gauge, UiImage Indicator, GameObject Boost);

    /// <summary>The panel object with the controls and the nitro, a stand-still player car, the gauge, indicator and boost effect.</summary>
    private static Rig Make(bool android = true, float fill = 1f)
    {
        NitroBoost? nitro = null;
        AndroidPhone? phone = null;
        CarPhysics? car = null;
        UiImage? gauge = null, indicator = null;
        GameObject? boost = null;
        var e = DriveFixture.Scene(engine =>
        {
            var player = engine.CreateObject("Player");
            player.Tag = "Player";
            car = player.AddComponent<CarPhysics>();
            // Only its fields matter here; its own steps need wheels and a body.
            car.Enabled = false;
            car.EngineTorque = OwnTorque;
            car.MaxSpeed = OwnSpeed;

            boost = engine.CreateObject("Boost");
            boost.Tag = "Boost";
            gauge = engine.CreateObject("Gauge").AddComponent<UiImage>();
            // The starting level is set before the first frame, so each test chooses how much
            // boost it has.
            gauge.FillAmount = fill;
            var ind = engine.CreateObject("Indicator");
            indicator = ind.AddComponent<UiImage>();

            var features = engine.CreateObject("Features");
            features.Tag = "Features";
            phone = features.AddComponent<AndroidPhone>();
            phone.Android = android;
            // Nitro sits on the same object as the phone controls, the one tagged Features.
            nitro = features.AddComponent<NitroBoost>();
            nitro.Shifter = gauge;
            // Image takes the indicator's object, while Shifter takes the gauge's UiImage
            // component. The tests read the indicator through its Enabled flag.
            nitro.Image = ind;
            // These two are added to the car's own figures and do not replace them: 150 + 30 and
            // 600 + 400.
            nitro.MaxSpeed = 30f;
            nitro.EngineTorque = 400f;
        });
        return new Rig(e, nitro!, phone!, car!, gauge!, indicator!, boost!);
    }

    [Fact]
    public void HeldWithAFullGauge_BoostsForTenSeconds_ThenEndsByItself()
    {
        var rig = Make();
        rig.Nitro.NitroBoostTurboPlus();
        rig.Engine.Run(1);
        Assert.Equal(OwnTorque + 400f, rig.Car.EngineTorque);
        Assert.Equal(OwnSpeed + 30f, rig.Car.MaxSpeed);
        Assert.True(rig.Boost.ActiveSelf);
        Assert.True(rig.Indicator.Enabled);
        // Full throttle after a single frame shows that the boost sets it directly, as the button
        // ramp would only have reached 0.05.
        Assert.Equal(1f, rig.Phone.Vertical);

        // With the frame above this makes 595 frames, about 9.92 seconds, so the boost is still
        // on. The 12 frames that follow pass the 10 second mark.
        rig.Engine.RunSeconds(9.9);
        Assert.True(rig.Nitro.Boosting);
        rig.Engine.RunSeconds(0.2);
        Assert.False(rig.Nitro.Boosting);
        // Emptied, and a few frames into the refill since.
        Assert.InRange(rig.Gauge.FillAmount, 0f, 0.01f);

        // The next frame gives the car its own values back and starts the refill.
        rig.Engine.Run(1);
        Assert.Equal(OwnTorque, rig.Car.EngineTorque);
        Assert.Equal(OwnSpeed, rig.Car.MaxSpeed);
        Assert.False(rig.Boost.ActiveSelf);
        Assert.False(rig.Indicator.Enabled);
    }

    [Fact]
    public void AnEmptyGauge_RefillsInTwelveSeconds_AndNeedsANewPress()
    {
        var rig = Make(fill: 0f);
        // The press is never released. It must not start a boost, yet the gauge still refills
        // while it is held.
        rig.Nitro.NitroBoostTurboPlus();
        rig.Engine.Run(2);
        Assert.False(rig.Nitro.Boosting);
        rig.Engine.RunSeconds(6);
        // Six seconds at a twelfth per second fill half the gauge. The 6.2 seconds that follow
        // pass 12 in total, leaving a little room for rounding.
        Assert.Equal(0.5, rig.Gauge.FillAmount, 2);
        Assert.Equal(OwnTorque, rig.Car.EngineTorque);
        rig.Engine.RunSeconds(6.2);
        Assert.Equal(1f, rig.Gauge.FillAmount);
    }

    [Fact]
    public void ReleasedAfterThreeSeconds_RestoresTheCarAtOnce_AndRefillsInThreePointSix()
    {
        var rig = Make();
        rig.Nitro.NitroBoostTurboPlus();
        rig.Engine.RunSeconds(3);
        // Three seconds use 3 / 10 of the gauge. Refilling 0.3 at a twelfth per second takes 3.6
        // seconds, so it is not yet full after about 3.52 and is full after about 3.67.
        Assert.Equal(0.7, rig.Gauge.FillAmount, 2);
        rig.Nitro.NitroBoostTurboMinus();
        rig.Engine.Run(1);
        Assert.Equal(OwnTorque, rig.Car.EngineTorque);
        Assert.Equal(OwnSpeed, rig.Car.MaxSpeed);
        rig.Engine.RunSeconds(3.5);
        Assert.True(rig.Gauge.FillAmount < 1f);
        rig.Engine.RunSeconds(0.15);
        Assert.Equal(1f, rig.Gauge.FillAmount);
    }

    [Fact]
    public void KeyboardPlay_StillRaisesTorqueAndCutOff()
    {
        // With Android off the phone leaves its throttle alone, so this checks that the boost to
        // the car does not depend on touch play.
        var rig = Make(android: false);
        rig.Nitro.NitroBoostTurboPlus();
        rig.Engine.Run(2);
        Assert.Equal(OwnTorque + 400f, rig.Car.EngineTorque);
        Assert.Equal(OwnSpeed + 30f, rig.Car.MaxSpeed);
    }

    [Theory]
    [InlineData(Sideways.Engine.Input.Key.N)]
    [InlineData(Sideways.Engine.Input.Key.PadRightShoulder)]
    public void HoldingTheNitroKey_BoostsLikeTheButton_AndLettingGoEndsIt(Sideways.Engine.Input.Key key)
    {
        var rig = Make(android: false);
        // Only the key is set and no nitro method is called, so the component has to read the
        // input itself.
        rig.Engine.Input.SetKey(key, true);
        rig.Engine.Run(2);
        Assert.True(rig.Nitro.Boosting);
        Assert.Equal(OwnTorque + 400f, rig.Car.EngineTorque);

        rig.Engine.Input.SetKey(key, false);
        rig.Engine.Run(2);
        Assert.False(rig.Nitro.Boosting);
        Assert.Equal(OwnTorque, rig.Car.EngineTorque);
    }

    [Theory]
    [InlineData(true, 30.0)]
    [InlineData(false, 30.0)]
    [InlineData(false, 0.0)]
    public void TheGauge_StaysBetweenEmptyAndFull(bool held, double seconds)
    {
        // Each case starts near the end it moves towards: 0.05 is empty after half a second and
        // 0.98 is full after about a quarter. The rest of the run would show any step past the
        // limit.
        var rig = Make(fill: held ? 0.05f : 0.98f);
        if (held)
        {
            rig.Nitro.NitroBoostTurboPlus();
        }

        // The extra frame makes the zero-second case check one frame instead of none.
        for (var i = 0; i < (int)(seconds * 60) + 1; i++)
        {
            rig.Engine.Run(1);
            Assert.InRange(rig.Gauge.FillAmount, 0f, 1f);
        }
    }

    [Fact]
    public void TheCarsOwnValues_AreKeptOnce_SoRepeatedBoostsDoNotStack()
    {
        var rig = Make();
        for (var round = 0; round < 3; round++)
        {
            // If a boosted figure were taken for the car's own, the second round would read 1400
            // instead of 1000. Each round uses only 0.05 of the gauge, so it never runs dry.
            rig.Nitro.NitroBoostTurboPlus();
            rig.Engine.RunSeconds(0.5);
            Assert.Equal(OwnTorque + 400f, rig.Car.EngineTorque);
            rig.Nitro.NitroBoostTurboMinus();
            rig.Engine.Run(1);
            Assert.Equal(OwnTorque, rig.Car.EngineTorque);
        }
    }
}
