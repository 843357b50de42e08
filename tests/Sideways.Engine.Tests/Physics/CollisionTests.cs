using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>Landing, walls, ledges, kinematic pushes, contact and trigger reports.</summary>
public class CollisionTests
{
    [Fact]
    public void DroppedCar_LandsAndSettles_WithAtMostTwoBounces()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround() + new Vector3(0f, 2f, 0f));
        var heights = new List<float>();
        s.Run(4f, () => heights.Add(car.Position.Y));

        // A bounce is a rise of more than 5 mm from a low point, counted once the car is down on its wheels.
        var rest = PhysicsScene.RideHeight;
        var bounces = 0;
        var landed = false;
        var trough = float.MaxValue;
        for (var i = 1; i < heights.Count - 1; i++)
        {
            var y = heights[i];
            landed |= y < rest + 0.1f;
            if (!landed)
            {
                continue;
            }

            trough = MathF.Min(trough, y);
            var peak = y >= heights[i - 1] && y > heights[i + 1];
            if (peak && y - trough > 0.005f)
            {
                bounces++;
                trough = y;
            }
        }

        Assert.InRange(bounces, 1, 2);
        Assert.InRange(car.Position.Y, rest - 0.005f, rest + 0.005f);
        Assert.True(car.Body.Velocity.Length() < 0.01f, $"still moving at {car.Body.Velocity}");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    public void CarIntoAStaticWall_ReportsTheTouchWithItsPoints(float speed)
    {
        // A hard hit throws the car back within the step, and the solver drops the points it separated from.
        var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(0f, 1f, 10f), new Vector3(20f, 4f, 0.5f));
        var car = s.Car(PhysicsScene.OnGround());
        var recorder = car.Object.AddComponent<ReportRecorder>();
        s.Run(0.2f);
        car.Launch(speed);
        s.Run(1.5f);

        // The first touch; a fast car bounces and touches again.
        Assert.Contains(recorder.Contacts, c => c.Other == "Wall");
        var hit = recorder.Contacts.First(c => c.Other == "Wall");
        Assert.NotEmpty(hit.Points);
        Assert.All(hit.Points, p => Assert.InRange(p.Z, 9.6f, 9.9f));
        Assert.True(hit.RelativeVelocity.Z > 0.8f * speed, $"relative velocity {hit.RelativeVelocity}");
    }

    [Fact]
    public void CarPressedAgainstAWall_KeepsItsWheelsStill()
    {
        // The nose stops dead while the wheels still roll: their spin has to settle at the road speed, not ring round it.
        var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(0f, 1f, 6f), new Vector3(20f, 4f, 0.5f));
        var car = s.Car(PhysicsScene.OnGround(), configure: w => w.SidewaysGrip = 0.75f);
        s.Run(0.2f);
        car.Drive(150f);
        s.Run(4f);

        var pressed = car.Position.Z;
        var fastest = 0f;
        s.Run(4f, () =>
        {
            foreach (var w in car.Wheels)
            {
                fastest = MathF.Max(fastest, MathF.Abs(w.Rpm));
            }
        });

        Assert.True(pressed > 3f, $"the car never reached the wall: z = {pressed}");
        Assert.True(fastest < 30f, $"a wheel spun at {fastest:0} rpm against the wall");
        Assert.InRange(car.Position.Z, pressed - 0.02f, pressed + 0.02f);
    }

    [Fact]
    public void CarAt60MetresPerSecond_DoesNotPassThroughABoxWall()
    {
        var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(0f, 1f, 30f), new Vector3(20f, 4f, 0.5f));
        var car = s.Car(PhysicsScene.OnGround());
        var recorder = car.Object.AddComponent<ReportRecorder>();
        s.Run(0.2f);
        car.Launch(60f);
        s.Run(2f);

        // The wall's near face is at 29.75 m; the car's nose is 2.1 m ahead of its origin.
        Assert.True(car.Position.Z < 29.75f - 2.1f + 0.05f, $"car ended at z = {car.Position.Z}");
        Assert.Contains(recorder.Contacts, c => c.Other == "Wall" && c.RelativeVelocity.Z > 50f);
    }

    [Fact]
    public void WheelRolledOffALedge_ReportsNotGroundedAndAnEmptyHit()
    {
        var s = new PhysicsScene();
        s.StaticBox("Ledge", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var car = s.Car(new Vector3(0f, PhysicsScene.RideHeight, 0f));
        s.Run(1f);
        Assert.True(car.FL.GetGroundHit(out var onTop));
        Assert.Equal("Ledge", onTop.Collider?.Name);

        car.Launch(8f);
        s.Run(0.5f);

        // The front axle is past the edge at z = 5; the rear one is not yet.
        Assert.True(car.RL.IsGrounded);
        Assert.False(car.FL.IsGrounded);
        Assert.False(car.FL.GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        Assert.Equal(0f, hit.SidewaysSlip);
        Assert.Equal(0f, hit.ForwardSlip);
        Assert.Equal(0f, hit.Force);
    }

    [Fact]
    public void KinematicBoxMovedByItsTransform_PushesARestingCar_AndBothGetAContactReport()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        var carReports = car.Object.AddComponent<ReportRecorder>();
        var truck = s.Box("Truck", new Vector3(0f, 0.8f, -8f), new Vector3(2f, 1.5f, 4f), 2000f, kinematic: true);
        var truckReports = truck.GameObject.AddComponent<ReportRecorder>();
        s.Run(0.5f);

        // Moved a frame at a time, as the traffic cars are.
        for (var i = 0; i < 60; i++)
        {
            truck.Transform.Position += new Vector3(0f, 0f, 10f / 60f);
            s.Engine.Tick(1.0 / 60.0);
        }

        Assert.True(car.Body.Velocity.Z > 5f, $"the car was pushed to only {car.Body.Velocity.Z} m/s");
        Assert.True(car.Position.Z > 1f);
        var hit = Assert.Single(carReports.Contacts, c => c.Other == "Truck");
        Assert.NotEmpty(hit.Points);
        Assert.True(hit.RelativeVelocity.Length() > 2.5f, $"relative velocity {hit.RelativeVelocity}");
        Assert.True(hit.RelativeVelocity.Z < 0f, "the car's velocity minus the truck's points backwards");
        foreach (var p in hit.Points)
        {
            Assert.InRange(p.Z, -2.5f, -1.5f);
        }

        var other = Assert.Single(truckReports.Contacts, c => c.Other == "Car");
        Assert.Equal(-hit.RelativeVelocity, other.RelativeVelocity);
    }

    [Fact]
    public void KinematicTruckComingFromFarAway_WakesAsItNears_AndShovesTheCar()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        var truck = s.Box("Truck", new Vector3(0f, 0.8f, -60f), new Vector3(2f, 1.5f, 4f), 2000f, kinematic: true);
        s.Run(0.5f);
        Assert.True(truck.Parked, "far from the car the truck sleeps");

        for (var i = 0; i < 300 && truck.Transform.Position.Z < 0f; i++)
        {
            truck.Transform.Position += new Vector3(0f, 0f, 15f / 60f);
            s.Engine.Tick(1.0 / 60.0);
        }

        Assert.False(truck.Parked);
        Assert.True(car.Body.Velocity.Z > 7f, $"the car was pushed to only {car.Body.Velocity.Z} m/s");
        Assert.True(car.Position.Z > 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyDrivingThroughATrigger_GetsOneEnterAndOneLeave_AndSoDoesTheVolume(bool kinematic)
    {
        var s = new PhysicsScene();
        s.Ground();
        var volume = s.StaticBox("Stop", new Vector3(0f, 1f, 20f), new Vector3(6f, 2f, 2f), trigger: true);
        var volumeReports = volume.AddComponent<ReportRecorder>();
        Rigidbody body;
        if (kinematic)
        {
            body = s.Box("Car", new Vector3(0f, 0.8f, 0f), new Vector3(1.8f, 1.2f, 4.2f), 1400f, kinematic: true);
        }
        else
        {
            body = s.Car(PhysicsScene.OnGround()).Body;
        }

        var bodyReports = body.GameObject.AddComponent<ReportRecorder>();
        s.Run(0.3f);
        if (!kinematic)
        {
            body.Velocity = new Vector3(0f, 0f, 10f);
        }

        s.Run(5f, () =>
        {
            if (kinematic)
            {
                body.Transform.Position += new Vector3(0f, 0f, 10f * 0.02f);
            }
        });

        Assert.True(body.Transform.Position.Z > 30f);
        Assert.Equal(new[] { "enter Stop", "leave Stop" }, bodyReports.Triggers);
        Assert.Equal(new[] { "enter Car", "leave Car" }, volumeReports.Triggers);
        Assert.Empty(bodyReports.Contacts);
    }

    [Fact]
    public void HundredsOfBodiesOnTheGroundAtOnce_AllComeToRestOnIt()
    {
        // More touching pairs than the broad phase's pair set starts with room for: it must grow, not lose any.
        var s = new PhysicsScene();
        s.Ground();
        var crates = new List<Rigidbody>();
        for (var x = 0; x < 15; x++)
        {
            for (var z = 0; z < 15; z++)
            {
                crates.Add(s.Box("Crate", new Vector3((x * 2f) - 14f, 0.6f, (z * 2f) - 14f), Vector3.One, 20f));
            }
        }

        s.Run(1.5f);

        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0.45f, 0.55f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void FastBoxKnocksAnotherIntoAThinWallWithinOneStep_ItDoesNotGoThrough(float creep)
    {
        // The first hit's impulse sends the struck box at the wall within the same step: the sweep of that pair
        // must be taken again at its new speed, whether it was swept at its old one (creeping along the wall, a
        // miss) or not at all.
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        s.StaticBox("Wall", new Vector3(0f, 0f, 1.8f), new Vector3(20f, 6f, 0.1f));
        var striker = s.Box("Striker", new Vector3(0f, 0f, -0.6f), Vector3.One, 100f);
        var struck = s.Box("Struck", new Vector3(0f, 0f, 1.2f), Vector3.One, 100f);
        var recorder = struck.GameObject.AddComponent<ReportRecorder>();
        s.Run(0.1f);
        struck.Velocity = new Vector3(creep, 0f, 0f);
        striker.Velocity = new Vector3(0f, 0f, 90f);

        // The wall's near face is at 1.75 m; each box reaches 0.5 m ahead of its centre.
        var deepest = 0f;
        s.Run(1f, () => deepest = MathF.Max(deepest, struck.Transform.Position.Z + 0.5f - 1.75f));

        // A chained hit this hard presses it in a little (Jitter relaxes its sweep contacts: 0.17 m here at most),
        // but its centre stays well in front of the wall.
        Assert.Contains(recorder.Contacts, c => c.Other == "Wall");
        Assert.True(deepest < 0.25f, $"the struck box sank {deepest:0.000} m into the wall");
        Assert.True(striker.Transform.Position.Z < struck.Transform.Position.Z - 0.95f, $"the striker ended at z = {striker.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void CarRammingAndShovingAnother_NeverSinksIntoIt(float speed)
    {
        // Two moving boxes that already touch are held by their contact alone (no sweep): shoving along after
        // the hit must keep them apart as well as the first impact does.
        var s = new PhysicsScene();
        s.Ground();
        var size = new Vector3(1.8f, 0.8f, 4.2f);
        var front = s.Box("Front", new Vector3(0f, 0.4f, 10f), size, 1400f);
        var rear = s.Box("Rear", new Vector3(0f, 0.4f, 0f), size, 1400f);
        s.Run(0.3f);
        rear.Velocity = new Vector3(0f, 0f, speed);
        var deepest = 0f;
        s.Run(2f, () =>
        {
            // Keep pushing, as a police car does.
            rear.AddForce(new Vector3(0f, 0f, 20000f));
            deepest = MathF.Max(deepest, size.Z - (front.Transform.Position.Z - rear.Transform.Position.Z));
        });

        Assert.True(front.Transform.Position.Z > 12f, $"the front box was not shoved: z = {front.Transform.Position.Z}");
        Assert.True(deepest < 0.05f, $"the boxes overlapped by {deepest:0.000} m");
    }

    /// <summary>
    /// A kinematic truck (moved by its transform a frame at a time, as the traffic is) shoves a parked car it meets
    /// off-centre and at an angle: the car goes at most as fast as the truck.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void KinematicTruckShovingACarAtAnAngle_PassesOnNoMoreThanItsOwnSpeed(float speed)
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround(), yawDegrees: 30f);
        var truck = s.Box("Truck", new Vector3(0.8f, 0.8f, -8f), new Vector3(2f, 1.5f, 4f), 2000f, kinematic: true);
        s.Run(0.5f);
        var fastest = 0f;
        var truckFastest = 0f;
        for (var i = 0; i < 120; i++)
        {
            truck.Transform.Position += new Vector3(0f, 0f, speed / 60f);
            s.Engine.Tick(1.0 / 60.0);
            fastest = MathF.Max(fastest, car.Body.Velocity.Length());
            truckFastest = MathF.Max(truckFastest, truck.Velocity.Length());
        }

        var story = $"truck at {speed} m/s (fastest {truckFastest:F2}): car reached {fastest:F2} m/s";
        Assert.True(car.Position.Z > 3f, story);
        Assert.True(fastest <= truckFastest + 0.01f, story);
    }

    [Theory]
    [InlineData(2.3f, 2.3f, 0f, false)] // past the turned volume's face, inside its axis-aligned bounds
    [InlineData(2.3f, 2.3f, 45f, false)]
    [InlineData(2.3f, 0f, 0f, true)]
    [InlineData(0f, 3.4f, 0f, false)]
    [InlineData(0f, 3.4f, 45f, true)] // turned with the volume, its face reaches over the volume's corner
    public void TurnedTriggers_ReportOnlyBodiesThatReallyOverlapThem(float x, float z, float bodyYaw, bool inside)
    {
        var s = new PhysicsScene();
        var volume = s.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        volume.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var reports = volume.AddComponent<ReportRecorder>();
        var body = s.Box("Crate", new Vector3(x, 1f, z), new Vector3(1f, 1f, 1f), 10f, kinematic: true);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bodyYaw * (MathF.PI / 180f));
        s.Run(0.1f);

        Assert.Equal(inside ? new[] { "enter Crate" } : Array.Empty<string>(), reports.Triggers);
    }

    [Fact]
    public void Trigger_DoesNotStopBodiesOrRays()
    {
        var s = new PhysicsScene();
        s.StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        s.StaticBox("Volume", new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var box = s.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One, 10f);
        s.Run(2f);

        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(s.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.Collider?.Name);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(80f)]
    public void BoxAlreadyTouchingAThinWall_ThrownAtIt_StaysOnItsSide(float speed)
    {
        // A touching pair is held by its contact, not swept: a hard shove from there must not push through.
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        s.StaticBox("Wall", new Vector3(0f, 0f, 1f), new Vector3(20f, 6f, 0.1f));
        var box = s.Box("Crate", new Vector3(0f, 0f, 0.45f), Vector3.One, 100f);
        box.Velocity = new Vector3(0f, 0f, 0.5f);
        s.Run(0.3f);
        Assert.InRange(box.Transform.Position.Z, 0.3f, 0.5f);

        box.Velocity = new Vector3(0f, 0f, speed);
        var furthest = 0f;
        s.Run(1f, () => furthest = MathF.Max(furthest, box.Transform.Position.Z));

        Assert.True(furthest < 0.6f, $"the crate reached z = {furthest:0.00} (the wall's near face is at 0.95)");
        Assert.True(box.Transform.Position.Z < 0.5f);
    }
}
