using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Game.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class CameraPhysicsSettingsTests
{
    private sealed class Rig
    {
        /// <summary>The rules as written have no sense of speed: it is switched off unless a test asks for it.</summary>
        public Rig(float fov = 50f, float dampening = 1.7f, bool widen = true, bool bands = true, bool speedEffects = false)
        {
            Engine = new GameEngine();
            Engine.Prefs.SetInt(Sideways.Game.Flow.PrefKeys.GameSpeedEffects, speedEffects ? 0 : 1);
            Car = new TestCar(Engine);
            Body = Car.Root.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            Body.Drag = 0f;
            var cam = Engine.CreateObject("Chase");
            Camera = cam.AddComponent<Camera>();
            Camera.FieldOfView = fov;
            Chase = cam.AddComponent<CameraPhysics>();
            Chase.Dampening = dampening;
            Settings = cam.AddComponent<CameraPhysicsSettings>();
            Settings.isDistance = widen;
            Settings.isRotation = bands;
        }

        public GameEngine Engine { get; }

        public TestCar Car { get; }

        public Rigidbody Body { get; }

        public Camera Camera { get; }

        public CameraPhysics Chase { get; }

        public CameraPhysicsSettings Settings { get; }

        /// <summary>One frame at a body speed giving the settings' own figure <paramref name="mph"/> (speed × 6).</summary>
        public void Frame(float mph)
        {
            Body.Velocity = new Vector3(0f, 0f, mph / 6f);
            Engine.Tick(Frames.Dt);
            Body.Velocity = new Vector3(0f, 0f, mph / 6f);
            Engine.Tick(Frames.Dt);
        }
    }

    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(29.4f, 2.5f)]
    [InlineData(30f, 1.7f)] // on a band edge: the damping captured at start
    [InlineData(30.6f, 3f)]
    [InlineData(62.4f, 3f)]
    [InlineData(63f, 1.7f)]
    [InlineData(63.6f, 3.9f)]
    [InlineData(150f, 3.9f)]
    public void Damping_IsChosenBySpeedBand(float mph, float expected)
    {
        var rig = new Rig();
        rig.Frame(mph);
        Assert.Equal(mph, rig.Settings.SpeedFigure, 3);
        Assert.Equal(expected, rig.Chase.Dampening);
    }

    [Theory]
    [InlineData(50f, 0f, 50f)]
    [InlineData(50f, 150f, 55f)]
    [InlineData(50f, 600f, 60f)] // capped
    [InlineData(65f, 0f, 60f)] // a base of 60 or more always shows 60
    public void FieldOfView_WidensWithSpeed_UpTo60(float baseFov, float mph, float expected)
    {
        var rig = new Rig(baseFov);
        rig.Frame(mph);
        Assert.Equal(expected, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void FlagsOff_LeaveDampingAndFieldOfViewAlone()
    {
        var rig = new Rig(widen: false, bands: false);
        rig.Frame(100f);
        Assert.Equal(50f, rig.Camera.FieldOfView);
        Assert.Equal(1.7f, rig.Chase.Dampening);
    }

    [Fact]
    public void NewPlayer_RecapturesTheCamerasCurrentValues()
    {
        var rig = new Rig();
        rig.Frame(150f);
        Assert.Equal(55f, rig.Camera.FieldOfView, 3);
        Assert.Equal(3.9f, rig.Chase.Dampening);

        rig.Engine.Destroy(rig.Car.Root);
        rig.Engine.Tick(Frames.Dt);
        var car = new TestCar(rig.Engine);
        var body = car.Root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(5f, 0f, 0f);
        rig.Engine.Tick(Frames.Dt);
        rig.Engine.Tick(Frames.Dt);
        // Base and fallback now come from the widened view and the band damping: at 30 (a band edge) the
        // fallback shows, and it is the 3.9 of the old car's speed, not the 1.7 the scene gave.
        Assert.Equal(55f + 1f, rig.Camera.FieldOfView, 2);
        Assert.Equal(3.9f, rig.Chase.Dampening);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    /// <summary>
    /// With the sense of speed on (the settings' default), the view widens over the whole range (speed figure
    /// × 2.6 / 6 is the car's Mph), wind streaks come in above 80 Mph and the camera trembles only when fast.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(138f)]
    [InlineData(300f)]
    public void SenseOfSpeed_WidensPastTheOldCap_WithStreaksWhenFast(float figure)
    {
        var rig = new Rig(fov: 58f, speedEffects: true);
        rig.Frame(figure);
        var mph = figure / 6f * 2.6f;
        Assert.Equal(SpeedLook.FieldOfView(58f, mph), rig.Camera.FieldOfView, 3);
        Assert.Equal(SpeedLook.Streaks(mph), rig.Camera.SpeedStreaks, 3);
        var off = new Rig(fov: 58f);
        off.Frame(figure);
        Assert.Equal(MathF.Min(58f + (figure / 30f), 60f), off.Camera.FieldOfView, 3);
        Assert.Equal(0f, off.Camera.SpeedStreaks);
    }
}
