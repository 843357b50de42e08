/*
 * Puts the cars on flat ground in a fresh TestWorld per run and drives them through the same
 * analog inputs and keys a player uses. Most tests follow one pattern: set the input, step the
 * simulation, keep the worst value seen in a per-frame callback, then assert on it, so a brief
 * excursion counts even if the car recovers. The scoring tests add a DriftingSystem through
 * WithScorer. Drifts are held by a DriftDriver, which corrects steering and throttle frame by
 * frame; the last theory then freezes those inputs and measures what one change does to the angle.
 */
using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Game.Content.Cars;
using Sideways.Game.Economy;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Vehicle;

/// <summary>What a driver feels on a flat ground: pace, a straight stop, reversing, bounded wheelspin, a slide the throttle and the steering control, and drift points only for real slides.</summary>
public class HandlingTargetsTests
{
    /// <summary>
    /// Ground speed in m/s with the vertical part left out, so suspension bounce or a fall does not
    /// count as pace. Callers multiply by 3.6 for km/h: 100 km/h is about 27.8 m/s.
    /// </summary>
    private static float Speed(TestWorld w) => new Vector2(w.Body.Velocity.X, w.Body.Velocity.Z).Length();

    [Fact]
    public void ZeroTo100_TakesFiveAndAHalfToSevenAndAHalfSeconds_ForTheQuickest_AndTheCarsAreTenPercentApart()
    {
        var times = new double[CarTemplates.Count];
        for (var car = 0; car < times.Length; car++)
        {
            var w = TestWorld.Create(car);
            // The car settles for half a second first, and the clock is read after that, so the
            // wait is not part of the time.
            w.Seconds(0.5);
            var start = w.Time;
            w.Engine.Input.SetAnalog("Vertical", 1f);
            // The 15 s limit turns a car that never gets there into a failure instead of an
            // endless run.
            Assert.True(w.RunUntil(() => Speed(w) * 3.6f >= 100f, 15), $"car {car} never reached 100 km/h");
            times[car] = w.Time - start;
        }

        // Sorting makes the check independent of which car is quickest. With a best of 6.0 s, the
        // second must need at least 6.6 s and the third at least 7.26 s. The indices below require
        // at least three templates.
        var sorted = times.Order().ToArray();
        var what = string.Join(", ", times.Select((t, i) => $"car {i} {t:0.00} s"));
        Assert.InRange(sorted[0], 5.5, 7.5);
        Assert.True(sorted[1] >= 1.1 * sorted[0] && sorted[2] >= 1.1 * sorted[1], "not ten percent apart: " + what);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void StoppingFrom100OnS_HoldsTheHeading_AndTheLine(int car)
    {
        var w = TestWorld.Create(car);
        w.Engine.Input.SetAnalog("Vertical", 1f);
        Assert.True(w.RunUntil(() => Speed(w) * 3.6f >= 100f, 15));
        // The throttle goes to zero before S is pressed, and the reference position and heading
        // are taken here, so any wander while accelerating is not blamed on the braking.
        w.Engine.Input.SetAnalog("Vertical", 0f);
        var start = w.Car.Transform.Position;
        var line = w.Car.Transform.Forward;
        var heading = w.Car.Transform.EulerAngles.Y;
        w.Hold(Key.S);
        var worstYaw = 0f;
        var worstDrift = 0f;
        // The run ends at 0.3 m/s, not at zero, because S held on a standing car makes it reverse.
        Assert.True(w.RunUntil(() => Speed(w) < 0.3f, 10, () =>
        {
            var yaw = MathF.Abs(w.Car.Transform.EulerAngles.Y - heading);
            // Takes the short way round the circle: headings of 359.8° and 0.1° differ by 359.7,
            // which becomes 0.3°.
            worstYaw = MathF.Max(worstYaw, MathF.Min(yaw, 360f - yaw));
            // The Y part of forward crossed with the displacement is the sideways distance from
            // the starting line. With forward (0, 0, 1) and a displacement of (0.1, 0, 40) it
            // gives 0.1 m, however far the car has rolled.
            worstDrift = MathF.Max(worstDrift, MathF.Abs(Vector3.Cross(line, w.Car.Transform.Position - start).Y));
        }), "never stopped");
        Assert.True(worstYaw < 0.5f && worstDrift < 0.2f, $"car {car}: turned {worstYaw:0.00}°, drifted {worstDrift:0.00} m off the line");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void HoldingSFromRest_ReachesTheReverseCutOffWithinSixSeconds(int car)
    {
        var w = TestWorld.Create(car);
        w.Seconds(0.5);
        w.Hold(Key.S);
        var reached = w.RunUntil(() => w.Car.Mph >= 0.95f * w.Car.BackSpeed, 6);
        // Mph is compared with a positive limit while reversing, so it does not show the
        // direction; the negative PositionZ does.
        Assert.True(reached && w.Car.PositionZ < 0f, $"car {car}: {w.Car.Mph:0.0} of {w.Car.BackSpeed} Mph after 6 s");
    }

    /// <summary>
    /// Three ways for the driven wheels to outrun the car: full throttle from rest, pushing against
    /// a wall, and turning with no ground under them.
    /// </summary>
    public enum Spin
    {
        Launch,
        Wall,
        Airborne,
    }

    [Theory]
    [InlineData(Spin.Launch)]
    [InlineData(Spin.Wall)]
    [InlineData(Spin.Airborne)]
    public void ADrivenWheel_NeverRunsMoreThanFifteenMetresASecondAheadOfTheCar(Spin how)
    {
        // The wall has to exist before the car moves, so it is added while the world is created.
        // It is centred 1.5 m up and 3 m tall, so it stands on the ground.
        var w = TestWorld.Create(0, extra: how == Spin.Wall ? e => TestWorld.AddBox(e, "Wall", new Vector3(0f, 1.5f, 5f), new Vector3(30f, 3f, 1f)) : null);
        w.Seconds(0.5);
        // Extra torque, applied once the car has settled, provokes more wheelspin than the car's
        // own engine would.
        w.Car.EngineTorque *= 1.58f;
        w.Engine.Input.SetAnalog("Vertical", 1f);
        var worst = 0f;
        w.Seconds(4, () =>
        {
            if (how == Spin.Airborne)
            {
                // Held up off the ground, as over a crest.
                w.Body.Velocity = w.Body.Velocity with { Y = 0f };
                // Only the height is overwritten, frame after frame, so the car can still move
                // forward while its wheels stay clear of the ground.
                w.Car.Transform.Position = w.Car.Transform.Position with { Y = 3f };
            }

            // Speed along the car's nose, not Speed(w), since sideways motion does not turn a
            // wheel.
            var forward = Vector3.Dot(w.Body.Velocity, w.Car.Transform.Forward);
            foreach (var wheel in new[] { w.Car.WheelColliderRL, w.Car.WheelColliderRR })
            {
                // Turns rpm into tread speed: 600 rpm on a 0.3 m radius is 62.8 rad/s, or 18.8
                // m/s. At 10 m/s forward that wheel runs 8.8 m/s ahead.
                worst = MathF.Max(worst, (wheel.Rpm * 2f * MathF.PI / 60f * wheel.Radius) - forward);
            }
        });

        Assert.True(worst <= 15f, $"{how}: a driven wheel ran {worst:0.0} m/s ahead of the car");
        // Without this lower bound, wheels that never turned would pass the limit above.
        Assert.True(worst > 1f, $"{how}: the wheels never spun up at all ({worst:0.0} m/s)");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FlatOutOnAStraight_WithTheNitro_TheCarKeepsItsLine_WithTheSteeringCentred(int car)
    {
        var w = TestWorld.Create(car);
        w.Seconds(0.5);
        // The boost is added straight to the car's own figures, so it lasts for the whole run.
        w.Car.EngineTorque += NitroBoost.ExtraTorque;
        w.Car.MaxSpeed += NitroBoost.ExtraSpeed;
        var start = w.Car.Transform.Position;
        var line = w.Car.Transform.Forward;
        w.Engine.Input.SetAnalog("Vertical", 1f);
        var worst = 0f;
        var top = 0f;
        w.Seconds(30, () =>
        {
            // Distance to either side of the starting line; the maximum is kept so that a car that
            // wanders off and returns still fails.
            worst = MathF.Max(worst, MathF.Abs(Vector3.Cross(line, w.Car.Transform.Position - start).Y));
            top = MathF.Max(top, Speed(w));
        });

        // Before, the rears ran pinned 10-12 m/s ahead past 40 m/s and the car wandered hundreds of metres off.
        Assert.True(top > 55f, $"car {car} only reached {top:0.0} m/s");
        Assert.True(worst < 5f, $"car {car} wandered {worst:0.0} m off its line at up to {top:0.0} m/s");
    }

    private static TestWorld WithScorer(int car, out DriftingSystem scorer)
    {
        // A lambda cannot assign an out parameter, so the scorer passes through a local. The
        // callback must have run by the time Create returns, or the scorer would be null.
        DriftingSystem? made = null;
        var w = TestWorld.Create(car, extra: e => made = e.CreateObject("Drifting System").AddComponent<DriftingSystem>());
        scorer = made!;
        return w;
    }

    [Fact]
    public void AParkedCarShovedSideways_ReportsNoSlide_AndEarnsNothing()
    {
        var w = WithScorer(0, out var scorer);
        w.Seconds(0.5);
        var worst = 0f;
        w.Seconds(3, () =>
        {
            // A push at a brisk walk, as a police car shoving it.
            w.Body.Velocity = new Vector3(1.6f, w.Body.Velocity.Y, 0f);
            worst = MathF.Max(worst, MathF.Abs(w.Car.RearSlip));
        });

        Assert.True(worst < 0.25f, $"the shoved car reported a slip of {worst:0.00}");
        // Both counters are summed so that points fail the test whether they are still running or
        // already banked.
        Assert.Equal(0.0, scorer.Points + scorer.BankedPoints);
    }

    [Fact]
    public void APirouetteOnTheSpot_AndStraightDriving_EarnNothing()
    {
        var w = WithScorer(0, out var scorer);
        // Physics selects the handling mode, the same setting the last theory takes from its mode
        // column.
        w.Car.Physics = 3;
        w.Seconds(0.5);
        var fastest = 0f;
        var worstSlip = 0f;
        w.Seconds(8, () =>
        {
            // Spun round on the spot: the rear tyres slide sideways at about 4 m/s, the car itself crawls.
            w.Body.AngularVelocity = new Vector3(0f, 3f, 0f);
            fastest = MathF.Max(fastest, Speed(w));
            worstSlip = MathF.Max(worstSlip, MathF.Abs(w.Car.RearSlip));
        });
        // Checks the setup first: the rear must really slide while the car stays slow, otherwise
        // earning nothing would prove nothing.
        Assert.True(fastest < 3f && worstSlip > 0.25f, $"not a pirouette: {fastest:0.0} m/s, rear slip {worstSlip:0.00}");
        Assert.Equal(0.0, scorer.Points + scorer.BankedPoints);

        // Let it settle, then full throttle in a straight line: wheelspin is not a slide.
        w.Seconds(3);
        w.Engine.Input.SetAnalog("Vertical", 1f);
        w.Seconds(6);
        Assert.True(Speed(w) > 20f);
        Assert.Equal(0.0, scorer.Points + scorer.BankedPoints);
    }

    [Fact]
    public void AHeldThirtyDegreeDriftAtTenMetresASecond_PaysTheFull250PointsASecond()
    {
        var w = WithScorer(0, out var scorer);
        w.Car.Physics = 2;
        var driver = new DriftDriver(w, 1f) { Target = 30f, Speed = 10f };
        driver.Enter();
        // Four seconds to steady the slide; the score is read only afterwards, so the entry does
        // not count.
        for (var i = 0; i < 4 * 60; i++)
        {
            driver.Drive();
        }

        var before = scorer.Points;
        var angle = 0f;
        var frames = 5 * 60;
        for (var i = 0; i < frames; i++)
        {
            driver.Drive();
            angle += driver.Angle;
        }

        // The mean angle must be near the 30° target, or the payout would be judged for a
        // different drift.
        Assert.InRange(angle / frames, 25f, 35f);
        // At 250 points a second, five seconds should add 1250, give or take 25.
        Assert.True(Math.Abs(scorer.Points - before - (5 * DriftingSystem.PointsPerSecond)) < 0.02 * 5 * DriftingSystem.PointsPerSecond, $"{scorer.Points - before:0} points in 5 s at {angle / frames:0.0}°");
    }

    /// <summary>
    /// What changes once the drift is held: 0.3 more throttle, throttle to zero, or the steering
    /// moved by -0.3.
    /// </summary>
    public enum Hands
    {
        MoreThrottle,
        Lift,
        MoreCounterSteer,

        /// <summary>The same counter-steer held for 4 s: the car may settle into a turn the other way, not turn round.</summary>
        CounterSteerHeld,
    }

    [Theory]
    [InlineData(0, 2, Hands.MoreThrottle)]
    [InlineData(0, 2, Hands.Lift)]
    [InlineData(0, 2, Hands.MoreCounterSteer)]
    [InlineData(1, 2, Hands.MoreThrottle)]
    [InlineData(1, 2, Hands.Lift)]
    [InlineData(1, 2, Hands.MoreCounterSteer)]
    [InlineData(2, 2, Hands.MoreThrottle)]
    [InlineData(2, 2, Hands.Lift)]
    [InlineData(2, 2, Hands.MoreCounterSteer)]
    // Mode 3's very low forward grip: lifting must still tighten the slide, not let the tail swing wider.
    [InlineData(0, 3, Hands.Lift)]
    [InlineData(1, 3, Hands.Lift)]
    [InlineData(2, 3, Hands.Lift)]
    // Mode 0's fast slide is held at full throttle, so only lifting and counter-steer are steps from it.
    [InlineData(0, 0, Hands.Lift)]
    [InlineData(0, 0, Hands.MoreCounterSteer)]
    [InlineData(1, 0, Hands.Lift)]
    [InlineData(2, 0, Hands.Lift)]
    [InlineData(1, 0, Hands.MoreCounterSteer)]
    [InlineData(2, 0, Hands.MoreCounterSteer)]
    // Held on, the catch settles: the Kuzgun's mode 0 slide used to cross straight on spinning rears and turn round by 3 s.
    [InlineData(0, 0, Hands.CounterSteerHeld)]
    [InlineData(0, 2, Hands.CounterSteerHeld)]
    [InlineData(1, 2, Hands.CounterSteerHeld)]
    [InlineData(2, 2, Hands.CounterSteerHeld)]
    public void FromAHeldDrift_TheThrottleAndTheSteeringMoveTheAngle(int car, int mode, Hands hands)
    {
        // The same held drift twice: once with the hands frozen, once with a step on top, so the change is the step's.
        float Run(float steerStep, float throttleStep, bool lift, out float start, out float min, out float max)
        {
            // Returns the angle at the end of the first window after the step. The maximum covers
            // that window only; the minimum also covers the extra time after it.
            var w = TestWorld.Create(car);
            w.Car.Physics = mode;
            var driver = new DriftDriver(w, 1f) { Target = 30f, Speed = mode == 0 ? 21f : 10f };
            driver.Enter();
            float steer = 0, throttle = 0;
            var frames = (int)(8 / TestWorld.Frame);
            var tail = (int)(0.5 / TestWorld.Frame);
            for (var i = 0; i < frames; i++)
            {
                driver.Drive();
                if (i >= frames - tail)
                {
                    // Averages the last half second, since a single frame could catch the driver
                    // in mid-correction. The loop adds exactly tail samples, so dividing each by
                    // tail gives the mean.
                    steer += driver.Steer / tail;
                    throttle += driver.Throttle / tail;
                }
            }

            start = driver.Angle;
            // Clamping can shorten the step: steering held at -0.8 with -0.3 added stops at -1, a
            // change of only 0.2. From here on nobody corrects the slide.
            w.Engine.Input.SetAnalog("Horizontal", Math.Clamp(steer + steerStep, -1f, 1f));
            w.Engine.Input.SetAnalog("Vertical", lift ? 0f : Math.Clamp(throttle + throttleStep, 0f, 1f));
            float lo = float.MaxValue, hi = float.MinValue;
            w.Seconds(hands is Hands.MoreCounterSteer or Hands.CounterSteerHeld ? 1.5 : 1.0, () =>
            {
                lo = MathF.Min(lo, driver.Angle);
                hi = MathF.Max(hi, driver.Angle);
            });
            var end = driver.Angle;
            // Extends the watch for the minimum after the returned angle is taken: 1.5 + 0.5 = 2 s
            // for a catch, 1.5 + 2.5 = 4 s for one held on, nothing for the throttle cases.
            var more = hands switch { Hands.MoreCounterSteer => 0.5, Hands.CounterSteerHeld => 2.5, _ => 0 };
            w.Seconds(more, () => lo = MathF.Min(lo, driver.Angle));
            (min, max) = (lo, hi);
            return end;
        }

        // The baseline. Comparing it with a stepped run relies on both reaching the same drift
        // before the step.
        var frozen = Run(0f, 0f, false, out var start, out _, out _);
        switch (hands)
        {
            case Hands.MoreThrottle:
            {
                var up = Run(0f, 0.3f, false, out _, out _, out _);
                Assert.True(up - frozen >= 5f, $"car {car}, mode {mode}: +0.3 throttle from {start:0.0}° gave {up:0.0}° against {frozen:0.0}° frozen");
                break;
            }

            case Hands.Lift:
            {
                // Lifting must end at a smaller angle than doing nothing, and the tail may not
                // pass 90° on the way.
                var lifted = Run(0f, 0f, true, out _, out _, out var max);
                Assert.True(lifted < frozen && max < 90f, $"car {car}, mode {mode}: lifting from {start:0.0}° gave {lifted:0.0}° (at most {max:0.0}°) against {frozen:0.0}° frozen");
                break;
            }

            case Hands.CounterSteerHeld:
            {
                // Only the minimum matters here: settling at -8° passes, swinging on to -12°
                // fails.
                Run(-0.3f, 0f, false, out _, out var least, out _);
                Assert.True(least > -10f, $"car {car}, mode {mode}: holding 0.3 more counter-steer from {start:0.0}° swung it to {least:0.0}° within 4 s");
                break;
            }

            default:
            {
                // From 30° the car must be at 20° or less after 1.5 s, yet not swing past -5°
                // within 2 s.
                var caught = Run(-0.3f, 0f, false, out _, out var min, out _);
                Assert.True(start - caught >= 10f, $"car {car}, mode {mode}: 0.3 more counter-steer from {start:0.0}° left {caught:0.0}° after 1.5 s");
                Assert.True(min > -5f, $"car {car}, mode {mode}: swung to {min:0.0}°, the other way, within 2 s");
                break;
            }
        }
    }
}
