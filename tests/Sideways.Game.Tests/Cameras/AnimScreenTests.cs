/*
 * Checks the slow drift that AnimScreen gives a camera: a sway along z and a bob along y, each
 * with its own flag, while x stays fixed. Scene puts the component on one object and hands it
 * another object's transform as Cam, so the tests read the result through anim.Cam. They then step
 * the engine frame by frame and look at the position after each step or after a pause.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class AnimScreenTests
{
    private static (GameEngine Engine, AnimScreen Anim) Scene(bool up, bool leftRight)
    {
        var engine = new GameEngine();
        var cam = engine.CreateObject("Garage Camera");
        var anim = engine.CreateObject("Camera Motion").AddComponent<AnimScreen>();
        anim.Cam = cam.Transform;
        anim.Up = up;
        anim.LeftRight = leftRight;
        return (engine, anim);
    }

    [Fact]
    public void BothOff_HoldsTheCameraAtTheStart_WhateverMovesIt()
    {
        var (engine, anim) = Scene(false, false);
        for (var i = 0; i < 30; i++)
        {
            // Moved before every frame, so the position has to be rewritten each time; placing it
            // once at the start would fail at i = 1.
            anim.Cam!.Position = new Vector3(i, -i, 2 * i);
            Frames.Run(engine);
            Assert.Equal(new Vector3(4.37286f, 0.7f, 4f), anim.Cam.Position);
        }
    }

    // Sway 4..4.15 and bob 0.7..0.75, both at 1/25 per second.
    [Theory]
    [InlineData(false, 4f, 4.15f, 7.5)]
    [InlineData(true, 0.7f, 0.75f, 2.5)]
    public void Swing_StaysBelowTheTop_DipsUnderTheBottomByLessThanAStep_AndCyclesOnTime(bool bob, float min, float max, double period)
    {
        var (engine, anim) = Scene(up: bob, leftRight: !bob);
        // The travel of one frame at 1/25 per second. The sway's 0.15 thus takes 3.75 s each way,
        // giving the 7.5 s period, and the bob's 0.05 takes 1.25 s, giving 2.5 s.
        var step = (float)(Frames.Dt / 25);
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var bottoms = new List<double>();
        var previous = min;
        var falling = false;
        // Twenty seconds, because the slower swing reaches its bottom only at about 7.5 s and 15
        // s, and two are needed to measure a period.
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            Frames.Run(engine);
            var p = anim.Cam!.Position;
            Assert.Equal(4.37286f, p.X);
            Assert.Equal(bob ? 4f : 0.7f, bob ? p.Z : p.Y);
            var v = bob ? p.Y : p.Z;
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
            if (falling && v > previous)
            {
                bottoms.Add(engine.Clock.Time);
            }

            // An unchanged value keeps an ongoing fall alive, so a frame held at the bottom does
            // not lose the turn; a frame held at the top does not start one.
            falling = v < previous || (falling && v == previous);
            previous = v;
        }

        Assert.True(highest <= max, $"top {highest}");
        Assert.True(highest > max - step);
        // At most one frame's step under (a value landing exactly on the bottom takes one more step).
        Assert.True(lowest < min && lowest > min - (step * 1.01f), $"bottom {lowest}");
        Assert.True(bottoms.Count >= 2);
        for (var i = 1; i < bottoms.Count; i++)
        {
            // A cycle also holds one frame at the top and steps once under the bottom.
            Assert.InRange(bottoms[i] - bottoms[i - 1], period - 0.05, period + 0.1);
        }
    }

    [Fact]
    public void FlagOff_PausesTheSway_AndItResumesFromThere()
    {
        var (engine, anim) = Scene(false, true);
        // One second brings z to about 4.04, still rising towards 4.15, so the first frame after
        // the pause must go up. Restarting from 4 would fail the last check.
        Frames.RunSeconds(engine, 1);
        var z = anim.Cam!.Position.Z;
        anim.LeftRight = false;
        Frames.RunSeconds(engine, 2);
        Assert.Equal(z, anim.Cam.Position.Z);
        anim.LeftRight = true;
        Frames.Run(engine);
        Assert.True(anim.Cam.Position.Z > z);
    }
}
