/*
 * Runs the level's cameras and feature panel together with a real, physically simulated car. Level
 * registers a scene whose builder lays flat ground, builds the level screen and then creates the
 * chosen car, so the screen's components have to find a car that arrives after them. Tests drive
 * with keys or click controls, step frames for the physics and cameras to act, and then compare
 * the drawing camera or the lamps with the car's transform. Dot products with the car's forward
 * direction tell in front from behind.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Cameras;
using Sideways.Game.Content;
using Sideways.Game.Content.Cars;
using Sideways.Game.Controls;
using Sideways.Game.InGame;
using Sideways.Game.Tests.Cameras;
using Sideways.Game.Vehicle;
using CameraModes = Sideways.Game.Cameras.Cameras;

namespace Sideways.Game.Tests.InGame;

/// <summary>The level's cameras and panel with a real player car on flat ground.</summary>
public class LevelWithCarTests
{
    /// <summary>
    /// Loads the scene and ticks once, so the screen and the car exist before a test uses them.
    /// Screen and Car are set by Build and are null until it has run.
    /// </summary>
    private sealed class Level
    {
        public Level(int car = 0)
        {
            Engine = HeadlessWorld.New(5);
            // The lambda passes the car index on to Build, which runs when the scene is loaded and
            // not at this point.
            Engine.Scenes.Register("Flat", e => Build(e, car));
            Engine.Scenes.LoadImmediate("Flat");
            Engine.Tick(Frames.Dt);
        }

        public GameEngine Engine { get; }

        public LevelScreenContext Screen { get; private set; } = null!;

        public CarPhysics Car { get; private set; } = null!;

        public CameraModes Modes => Screen.Features.GetComponent<CameraModes>()!;

        public FeaturesInGame Features => Engine.Objects.Find(ObjectNames.FeaturePanel)!.GetComponent<FeaturesInGame>()!;

        public Transform CarTransform => Car.Transform;

        public Transform DrawingCamera()
        {
            var cameras = new List<Camera>();
            // Collects the cameras under the features object as well as those under each mode's
            // name, all into one list.
            Screen.Features.GetComponentsInChildren(cameras);
            foreach (var name in CameraModes.ModeNames)
            {
                Engine.Objects.FindIncludingInactive(name)?.GetComponentsInChildren(cameras);
            }

            // The two searches can meet the same camera twice, so duplicates are removed before
            // exactly one is demanded.
            var active = cameras.FindAll(c => c.IsActiveAndEnabled).Distinct().ToList();
            Assert.Single(active);
            return active[0].Transform;
        }

        /// <summary>
        /// An iterator that yields its loading progress. Its body runs only as the scene loader
        /// steps through it, and the last value, 1, is yielded once everything is in place.
        /// </summary>
        private IEnumerable<float> Build(GameEngine engine, int car)
        {
            var ground = engine.CreateObject("Ground");
            // The box is 1 high and centred at -0.5, which puts its top face at height 0. It
            // reaches 1000 units each way, leaving room for the long drives below.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
            Screen = LevelScreen.Build(engine, "Flat");
            // Added only where the screen has not already done so, so the features object does not
            // get a second one.
            if (Screen.Features.GetComponent<AndroidPhone>() is null)
            {
                Screen.Features.AddComponent<AndroidPhone>();
            }

            var root = engine.Instantiate(e => CarTemplates.Build(e, car), new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
            Car = root.GetComponent<CarPhysics>()!;
            yield return 1f;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryCar_ShowsItsCabinWindowsInTheBonnetView_AndTheBonnetCameraLooksAhead(int carIndex)
    {
        var level = new Level(carIndex);
        // Entry 0 holds the windows for outside views and entry 1 those for the cabin, and exactly
        // one of the two may be active in each check below.
        var windows = level.Car.GetComponent<Inside>()!.Camlar;
        Frames.Run(level.Engine, 10);
        Assert.True(windows[0]!.ActiveSelf);
        Assert.False(windows[1]!.ActiveSelf);

        level.Modes.Cm = 2;
        Frames.Run(level.Engine, 3);
        Assert.False(windows[0]!.ActiveSelf);
        Assert.True(windows[1]!.ActiveSelf);
        var cam = level.DrawingCamera();
        Assert.Equal("Bonnet", cam.GameObject.Name);
        Assert.True(Vector3.Dot(level.CarTransform.Forward, cam.Forward) > 0.999f);
        // Measured in the car's own space, so the limits on height and length hold wherever the
        // car has settled.
        var local = level.CarTransform.InverseTransformPoint(cam.Position);
        Assert.InRange(local.Y, 0.7f, 1.6f);
        Assert.InRange(local.Z, -0.5f, 2.5f);

        // Leaving the bonnet view for the drift view must swap the windows back.
        level.Modes.Cm = 3;
        Frames.Run(level.Engine, 3);
        Assert.True(windows[0]!.ActiveSelf);
        Assert.False(windows[1]!.ActiveSelf);
        Assert.Equal(0, level.Engine.FaultCount);
    }

    [Fact]
    public void ChaseCamera_FollowsBehind_AndSwingsRoundWhenReversing()
    {
        var level = new Level();
        level.Engine.Input.SetKey(Key.W, true);
        Frames.RunSeconds(level.Engine, 3);
        var cam = level.DrawingCamera();
        var fromCar = cam.Position - level.CarTransform.Position;
        Assert.True(level.Car.Mph > 10f);
        // The offset along the car's forward direction is below -3, so the camera is more than 3
        // units behind.
        Assert.True(Vector3.Dot(fromCar, level.CarTransform.Forward) < -3f, "behind the car");
        Assert.True(Vector3.Dot(cam.Forward, level.CarTransform.Forward) > 0.9f);

        level.Engine.Input.SetKey(Key.W, false);
        level.Engine.Input.SetKey(Key.S, true);
        // Gives the car up to 720 frames to brake and roll backwards, and stops early once it
        // does. The assertion after the loop tells a real reversal from a loop that ran out.
        for (var i = 0; i < 60 * 12 && level.Car.PositionZ > -0.5f; i++)
        {
            Frames.Run(level.Engine);
        }

        Assert.True(level.Car.PositionZ < -0.5f, "the car reverses");
        // Two more seconds let the camera swing round before the signs are checked again, now
        // reversed.
        Frames.RunSeconds(level.Engine, 2);
        fromCar = cam.Position - level.CarTransform.Position;
        Assert.True(Vector3.Dot(fromCar, level.CarTransform.Forward) > 3f, "in front of the reversing car");
        Assert.True(Vector3.Dot(cam.Forward, level.CarTransform.Forward) < -0.9f, "looking back along the travel");
        Assert.Equal(0, level.Engine.FaultCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void LookBackButton_HoldsTheChaseViewRound_WhilePressed(int mode)
    {
        var level = new Level();
        level.Modes.Cm = mode;
        Frames.RunSeconds(level.Engine, 2);
        var cam = level.DrawingCamera();
        Assert.True(Vector3.Dot(cam.Forward, level.CarTransform.Forward) > 0.8f);

        // Press holds the button down until Release, so the view has to stay turned for all three
        // seconds and not just flick round.
        Assert.True(level.Engine.Ui.Press("Look Back Button"));
        Frames.RunSeconds(level.Engine, 3);
        Assert.True(Vector3.Dot(cam.Forward, level.CarTransform.Forward) < -0.8f, "looking back");

        level.Engine.Ui.Release("Look Back Button");
        Frames.RunSeconds(level.Engine, 3);
        Assert.True(Vector3.Dot(cam.Forward, level.CarTransform.Forward) > 0.8f, "behind again");
    }

    [Fact]
    public void ActionCamera_CutsOnceTheCarIs40Away_Or80AtSpeed()
    {
        var level = new Level();
        level.Modes.Cm = 4;
        Frames.Run(level.Engine, 2);
        var cam = level.DrawingCamera();
        Assert.Equal("Action", cam.GameObject.Name);
        level.Engine.Input.SetKey(Key.W, true);
        // The place of the latest cut. Any change of position counts as a new cut, so the camera
        // has to stand still between cuts.
        var place = cam.Position;
        var slowCuts = 0;
        var fastCuts = 0;
        for (var i = 0; i < 60 * 40; i++)
        {
            // Distance and speed are read before the frame, because the frame may already move the
            // camera and the old distance would be lost.
            var before = Vector3.Distance(level.CarTransform.Position, cam.Position);
            var mph = level.Car.Mph;
            Frames.Run(level.Engine);
            if (cam.Position != place)
            {
                // Cuts between 118 and 122 are in neither group, since so close to 120 either
                // distance could apply. At 100 mph a cut is expected near 40 units, at 130 mph
                // near 80.
                if (mph < 118f)
                {
                    slowCuts++;
                    Assert.InRange(before, 38f, 45f);
                }
                else if (mph > 122f)
                {
                    fastCuts++;
                    Assert.InRange(before, 77f, 85f);
                }

                // The new place must be nearer than the slow cut distance, yet not on top of the
                // car.
                Assert.InRange(Vector3.Distance(level.CarTransform.Position, cam.Position), 5f, 40f);
                place = cam.Position;
            }
        }

        Assert.True(slowCuts >= 2, $"{slowCuts} cuts below 120");
        Assert.True(fastCuts >= 1, $"{fastCuts} cuts above 120");
    }

    [Fact]
    public void ResetCar_LiftsTheRealCar_AndItSettlesBackOnItsWheels()
    {
        var level = new Level();
        // Lets the car come to rest first, so that the start height is the one it should settle
        // back to.
        Frames.RunSeconds(level.Engine, 2);
        // A roll of 90 degrees is far beyond the 5 that the reset tolerates, so the car must be
        // righted as well as lifted.
        level.CarTransform.Rotation = Euler.ToQuaternion(0f, 40f, 90f);
        var start = level.CarTransform.Position;
        level.Engine.Ui.Click(ObjectNames.ResetButton);
        var lifted = level.CarTransform.Position;
        Assert.True(Vector3.Distance(start + new Vector3(2f, 3f, 2f), lifted) < 1e-3f);
        Frames.Run(level.Engine);
        // One physics step later the car must still be high up. If only the transform had been
        // moved, the body would have pulled it back down.
        Assert.True(level.CarTransform.Position.Y > start.Y + 2.5f, "the body went up with it");
        Frames.RunSeconds(level.Engine, 3);
        Assert.True(Math.Abs(Euler.Signed(level.CarTransform.EulerAngles.Z)) < 5f, "upright");
        Assert.InRange(level.CarTransform.Position.Y, start.Y - 0.3f, start.Y + 0.3f);
        Assert.Equal(0, level.Engine.FaultCount);
    }

    [Fact]
    public void Indicators_BlinkTheCarsOwnLamps()
    {
        var level = new Level();
        var left = level.CarTransform.FindDeep(ObjectNames.LeftIndicatorLamp)!.GameObject;
        var right = level.CarTransform.FindDeep(ObjectNames.RightIndicatorLamp)!.GameObject;
        level.Engine.Ui.Click(ObjectNames.LeftIndicatorButton);
        var leftLit = 0;
        for (var i = 0; i < 120; i++)
        {
            Frames.Run(level.Engine);
            leftLit += left.ActiveSelf ? 1 : 0;
            // Only the left indicator was clicked, so the right lamp must be dark in every frame.
            Assert.False(right.ActiveSelf);
        }

        // Lit about 0.3 of every 0.8 s.
        Assert.InRange(leftLit, 36, 54);
    }
}
