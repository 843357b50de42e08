/*
 * Checks the screen rectangles and hit-testing of the UI model without opening a window. Canvas
 * builds an engine with a full-size root for a given screen size, Child hangs a widget below a
 * parent, and GetScreenRect is then asked directly, with no frame run in between.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Ui;

namespace Sideways.Desktop.Tests.Ui;

/// <summary>Where the desktop draws and hit-tests widgets: the layout the UI model gives for a window size.</summary>
public class UiLayoutTests
{
    private static (GameEngine Engine, UiRect Root) Canvas(float w, float h)
    {
        var engine = new GameEngine();
        engine.Ui.SetScreenSize(w, h);
        var root = engine.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var rect = root.AddComponent<UiRect>();
        rect.Stretch();
        return (engine, rect);
    }

    /// <summary>
    /// Anchors and pivot share one point, so the position is the offset from that point of the
    /// parent to the same point of the child; with (1,1) it runs between the bottom right corners.
    /// </summary>
    private static UiRect Child(UiRect parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.GameObject.CreateChild("c", Vector3.Zero);
        var r = go.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.Position = position;
        r.Size = size;
        return r;
    }

    /// <summary>
    /// At 1280x720 the right edge is 1280 - 40 = 1240 and the left 1240 - 160 = 1080; the top is
    /// 720 - 40 - 110 = 570. At 640x360 the offset and the size are halved as well.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1080, 570, 160, 110)]
    [InlineData(640, 360, 540, 285, 80, 55)]
    [InlineData(2560, 720, 2360, 570, 160, 110)] // a wide window scales by height and keeps the corner
    public void BottomRightButton_StaysInItsCorner_ScaledWithTheWindow(float w, float h, float x, float y, float bw, float bh)
    {
        var (engine, root) = Canvas(w, h);
        var button = Child(root, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(160, 110));
        Assert.Equal(new ScreenRect(x, y, bw, bh), button.GetScreenRect(engine.Ui));
    }

    [Fact]
    public void ScrollViewContent_SlidesByItsPosition()
    {
        var (engine, root) = Canvas(1280, 720);
        var view = Child(root, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var scroll = view.GameObject.AddComponent<UiScrollView>();
        var content = Child(view, Vector2.Zero, Vector2.Zero, new Vector2(200, 400));
        scroll.Content = content;
        // At rest the content starts at the top of the view, 100 pixels down.
        Assert.Equal(100f, content.GetScreenRect(engine.Ui).Y);
        scroll.NormalizedPosition = new Vector2(0, 1);
        // 300 pixels do not fit; at the end they have all slid up.
        Assert.Equal(-200f, content.GetScreenRect(engine.Ui).Y);
        // The content now starts at -200, so this item covers 150 to 190 down the screen and the
        // tested point at 170 falls inside it, within the view.
        var item = Child(content, Vector2.Zero, new Vector2(0, 350), new Vector2(200, 40));
        Assert.Same(item, engine.Ui.HitTest(new Vector2(150, 170)));
    }

    [Fact]
    public void OneByOneWindow_GivesFiniteRects()
    {
        // A layout that divided by a window size of zero would give NaN or infinity here.
        var (engine, root) = Canvas(0, 0);
        var r = Child(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).GetScreenRect(engine.Ui);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Width) && r.Width >= 0);
    }
}
