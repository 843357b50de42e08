/*
 * Checks three per-frame readers of the car's state: the dashboard's texts and needles, the gear
 * lever's D and R indicators, and the driver's steering animation. Each group has a Make method
 * that builds a small scene and returns a record of the objects a test needs. A test then writes
 * inputs such as Mph, Horizontal or the lever's Value, runs the engine for a frame or more and
 * reads the result. The car's own component is disabled, so the written figures stay as set until
 * the instruments read them.
 */
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Cars;
using Sideways.Game.Tests.Controls;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Instruments;

public class InstrumentTests
{
    /// <summary>A player car whose published figures the test writes (its own steps are off).</summary>
    private static CarPhysics StillCar(GameEngine engine, GameObject? parent = null)
    {
        var player = parent ?? engine.CreateObject("Player");
        player.Tag = "Player";
        var car = player.AddComponent<CarPhysics>();
        car.Enabled = false;
        // The rev needle follows this source's pitch, so the car needs one even though no sound is
        // tested; 0.5 is the low end of the tested range.
        car.Engine = player.CreateChild("Engine Sound").AddComponent<AudioSource>();
        car.Engine.Pitch = 0.5f;
        return car;
    }

    private sealed record Dash(GameEngine Engine, CarPhysics Car, DashboardDisplay Display);

    private static Dash MakeDash()
    {
        // Filled in by the scene callback, which must have run before the record is built; the
        // same pattern serves the other Make methods.
        CarPhysics? car = null;
        DashboardDisplay? d = null;
        var e = DriveFixture.Scene(engine =>
        {
            car = StillCar(engine);
            d = engine.CreateObject("Dashboard").AddComponent<DashboardDisplay>();
            d.MphUIText = engine.CreateObject("Speed").AddComponent<UiText>();
            d.GearUIText = engine.CreateObject("Gear").AddComponent<UiText>();
            d.KMHNeedle = engine.CreateObject("Speed Needle").AddComponent<UiImage>();
            d.RPMNeedle = engine.CreateObject("Rev Needle").AddComponent<UiImage>();
        });
        return new Dash(e, car!, d!);
    }

    /// <summary>
    /// Speed is rounded and padded to at least three digits: 7.4 gives 007, 99.5 rounds up to 100,
    /// and 1000.2 keeps its four digits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "000", "0")]
    [InlineData(7.4f, 0, "007", "0")]
    [InlineData(45.6f, 2, "046", "2")]
    [InlineData(99.5f, 3, "100", "3")]
    [InlineData(1000.2f, 5, "1000", "5")]
    public void ReadOuts_ShowSpeedAsThreeDigits_AndThePlainGear(float mph, int gear, string speedText, string gearText)
    {
        var d = MakeDash();
        d.Car.Mph = mph;
        d.Car.CurrentGear = gear;
        d.Engine.Run(1);
        Assert.Equal(speedText, d.Display.MphUIText!.Text);
        Assert.Equal(gearText, d.Display.GearUIText!.Text);
    }

    [Fact]
    public void ReadOuts_FollowTheCar_FrameByFrame()
    {
        // One frame runs on the initial figures first, so the later checks prove that texts
        // already shown are rewritten, both upwards and back down to zero.
        var d = MakeDash();
        d.Engine.Run(1);
        d.Car.Mph = 61.2f;
        d.Car.CurrentGear = 2;
        d.Engine.Run(1);
        Assert.Equal("061", d.Display.MphUIText!.Text);
        d.Car.Mph = 0.3f;
        d.Car.CurrentGear = 0;
        d.Engine.Run(1);
        Assert.Equal("000", d.Display.MphUIText.Text);
        Assert.Equal("0", d.Display.GearUIText!.Text);
    }

    /// <summary>
    /// The rev turn is 385 + 290 × (pitch - 0.5): pitch 1.0 gives 385 + 145 = 530, and pitch 1.5
    /// gives 675. The speed turn equals the km/h figure.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, 385f)]
    [InlineData(100f, 1.5f, 100f, 675f)]
    [InlineData(234f, 1.0f, 234f, 530f)]
    public void Needles_TurnClockwise_OneDegreePerKmh_And290DegreesOverThePitchRange(float kmh, float pitch, float speedTurn, float revTurn)
    {
        var d = MakeDash();
        d.Car.Kmh = kmh;
        d.Car.Engine!.Pitch = pitch;
        d.Engine.Run(1);
        // Image rotation turns clockwise on screen: the rules' negative z angles.
        Assert.Equal(speedTurn, d.Display.KMHNeedle!.Rotation, 3);
        Assert.Equal(revTurn, d.Display.RPMNeedle!.Rotation, 3);
        // RevNeedleAngle returns the negative angle, so its sign is the opposite of the image's
        // Rotation.
        Assert.Equal(-revTurn, DashboardDisplay.RevNeedleAngle(pitch), 3);
    }

    private sealed record Lever(GameEngine Engine, Reversing Reversing, UiScrollbar Bar, GameObject Drive, GameObject Reverse);

    private static Lever MakeLever()
    {
        Reversing? r = null;
        UiScrollbar? bar = null;
        GameObject? drive = null, reverse = null;
        var e = DriveFixture.Scene(engine =>
        {
            var go = engine.CreateObject("Gear Lever");
            bar = go.AddComponent<UiScrollbar>();
            r = go.AddComponent<Reversing>();
            drive = engine.CreateObject("D");
            reverse = engine.CreateObject("R");
            // D starts hidden, so a test that finds it showing knows Reversing switched it on.
            drive.SetActive(false);
            (r.Gearing, r.Drive, r.Reverse) = (bar, drive, reverse);
        });
        // This frame lets the indicators settle on the lever's starting value before a test moves
        // it.
        e.Run(1);
        return new Lever(e, r!, bar!, drive!, reverse!);
    }

