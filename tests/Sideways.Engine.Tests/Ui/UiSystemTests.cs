/*
 * Drives the UI with made-up pointer events and checks layout, clicks, the steering wheel and
 * scaling. Screen builds the same small scene for each test: one canvas with a button in each
 * lower corner and a wheel in the middle. Tests ask a widget for its screen rectangle and aim the
 * pointer from that, so they do not depend on fixed coordinates for hits. Pointer events act at
 * once, while the wheel's return to centre needs frames to run.
 */
using System.Numerics;
using Sideways.Engine.Scene;
using Sideways.Engine.Tests.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Engine.Tests.Ui;

public class UiSystemTests
{
    private static (GameEngine E, UiButton Gas, UiButton Left, SteeringWheelWidget Wheel) Screen()
    {
        // Filled in by the scene callback, which must have run before WithScene returns; the
        // null-forgiving return relies on that.
        UiButton? gas = null, left = null;
        SteeringWheelWidget? wheel = null;
        var e = HeadlessWorld.WithScene(engine =>
        {
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            GameObject Widget(string name, Vector2 anchor, Vector2 pos, Vector2 size)
            {
                var go = engine.CreateObject(name, canvas.Transform);
                var r = go.AddComponent<UiRect>();
                // Using one point for all three keeps the widget at its own Size and hangs it by
                // that same point of itself.
                r.SetAnchors(anchor, anchor, anchor);
                r.Position = pos;
                r.Size = size;
                return go;
            }

            // Y grows downward, so anchor (1, 1) is the bottom-right corner and the offset of -20
            // moves inward. At 1280 by 720 the button covers x 1110 to 1260 and y 550 to 700.
            gas = Widget("Gas", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(150, 150)).AddComponent<UiButton>();
            left = Widget("Left", new Vector2(0, 1), new Vector2(20, -20), new Vector2(150, 150)).AddComponent<UiButton>();
            wheel = Widget("Wheel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)).AddComponent<SteeringWheelWidget>();
        });
        return (e, gas!, left!, wheel!);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void AnchoredWidgets_StayAtTheirEdges_AndScaleWithTheWindow(int w, int h)
    {
        var (e, gas, left, _) = Screen();
        e.Ui.SetScreenSize(w, h);
        // The smaller ratio wins, so the layout fits both ways. At 640 by 360 it is 0.5: the
        // button is 75 wide and its right edge lies at 630.
        var s = MathF.Min(w / 1280f, h / 720f);
        var g = gas.GetComponent<UiRect>()!.GetScreenRect(e.Ui);
        var l = left.GetComponent<UiRect>()!.GetScreenRect(e.Ui);

        Assert.Equal(w - (20 * s), g.X + g.Width, 2);
        Assert.Equal(h - (20 * s), g.Y + g.Height, 2);
        Assert.Equal(150 * s, g.Width, 2);
        Assert.Equal(20 * s, l.X, 2);
    }

    /// <summary>
    /// A button is armed on press and fires once on release inside it, as desktop toolkits do: a press and
    /// release between two frames clicks; leaving before the release (or pressing elsewhere) does not.
    /// </summary>
    [Theory]
    [InlineData("gas", "gas", "", 1, 0)]
    [InlineData("gas", "outside", "", 0, 0)]
    [InlineData("gas", "outside", "gas", 1, 0)]
    [InlineData("left", "gas", "", 0, 0)]
    [InlineData("outside", "gas", "", 0, 0)]
    [InlineData("left", "left", "", 0, 1)]
    public void Click_ArmedOnPress_FiresOnReleaseInside(string press, string moveTo, string thenTo, int gasClicks, int leftClicks)
    {
        var (e, gas, left, _) = Screen();
        var (gasN, leftN) = (0, 0);
        gas.Clicked += () => gasN++;
        left.Clicked += () => leftN++;
        // Any other name gives a point near the top edge. At 1280 by 720 the wheel spans y 260 to
        // 460 and the buttons start at 550, so it hits nothing.
        Vector2 At(string where) => where switch
        {
            "gas" => gas.GetComponent<UiRect>()!.GetScreenRect(e.Ui).Center,
            "left" => left.GetComponent<UiRect>()!.GetScreenRect(e.Ui).Center,
            _ => new Vector2(640, 40),
        };

        e.Ui.PointerDown(3, At(press));
        Assert.Equal((0, 0), (gasN, leftN)); // nothing fires on the press
        e.Ui.PointerMove(3, At(moveTo));
        var release = At(moveTo);
        // The optional second move covers leaving and coming back: the button stays armed for that
        // pointer, so releasing inside it still clicks.
        if (thenTo.Length > 0)
        {
            e.Ui.PointerMove(3, At(thenTo));
            release = At(thenTo);
        }

        e.Ui.PointerUp(3, release);
        Assert.Equal((gasClicks, leftClicks), (gasN, leftN));
        Assert.False(gas.IsPressed || left.IsPressed);
    }

    [Fact]
    public void TwoPointers_HoldGasAndSteeringTogether()
    {
        var (e, gas, left, _) = Screen();
        var g = gas.GetComponent<UiRect>()!.GetScreenRect(e.Ui);
        var l = left.GetComponent<UiRect>()!.GetScreenRect(e.Ui);
        e.Ui.PointerDown(1, g.Center);
        e.Ui.PointerDown(2, l.Center);
        Assert.True(gas.IsPressed && left.IsPressed);
        // Each pointer id holds its own widget, so lifting the first must not release the second.
        e.Ui.PointerUp(1, g.Center);
        Assert.False(gas.IsPressed);
        Assert.True(left.IsPressed);
    }

    [Fact]
    public void SteeringWheel_TurnsWithTheDrag_ClampsAndSpringsBack()
    {
        var (e, _, _, wheel) = Screen();
        var c = wheel.GetComponent<UiRect>()!.GetScreenRect(e.Ui).Center;
        // Starts at twelve o'clock, since negative Y is up; the move to three o'clock is a quarter
        // turn clockwise.
        e.Ui.PointerDown(7, c + new Vector2(0, -80));
        e.Ui.PointerMove(7, c + new Vector2(80, 0));
        Assert.Equal(90f, wheel.Angle, 1);
        // 90 degrees giving 0.45 puts full lock at 200 degrees.
        Assert.Equal(0.45f, wheel.Value, 2);
        // Goes on in quarter turns, which leave no doubt about direction as a half-turn jump
        // would. The pointer ends where it began, yet the value is 1: turns add up from move to
        // move and stop at full lock.
        e.Ui.PointerMove(7, c + new Vector2(0, 80));
        e.Ui.PointerMove(7, c + new Vector2(-80, 0));
        e.Ui.PointerMove(7, c + new Vector2(0, -80));
        Assert.Equal(1f, wheel.Value);

        e.Ui.PointerUp(7, c);
        e.Run(60);
        // One second of frames must bring the wheel to exactly zero, not just near it.
        Assert.Equal(0f, wheel.Angle);
    }

    [Fact]
    public void ScaledPanel_GrowsAboutItsPivot_AndItsChildrenWithIt()
    {
        var (e, gas, _, _) = Screen();
        var rect = gas.GetComponent<UiRect>()!;
        var child = e.CreateObject("label", gas.Transform).AddComponent<UiRect>();
        child.Size = new Vector2(50, 20);
        var before = rect.GetScreenRect(e.Ui);
        var childBefore = child.GetScreenRect(e.Ui);

        // The width grows from 150 to 165 in layout units, and all of the extra goes to the left
        // and upward.
        gas.Transform.LocalScale = new Vector3(1.1f);
        var after = rect.GetScreenRect(e.Ui);
        var childAfter = child.GetScreenRect(e.Ui);

        Assert.Equal(before.Width * 1.1f, after.Width, 2);
        // The gas button's pivot is its bottom-right corner: that corner stays put.
        Assert.Equal(before.X + before.Width, after.X + after.Width, 2);
        Assert.Equal(before.Y + before.Height, after.Y + after.Height, 2);
        Assert.Equal(childBefore.Width * 1.1f, childAfter.Width, 2);
        // The child has to move as well as grow, or it would sit off centre in the larger panel.
        Assert.Equal(after.Center.X, childAfter.Center.X, 2);
    }

    [Fact]
    public void TinyWindow_DoesNotDivideByZero()
    {
        var (e, gas, _, _) = Screen();
        // A zero-sized window would give a layout scale of 0, and dividing by that yields infinity
        // or NaN.
        e.Ui.SetScreenSize(0, 0);
        var r = gas.GetComponent<UiRect>()!.GetScreenRect(e.Ui);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Width));
        // A press and release must also get through without throwing, as they map a screen point
        // onto the layout.
        e.Ui.PointerDown(1, new Vector2(0.5f, 0.5f));
        e.Ui.PointerUp(1, new Vector2(0.5f, 0.5f));
    }
}
