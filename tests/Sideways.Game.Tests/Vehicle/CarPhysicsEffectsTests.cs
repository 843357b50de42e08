/*
 * Puts a simulated car through scripted driving and checks what the player would see and hear:
 * exhaust flame and gas, tyre smoke, skid marks and sound, lights, crash sound and sparks. Each
 * test builds its own world with TestWorld.Create, feeds it keys, analog axes or a direct change
 * of position, and steps time before reading the effect objects on the car. No state passes
 * between tests. The order inside a test matters: effects respond to simulated frames, so an
 * assertion placed straight after an input would still see the old state.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Vehicle;

public class CarPhysicsEffectsTests
{
    /// <summary>
    /// With the ramp, the first flame is due at about 0.17 + 5 = 5.17 s, which sets the window
    /// below.
    /// </summary>
    [Fact]
    public void ExhaustFlame_ShowsAfterFiveSecondsOfFullThrottle_ForFourTenths()
    {
        var w = TestWorld.Create(1);
        var fire = w.Car.ExhaustFire!;
        w.Hold(Key.W);
        Assert.True(w.RunUntil(() => fire.ActiveSelf, 7));
        var lit = w.Time;

        // The throttle passes 0.5 a sixth of a second in; 15 / 3 = 5 s after that.
        Assert.InRange(lit, 5.05, 5.3);
        Assert.True(w.RunUntil(() => !fire.ActiveSelf, 1));
        Assert.InRange(w.Time - lit, 0.38, 0.45);
        // W stays down, so the second wait has no throttle ramp in it; it is timed from the moment
        // the flame went out.
        var out1 = w.Time;
        Assert.True(w.RunUntil(() => fire.ActiveSelf, 7));
        Assert.InRange(w.Time - out1, 4.9, 5.6);
    }

    [Fact]
    public void ExhaustFlame_WaitsWhileTheThrottleIsLow()
    {
        var w = TestWorld.Create(0);
        w.Engine.Input.SetAnalog("Vertical", 0.4f);
        // Eight seconds outlasts the five that light the flame at full throttle, so a timer that
        // ran at 0.4 throttle would be caught.
        w.Seconds(8, () => Assert.False(w.Car.ExhaustFire!.ActiveSelf));
    }

    [Theory]
    [InlineData(null, 0.651f, 1f)]
    [InlineData(Tags.SandAndGrass, 0.839f, 0.6f)]
    public void HandbrakeSlide_SmokesInTheGroundsColour_AndLaysMarks(string? groundTag, float red, float size)
    {
        var w = TestWorld.Create(0, groundTag);
        w.AccelerateTo(30);
        // Checked before the handbrake goes on, so that the smoke and marks found later must come
        // from the slide.
        Assert.All(w.Car.SkidSmoker, s => Assert.False(s.Emit));
        Assert.False(w.Car.Skidmarks!.ActiveSelf);

        w.Hold(Key.Space);
        w.Hold(Key.D);
        w.Seconds(0.5);
        foreach (var smoke in w.Car.SkidSmoker)
        {
            Assert.True(smoke.Emit);
            Assert.Equal(red, smoke.ColorAnimation[0].R, 3);
            Assert.Equal(0.639f, smoke.ColorAnimation[0].A, 3);
            Assert.Equal(size, smoke.MaxSize);
        }

        Assert.True(w.Car.Skidmarks.ActiveSelf);
        Assert.False(w.Car.Skid!.Mute);
        Assert.True(w.Car.Skid.IsPlaying);
        Assert.Same(groundTag is null ? Sounds.SkidTarmac : Sounds.SkidSand, w.Car.Skid.Clip);
        Assert.True(w.Car.Skidmarks.GetComponent<SkidTrail>()!.Marks!.Count > 2, "no marks were laid");
    }

    [Fact]
    public void PlainBrake_ShowsMarksButNoSmokeOnTarmac_BelowTheSmokeSlip()
    {
        var w = TestWorld.Create(1);
        w.AccelerateTo(30);
        w.Hold(Key.S);
        w.Frames(6);
        Assert.True(w.Car.Skidmarks!.ActiveSelf);
        Assert.False(w.Car.Skid!.Mute);
        // The brake alone may push the slip past 0.3, where smoke is allowed, so its absence is
        // checked only at or below that.
        if (MathF.Abs(w.Car.RearSlip) <= 0.3f)
        {
            Assert.All(w.Car.SkidSmoker, s => Assert.False(s.Emit));
        }
    }

    [Fact]
    public void InTheAir_SkidIsMuted_MarksHidden_SmokeOff()
    {
        var w = TestWorld.Create(0);
        w.AccelerateTo(30);
        w.Hold(Key.Space);
        w.Seconds(0.3);
        Assert.True(w.Car.SkidSmoker[0].Emit);
        // The handbrake stays held while the car is lifted 20 m, so losing the ground is the only
        // thing that can end the effects.
        w.Car.Transform.Position += new Vector3(0f, 20f, 0f);
        w.Frames(4);
        Assert.True(w.Car.Skid!.Mute);
        Assert.False(w.Car.Skidmarks!.ActiveSelf);
        Assert.All(w.Car.SkidSmoker, s => Assert.False(s.Emit));
    }

    [Fact]
    public void Exhaust_PuffsWhenPullingAway_IdlesBelow20()
    {
        var w = TestWorld.Create(0);
        w.Frames(3);
        Assert.True(w.Car.NormalExhaustGas[0].Emit, "idle exhaust at a standstill");
        Assert.False(w.Car.HeavyExhaustGas[0].Emit);
        w.Hold(Key.W);
        w.Seconds(0.3);
        Assert.All(w.Car.HeavyExhaustGas, e => Assert.True(e.Emit));
        Assert.True(w.RunUntil(() => w.Car.Mph >= 10.5f, 10));
        // A few frames let the emitters react to the speed just reached; the same wait follows the
        // 20.5 mark.
        w.Frames(3);
        Assert.All(w.Car.HeavyExhaustGas, e => Assert.False(e.Emit));
        Assert.True(w.RunUntil(() => w.Car.Mph >= 20.5f, 10));
        w.Frames(3);
        Assert.All(w.Car.NormalExhaustGas, e => Assert.False(e.Emit));
    }

    [Fact]
    public void Lights_FollowTheirRules()
    {
        var w = TestWorld.Create(2);
        w.Frames(3);
        Assert.True(w.Car.BrakeLights!.ActiveSelf);
        Assert.False(w.Car.HeadLights!.ActiveSelf);
        w.Car.FrontLight = true;
        w.Hold(Key.W);
        w.Seconds(1);
        Assert.True(w.Car.HeadLights.ActiveSelf);
        Assert.False(w.Car.BrakeLights.ActiveSelf, "no brake lights while driving off");

        // Reverse throttle while still rolling forwards: no reversing lights.
        w.Release(Key.W);
        // Clears the braking torque left on the car before the axis is pulled back, so that the
        // car can roll to a stop and then reverse.
        w.Car.BrakeTorgue = 0f;
        w.Engine.Input.SetAnalog("Vertical", -1f);
        w.Frames(3);
        Assert.True(w.Car.PositionZ > 0f);
        Assert.False(w.Car.BackLights!.ActiveSelf);
        // PositionZ serves as the rolling direction: above 0 forwards, below 0 backwards. The
        // reversing lights are expected only once it changes sign.
        Assert.True(w.RunUntil(() => w.Car.PositionZ < 0f, 10));
        w.Frames(3);
        Assert.True(w.Car.BackLights.ActiveSelf);
    }

    [Fact]
    public void Crash_PlaysTheCrashAndLeavesSparksAtTheContactPoints_ThatEndThemselves()
    {
        // A traffic car (a kinematic box moved by its transform) runs into the parked car from behind.
        GameObject? truck = null;
        // The box is 4 long and centred at z = -6, so its front face starts at -4, clear of the
        // car's tail. The callback stores it in a local because the test must move it later.
        var w = TestWorld.Create(0, extra: e =>
        {
            truck = TestWorld.AddBox(e, "Truck", new Vector3(0f, 1f, -6f), new Vector3(2f, 1.6f, 4f));
            truck.AddComponent<Rigidbody>().IsKinematic = true;
        });
        w.Seconds(0.5);
        var crash = w.Car.Crash!;
        // Each step moves the truck 10/60 m, which is 10 m/s at 60 frames a second. Being
        // kinematic, it goes only where the transform puts it.
        var hit = w.RunUntil(() => crash.PlayCount > 0, 2, () => truck!.Transform.Position += new Vector3(0f, 0f, 10f / 60f));
        Assert.True(hit, "no crash sound");
        var sparks = w.Engine.Objects.Find("Spark");
        Assert.NotNull(sparks);
        Assert.InRange(sparks.Transform.Position.Z, -3f, -1.5f);
        Assert.Equal(Quaternion.Identity, sparks.Transform.Rotation);
        w.Seconds(3);
        Assert.Null(w.Engine.Objects.Find("Spark"));
    }

    [Fact]
    public void GentleTouch_MakesNoCrash()
    {
        var w = TestWorld.Create(0, extra: e => TestWorld.AddBox(e, "Wall", new Vector3(0f, 1.5f, 6f), new Vector3(30f, 3f, 1f)));
        w.Engine.Input.SetAnalog("Vertical", 0.15f);
        w.Seconds(8);
        // Shows that the car really crept up to the wall, whose near face is at z = 5.5; without
        // this, a car that never moved would pass the silence check.
        Assert.True(w.Car.Transform.Position.Z > 2f, "the car did not reach the wall");
        Assert.Equal(0, w.Car.Crash!.PlayCount);
    }
}
