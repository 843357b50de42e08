using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Flow;

/// <summary>The flow's part of every level's screen: settings, fuel gauge, restart, quit and the way back to the garage.</summary>
public static class LevelFlowPanel
{
    public static void Build(LevelScreenContext ctx)
    {
        var engine = ctx.Engine;

        // A level opened on its own still gets fuel stops; after the boot scene this copy removes itself.
        AdvertManager.Build(engine);
        SettingsScreen.AddMusic(engine);

        // The gauge first, so the settings panel draws over it.
        BuildFuelGauge(engine, ctx.Canvas.Transform);

        var settings = ctx.Features.AddComponent<Settings>();
        settings.Kameralar = ListCameras(ctx);
        var settingsPanel = SettingsScreen.Build(engine, ctx.Canvas.Transform, settings, FindSlot(ctx, ObjectNames.SettingsButtonSlot));

        var flow = engine.CreateObject(ObjectNames.LevelFlow);
        var level = flow.AddComponent<LoadedLevel>();
        string Say(string english, string turkish) => FlowUi.Say(engine, english, turkish);
        // Leaving from the pause panel closes it first: its 0.1 time scale would stretch the one-second
        // advert wait before a scene change to ten seconds of a frozen screen.
        var pausing = ctx.Canvas.GetComponentInChildren<Game.InGame.PausePanel>(includeInactive: true)
            ?? ctx.Features.GetComponentInChildren<Game.InGame.PausePanel>(includeInactive: true);
        Action Unpaused(Action go) => () =>
        {
            pausing?.Close();
            go();
        };

        if (FindSlot(ctx, ObjectNames.RestartButtonSlot) is { } restart)
        {
            FlowUi.ButtonInSlot(engine, restart, ObjectNames.RestartButton, Say("Restart", "Yeniden başla"), Unpaused(level.RestartGameAds), 28);
        }

        // The pause panel covers the feature panel, so it offers the settings too.
        if (FindSlot(ctx, ObjectNames.PauseSettingsSlot) is { } pauseSettings)
        {
            FlowUi.ButtonInSlot(engine, pauseSettings, ObjectNames.PauseSettingsButton, Say("Settings", "Ayarlar"), () => SettingsScreen.Open(settingsPanel), 28);
        }

        // Players expect a way back to the garage from a drive; it is an ordinary level change.
        if (FindSlot(ctx, ObjectNames.GarageButtonSlot) is { } garage)
        {
            FlowUi.ButtonInSlot(engine, garage, ObjectNames.GarageButton, Say("Garage", "Garaj"), Unpaused(() => level.MapSelectedGameAds(SceneNames.Garage)), 28);
        }

        if (FindSlot(ctx, ObjectNames.QuitButtonSlot) is { } quit)
        {
            FlowUi.ButtonInSlot(engine, quit, ObjectNames.QuitButton, Say("Quit", "Çıkış"), level.ExitInGame, 28);
        }
    }


    private static void BuildFuelGauge(GameEngine engine, Transform canvas)
    {
        var frame = FlowUi.Rect(engine, canvas, "Fuel Gauge Frame", FlowUi.Top, new Vector2(0, 62), new Vector2(260, 26));
        frame.GetComponent<UiRect>()!.BlocksPointer = false;
        var back = frame.AddComponent<UiImage>();
        back.Color = new Color(0.08f, 0.09f, 0.12f, 0.7f);
        FlowUi.Label(engine, frame.Transform, "Fuel Gauge Label", FlowUi.Say(engine, "FUEL", "YAKIT"), 18, new Vector2(0, 0.5f), new Vector2(-8, 0), new Vector2(80, 26), TextAlign.Right)
            .GetComponent<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        var gauge = FlowUi.Image(engine, frame.Transform, ObjectNames.FuelGauge, FlowUi.Center, Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.85f, 0.35f, 1f));
        gauge.GetComponent<UiRect>()!.Stretch(3);
        gauge.Fill = FillMethod.Horizontal;
        gauge.FillAmount = 1f;
        gauge.GameObject.Tag = Tags.Fueling;
    }

    private static Transform? FindSlot(LevelScreenContext ctx, string name) =>
        ctx.Canvas.Transform.FindDeep(name) ?? ctx.Features.Transform.FindDeep(name);

    private static Camera?[] ListCameras(LevelScreenContext ctx)
    {
        var found = new List<Camera>();
        ctx.Features.GetComponentsInChildren(found);
        return [.. found];
    }
}
