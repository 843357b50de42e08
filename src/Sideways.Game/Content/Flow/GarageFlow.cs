using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Garage;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Flow;

/// <summary>The garage's flow: level buttons through the loading screen, settings, the rewarded-video offer.</summary>
public static class GarageFlow
{

    // The level buttons go through the loading screen, the settings screen fills the garage's empty
    // settings panel, and the free-money button opens the rewarded-video offer.
    public static void Build(GarageContext ctx)
    {
        var engine = ctx.Engine;

        // The garage opened on its own still has an advert manager; after the boot scene this copy removes itself.
        AdvertManager.Build(engine);
        SettingsScreen.AddMusic(engine);

        var loader = engine.CreateObject(ObjectNames.LevelButtons).AddComponent<LoadedLevel>();
        var flash = FlowUi.Image(engine, ctx.LevelsPanel.Transform, ObjectNames.LevelChosenFlash, FlowUi.Center, Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.25f));
        flash.GetComponent<UiRect>()!.Stretch();
        flash.GameObject.AddComponent<Kapat>();
        flash.GameObject.SetActive(false);
        foreach (var (level, button) in ctx.LevelButtons)
        {
            button.Clicked += () =>
            {
                if (loader.CanChange)
                {
                    flash.GameObject.SetActive(true);
                }

                loader.MapSelectedGameAds(level);
            };
        }

        var holder = engine.CreateObject(ObjectNames.GarageSettings);
        var settings = holder.AddComponent<Settings>();
        holder.AddComponent<SceneCameras>().Names = ["Garage Camera"];
        SettingsScreen.Fill(engine, ctx.SettingsPanel, settings);
        ctx.SettingsButton.Clicked += () => ctx.SettingsPanel.SetActive(true);
        ctx.SettingsButton.GameObject.SetActive(true);

        var offer = RewardedOffer.Build(engine, ctx.Canvas.Transform, null);
        ctx.FreeMoneyButton.Clicked += offer.QueryObjects;
        ctx.FreeMoneyButton.GameObject.SetActive(true);
    }
}