    /// <summary>
    /// Between the ends the last indicator stays: after 1, neither 0.99 nor 0.01 brings D back,
    /// only 0 does. A lone 0.5 keeps the D shown at the start.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, true)]
    [InlineData(new[] { 1f }, false)]
    [InlineData(new[] { 0.5f }, true)]
    [InlineData(new[] { 1f, 0.5f }, false)]
    [InlineData(new[] { 1f, 0.99f, 0.01f }, false)]
    [InlineData(new[] { 1f, 0.5f, 0f }, true)]
    public void Indicators_SwitchOnlyAtTheLeversEnds(float[] values, bool driveShown)
    {
        var lever = MakeLever();
        foreach (var v in values)
        {
            // Each value gets its own frame; set together, only the last would be seen and the
            // history would be lost.
            lever.Bar.Value = v;
            lever.Engine.Run(1);
        }

        Assert.Equal(driveShown, lever.Drive.ActiveSelf);
        Assert.Equal(!driveShown, lever.Reverse.ActiveSelf);
    }

    [Fact]
    public void ResetGearing_PutsTheLeverToDrive_AndShowsDriveByTheNextFrame()
    {
        var lever = MakeLever();
        lever.Bar.Value = 1f;
        lever.Engine.Run(1);
        lever.Reversing.ResetGearing();
        // The lever moves within the call itself, while the indicators wait for the next frame.
        Assert.Equal(0f, lever.Bar.Value);
        lever.Engine.Run(1);
        Assert.True(lever.Drive.ActiveSelf);
        Assert.False(lever.Reverse.ActiveSelf);
    }

    private sealed record Cabin(GameEngine Engine, CarPhysics Car, GameObject Driver, CabinAnimation Animation, Transform LeftArm);

    /// <summary>A real car model under a still player car: its driver carries the animation and CarInteraction.</summary>
    private static Cabin MakeCabin()
    {
        CarPhysics? car = null;
        CarModel? model = null;
        var e = DriveFixture.Scene(engine =>
        {
            var root = engine.CreateObject("Player");
            model = CarModels.Build(engine, 0, root);
            // The physics goes on the same root the model was built under, so the driver sits
            // below the car whose Horizontal the test sets.
            car = StillCar(engine, root);
        });
        var driver = model!.CabinModel;
        return new Cabin(e, car!, driver, driver.GetComponent<CabinAnimation>()!, driver.Transform.FindDeep("Arm L")!);
    }

    /// <summary>
    /// The sign of the steering only mirrors the model's X scale, and its size becomes the clip
    /// time. So -1.8 gives X scale -1 and time 1.8, not clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.4f, 1f, 0.4f)]
    [InlineData(-1.8f, -1f, 1.8f)]
    public void Steering_PosesTheDriverAtTheAmount_MirroredForLeftTurns(float h, float sign, float clipTime)
    {
        var c = MakeCabin();
        c.Car.Horizontal = h;
        c.Engine.Run(1);
        Assert.Equal(sign * CarInteraction.ModelScale, c.Driver.Transform.LocalScale.X, 3);
        Assert.Equal(CarInteraction.ModelScale, c.Driver.Transform.LocalScale.Y, 3);
        // Left turns also play the right-hand clip, on a mirrored model, so the left clip must
        // stay silent.
        Assert.True(c.Animation.IsPlaying("Steering Right"));
        Assert.False(c.Animation.IsPlaying("Steering Idle"));
        Assert.False(c.Animation.IsPlaying("Steering Left"));
        // The pose was sampled at the steering amount, then the clip's clock moved on by the frame.
        Assert.Equal(clipTime + (1f / 60f), c.Animation.GetTime("Steering Right"), 3);
        // A turned arm shows that the clip really posed the skeleton and did not merely advance
        // its clock.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, c.LeftArm.LocalRotation);
    }

    [Fact]
    public void CentredSteering_PlaysIdle_Unmirrored_AndRewindsTheTurn()
    {
        var c = MakeCabin();
        // A left turn comes first, so there is a mirrored scale and a clip time above zero for the
        // centred frame to undo.
        c.Car.Horizontal = -0.7f;
        c.Engine.Run(3);
        c.Car.Horizontal = 0f;
        c.Engine.Run(1);
        Assert.Equal(CarInteraction.ModelScale, c.Driver.Transform.LocalScale.X, 3);
        Assert.True(c.Animation.IsPlaying("Steering Idle"));
        Assert.False(c.Animation.IsPlaying("Steering Right"));
        // Stopping the clip is not enough: its time must be exactly zero, not left near 0.7.
        Assert.Equal(0f, c.Animation.GetTime("Steering Right"));
        Assert.Equal(0f, c.Animation.GetTime("Steering Left"));
    }

    [Fact]
    public void AFullerTurn_RaisesTheLeftHandFurther()
    {
        float ArmPitchAt(float h)
        {
            // A fresh cabin for each sample keeps one pose from carrying over into the next.
            var c = MakeCabin();
            c.Car.Horizontal = h;
            c.Engine.Run(1);
            // The signed angle makes the comparison below meaningful: a raised arm reads as a
            // negative pitch, and a fuller turn as a more negative one.
            return Euler.Signed(Euler.FromQuaternion(c.LeftArm.LocalRotation).X);
        }

        var half = ArmPitchAt(0.5f);
        var full = ArmPitchAt(1f);
        Assert.True(full < half && half < 0f, $"half {half}, full {full}");
    }
}
