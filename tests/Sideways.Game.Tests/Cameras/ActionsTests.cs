/*
 * Runs the Actions camera in a small engine and checks where it stands, when it cuts and where it
 * looks. Scene wires a car, the camera and a holder of spots but runs no frame, so start-up
 * happens in a test's first Frames.Run. That frame hangs the holder on the car; from then on the
 * spots travel with the car while the camera stays put until a cut. The tests therefore move the
 * car, run a frame and compare the camera with its old place or with a spot.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class ActionsTests
{
    private static (GameEngine Engine, TestCar Car, Actions Action, GameObject Holder) Scene(int bitis = 3, Vector3 carPosition = default, float carYaw = 0f)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 7 });
        var car = new TestCar(engine, carPosition, carYaw);
        var cam = engine.CreateObject("Action");
        var action = cam.AddComponent<Actions>();
        var holder = engine.CreateObject("Action Spots");
        holder.Transform.Position = new Vector3(-300f, 9f, 120f); // wherever the level left it
        action.Parents = holder;
        action.Bitis = bitis;
        // One more than bitis, because spot 0 serves the start and cuts go to 1..bitis. With bitis
        // 3 the four spots sit at local x 3, 6, 9, 12 and z 0, 10, 20, 30, so no two can be
        // confused.
        action.Scenes = new GameObject?[bitis + 1];
        for (var i = 0; i <= bitis; i++)
        {
            action.Scenes[i] = holder.CreateChild("Spot " + i, new Vector3(3f * (i + 1), 0f, 10f * i));
        }

        return (engine, car, action, holder);
    }

    [Fact]
    public void Start_HangsTheSpotsOnTheCarAtHeightOne_AndRisesAboveSpotZero()
    {
        var (engine, car, action, holder) = Scene(carPosition: new Vector3(50f, 0.4f, -20f), carYaw: 90f);
        Frames.Run(engine);

        Assert.Same(car.Transform, holder.Transform.Parent);
        // The car stands at height 0.4, yet the holder must be at 1: the height is a world value,
        // not an offset from the car.
        AssertClose(new Vector3(50f, 1f, -20f), holder.Transform.Position);
        // Spot 0 sits 3 to the car's right (world −z for a car facing +x), raised by 5.
        AssertClose(new Vector3(50f, 6f, -23f), action.Transform.Position);
    }

    [Theory]
    [InlineData(39.5f, 100f, false)]
    [InlineData(40.5f, 100f, true)]
    [InlineData(40.5f, 119.9f, true)]
    [InlineData(60f, 120f, false)] // exactly 120: neither rule
    [InlineData(500f, 120f, false)]
    [InlineData(79.5f, 130f, false)]
    [InlineData(80.5f, 130f, true)]
    public void Cut_WhenTheCarIsTooFarAway_FartherAtHighSpeed(float distance, float mph, bool cuts)
    {
        var (engine, car, action, _) = Scene();
        Frames.Run(engine);
        var start = action.Transform.Position;
        car.Car.Mph = mph;
        // Move the car straight away from the camera; its spots go with it.
        var away = Vector3.Normalize(new Vector3(0f, 0f, 1f));
        // Measured from the camera, not from the car's old place, so the gap is exactly the row's
        // distance: start is (3, 6, 0), and 60 puts the car at (3, 6, 60).
        car.Transform.Position = new Vector3(start.X, start.Y, start.Z) + (away * distance);

        Frames.Run(engine);

        if (cuts)
        {
            Assert.NotEqual(start, action.Transform.Position);
            // The first cut goes to spot 1 and lands right on it, without the rise of 5 used at
            // the start.
            AssertClose(action.Scenes[1]!.Transform.Position, action.Transform.Position);
        }
        else
        {
            Assert.Equal(start, action.Transform.Position);
            Assert.Equal(distance, action.DistanceToCar, 2);
        }
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 1, 2, 3, 1 })]
    [InlineData(1, new[] { 1, 1, 1 })]
    public void Cuts_VisitSpotsOneToBitisInTurn(int bitis, int[] expectedSpots)
    {
        var (engine, car, action, _) = Scene(bitis);
        Frames.Run(engine);
        foreach (var spot in expectedSpots)
        {
            // Jump the car 100 along: far from the camera, and the spots follow it.
            car.Transform.Position += new Vector3(0f, 0f, 100f);
            // Spot 3 lies 30 ahead of the car, so the next jump leaves it about 71 behind: past
            // the 40 limit but short of the 80 that applies above 120 mph.
            Frames.Run(engine);
            AssertClose(action.Scenes[spot]!.Transform.Position, action.Transform.Position);
            // Spot has already wrapped when the last spot is shown: after the cut to spot 3 of 3
            // it must be below 3.
            Assert.True(action.Spot < bitis || bitis == 0);
        }
    }

    [Fact]
    public void BetweenCuts_TheCameraHoldsItsPlaceAndWatchesTheCar()
    {
        var (engine, car, action, _) = Scene();
        Frames.Run(engine);
        var place = action.Transform.Position;
        // Twenty steps take the car only to (10, 0, 6), about 11 from the camera, so no cut can
        // interrupt the hold.
        for (var i = 0; i < 20; i++)
        {
            car.Transform.Position += new Vector3(0.5f, 0f, 0.3f);
            Frames.Run(engine);
            Assert.Equal(place, action.Transform.Position);
            var toCar = Vector3.Normalize(car.Transform.Position - place);
            // A dot product of 0.9999 allows about 0.8° of aiming error, measured against the
            // car's position in this same frame.
            Assert.True(Vector3.Dot(toCar, action.Transform.Forward) > 0.9999f);
            Assert.True(Math.Abs(Euler.Signed(action.Transform.EulerAngles.Z)) < 0.01f, "world up stays up");
        }
    }

    [Fact]
    public void NoCarYet_WaitsForIt()
    {
        var engine = new GameEngine();
        var cam = engine.CreateObject("Action");
        var action = cam.AddComponent<Actions>();
        var holder = engine.CreateObject("Action Spots");
        action.Parents = holder;
        action.Bitis = 1;
        action.Scenes = [holder.CreateChild("Spot 0", new Vector3(0f, 0f, 5f)), holder.CreateChild("Spot 1")];
        Frames.Run(engine, 3);
        Assert.Null(holder.Transform.Parent);

        var car = new TestCar(engine, new Vector3(10f, 0f, 0f));
        Frames.Run(engine);
        Assert.Same(car.Transform, holder.Transform.Parent);
        Assert.Equal(0, engine.FaultCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
