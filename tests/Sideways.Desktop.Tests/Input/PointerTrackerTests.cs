using System.Numerics;
using Sideways.Desktop.Input;

namespace Sideways.Desktop.Tests.Input;

public class PointerTrackerTests
{
    private static List<(PointerChange, int)> Step(PointerTracker t, params (int Id, float X)[] down) => StepWithTap(t, null, down);

    /// <summary>One sample with these pointers down and, when given, a tap of one more between the samples.</summary>
    private static List<(PointerChange, int)> StepWithTap(PointerTracker t, int? tap, params (int Id, float X)[] down)
    {
        t.Begin();
        if (tap is { } tapped)
        {
            t.AddTap(tapped, new Vector2(7, 0));
        }

        foreach (var (id, x) in down)
        {
            t.Add(id, new Vector2(x, 0));
        }

        t.End();
        return t.Events.Select(e => (e.Change, e.Id)).ToList();
    }

    [Fact]
    public void TwoFingers_HoldAndReleaseIndependently()
    {
        var t = new PointerTracker();
        Assert.Equal(new[] { (PointerChange.Down, 1000) }, Step(t, (1000, 10)));
        // A second finger goes down while the first holds still: only the new one is reported.
        Assert.Equal(new[] { (PointerChange.Down, 1001) }, Step(t, (1000, 10), (1001, 50)));
        // The first one drags, the second lifts.
        Assert.Equal(new[] { (PointerChange.Up, 1001), (PointerChange.Move, 1000) }, Step(t, (1000, 20)));
        Assert.Equal(new[] { (PointerChange.Up, 1000) }, Step(t));
        Assert.Empty(Step(t));
    }

    [Fact]
    public void SameIdTwiceInOneSample_CountsOnce()
    {
        var t = new PointerTracker();
        Assert.Single(Step(t, (0, 5), (0, 9)));
    }

    [Fact]
    public void Tap_BetweenTwoSamples_IsReportedDownThenUpInOneSample()
    {
        var t = new PointerTracker();
        Assert.Equal(new[] { (PointerChange.Down, 0), (PointerChange.Up, 0) }, StepWithTap(t, 0));
        Assert.Empty(Step(t)); // nothing left held
    }

    [Fact]
    public void Tap_ThatTheDeviceSawAsHeld_IsNotReportedTwice()
    {
        var t = new PointerTracker();
        // Held now: the device saw the press; only its own down counts.
        Assert.Equal(new[] { (PointerChange.Down, 0) }, StepWithTap(t, 0, (0, 7)));
        // Held at the last sample: the release is the device's own.
        Assert.Equal(new[] { (PointerChange.Up, 0) }, StepWithTap(t, 0));
        // Another finger held meanwhile does not hide the mouse's tap.
        Assert.Equal(new[] { (PointerChange.Down, 1000), (PointerChange.Down, 0), (PointerChange.Up, 0) }, StepWithTap(t, 0, (1000, 50)));
    }
}
