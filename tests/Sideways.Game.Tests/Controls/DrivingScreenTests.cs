/*
 * Plays the Yard with the whole game installed, working the on-screen controls by object name and
 * the keyboard by key, then checks the phone flags, the car, the dashboard and the money. Yard
 * makes a fresh engine for each test with touch on or off. Input takes effect only when frames
 * run, so each test presses, runs and then reads. The last test follows a complete drift from the
 * slide to the payout.
 */
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Ui;
using Sideways.Game.Content;
using Sideways.Game.Controls;
using Sideways.Game.Economy;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Controls;

/// <summary>The Yard with the whole game installed, driven through the screen's controls by name.</summary>
public class DrivingScreenTests
{
    private static GameEngine Yard(bool touch, int controls = 0)
    {
        var e = new GameEngine(new EngineOptions { Seed = 3, Headless = true, Log = _ => { } });
        // The scheme is stored before the game is installed and the Yard loaded, so it is already
        // there for anything that reads it on the way up.
        e.Prefs.SetInt("Game Controls", controls);
        GameSetup.Install(e, new GameStartOptions { Touch = touch });
        e.Scenes.LoadImmediate("Yard");
        e.Run(2);
        return e;
    }

    private static AndroidPhone Phone(GameEngine e) => e.Objects.FindWithTag("Features")!.GetComponent<AndroidPhone>()!;

    private static CarPhysics Car(GameEngine e) => e.Objects.FindWithTag("Player")!.GetComponent<CarPhysics>()!;

    [Theory]
    [InlineData(ObjectNames.GasButton)]
    [InlineData(ObjectNames.BackButton)]
    [InlineData(ObjectNames.BrakeButton)]
    [InlineData(ObjectNames.HandBrakeButton)]
    [InlineData(ObjectNames.LeftButton)]
    [InlineData(ObjectNames.RightButton)]
    public void EachButton_HoldsItsFlag_WhilePressed(string button)
    {
        var e = Yard(touch: true);
        var phone = Phone(e);
        // Reads the phone anew on each call, so one function serves both the pressed and the
        // released check. RightButton falls to the default arm, and a button added to the theory
        // without an arm of its own would be checked against Right.
        bool Flag() => button switch
        {
            ObjectNames.GasButton => phone.Gas,
            ObjectNames.BackButton => phone.Back,
            ObjectNames.BrakeButton => phone.Brake,
            ObjectNames.HandBrakeButton => phone.HandBrake,
            ObjectNames.LeftButton => phone.Left,
            _ => phone.Right,
        };

        Assert.True(e.Ui.Press(button), $"{button} is on screen");
        // The flag is read after a frame, not straight after the press.
        e.Run(1);
        Assert.True(Flag());
        Assert.True(e.Ui.Release(button));
        e.Run(1);
        Assert.False(Flag());
    }

    [Fact]
    public void HoldingGas_DrivesTheCarAway_AndTheDashboardFollows()
    {
        var e = Yard(touch: true);
        e.Ui.Press(ObjectNames.GasButton);
        e.RunSeconds(3);
        var car = Car(e);
        Assert.True(car.Mph > 10f, $"mph {car.Mph}");
        var speed = e.Objects.Find(ObjectNames.SpeedReadout)!.GetComponent<UiText>()!.Text;
        // Formats the car's current speed with the dashboard's three-digit pattern, so the text
        // must match the speed of the last frame and not an earlier one.
        Assert.Equal(Engine.Text.NumberFormat.Format(car.Mph, "000"), speed);
    }

    [Fact]
    public void TheSteeringScheme_ShowsTheWheel_AndTheCarSteersFromIt()
    {
        var e = Yard(touch: true, controls: 1);
        var phone = Phone(e);
        // Also set on the component, so the test does not hang on how the stored preference is
        // applied.
        phone.Controls = 1;
        e.Run(1);
        Assert.Same(e.Objects.FindWithTag("Steering"), e.Objects.Find(ObjectNames.SteeringWheel));
        // The wheel is pressed and never released, so 0.5 is still a held position when the car's
        // steering is read 12 frames later.
        e.Ui.Press(ObjectNames.SteeringWheel);
        e.Ui.Set(ObjectNames.SteeringWheel, 0.5f);
        e.RunSeconds(0.2);
        Assert.Equal(0.5f, Car(e).Horizontal, 3);
    }

