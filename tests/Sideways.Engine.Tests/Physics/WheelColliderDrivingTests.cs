using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>Scripted manoeuvres with the test car: rest, slope, drive, brake, turn, skid pad.</summary>
public class WheelColliderDrivingTests
{
    [Fact]
    public void Car_StaysPut_AfterSettlingOnFlatGround()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround() + new Vector3(0f, 0.05f, 0f));
        s.Run(2f);

        var before = car.Position;
        var worstSlip = 0f;
        s.Run(1f, () =>
        {
            foreach (var w in car.Wheels)
            {
                Assert.True(w.IsGrounded, $"{w.Name} lost the ground while parked");
                worstSlip = MathF.Max(worstSlip, MathF.Abs(car.SideSlip(w)));
            }
        });

        var drift = Vector3.Distance(before, car.Position);
        Assert.True(drift < 0.001f, $"parked car moved {drift * 1000f:0.000} mm in 1 s");
        Assert.True(worstSlip < 0.01f, $"parked car's sideways slip reached {worstSlip}");
    }

    [Fact]
    public void KinematicCar_WheelsStillReportTheGround_AndPushNothing()
    {
        var s = new PhysicsScene();
        s.Ground(tag: "SandandGrass");
        var car = s.Car(PhysicsScene.OnGround());
        car.Body.IsKinematic = true;
        car.Drive(600f);
        s.Run(1f);
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Collider?.Tag == "SandandGrass"));
        Assert.Equal(PhysicsScene.OnGround(), car.Position);
    }

    [Fact]
    public void Car_HoldsOnTenPercentSlope_WithBrakesOn()
    {
        var s = new PhysicsScene();
        var ground = s.Ground(slope: 0.1f);
        var rot = ground.Transform.Rotation;
        var car = s.Car(Vector3.Transform(new Vector3(0f, PhysicsScene.RideHeight + 0.02f, 0f), rot));
        car.Object.Transform.Rotation = rot;
        car.Brake(500f);
        s.Run(2f);

        var before = car.Position;
        s.Run(3f);
        var speed = Vector3.Distance(before, car.Position) / 3f;
        Assert.True(speed < 0.001f, $"braked car crept down the slope at {speed * 1000f:0.000} mm/s");
    }

    [Fact]
    public void Car_RollsDownSlope_WithoutBrakes()
    {
        // The static hold comes from the brakes, not from a sticky model: free wheels roll.
        var s = new PhysicsScene();
        var ground = s.Ground(slope: 0.1f);
        var rot = ground.Transform.Rotation;
        var car = s.Car(Vector3.Transform(new Vector3(0f, PhysicsScene.RideHeight + 0.02f, 0f), rot));
        car.Object.Transform.Rotation = rot;
        s.Run(3f);
        Assert.True(car.Body.Velocity.Length() > 1f, $"unbraked car on a 10 % slope only reached {car.Body.Velocity.Length()} m/s");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.25f, 35f)]
    public void GroundHits_LieOnTheSurface_ThoughMostSubstepsMeetThePlaneInsteadOfCasting(float slope, float yawDegrees)
    {
        // Wheels cast on a step's first substep and meet that hit's plane on the others: the points and normals
        // they report must still be the ground's, turning and rolling down a slope.
        var s = new PhysicsScene();
        var ground = s.Ground(slope: slope);
        var rot = ground.Transform.Rotation;
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var car = s.Car(Vector3.Transform(new Vector3(0f, PhysicsScene.RideHeight + 0.02f, 0f), rot));
        car.Object.Transform.Rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        s.Run(0.5f);

        // Driven on the flat; on the slopes it rolls down by itself.
        car.Drive(slope == 0f ? 500f : 0f);
        car.Steer(15f);
        var substeps0 = s.World.Counters.WheelSubsteps;
        var casts0 = s.World.Counters.WheelCasts;
        var checkedHits = 0;
        s.Run(3f, () =>
        {
            foreach (var w in car.Wheels)
            {
                if (w.GetGroundHit(out var hit))
                {
                    checkedHits++;
                    Assert.InRange(Vector3.Dot(hit.Point - ground.Transform.Position, normal), -1e-3f, 1e-3f);
                    Assert.True(Vector3.Dot(hit.Normal, normal) > 0.9999f, $"normal {hit.Normal}, ground {normal}");
                }
            }
        });

        Assert.True(car.Body.Velocity.Length() > 1f, $"the car only reached {car.Body.Velocity.Length()} m/s");
        Assert.True(checkedHits > 500);
        var casts = s.World.Counters.WheelCasts - casts0;
        var substeps = s.World.Counters.WheelSubsteps - substeps0;
        Assert.True(casts * 2 < substeps, $"{casts} rays cast for {substeps} wheel substeps");
    }

    [Fact]
    public void CarOnAMovingFlatbed_StandsOnItsDeck_AndRidesAlong()
    {
        // The wheels test only the shapes gathered around them each step: a moving deck must be among them.
        var s = new PhysicsScene();
        s.Ground();
        var bed = s.Box("Flatbed", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 8f), 4000f, kinematic: true);
        var car = s.Car(PhysicsScene.OnGround(groundY: 0.5f) + new Vector3(0f, 0.02f, 0f));
        car.Brake(2000f);
        s.Run(1f);
        for (var i = 0; i < 120; i++)
        {
            bed.Transform.Position += new Vector3(0f, 0f, 6f / 60f);
            s.Engine.Tick(1.0 / 60.0);
        }

        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Collider?.Name == "Flatbed", $"{w.Name} is not on the deck"));
        // Braked, it is dragged up to the deck's speed within the first metres and still stands on it.
        Assert.True(car.Position.Z > 8f, $"the car only went {car.Position.Z} m");
        Assert.InRange(car.Position.Z, bed.Transform.Position.Z - 2.7f, bed.Transform.Position.Z + 2.7f);
        Assert.InRange(car.Body.Velocity.Z, 5.5f, 6.5f);
        Assert.InRange(car.Position.Y, 0.5f + PhysicsScene.RideHeight - 0.05f, 0.5f + PhysicsScene.RideHeight + 0.05f);
    }

    [Fact]
    public void RearTorque_AcceleratesAsTheTorqueAllows_AndWheelSpeedMatchesGround()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        s.Run(1f);
        car.Drive(600f);
        s.Run(0.5f);

        // Past the first half second the car rolls fast enough for a fair ratio of wheel to ground speed.
        s.Run(0.5f, () =>
        {
            var ground = car.LocalVelocity.Z;
            foreach (var w in car.Wheels)
            {
                var surface = w.Rpm * 2f * MathF.PI * w.Radius / 60f;
                Assert.True(MathF.Abs(surface - ground) <= 0.05f * ground, $"{w.Name}: wheel surface {surface:0.000} m/s against ground {ground:0.000} m/s");
            }
        });

        var expected = 2f * 600f / PhysicsScene.WheelRadius / PhysicsScene.CarMass;
        var measured = car.LocalVelocity.Z / 1f;
        Assert.InRange(measured, 0.8f * expected, 1.2f * expected);
    }

    [Fact]
    public void Braking_From20MetresPerSecond_StopsWithinWhatTheTorqueAllows()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        s.Run(0.5f);
        car.Launch(20f);
        car.Brake(500f);
        var start = car.Position;
        var seconds = 0f;
        while (car.Body.Velocity.Length() > 0.01f && seconds < 20f)
        {
            s.Run(0.02f);
            seconds += 0.02f;
        }

        // Four brakes of 500 N·m at 0.34 m decelerate 1,400 kg by 4.2 m/s²: 47.6 m (measured 47.4 m).
        var torqueDistance = 20f * 20f / (2f * 4f * 500f / PhysicsScene.WheelRadius / PhysicsScene.CarMass);
        var distance = Vector3.Distance(start, car.Position);
        Assert.True(seconds < 20f, "the car never stopped");
        Assert.InRange(distance, 0.9f * torqueDistance, 1.1f * torqueDistance);
        s.Run(2f);
        Assert.True(car.Body.Velocity.Length() < 0.001f, "the braked car moved off again");
    }


    [Fact]
    public void DefaultCurve_TurnsSteadilyNearTheKinematicRadius_WithinGripSlip()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        s.Run(0.5f);
        car.Launch(15f);
        car.Steer(5f);
        s.Run(2f, () => car.HoldSpeed(15f));

        var worstSlip = 0f;
        var minG = float.MaxValue;
        var maxG = 0f;
        s.Run(2f, () =>
        {
            car.HoldSpeed(15f);
            minG = MathF.Min(minG, car.LateralG);
            maxG = MathF.Max(maxG, car.LateralG);
            foreach (var w in car.Wheels)
            {
                worstSlip = MathF.Max(worstSlip, MathF.Abs(car.SideSlip(w)));
            }
        });

        // Wheelbase 2.6 m at 5°: 29.7 m; the understeer of equal tyres front and rear opens it a little.
        var kinematic = 2.6f / MathF.Tan(5f * MathF.PI / 180f);
        var radius = car.Body.Velocity.Length() / MathF.Abs(car.Body.AngularVelocity.Y);
        Assert.InRange(radius, kinematic, 1.2f * kinematic);
        Assert.InRange(minG, 0.6f, 0.9f);
        Assert.True(maxG - minG < 0.02f, $"the turn is not steady: {minG:0.00}–{maxG:0.00} g");
        Assert.True(worstSlip < 0.25f, $"a tyre slid in a grip turn: slip {worstSlip}");
    }

    [Fact]
    public void HandbrakeRearCurve_LetsTheRearStepOut()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        s.Run(0.5f);
        car.Launch(15f);
        car.Steer(5f);
        s.Run(2f, () => car.HoldSpeed(15f));

        car.RL.SidewaysFriction = new WheelFrictionCurve(1f, 4f, 1f, 2f, 0.6f);
        car.RR.SidewaysFriction = car.RL.SidewaysFriction;
        var sliding = 0f;
        s.Run(4f, () =>
        {
            car.HoldSpeed(15f);
            if (MathF.Abs(car.SideSlip(car.RR)) > 0.25f && MathF.Abs(car.SideSlip(car.RL)) > 0.25f)
            {
                sliding += 0.02f;
            }
        });

        Assert.True(sliding >= 1f, $"the rear slid for only {sliding:0.00} s");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void DriftStiffness_SlidesAtATouchOfSteering(float stiffness)
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround(), sideways: new WheelFrictionCurve(1f, 4f, 1f, 2f, stiffness));
        s.Run(0.5f);
        car.Launch(15f);
        car.Steer(5f);
        var worst = 0f;
        s.Run(3f, () =>
        {
            car.HoldSpeed(15f);

            // The game's yaw assist for a third of full steering (5000 N·m at full lock).
            car.Body.AddRelativeTorque(new Vector3(0f, 0.3f * 5000f, 0f));
            worst = MathF.Max(worst, MathF.Abs(car.SideSlip(car.RR)));
        });

        Assert.True(worst > 0.25f, $"stiffness {stiffness}: rear slip only reached {worst}");
    }

    [Fact]
    public void WiderRearTyres_HoldTheTurnAgainstAYawTorque_ThatSpinsEqualTyres()
    {
        // A steady yaw torque on top of the tyres loads the rear axle beyond the front: equal tyres let the rear go,
        // rear tyres with 0.7 more grip than the fronts hold it ((μr − μf) · W · a · b / L over the torque).
        float Run(float front, float rear)
        {
            var s = new PhysicsScene();
            s.Ground();
            var car = s.Car(PhysicsScene.OnGround(), configure: w => w.SidewaysGrip = w.Name.StartsWith("Wheel F", StringComparison.Ordinal) ? front : rear);
            s.Run(0.5f);
            car.Launch(15f);
            car.Steer(12f);
            var worst = 0f;
            s.Run(3f, () =>
            {
                car.HoldSpeed(15f);
                car.Body.AddRelativeTorque(new Vector3(0f, 5000f, 0f));
                worst = MathF.Max(worst, MathF.Abs(car.SideSlip(car.RR)));
            });

            return worst;
        }

        var equal = Run(1f, 1f);
        var wide = Run(0.75f, 1.45f);
        Assert.True(equal > 0.5f, $"equal tyres held: rear slip {equal:0.00}");
        Assert.True(wide < 0.25f, $"wide rear tyres slid: rear slip {wide:0.00}");
    }

    [Fact]
    public void SkidPad_HighestSteadyLateralAcceleration_IsAboutOneG()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        s.Run(0.5f);
        car.Steer(12f);
        var target = 5f;
        var best = 0f;
        var sum = 0f;
        var samples = 0;
        var lastVelocity = car.Body.Velocity;
        var windowStartYaw = 0f;

        // Creep the speed up on a fixed steer until the tyres give up. Lateral acceleration is the velocity's
        // change across its direction; a one-second window counts only if the yaw rate held within 3 %.
        s.Run(30f, () =>
        {
            target += 0.25f * 0.02f;
            car.HoldSpeed(target, 1500f);
            var v = car.Body.Velocity;
            var dir = Vector3.Normalize(lastVelocity + new Vector3(0f, 0f, 1e-6f));
            var accel = (v - lastVelocity) / 0.02f;
            sum += (accel - (dir * Vector3.Dot(accel, dir))).Length() / 9.81f;
            lastVelocity = v;
            var yaw = MathF.Abs(car.Body.AngularVelocity.Y);
            if (samples == 0)
            {
                windowStartYaw = yaw;
            }

            if (++samples == 50)
            {
                if (MathF.Abs(yaw - windowStartYaw) < 0.03f * windowStartYaw)
                {
                    best = MathF.Max(best, sum / samples);
                }

                sum = 0f;
                samples = 0;
            }
        });

        // Measured 0.93 g: the friction ellipse caps each tyre at its load, less what the drive and the steered fronts' drag take.
        Assert.InRange(best, 0.8f, 1.3f);
    }

    /// <summary>A tyre value changed mid-drive on all four wheels, and the same value set again (which must change nothing).</summary>
    public static TheoryData<string> TyreChanges() => new() { "sideways curve", "forward curve", "sideways grip", "sliding grip" };

    [Theory]
    [MemberData(nameof(TyreChanges))]
    public void ATyreChangedMidDrive_GripsDifferentlyAtOnce_AndTheSameValueSetAgainChangesNothing(string change)
    {
        // The tyre's grip is worked out once per change, not every substep: a change must reach the very next step.
        static void Set(WheelCollider w, string change, bool same)
        {
            switch (change)
            {
                case "sideways curve":
                    var c = w.SidewaysFriction;
                    c.Stiffness = same ? c.Stiffness : 0.5f;
                    w.SidewaysFriction = c;
                    break;
                case "forward curve":
                    var f = w.ForwardFriction;
                    f.Stiffness = same ? f.Stiffness : 0.3f;
                    w.ForwardFriction = f;
                    break;
                case "sideways grip":
                    w.SidewaysGrip = same ? w.SidewaysGrip : 0.6f;
                    break;
                default:
                    w.SlidingGrip = same ? w.SlidingGrip : 0.3f;
                    break;
            }
        }

        // Hard into a turn with the rears driven, so every tyre works past its peak.
        (Vector3 Velocity, Vector3 Spin)[] Drive(bool? same)
        {
            var s = new PhysicsScene();
            s.Ground();
            var car = s.Car(PhysicsScene.OnGround());
            s.Run(0.5f);
            car.Launch(18f);
            car.Steer(25f);
            car.Drive(900f);
            s.Run(0.5f);
            if (same is { } keep)
            {
                foreach (var w in car.Wheels)
                {
                    Set(w, change, keep);
                }
            }

            var trace = new List<(Vector3, Vector3)>();
            s.Run(0.3f, () => trace.Add((car.Body.Velocity, car.Body.AngularVelocity)));
            return trace.ToArray();
        }

        var untouched = Drive(null);
        Assert.Equal(untouched, Drive(same: true));
        var changed = Drive(same: false);
        Assert.Equal(untouched[0], changed[0]);
        Assert.NotEqual(untouched[1], changed[1]);
    }
}
