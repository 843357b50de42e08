using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars;
using Sideways.Game.Content.City;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.Traffic;

public class ArtificialPolisTests
{
    /// <summary>A police car at the origin facing +z on flat ground, and a follow point tagged "Target".</summary>
    private static (TrafficScene Scene, ArtificialPolis Police, GameObject Target) Build(Vector3 target, bool moving, Action<GameEngine>? extra = null)
    {
        ArtificialPolis police = null!;
        GameObject t = null!;
        var scene = TrafficScene.Create(e =>
        {
            TrafficScene.StaticBox(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600));
            t = e.CreateObject("Follow Point");
            t.Tag = "Target";
            t.Transform.Position = target;
            police = new PoliceCarModel().Build(e, null, "Police Car", new Vector3(0, 0.3f, 0), 0f, moving).GetComponent<ArtificialPolis>()!;
            extra?.Invoke(e);
        });
        return (scene, police, t);
    }

    private static Rigidbody Body(ArtificialPolis p) => p.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Put back on the diagonal behind and to the left of the target, upright, facing it, its wheels let go of
    /// at most half a metre above the ground (the flat ground of these scenes is at 0).
    /// </summary>
    private static void AssertResetNextTo(ArtificialPolis police, Vector3 target, float dx = -1f, float dz = -1f)
    {
        Assert.InRange(police.ResetOffset, 7f, 20f);
        var r = police.PutBackDistance * 0.7071f;
        var p = police.Transform.Position;
        Assert.InRange(p.X, target.X + (dx * r) - 0.3f, target.X + (dx * r) + 0.3f);
        Assert.InRange(p.Z, target.Z + (dz * r) - 0.3f, target.Z + (dz * r) + 0.3f);
        var lowestWheel = police.WheelsColliders.Min(w => w.Transform.Position.Y - w.SuspensionDistance - w.Radius);
        Assert.InRange(lowestWheel, 0f, 0.5f);
        Assert.True(police.Transform.Up.Y > 0.99f, $"up {police.Transform.Up}");
        var towards = Vector3.Normalize((target - p) with { Y = 0 });
        Assert.True(Vector3.Dot(police.Transform.Forward, towards) > 0.99f, $"forward {police.Transform.Forward}");
    }

    [Fact]
    public void Pursuit_TargetAhead_DrivesToItAtFullThrottle()
    {
        var target = new Vector3(0, 0.5f, 250);
        var (scene, police, _) = Build(target, moving: true);
        scene.Run(6);
        Assert.True(police.CurrentMph > 40f, $"{police.CurrentMph} mph");
        Assert.True(police.Transform.Position.Z > 40f, $"at {police.Transform.Position}");
        Assert.True(MathF.Abs(police.Transform.Position.X) < 3f, $"at {police.Transform.Position}");
        Assert.True(police.WheelsColliders[2].MotorTorque > 1000f);
        Assert.All(police.WheelsColliders, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void Steering_TargetToTheRightOrStraightBehind_TurnsByTheSineOfTheBearing()
    {
        var (scene, police, target) = Build(new Vector3(30, 0.5f, 30), moving: false);
        scene.Frames(3);

        // Bearing 45° to the right: 15° × sin 45° (the target is a little above the car, so a touch less).
        Assert.InRange(police.WheelsColliders[0].SteerAngle, 10.2f, 10.7f);
        Assert.Equal(police.WheelsColliders[0].SteerAngle, police.WheelsColliders[1].SteerAngle);

        target.Transform.Position = new Vector3(0.01f, 0.5f, -60f);
        scene.Frames(2);
        Assert.InRange(MathF.Abs(police.WheelsColliders[0].SteerAngle), 0f, 0.05f);
    }

    [Fact]
    public void Pinned_AgainstAWallForMoreThanFourSeconds_PutBackNextToTheTargetUpright()
    {
        var target = new Vector3(0, 0.5f, 80);
        var (scene, police, _) = Build(target, moving: true, extra: e => TrafficScene.StaticBox(e, "Wall", new Vector3(0, 2, 14), new Vector3(40, 4, 1)));

        // It drives into the wall (about 2.5 s from standing) and stays pressed there.
        scene.Run(2.8);
        Assert.InRange(police.Transform.Position.Z, 8f, 13.5f);
        Assert.True(police.CurrentMph < 5f, $"{police.CurrentMph} mph, v {police.GetComponent<Rigidbody>()!.Velocity}, w {police.GetComponent<Rigidbody>()!.AngularVelocity}");
        var pinnedAt = scene.Engine.Clock.Time;
        var resetAt = -1.0;
        var last = police.Transform.Position;
        scene.Run(6, () =>
        {
            if (resetAt < 0 && Vector3.Distance(police.Transform.Position, last) > 3f)
            {
                resetAt = scene.Engine.Clock.Time;
                AssertResetNextTo(police, target);
            }

            last = police.Transform.Position;
        });
        Assert.True(resetAt > 0, $"still at {police.Transform.Position}");

        // Slower than 5 since a little before it was pinned; put back four seconds after that, not before.
        Assert.InRange(resetAt - pinnedAt, 2.5, 4.2);
    }

    [Fact]
    public void Parked_StaysParkedWhileTheTargetIsFar_ThenGivesChaseOnceItComesNear()
    {
        var target = new Vector3(-60, 0.5f, 40);
        var (scene, police, follow) = Build(target, moving: false);
        scene.Run(1);
        var parkedAt = police.Transform.Position;
        scene.Run(14);

        // Slower than the stuck speed all along, yet never put back: braked 1 : 0.5 with the heavy drag.
        Assert.True(Vector3.Distance(parkedAt, police.Transform.Position) < 0.2f, $"moved to {police.Transform.Position}");
        Assert.False(police.Moving);
        Assert.Equal(police.BrakeTorque, police.WheelsColliders[0].BrakeTorque);
        Assert.Equal(police.BrakeTorque * 0.5f, police.WheelsColliders[1].BrakeTorque);
        Assert.Equal(0.55f, Body(police).Drag, 3);
        Assert.Equal(0f, police.WheelsColliders[2].MotorTorque);

        // The player comes within 40 m: the chase is on.
        follow.Transform.Position = new Vector3(-20, 0.5f, 30);
        scene.Run(3);
        Assert.True(police.Moving);
        Assert.True(Vector3.Distance(parkedAt, police.Transform.Position) > 3f, $"still at {police.Transform.Position}");
    }

    [Fact]
    public void Chase_ToAStandingTarget_StopsShortOfIt_InsteadOfRamming()
    {
        var target = new Vector3(0, 0.5f, 120);
        var (scene, police, _) = Build(target, moving: true);

        // Past the level's first seconds, so only the stop-short rule holds it back.
        scene.Run(10.5);
        var closest = float.MaxValue;
        var peak = 0f;
        scene.Run(12, () =>
        {
            closest = MathF.Min(closest, Vector3.Distance(police.Transform.Position, target));
            peak = MathF.Max(peak, police.CurrentMph);
        });
        Assert.True(peak > 25f, $"it never got going: {peak} mph");
        Assert.InRange(closest, 4.5f, 12f);
        Assert.True(police.CurrentMph < 5f, $"{police.CurrentMph} mph at the end");
    }

    [Fact]
    public void FirstTenSeconds_NoPoliceWithin30MetresOfTheTarget_ThenItCloses()
    {
        var target = new Vector3(0, 0.5f, 60);
        var (scene, police, _) = Build(target, moving: true);
        var closestEarly = float.MaxValue;
        scene.Run(9.9, () => closestEarly = MathF.Min(closestEarly, Vector3.Distance(police.Transform.Position, target)));
        Assert.True(closestEarly > 30f, $"came within {closestEarly:F1} m in the first ten seconds");
        Assert.True(closestEarly < 40f, $"held off farther than it needs: {closestEarly:F1} m");

        scene.Run(8);
        Assert.True(Vector3.Distance(police.Transform.Position, target) < 15f, $"at {police.Transform.Position}");
    }

    [Fact]
    public void PutBack_NeverWithin8MetresOfAnotherCar_NorOverOne()
    {
        var target = new Vector3(0, 0.5f, 80);
        GameObject other = null!;
        var (scene, police, _) = Build(target, moving: true, extra: e =>
        {
            // A car parked on the first spot round the target (behind and to the left, 32 m out early on).
            other = e.CreateObject("Other Car");
            other.Transform.Position = target + new Vector3(-22.6f, 0.3f, -22.6f);
            other.AddComponent<Rigidbody>().Mass = 1200f;
            var box = other.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.2f, 4.4f);
            box.Center = new Vector3(0, 0.6f, 0);
        });
        scene.Run(1);
        police.Transform.Position = new Vector3(100, -31f, 100);
        scene.Frames(2);

        // The next spot round, behind and to the right.
        AssertResetNextTo(police, target, 1f, -1f);
        Assert.True(Vector3.Distance(police.Transform.Position with { Y = 0 }, other.Transform.Position with { Y = 0 }) > 8f);
    }

    [Fact]
    public void Fallen_BelowMinus30_PutBackAtTheNextStepWhateverItsSpeed()
    {
        var target = new Vector3(20, 0.5f, 150);
        var (scene, police, _) = Build(target, moving: true);
        scene.Run(3);
        Assert.True(police.CurrentMph > 5f);
        police.Transform.Position = new Vector3(100, -31f, 100);
        scene.Frames(2);
        AssertResetNextTo(police, target);
        Assert.True(Body(police).Velocity.Length() < 3f, $"still moving at {Body(police).Velocity}");
    }

    [Fact]
    public void TopSpeed_AtMaxSpeed_DriveIsCut()
    {
        var (scene, police, _) = Build(new Vector3(0, 0.5f, 2000), moving: true);
        police.MaxSpeed = 40f;
        var peak = 0f;
        scene.Run(12, () => peak = MathF.Max(peak, police.CurrentMph));
        Assert.InRange(peak, 40f, 46f);
        Assert.InRange(police.CurrentMph, 34f, 46f);
    }

    /// <summary>
    /// Parked on the ground, the police car stands as a full-size saloon beside the player's three cars: its roof
    /// a little above the tallest of theirs (the light bar on top of that), as wide as a big saloon, on wheels
    /// no bigger than the traffic's.
    /// </summary>
    [Fact]
    public void ParkedPoliceCar_IsASaloonsSizeBesideThePlayersCars()
    {
        var (scene, police, _) = Build(new Vector3(0, 0.5f, 400), moving: false);
        scene.Run(2);
        var body = police.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        var mesh = body.Mesh!;
        var top = body.Transform.TransformPoint(mesh.BoundsMax).Y;
        var bar = police.Transform.Find("Light Bar Red")!.Position.Y;
        var tallestPlayer = CarModels.Shapes.Max(c => c.RoofY);
        var story = $"police body top {top:F2} m, light bar {bar:F2} m, the players' tallest roof {tallestPlayer:F2} m";
        Assert.InRange(top, tallestPlayer - 0.05f, tallestPlayer + 0.2f);
        Assert.True(bar < tallestPlayer + 0.35f, story);
        Assert.InRange(mesh.BoundsMax.X - mesh.BoundsMin.X, 1.75f, 1.95f);
        Assert.InRange(PoliceCarModel.WheelRadius, CarModels.Shapes.Max(c => c.WheelRadius), TrafficCarModel.WheelRadius);
    }

    [Fact]
    public void WheelModels_SitOnTheGroundAtRest_AndHangAtFullTravelInTheAir()
    {
        // Target far ahead and the car parked: it stays put, far from the put-back clock's reach in 2 s.
        var (scene, police, _) = Build(new Vector3(0, 0.5f, 400), moving: false);
        scene.Run(2);
        foreach (var model in police.WheelsTransforms)
        {
            Assert.Equal(PoliceCarModel.WheelRadius, model.Position.Y, 2);
        }

        police.Transform.Position += new Vector3(0f, 40f, 0f);
        scene.Frames(6);
        for (var i = 0; i < 4; i++)
        {
            var wheel = police.WheelsColliders[i];
            var expected = wheel.Transform.TransformPoint(wheel.Center) - (wheel.Transform.Up * wheel.SuspensionDistance);

            // Placed in the last step; the car has fallen a little since.
            Assert.True(Vector3.Distance(expected, police.WheelsTransforms[i].Position) < 0.05f, $"wheel {i}: {police.WheelsTransforms[i].Position} vs {expected}");
        }
    }

    [Theory]
    [InlineData(false, -1f, 1f)] // a block south of the target: the diagonals behind are inside it, the first one ahead is open
    [InlineData(true, -1f, -1f)] // nothing there: behind and to the left, as ever
    public void PutBack_NeverIntoABuilding_TheFirstOpenSpotRoundTheTarget(bool open, float dx, float dz)
    {
        var target = new Vector3(0, 0.5f, 80);
        var (scene, police, _) = Build(target, moving: true, extra: e =>
        {
            if (!open)
            {
                TrafficScene.StaticBox(e, "Building Block", new Vector3(0, 6, 80 - 16), new Vector3(60, 12, 26));
            }
        });
        scene.Run(1);
        police.Transform.Position = new Vector3(100, -31f, 100);
        scene.Frames(2);

        AssertResetNextTo(police, target, dx, dz);
    }
}
