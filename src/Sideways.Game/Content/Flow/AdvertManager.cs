using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Ads;

namespace Sideways.Game.Content.Flow;

/// <summary>
/// The advert manager object "Admob": the manager, both banners, the interstitial and the fuel-stop
/// panel with its warning and exit button. Every scene that needs it holds a copy; the first one
/// survives and later copies remove themselves.
/// </summary>
public static class AdvertManager
{
    /// <summary>Below the loading screen, above the driving screen.</summary>
    public const int SortOrder = 90;


    public static Showing Build(GameEngine engine)
    {
        var root = engine.CreateObject(ObjectNames.Admob);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<BannerTop>().ApplicationID = "sideways-banner-top";
        root.AddComponent<BannerBottom>().ApplicationID = "sideways-banner-bottom";
        root.AddComponent<Interstitial>().ApplicationID = "sideways-interstitial";
        var showing = root.AddComponent<Showing>();
        // Five to ten minutes of driving between stops: a stop freezes the game and brings an advert.
        showing.Min = 300;
        showing.Max = 600;
        showing.Second = 300;

        // The warning sits under the top banner strip, clear of the driving controls.
        var warning = FlowUi.Label(engine, root.Transform, ObjectNames.FuelWarning, Showing.RunningOutText + "5", 30, FlowUi.Top, new Vector2(0, 96), new Vector2(900, 48));
        warning.Color = new Color(1f, 0.82f, 0.25f, 1f);
        warning.GameObject.SetActive(false);
        showing.FuelingOver = warning;

        var panel = FlowUi.Fill(engine, root.Transform, ObjectNames.FuelStopPanel);
        var shade = panel.AddComponent<UiImage>();
        shade.Color = new Color(0.03f, 0.04f, 0.06f, 0.86f);
        shade.Shape = ImageShape.Rectangle;
        var card = FlowUi.Panel(engine, panel.Transform, "Fuel Stop Card", FlowUi.Center, Vector2.Zero, new Vector2(760, 300), FlowUi.PanelColor);
        FuelPump(engine, card.Transform);
        var text = FlowUi.Label(engine, card.Transform, ObjectNames.FuelStopText, Showing.GettingFuelText + "%500", 34, FlowUi.Top, new Vector2(0, 150), new Vector2(720, 56));
        showing.Loadings = text;
        var exit = FlowUi.Button(engine, card.Transform, ObjectNames.FuelStopExit, "OK", FlowUi.Bottom, new Vector2(0, -24), new Vector2(220, 64), showing.ClosePanelling, 30);
        exit.GetComponent<UiImage>()!.Color = FlowUi.Accent;
        exit.Normal = FlowUi.Accent;
        exit.GameObject.SetActive(false);
        showing.Exit = exit.GameObject;
        panel.SetActive(false);
        showing.Advertisement = panel;
        return showing;
    }

    private static void FuelPump(GameEngine engine, Transform card)
    {
        var body = FlowUi.Image(engine, card, "Fuel Pump", FlowUi.Top, new Vector2(0, 28), new Vector2(64, 96), FlowUi.Accent);
        FlowUi.Image(engine, body.Transform, "Fuel Pump Window", FlowUi.Top, new Vector2(0, 12), new Vector2(40, 26), new Color(0.95f, 0.95f, 0.9f, 1f));
        FlowUi.Image(engine, card, "Fuel Pump Hose", FlowUi.Top, new Vector2(44, 40), new Vector2(10, 70), new Color(0.2f, 0.2f, 0.22f, 1f), ImageShape.Rectangle);
    }
}