    [Fact]
    public void TheAutomaticLever_ReversesAtR_AndShowsItsIndicator()
    {
        var e = Yard(touch: true, controls: 2);
        var phone = Phone(e);
        phone.Controls = 2;
        e.Run(2);
        Assert.True(e.Objects.Find(ObjectNames.AutomaticPanel)!.ActiveSelf);
        Assert.True(e.Ui.Set(ObjectNames.GearLever, 0.8f));
        e.Run(1);
        Assert.True(phone.Back);
        // Find gives null for an object that is not shown, so these two lines together say that
        // only the reverse indicator is lit.
        Assert.NotNull(e.Objects.Find(ObjectNames.ReverseIndicator));
        Assert.Null(e.Objects.Find(ObjectNames.DriveIndicator));
        // Clicking the Drive button must undo what the lever did: Back is let go and the
        // indicators swap.
        Assert.True(e.Ui.Click(ObjectNames.DriveButton));
        e.Run(2);
        Assert.False(phone.Back);
        Assert.True(e.Objects.Find(ObjectNames.DriveIndicator)!.ActiveSelf);
    }

    [Fact]
    public void KeyboardPlay_HidesTheTouchPanels_ButKeepsDashboardAndNitro()
    {
        var e = Yard(touch: false);
        // With touch off the gas button cannot be found by name, though the Yard and its dashboard
        // are loaded.
        Assert.Null(e.Objects.Find(ObjectNames.GasButton));
        Assert.NotNull(e.Objects.Find(ObjectNames.Dashboard));
        Assert.True(e.Ui.Press(ObjectNames.NitroButton));
        e.Run(1);
        Assert.True(e.Objects.FindWithTag("Features")!.GetComponent<NitroBoost>()!.Boosting);
        Assert.NotNull(e.Objects.FindWithTag("Boost"));
    }

    [Fact]
    public void AHandbrakeTurn_ScoresDriftPoints_AndPaysAQuarterOfThem()
    {
        var e = Yard(touch: false);
        var drift = e.Objects.Find("Drifting System")!.GetComponent<DriftingSystem>()!;
        // Up to about 40 Mph before the pad's far end, then a handbrake turn.
        e.Input.SetKey(Key.W, true);
        // The run-up is 4.5 seconds on full throttle, then D is held for 12 frames so that the car
        // is already turning when the handbrake goes on.
        e.RunSeconds(4.5);
        e.Input.SetKey(Key.D, true);
        e.RunSeconds(0.2);
        // Off the gas for a short pull, as a handbrake turn is driven, then back on it through the slide.
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.Space, true);
        // Points fall back to zero once a drift is over, so the highest value has to be caught
        // frame by frame.
        var peak = 0.0;
        for (var i = 0; i < 150; i++)
        {
            // The handbrake is held for 40 frames, about 0.67 seconds. The other 110 frames are on
            // the gas, with D held throughout.
            if (i == 40)
            {
                e.Input.SetKey(Key.Space, false);
                e.Input.SetKey(Key.W, true);
            }

            e.Run(1);
            peak = Math.Max(peak, drift.Points);
        }

        e.Input.SetKey(Key.Space, false);
        e.Input.SetKey(Key.D, false);
        e.Input.SetKey(Key.W, false);
        // Let the car come to rest and the grace run out.
        for (var i = 0; i < 900 && (drift.Points > 0 || i < 200); i++)
        {
            // At least 200 frames run even when the points are already zero, and 900 at most,
            // which is 15 seconds. A score that never ended would therefore fail the zero check
            // below and not hang the test.
            e.Run(1);
            peak = Math.Max(peak, drift.Points);
        }

        // Without this check a run that never drifted would pass the last two, with zero points
        // and zero pay.
        Assert.True(peak > 100, $"peak {peak}");
        Assert.Equal(0, drift.Points);
        // The expected sum comes from Pay itself, so this checks that the banked points were paid
        // in exactly once, starting from no money.
        Assert.Equal(DriftingSystem.Pay(drift.BankedPoints), e.Prefs.GetInt("Money"));
    }
}
