/*
 * Builds the loading page as an object tree whose root carries the Loading component, the tag and
 * a canvas of its own. Build hands that component the page image, the bar and the text, which are
 * the parts it needs to show progress, and returns the root. FlowSetup registers the method under
 * the same resource name that the root object gets.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Flow;

/// <summary>The "LoadingLevel" template: a full-screen page with a progress bar and the progress text.</summary>
public static class LoadingScreen
{
    /// <summary>Drawn above every other canvas of the game.</summary>
    public const int SortOrder = 100;

    public static GameObject Build(GameEngine engine)
    {
        var root = engine.CreateObject(Loading.ResourceName);
        root.Tag = Tags.Loading;
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var loading = root.AddComponent<Loading>();

        var page = FlowUi.Fill(engine, root.Transform, "Loading Page");
        var sayfa = page.AddComponent<UiImage>();
        sayfa.Color = new Color(0.05f, 0.06f, 0.09f, 1f);
        sayfa.Shape = ImageShape.Rectangle;
        loading.Sayfa = sayfa;

        FlowUi.Label(engine, page.Transform, "Loading Title", "SIDEWAYS", 72, FlowUi.Center, new Vector2(0, -110), new Vector2(800, 100)).Color = FlowUi.Accent;

        var back = FlowUi.Image(engine, page.Transform, "Loading Bar Back", FlowUi.Center, new Vector2(0, 40), new Vector2(640, 26), new Color(0.18f, 0.2f, 0.26f, 1f));
        var bar = FlowUi.Image(engine, back.Transform, "Loading Bar", FlowUi.Center, Vector2.Zero, Vector2.Zero, FlowUi.Accent);
        // The inset leaves a rim of the darker back visible around the bar. Horizontal fill
        // starting at 0 makes the bar empty until progress is set.
        bar.GetComponent<UiRect>()!.Stretch(3);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        loading.Bar = bar;

        loading.Yazi = FlowUi.Label(engine, page.Transform, "Loading Text", Loading.TextPrefix + "000", 34, FlowUi.Center, new Vector2(0, 100), new Vector2(640, 50));
        return root;
    }
}
