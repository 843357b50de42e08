/*
 * Builds the rewarded-video offer as five hidden message panels under one root, which also carries
 * the Rewarded component. Each panel is stored in that component's Sorgular by index, and this
 * index ties together the panel's name, its text and its buttons. QueryObjects is the way in, from
 * a button made here or one owned by the caller, and the watch button on panel 2 calls
 * ReklamGoster.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Ads;

namespace Sideways.Game.Content.Flow;

/// <summary>The garage's rewarded-video offer: the button that opens it and its five message panels.</summary>
public static class RewardedOffer
{

    /// <summary>Panel names by the offer's panel index 0 to 4.</summary>
    public static readonly string[] PanelNames =
    [
        "Reward Paid Panel",
        "Reward Limit Panel",
        "Reward Offer Panel",
        "Reward Not Ready Panel",
        "Reward Offline Panel",
    ];

    /// <summary>Builds the offer under <paramref name="parent"/>; the open button goes into the slot when one is given.</summary>
    public static Rewarded Build(GameEngine engine, Transform parent, Transform? openButtonSlot)
    {
        string Say(string english, string turkish) => FlowUi.Say(engine, english, turkish);

        var root = FlowUi.Fill(engine, parent, ObjectNames.RewardedOffer);
        // The root fills its parent even while all five panels are hidden, so it must let pointers
        // through to the screen beneath.
        root.GetComponent<Sideways.Engine.Ui.UiRect>()!.BlocksPointer = false;
        var rewarded = root.AddComponent<Rewarded>();
        rewarded.ApplicationID = "sideways-rewarded";

        // Same order as PanelNames: the loop below uses one index for both arrays, so a new
        // message needs an entry at the same place in each.
        var texts = new[]
        {
            Say("Thanks for watching! +1000 money", "İzlediğin için teşekkürler! +1000 para"),
            Say("That's all the videos for today. Come back tomorrow!", "Bugünlük videolar bitti. Yarın yine gel!"),
            Say("Watch a short video for 1000 money?", "1000 para için kısa bir video izle?"),
            Say("No video is ready yet. Try again in a moment.", "Henüz hazır video yok. Birazdan tekrar dene."),
            Say("No internet connection. Videos need the internet.", "İnternet bağlantısı yok. Videolar için internet gerekli."),
        };

        // The paid panel last: it opens over the invitation, which stays behind it for another go.
        foreach (var i in (int[])[1, 2, 3, 4, 0])
        {
            // Full opacity replaces the shared colour's 0.92, because the panels lie at the same
            // centre and one can open over another.
            var panel = FlowUi.Panel(engine, root.Transform, PanelNames[i], FlowUi.Center, Vector2.Zero, new Vector2(720, 260), FlowUi.PanelColor with { A = 1f });
            FlowUi.Label(engine, panel.Transform, PanelNames[i] + " Text", texts[i], 30, FlowUi.Top, new Vector2(0, 40), new Vector2(660, 100));
            var close = FlowUi.Button(engine, panel.Transform, PanelNames[i] + " Close", Say(i == 2 ? "No, thanks" : "OK", i == 2 ? "Hayır" : "Tamam"), i == 2 ? new Vector2(0.3f, 1) : FlowUi.Bottom, new Vector2(0, -24), new Vector2(220, 60), null, 26);
            // The foreach body declares a new panel variable on each pass, so every close button
            // hides its own panel.
            close.Clicked += () => panel.SetActive(false);
            if (i == 2)
            {
                var watch = FlowUi.Button(engine, panel.Transform, ObjectNames.RewardWatchButton, Say("Watch", "İzle"), new Vector2(0.7f, 1), new Vector2(0, -24), new Vector2(220, 60), rewarded.ReklamGoster, 26);
                // Both are set because Button has already copied the earlier Normal into the
                // image.
                watch.Normal = FlowUi.Accent;
                watch.GetComponent<Sideways.Engine.Ui.UiImage>()!.Color = FlowUi.Accent;
            }

            panel.SetActive(false);
            rewarded.Sorgular[i] = panel;
        }

        // Without a slot the caller wires its own button to QueryObjects, as the garage does with
        // its free-money button.
        if (openButtonSlot is not null)
        {
            FlowUi.ButtonInSlot(engine, openButtonSlot, ObjectNames.RewardOfferButton, Say("Free money", "Bedava para"), rewarded.QueryObjects, 20);
        }

        return rewarded;
    }
}
