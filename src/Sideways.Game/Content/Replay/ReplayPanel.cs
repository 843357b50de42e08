using System.Numerics;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Game.Content.Replay;

/// <summary>The level screen's replay controls: "Replay" and "Save replay" on the pause panel, "Watch" under the drift panel.</summary>
public static class ReplayPanel
{
    public static void Build(LevelScreenContext ctx)
    {
        var engine = ctx.Engine;
        var actions = ctx.Features.AddComponent<ReplayActions>();
        if ((ctx.Canvas.Transform.FindDeep(ObjectNames.ReplayButtonsSlot) ?? ctx.Features.Transform.FindDeep(ObjectNames.ReplayButtonsSlot)) is not { } slot)
        {
            return;
        }

        var top = FlowUi.Top;
        FlowUi.Button(engine, slot, ObjectNames.ReplayButton, FlowUi.Say(engine, "Replay", "Tekrar İzle"), FlowUi.TopLeft, Vector2.Zero, new Vector2(146, 60), actions.Watch, 24);
        FlowUi.Button(engine, slot, ObjectNames.SaveReplayButton, FlowUi.Say(engine, "Save replay", "Tekrarı Kaydet"), FlowUi.TopRight, Vector2.Zero, new Vector2(146, 60), actions.Save, 22);
        actions.Status = FlowUi.Label(engine, slot, ObjectNames.ReplayStatus, "", 16, top, new Vector2(0, 64), new Vector2(300, 30));
    }

    /// <summary>The "Watch" button under the drift panel, shown for a few seconds after a drift is banked.</summary>
    public static void WireDriftWatch(LevelScreenContext ctx, Economy.DriftingSystem drift)
    {
        var engine = ctx.Engine;
        var watch = ctx.Features.AddComponent<DriftWatch>();
        watch.Drifting = drift;
        watch.Level = ctx.Level;
        var button = FlowUi.Button(engine, ctx.Canvas.Transform, ObjectNames.WatchButton, FlowUi.Say(engine, "Watch", "İzle"), FlowUi.Top, new Vector2(0, 232), new Vector2(160, 48), watch.Watch, 24);
        watch.WatchButton = button.GameObject;
    }
}

/// <summary>The garage's button for a level's best drift, under the level's button.</summary>
public static class BestDriftButton
{
    public static void Build(Engine.GameEngine engine, Engine.Scene.Transform parent, string level, Vector2 position)
    {
        var entry = default(BestDriftEntry);
        var button = FlowUi.Button(engine, parent, ObjectNames.BestDriftButton + " " + level, "", FlowUi.Top, position, new Vector2(200, 30), () => entry!.Watch(), 16);
        entry = button.GameObject.AddComponent<BestDriftEntry>();
        entry.Level = level;
        entry.Caption = button.GetComponentInChildren<Engine.Ui.UiText>(includeInactive: true);
    }
}
