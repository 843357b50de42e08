/*
 * Feeds NaN, infinite and out-of-range values to rigid bodies and wheels and checks that they do
 * no harm and leave one engine report naming the object. Each test builds its own PhysicsScene.
 * The first two step the world on afterwards, to see that positions and velocities stay finite and
 * healthy neighbours behave normally; the last reads the wheel's values straight back.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class BadInputTests
{
    public static TheoryData<string, Action<Rigidbody>> Poison => new()
    {
        { "NaN force", rb => rb.AddForce(new Vector3(float.NaN, 0f, 0f)) },
        { "infinite force at a position", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.PositiveInfinity, 0f, 0f)) },
        { "infinite torque", rb => rb.AddRelativeTorque(new Vector3(0f, float.NegativeInfinity, 0f)) },
        { "NaN velocity", rb => rb.Velocity = new Vector3(0f, float.NaN, 0f) },
        { "NaN angular velocity", rb => rb.AngularVelocity = new Vector3(float.NaN) },
        { "NaN position", rb => rb.Transform.Position = new Vector3(float.NaN, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Poison))]
    public void NonFiniteInput_IsRefusedAndReportedOnce_AndNeverPoisonsTheWorld(string what, Action<Rigidbody> poison)
    {
        var s = new PhysicsScene();
        s.Ground();
        // Crate 7 already rests with its centre at 0.5 m; Crate 8 is still falling when the poison
        // starts, so its landing at 0.5 m shows that the world kept stepping properly.
        var bad = s.Box("Crate 7", new Vector3(0f, 0.5f, 0f), Vector3.One, 50f);
        var good = s.Box("Crate 8", new Vector3(3f, 5f, 0f), Vector3.One, 50f);
        s.Run(0.5f);
        // Poisoned before three steps running, so a report per refusal would fail the
        // Assert.Single below.
        for (var i = 0; i < 3; i++)
        {
            poison(bad);
            s.Engine.Tick(0.02);
        }

        s.Run(2f);
        var report = Assert.Single(s.Engine.Reports);
        Assert.Contains("'Crate 7'", report);
        Assert.True(Rigidbody.IsFinite(bad.Transform.Position) && Rigidbody.IsFinite(bad.Velocity), what);
        Assert.InRange(bad.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(good.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.34f, 0f)]
    public void WheelWithoutRadiusOrTravel_IsReportedAtCreation_AndGivesNoForce(float radius, float travel)
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround(), configure: w =>
        {
            if (w.Name == "Wheel FL")
            {
                w.Radius = radius;
                w.SuspensionDistance = travel;
            }
        });

        // Checked before the first step: the report must come from building the car, and a second
        // of running must add none.
        var report = Assert.Single(s.Engine.Reports);
        Assert.Contains("'Wheel FL'", report);
        s.Run(1f);
        Assert.False(car.FL.IsGrounded);
        Assert.True(car.RL.IsGrounded);
        Assert.True(Rigidbody.IsFinite(car.Position) && Rigidbody.IsFinite(car.Body.Velocity));
        Assert.Single(s.Engine.Reports);
    }

    [Fact]
    public void WheelTorque_NaN_IsRefusedAndReportedOnce()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        // Good values go in first, so a refusal shows as the old value kept; BrakeTorque had none
        // set and stays 0. Grip also refuses the finite -1.
        car.RL.MotorTorque = 100f;
        car.RL.MotorTorque = float.NaN;
        car.RL.BrakeTorque = float.PositiveInfinity;
        car.RL.SidewaysGrip = 1.5f;
        car.RL.SidewaysGrip = float.NaN;
        car.RL.SidewaysGrip = -1f;
        Assert.Equal(100f, car.RL.MotorTorque);
        Assert.Equal(0f, car.RL.BrakeTorque);
        Assert.Equal(1.5f, car.RL.SidewaysGrip);
        Assert.Contains("'Wheel RL'", Assert.Single(s.Engine.Reports));
    }
}
