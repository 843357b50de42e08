/*
 * Drives a headless engine frame by frame to check how key presses and analog values become axis
 * readings, key-down edges and acceleration.
 */
using Sideways.Engine.Input;
using Sideways.Engine.Tests.Scene;

namespace Sideways.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void KeyboardAxis_RisesAtThreePerSecond_SnapsThroughZero_AndFalls()
    {
        var e = HeadlessWorld.New();
        e.Input.SetKey(Key.D, true);
        // A frame adds 3/60 = 0.05, so ten frames give 0.5 and thirty more stop at the limit of 1.
        e.Run(10);
        Assert.Equal(0.5f, e.Input.GetAxis("Horizontal"), 2);
        e.Run(30);
        Assert.Equal(1f, e.Input.GetAxis("Horizontal"));

        // Both changes land before one tick; easing down from 1 would read 0.95 here, not -0.05.
        e.Input.SetKey(Key.D, false);
        e.Input.SetKey(Key.Left, true);
        e.Tick(HeadlessWorld.Frame);
        // Pressing the other way starts from zero.
        Assert.Equal(-0.05f, e.Input.GetAxis("Horizontal"), 3);

        e.Input.SetKey(Key.Left, false);
        e.Run(30);
        Assert.Equal(0f, e.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void KeyDown_IsTrueForOneFrame()
    {
        var e = HeadlessWorld.New();
        e.Input.SetKey(Key.K, true);
        // BeginFrame and EndFrame are called apart so the key can be read inside the frame; it
        // stays held, so only GetKeyDown drops.
        e.BeginFrame(HeadlessWorld.Frame);
        Assert.True(e.Input.GetKeyDown(Key.K));
        e.EndFrame();
        e.BeginFrame(HeadlessWorld.Frame);
        Assert.False(e.Input.GetKeyDown(Key.K));
        Assert.True(e.Input.GetKey(Key.K));
        e.EndFrame();
    }

    [Fact]
    public void AnalogValues_WinOverIdleKeys_AndNaNAccelerationReadsZero()
    {
        var e = HeadlessWorld.New();
        e.Input.SetAnalog("Vertical", 0.7f);
        e.Input.SetAnalog("AccelerationX", float.NaN);
        e.Tick(HeadlessWorld.Frame);
        Assert.Equal(0.7f, e.Input.GetAxis("Vertical"));
        Assert.Equal(0f, e.Input.Acceleration.X);
    }
}
