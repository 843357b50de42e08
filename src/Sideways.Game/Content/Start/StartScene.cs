/*
 * Builds the start scene in two steps: the advert manager and a camera first, then the first-run
 * screen with its three preset cards. Build is an iterator, so nothing runs until a caller
 * enumerates it, and each yielded number hands control back before the next step. The
 * InitialSettings component is created before the screen because the preset buttons call its
 * methods directly. Text is chosen in one language while the screen is being built and is not
 * switched here afterwards.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Start;

/// <summary>
/// The boot scene "Start": the advert manager and the first-run screen with the three graphics presets.
/// When the game has been set up before, the loading screen covers it at once on the way to the garage.
/// </summary>
public static class StartScene
{

    public static IEnumerable<float> Build(GameEngine engine)
    {
        // The advert manager first, so it runs before the loading screen in every frame.
        AdvertManager.Build(engine);
        var camera = engine.CreateObject("Start Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -8);
        // What follows runs only when the caller asks for the next value; a caller that stopped
        // here would have the camera but no setup screen.
        yield return 0.3f;

        var setup = engine.CreateObject("Initial Settings");
        var initial = setup.AddComponent<InitialSettings>();
        // Must follow AddComponent, as the three preset handlers are bound to this instance.
        BuildScreen(engine, initial);
        yield return 1f;
    }

    private static void BuildScreen(GameEngine engine, InitialSettings initial)
    {
        // The language is written when the setup starts; the screen follows the device's as that will.
        var tr = engine.App.SystemLanguageIsTurkish;
        // Both texts are passed at each call and the captured flag picks one, so a new caption
        // needs both languages side by side.
        string Say(string english, string turkish) => tr ? turkish : english;

        var root = engine.CreateObject("First Run Screen");
        root.AddComponent<Canvas>();
        var page = FlowUi.Fill(engine, root.Transform, "First Run Page");
        var back = page.AddComponent<UiImage>();
        // Alpha is 1, so the page hides whatever is drawn behind it.
        back.Color = new Color(0.06f, 0.07f, 0.1f, 1f);
        back.Shape = ImageShape.Rectangle;
        FlowUi.Image(engine, page.Transform, "First Run Stripe", FlowUi.Top, new Vector2(0, 200), new Vector2(1280, 6), FlowUi.Accent, ImageShape.Rectangle);

        FlowUi.Label(engine, page.Transform, "First Run Title", "SIDEWAYS", 76, FlowUi.Top, new Vector2(0, 60), new Vector2(900, 100)).Color = FlowUi.Accent;
        FlowUi.Label(engine, page.Transform, "First Run Subtitle", Say("Choose your graphics", "Grafik ayarını seç"), 34, FlowUi.Top, new Vector2(0, 150), new Vector2(900, 48));

        // Array order is screen order, left to right, and index 1 gets the highlight below. Each
        // Name is used for the button and, with a suffix, for its card and description lines.
        var presets = new (string Name, string Caption, string Description, Action Press)[]
        {
            (ObjectNames.LowGraphicsButton, Say("Low", "Düşük"), Say("640 x 360\nNo traffic\nShort view\nFor slower computers", "640 x 360\nTrafik yok\nKısa görüş\nYavaş bilgisayarlar için"), initial.LowGraphics),
            (ObjectNames.MediumGraphicsButton, Say("Medium", "Orta"), Say("1024 x 600\nTraffic\nColour correction\nMedium view", "1024 x 600\nTrafik\nRenk düzeltme\nOrta görüş"), initial.MediumGraphics),
            (ObjectNames.UltraGraphicsButton, Say("Ultra", "Ultra"), Say("1280 x 720\nTraffic\nColour correction\nLong view", "1280 x 720\nTrafik\nRenk düzeltme\nUzun görüş"), initial.UltraGraphics),
        };
        for (var i = 0; i < presets.Length; i++)
        {
            // Centres the row on the middle card: x is -360, 0 and 360, which leaves 40 between
            // cards 320 wide.
            var x = (i - 1) * 360f;
            var card = FlowUi.Panel(engine, page.Transform, presets[i].Name + " Card", FlowUi.Center, new Vector2(x, 90), new Vector2(320, 340), FlowUi.PanelColor);
            var lines = presets[i].Description.Split('\n');
            for (var l = 0; l < lines.Length; l++)
            {
                // Each line is its own label, at offsets 24, 64, 104 and 144 for four lines; the
                // step of 40 keeps the 36-high labels apart.
                FlowUi.Label(engine, card.Transform, presets[i].Name + " Line " + l, lines[l], 24, FlowUi.Top, new Vector2(0, 24 + (l * 40)), new Vector2(300, 36)).Color = FlowUi.Muted;
            }

            var button = FlowUi.Button(engine, card.Transform, presets[i].Name, presets[i].Caption, FlowUi.Bottom, new Vector2(0, -22), new Vector2(260, 72), presets[i].Press, 34);
            // Medium stands out in the accent colour, set on both the button's Normal and its
            // image so the two agree.
            if (i == 1)
            {
                button.Normal = FlowUi.Accent;
                button.GetComponent<UiImage>()!.Color = FlowUi.Accent;
            }
        }
    }
}
