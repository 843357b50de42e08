/*
 * Drives the player's cars in a test world and checks gears, cut-off, braking, reversing,
 * steering, sounds and the touch panel. A test creates a TestWorld for one car, feeds it held
 * keys, analogue axes or panel fields, lets time pass with Seconds, Frames or RunUntil, and reads
 * the car and its wheel colliders. A frame may contain no physics step, and a step works with the
 * figures of the frame before. Tests of torque therefore carry the previous Mph along and skip
 * frames without a step.
 */
using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Cars;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Vehicle;

public class CarPhysicsCoreTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Car_AtRest_StandsStillInGearZeroWithBrakeLightsAndIdlePitch(int index)
    {
        var w = TestWorld.Create(index);
        // Gives the car time to settle on its springs before its speed is judged.
        w.Seconds(3);

        Assert.True(w.Car.Mph < 0.05f, $"parked car creeps at {w.Car.Mph}");
        Assert.True(w.Car.Kmh < 0.1f);
        Assert.Equal(0, w.Car.CurrentGear);
        Assert.Equal(0.5f, w.Car.EnginePitchTarget, 2);
        Assert.InRange(w.Car.Engine!.Pitch, 0.49f, 0.52f);
        Assert.True(w.Car.BrakeLights!.ActiveSelf, "brake lights glow while standing without throttle");
        Assert.False(w.Car.BackLights!.ActiveSelf);
        Assert.Equal(0f, w.Car.Speed!.Volume, 2);
        Assert.Equal(w.Car.MinSteeringAngle, w.Car.SteerAngle);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FullThrottle_SpeedRisesGearsCountUp_AndTheCutOffHolds(int index)
    {
        var w = TestWorld.Create(index);
        var car = w.Car;
        w.Hold(Key.W);
        var topGear = 0;
        var lastSecondMph = 0f;
        var frame = 0;
        // RunUntil tells whether the condition was met within the 60 s; the callback checks the
        // frames on the way there.
        var reached = w.RunUntil(() => car.Mph >= car.MaxSpeed, 60, () =>
        {
            // The gear may fall back, but it may pass the highest one seen so far by no more than
            // one.
            Assert.True(car.CurrentGear <= topGear + 1, $"gear jumped from {topGear} to {car.CurrentGear}");
            topGear = Math.Max(topGear, car.CurrentGear);
            // Sampled once in 60 frames, so the car must gain more than 0.5 mph in each full
            // second up to the cut-off.
            if (++frame % 60 == 0)
            {
                Assert.True(car.Mph > lastSecondMph + 0.5f, $"speed stalled at {car.Mph:0.0} after {frame / 60} s");
                lastSecondMph = car.Mph;
            }
        });

        Assert.True(reached, $"car {index} reached only {car.Mph:0.0} of {car.MaxSpeed}");
        Assert.True(topGear >= 5, $"only {topGear} gears counted up");

        // Held at the cut-off: the drive switches off at MaxSpeed and back on below it.
        var low = float.MaxValue;
        var high = 0f;
        w.Seconds(5, () =>
        {
            low = MathF.Min(low, car.Mph);
            high = MathF.Max(high, car.Mph);
        });
        Assert.InRange(low, car.MaxSpeed - 3f, car.MaxSpeed);
        // The cut acts only on a step after the speed was read, so a small overshoot above
        // MaxSpeed belongs to the normal behaviour.
        Assert.InRange(high, car.MaxSpeed, car.MaxSpeed + 2f);
        Assert.True(car.CurrentGear < car.GearRatio.Length, "the gear table ends below the cut-off");
    }

    [Fact]
    public void MotorTorque_IsFullBelowTheCutOff_AndNoneAtIt()
    {
        var w = TestWorld.Create(2);
        var car = w.Car;
        w.Hold(Key.W);
        var cuts = 0;
        var fullAfterCut = 0;
        var previousMph = car.Mph;
        // Runs on past the first cut until six steps with full torque have followed it, which
        // shows that the drive comes back.
        w.RunUntil(() => fullAfterCut > 5, 60, () =>
        {
            // A step reads the figure of the frame before it; only frames with a step and full throttle count.
            if (w.Engine.Clock.StepsThisFrame > 0 && car.Vertical >= 1f)
            {
                var torque = car.WheelColliderRL.MotorTorque;
                Assert.Equal(torque, car.WheelColliderRR.MotorTorque);
                // The drive is all or nothing: the exact comparison leaves no room for a torque
                // that fades out near the cut-off.
                Assert.Equal(previousMph >= car.MaxSpeed ? 0f : car.EngineTorque, torque);
                if (torque == 0f)
                {
                    cuts++;
                }
                else if (cuts > 0)
                {
                    fullAfterCut++;
                }
            }

            // Also updated on frames that were not checked, so it is the figure of the frame
            // directly before the next one.
            previousMph = car.Mph;
        });

        Assert.True(cuts > 0, "no step cut the drive at MaxSpeed");
        Assert.True(fullAfterCut > 5, "full torque never came back below the cut-off");
    }

    [Fact]
    public void HoldingS_BrakesFirst_ThenReverses_WithNoReverseDriveAtBackSpeed()
    {
        var w = TestWorld.Create(0);
        var car = w.Car;
        w.AccelerateTo(60);
        w.Hold(Key.S);
        var braked = false;
        var previousMph = car.Mph;
        // PositionZ is used as a signed measure of rolling, not as a place: above 0 the car rolls
        // forwards, below 0 backwards.
        var previousZ = car.PositionZ;
        var reversing = w.RunUntil(() => car.PositionZ < -0.5f, 30, () =>
        {
            // Worked out before previousZ is overwritten, because the step in this frame acted on
            // the older figures.
            var rolledForwards = previousMph > 0f && previousZ > 0f;
            previousZ = car.PositionZ;
            if (w.Engine.Clock.StepsThisFrame == 0)
            {
                // An early return skips the update at the end of the callback, so it has to store
                // the speed itself.
                previousMph = car.Mph;
                return;
            }

            // S brakes while the car rolls forwards (as the last frame saw it) and only reverses after that.
            if (!rolledForwards)
            {
                previousMph = car.Mph;
                Assert.False(car.Brake, "S still braked once the car had stopped");
                Assert.Equal(0f, car.WheelColliderFL.BrakeTorque);
                return;
            }

            Assert.True(car.Brake && car.BrakeLight, "S brakes");
            // Braking raises the body's drag from 0.05 to 0.55, and the rear wheels get half the
            // brake torque of the front ones.
            Assert.Equal(0.55f, w.Body.Drag, 3);
            Assert.Equal(car.BrakeTorgue, car.WheelColliderFL.BrakeTorque);
            Assert.Equal(car.BrakeTorgue, car.WheelColliderFR.BrakeTorque);
            Assert.Equal(car.BrakeTorgue * 0.5f, car.WheelColliderRL.BrakeTorque);
            Assert.Equal(car.BrakeTorgue * 0.5f, car.WheelColliderRR.BrakeTorque);
            // S asks for reverse and brake together. Above BackSpeed the reverse drive must stay
            // off, so only the brakes slow the car; below it, reverse torque is allowed and not
            // checked here.
            if (previousMph >= car.BackSpeed)
            {
                Assert.Equal(0f, car.WheelColliderRL.MotorTorque);
            }

            if (car.Mph < 1f)
            {
                // Set only on a frame in which S was still braking, which proves that the car was
                // slowed to a stop before it went backwards.
                braked = true;
            }

            previousMph = car.Mph;
        });

        Assert.True(braked, "the car did not come to a stop before reversing");
        Assert.True(reversing, $"the car never rolled backwards (PositionZ {car.PositionZ})");
        Assert.True(car.WheelColliderRL.MotorTorque < 0f);
        Assert.True(car.BackLights!.ActiveSelf, "reversing lights show while rolling back on reverse throttle");

        w.Release(Key.S);
        w.Frames(2);
        Assert.False(car.Brake);
        Assert.Equal(0.05f, w.Body.Drag, 3);
        Assert.Equal(0f, car.WheelColliderFL.BrakeTorque);
    }

    [Fact]
    public void Reverse_NeverDrivesAtOrAboveBackSpeed()
    {
        var w = TestWorld.Create(2);
        var car = w.Car;
        // Takes away the stopping force, so that the reverse drive and its limit alone decide the
        // speed.
        car.BrakeTorgue = 0f;
        // Reverse without the brake (an analogue stick) for long enough to pass BackSpeed if it could.
        w.Engine.Input.SetAnalog("Vertical", -1f);
        var top = 0f;
        var previousMph = car.Mph;
        w.Seconds(25, () =>
        {
            top = MathF.Max(top, car.Mph);
            if (w.Engine.Clock.StepsThisFrame > 0 && car.Vertical <= -1f)
            {
                Assert.Equal(previousMph >= car.BackSpeed ? 0f : -car.EngineTorque, car.WheelColliderRL.MotorTorque);
            }

            previousMph = car.Mph;
        });

        Assert.True(car.PositionZ < 0f);
        // The lower bound proves that the car got up to BackSpeed at all; without it, a car that
        // hardly moved would pass.
        Assert.InRange(top, car.BackSpeed - 3f, car.BackSpeed + 3f);
    }

    [Fact]
    public void Steering_TurnsOnlyTheFrontWheels_AndTheRangeNarrowsWithSpeed()
    {
        var w = TestWorld.Create(1);
        var car = w.Car;
        w.Engine.Input.SetAnalog("Horizontal", 0.5f);
        w.Seconds(2);
        // Despite its name, MinSteeringAngle is the range used at low speed, and the wider one;
        // HighSteeringAngle is the narrow range used at high speed.
        Assert.Equal(car.MinSteeringAngle, car.SteerAngle);
        // The wheels turn by the range times the input, here half of it.
        Assert.Equal(car.MinSteeringAngle * 0.5f, car.WheelColliderFL.SteerAngle, 3);
        Assert.Equal(car.WheelColliderFL.SteerAngle, car.WheelColliderFR.SteerAngle);
        Assert.Equal(0f, car.WheelColliderRL.SteerAngle);
        Assert.Equal(0f, car.WheelColliderRR.SteerAngle);
        // Signed lets the turn be compared as -35 and not as 325 degrees.
        Assert.Equal(-35f, Euler.Signed(car.SteeringWheel!.Transform.LocalEulerAngles.Z), 1);

        // The stick is centred first so that the car gains speed in a straight line.
        w.Engine.Input.SetAnalog("Horizontal", 0f);
        w.AccelerateTo(110);
        w.Hold(Key.W);
        // Cruise is called after each frame to hold 110 mph while the steering range settles at
        // its narrow end.
        w.Seconds(4, () => w.Cruise(110));
        Assert.Equal(car.HighSteeringAngle, car.SteerAngle, 2);
    }

    [Fact]
    public void SpeedSound_GrowsWithSpeed_UpToHalfVolumeAt150()
    {
        var w = TestWorld.Create(0);
        w.AccelerateTo(75);
        // Half volume at 150 mph makes 75 / 300 = 0.25 at 75; the range leaves room for a slight
        // overshoot in speed.
        Assert.InRange(w.Car.Speed!.Volume, 0.24f, 0.27f);
    }

    /// <summary>
    /// Schemes 0 and 2 steer by the buttons (1), scheme 1 by the wheel (50 / 200 = 0.25) and scheme
    /// 3 by tilt (0.6 doubled to 1.2). Holding back cancels the plain brake in scheme 0, but not
    /// the handbrake in scheme 1. Smoke comes with the handbrake alone.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, float, bool, bool> PanelSchemes => new()
    {
        // scheme, handbrake, brake, back held, expected steering (Right held, wheel at 50 of 200, tilt 0.6), Brake, Smoke
        { 0, false, false, false, 1f, false, false },
        { 0, true, false, false, 1f, true, true },
        { 0, false, true, false, 1f, true, false },
        { 0, false, true, true, 1f, false, false },
        { 1, false, true, false, 0.25f, true, false },
        { 1, true, false, true, 0.25f, true, true },
        { 2, false, false, false, 1f, false, false },
        { 2, false, false, true, 1f, false, false },
        { 2, true, false, false, 1f, true, true },
        { 3, false, false, false, 1.2f, false, false },
        { 3, false, true, false, 1.2f, true, false },
    };

    [Theory]
    [MemberData(nameof(PanelSchemes))]
    public void TouchPanel_SchemesMergeAsTheirRowsSay(int scheme, bool handBrake, bool brake, bool back, float expectedH, bool expectBrake, bool expectSmoke)
    {
        var w = TestWorld.Create(0, extra: e =>
        {
            var wheel = e.CreateObject("Steering Wheel");
            wheel.Tag = "Steering";
            var widget = wheel.AddComponent<SteeringWheelWidget>();
            // The wheel is held, and its angle has to be still 50 after the thirty frames for
            // scheme 1 to read 0.25.
            widget.Grab();
            widget.Angle = 50f;
        });
        var p = w.Panel;
        p.Android = true;
        p.Controls = scheme;
        // Right, wheel and tilt are set in all rows with different values, so the steering figure
        // alone shows which input the scheme reads.
        p.Right = true;
        p.HandBrake = handBrake;
        p.Brake = brake;
        p.Back = back;
        w.Engine.Input.Acceleration = new Vector3(0.6f, 0f, 0f);
        w.Frames(30);
        Assert.Equal(expectedH, w.Car.Horizontal, 3);
        Assert.Equal(expectBrake, w.Car.Brake);
        Assert.Equal(expectBrake, w.Car.BrakeLight);
        Assert.Equal(expectSmoke, w.Car.Smoke);
        if (scheme == 2)
        {
            // The automatic scheme gives gas by itself unless back is held.
            Assert.Equal(!back, p.Gas);
        }
        else
        {
            Assert.False(p.Gas, "only the automatic scheme writes the panel's Gas");
        }
    }

    [Fact]
    public void Automatic_BrakeButton_BrakesOnlyWhileRollingForwards()
    {
        var w = TestWorld.Create(0);
        var p = w.Panel;
        p.Android = true;
        p.Controls = 2;
        w.Seconds(3);
        // No button has been pressed up to here, so the speed can come only from the scheme's own
        // gas.
        Assert.True(w.Car.Mph > 5f, "the automatic scheme drives off by itself");
        p.Brake = true;
        w.Frames(6);
        Assert.True(w.Car.Brake && w.Car.BrakeLight);

        p.Brake = false;
        // Back stays held to the end, so the car keeps rolling backwards while the brake button is
        // tried, and Gas stays off.
        p.Back = true;
        w.RunUntil(() => w.Car.PositionZ < -0.5f, 20);
        p.Brake = true;
        w.Frames(6);
        Assert.False(w.Car.Brake, "rolling backwards the brake button does nothing in the automatic scheme");
        Assert.False(p.Gas);
    }

    [Fact]
    public void TouchPanel_UnknownScheme_KeepsTheLastInputs_AndNaNTiltReadsZero()
    {
        var w = TestWorld.Create(0);
        var p = w.Panel;
        p.Android = true;
        p.Controls = 0;
        p.HandBrake = true;
        p.Left = true;
        w.Frames(30);
        Assert.True(w.Car.Smoke);
        Assert.Equal(-1f, w.Car.Horizontal);

        // No scheme has number 9, so nothing writes the inputs. The panel fields are turned to the
        // opposite first, which makes a kept value differ from a freshly read one.
        p.Controls = 9;
        p.HandBrake = false;
        p.Left = false;
        p.Right = true;
        w.Frames(30);
        Assert.Equal(-1f, w.Car.Horizontal);
        Assert.True(w.Car.Brake && w.Car.Smoke && w.Car.BrakeLight);

        p.Controls = 3;
        // A NaN let through here would go on into the wheel's steering angle, which is why that is
        // checked as well.
        w.Engine.Input.Acceleration = new Vector3(float.NaN, 0f, 0f);
        w.Frames(6);
        Assert.Equal(0f, w.Car.Horizontal);
        Assert.False(float.IsNaN(w.Car.WheelColliderFL.SteerAngle));
    }

    [Fact]
    public void Keyboard_HandbrakeSetsSmoke_AndBrakeAfterHandbrakeKeepsIt()
    {
        var w = TestWorld.Create(0);
        var car = w.Car;
        w.Hold(Key.Space);
        w.Frames(2);
        Assert.True(car.Brake && car.Smoke && car.BrakeLight);
        w.Release(Key.Space);
        // No frame passes between the two keys, so the car never sees both released. The smoke
        // flag is cleared only once neither brake is held.
        w.Hold(Key.S);
        w.Frames(2);
        Assert.True(car.Brake && car.BrakeLight);
        Assert.True(car.Smoke, "a plain brake leaves the handbrake's smoke flag as it was");
        w.Release(Key.S);
        w.Frames(2);
        Assert.False(car.Brake || car.Smoke || car.BrakeLight);
    }

    [Fact]
    public void MissingPanel_DrivesFromTheKeyboard_AndFindsThePanelWhenItAppears()
    {
        var w = TestWorld.Create(0);
        w.Engine.Destroy(w.Panel.GameObject);
        w.Frames(1);
        w.Hold(Key.W);
        w.Seconds(1);
        Assert.True(w.Car.Mph > 3f);
        // Driving without a panel must not only work but also leave no fault recorded by the
        // engine.
        Assert.Equal(0, w.Engine.FaultCount);

        var features = w.Engine.CreateObject("Features");
        features.Tag = "Features";
        // Nothing hands this panel to the car; the car has to look it up by itself while running.
        var panel = features.AddComponent<Sideways.Game.Controls.AndroidPhone>();
        panel.Android = true;
        panel.HandBrake = true;
        w.Frames(2);
        Assert.Same(panel, w.Car.Android);
        Assert.True(w.Car.Smoke);
    }

    [Fact]
    public void GearChange_HalvesTheShiftFactor_ForHalfASecond()
    {
        var w = TestWorld.Create(0);
        var car = w.Car;
        w.Hold(Key.W);
        // The entries of GearRatio are speeds in mph at which the next gear is due, so the first
        // change must start near the first entry.
        var first = car.GearRatio[0];
        Assert.True(w.RunUntil(() => car.ShiftFactor < 1f, 20), "no gear change started");
        var started = w.Time;
        // The speed is cut to a whole number, and one mph either way allows for the frame in which
        // the change is noticed.
        Assert.InRange((int)car.Mph, first - 1, first + 1);
        w.RunUntil(() => car.ShiftFactor == 1f, 5);
        Assert.InRange(w.Time - started, 0.45, 0.6);
    }

    [Fact]
    public void Templates_AreCompletePlayerCars()
    {
        var w = TestWorld.Create(2);
        var root = w.Car.GameObject;
        Assert.Equal("Player", root.Tag);
        Assert.NotNull(w.Engine.Objects.FindWithTag("Target"));
        Assert.NotNull(w.Engine.Objects.FindWithTag("Bonnet"));
        Assert.NotNull(w.Engine.Objects.FindWithTag("Vehicle"));
        var wheels = new List<WheelPhysics>();
        root.GetComponentsInChildren(wheels);
        Assert.Equal(4, wheels.Count);
        Assert.True(w.Car.SkidSmoker.Length >= 4);
        Assert.NotEmpty(w.Car.NormalExhaustGas);
        Assert.NotEmpty(w.Car.HeavyExhaustGas);
        Assert.NotNull(w.Car.Sparklet);
        Assert.NotNull(w.Car.ExhaustFire);
        Assert.NotNull(w.Car.Skidmarks);
        Assert.NotNull(w.Car.COM);
        Assert.NotNull(w.Car.chassis);
        Assert.Equal(2, w.Car.Skidmarksing.Length);
        for (var i = 0; i < CarTemplates.Count; i++)
        {
            var t = CarTemplates.Tunings[i];
            // A boost carries the car beyond its cut-off, so the gear table has to reach further
            // than the extra speed or the gears would run out.
            Assert.True(t.BoostHeadroom > NitroBoost.ExtraSpeed, $"car {i}'s gear table leaves only {t.BoostHeadroom} over its cut-off for a boost");
            // The speeds must rise from gear to gear, so sorting the table may not change it.
            Assert.Equal(t.GearRatio.Order().ToArray(), t.GearRatio);
        }

        // Compares the three figures as a group: two cars may share one of them, but not all
        // three.
        Assert.Equal(3, CarTemplates.Tunings.Select(t => (t.Mass, t.EngineTorque, t.MaxSpeed)).Distinct().Count());
    }

    [Fact]
    public void SameInput_GivesTheSameDrive_BitForBit()
    {
        // Builds a new world on each call and, being static, captures nothing from the test, so
        // the two drives share no local state.
        static string Drive()
        {
            var w = TestWorld.Create(0);
            w.Hold(Key.W);
            w.Seconds(4);
            // Throttle, steering and handbrake are held together here to bring sideways slip into
            // the compared state.
            w.Hold(Key.D);
            w.Hold(Key.Space);
            w.Seconds(1.5);
            w.ReleaseAll();
            w.Seconds(1);
            var t = w.Car.Transform;
            var q = t.Rotation;
            float[] state = { t.Position.X, t.Position.Y, t.Position.Z, q.X, q.Y, q.Z, q.W, w.Car.Mph, w.Car.SidewaysStiffness, w.Car.Engine!.Pitch };
            // The raw bits are compared, so a difference that a tolerance or rounded text would
            // hide still fails.
            return string.Join(" ", state.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.Equal(Drive(), Drive());
    }
}
