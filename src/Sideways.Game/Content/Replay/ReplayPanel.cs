using System.Numerics;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Game.Content.Replay;

/// <summary>The level screen's replay controls: "Replay" and "Save replay" on the pause panel.</summary>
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
        actions.Status = FlowUi.Label(engine, slot, ObjectNames.ReplayStatus, "", 16, top, new Vector2(0, 68), new Vector2(300, 36));
    }
}
