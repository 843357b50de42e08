/*
 * Builds the city level's weather button and other-games panel, and gives a level's screen its
 * Turkish texts. Build and AddLanguage are separate entry points that take the same screen context
 * and are tied together by object names: a button's caption sits in a child called the button's
 * name plus " Text", and the Turkish table is keyed by such names. Build has to come before
 * AddLanguage, which can only collect labels that already exist. It also has to come after the
 * feature panel is in place, because the weather button's state label is handed to the
 * PanelToggles found there.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.City;
using Sideways.Game.Flow;
using Sideways.Game.InGame;

namespace Sideways.Game.Content.Flow;

/// <summary>The level-specific panels of every level's screen: the weather button, the other games, the Turkish texts.</summary>
public static class ExtrasPanel
{
    /// <summary>The addresses the other-games buttons open.</summary>
    public static readonly string[] OtherGameAddresses =
    {
        "https://example.com/games/harbour-rush",
        "https://example.com/games/night-courier",
        "https://example.com/games/mountain-pass",
    };

    /// <summary>
    /// Turkish texts of the labels on a level's screen, by the label's object name. The screen holds the
    /// English texts; <see cref="Language"/> puts these in when the stored language is Turkish.
    /// Labels another part of the screen does not build are skipped.
    /// </summary>
    public static readonly (string Label, string Turkish)[] TurkishLabels =
    {
        // This file's panels.
        (ObjectNames.WeatherButton + " Text", "Hava Durumu"),
        (ObjectNames.OtherGamesButton + " Text", "Diğer Oyunlar"),
        ("Other Games Title", "Diğer Oyunlarımız"),
        ("Other Game 1 Text", "Liman Yarışı"),
        ("Other Game 2 Text", "Gece Kuryesi"),
        ("Other Game 3 Text", "Dağ Geçidi"),
        ("Other Games Close Text", "Kapat"),

        // The driving controls and read-outs.
        ("Gas Button", "GAZ"),
        ("Brake Button", "FREN"),
        ("Handbrake Button", "EL\nFRENİ"),
        ("Look Back Button", "GERİ\nBAK"),
        ("Gear Unit", "VİTES"),
        ("Drift Score Caption", "PUAN"),
        ("Tilt Hint", "Yönlendirmek için eğ"),

        // Cameras and the in-game panel.
        ("Camera Button Text", "Kamera"),
        ("Pause Button Text", "Durdur"),
        ("Slow Motion Button Text", "Yavaş Çekim"),
        ("Lights Button Text", "Farlar"),
        ("Reset Button Text", "Düzelt"),
        ("Pause Title", "Duraklatıldı"),
        ("Resume Button Text", "Devam"),
        ("Restart Button Text", "Yeniden başla"),
        ("Quit Button Text", "Çıkış"),

        // Settings and the fuel gauge.
        ("Settings Button Text", "Ayarlar"),
        ("Settings Title", "Ayarlar"),
        ("Settings Close Text", "Kapat"),
        ("Dropdown Quality Caption", "Kalite"),
        ("Dropdown Controls Caption", "Kontroller"),
        ("Dropdown Resolution Caption", "Çözünürlük"),
        ("Dropdown Color Correction Caption", "Renk düzeltme"),
        ("Dropdown Traffic Caption", "Trafik"),
        ("Slider Game Sounds Caption", "Oyun sesleri"),
        ("Slider Music Caption", "Müzik"),
        ("Slider Camera Distance Caption", "Görüş mesafesi"),
        ("Fuel Gauge Label", "YAKIT"),
    };

    public static void Build(LevelScreenContext ctx)
    {
        // Other levels leave before anything is created, so they get neither button nor the links
        // component. AddLanguage still works for them, as it passes over names it cannot find.
        if (ctx.Level != SceneNames.City)
        {
            return;
        }

        var e = ctx.Engine;
        var canvas = ctx.Canvas.Transform;
        // Down the left edge, under the camera buttons and the drift read-out.
        var left = new Vector2(0, 0);
        var weather = ExtrasButton(e, canvas, ObjectNames.WeatherButton, "Weather", left, new Vector2(20, 240), new Vector2(150, 50));
        // The weather object is looked up by name at each click, not when the button is built, so
        // it may be created later than this screen. If the object or its component is absent, the
        // click does nothing.
        weather.Clicked += () => e.Objects.Find(ObjectNames.Weather)?.GetComponent<Weather>()?.Select();
        ShowWeatherState(ctx, weather);

        var links = ctx.Features.AddComponent<KestrimGamesPlaying>();
        // Cloned so that a change to the component's array cannot alter the shared static list.
        links.ApplicationGames = (string[])OtherGameAddresses.Clone();
        var open = ExtrasButton(e, canvas, ObjectNames.OtherGamesButton, "Other Games", left, new Vector2(20, 294), new Vector2(150, 46));

        var panel = e.CreateObject(ObjectNames.OtherGamesPanel, canvas);
        var rect = panel.AddComponent<UiRect>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.Size = new Vector2(420, 330);
        panel.AddComponent<UiImage>().Color = new Color(0.08f, 0.09f, 0.12f, 0.88f);
        var title = e.CreateObject("Other Games Title", panel.Transform);
        var titleRect = title.AddComponent<UiRect>();
        titleRect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        titleRect.Position = new Vector2(0, 16);
        titleRect.Size = new Vector2(380, 40);
        titleRect.BlocksPointer = false;
        var titleText = title.AddComponent<UiText>();
        titleText.Text = "More of Our Games";
        titleText.FontSize = 30;

        string[] captions = { "Harbour Rush", "Night Courier", "Mountain Pass" };
        Action[] opens = { links.OpenApplicationGames0, links.OpenApplicationGames1, links.OpenApplicationGames2 };
        // Names, captions and handlers are matched by index, so another game needs an entry in
        // each of them, a higher loop bound and a taller panel.
        for (var i = 0; i < 3; i++)
        {
            // Rows are 54 high and start 66 apart, at 72, 138 and 204. The last ends at 258, and
            // the Close button, 44 high and 14 above the bottom of the 330 panel, begins at 272.
            var b = ExtrasButton(e, panel.Transform, ObjectNames.OtherGameButtons[i], captions[i], new Vector2(0.5f, 0), new Vector2(0, 72 + (i * 66)), new Vector2(320, 54));
            b.Clicked += opens[i];
        }

        var close = ExtrasButton(e, panel.Transform, "Other Games Close", "Close", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(160, 44));
        close.Clicked += () => panel.SetActive(false);
        open.Clicked += () => panel.SetActive(!panel.ActiveSelf);
        panel.SetActive(false);
    }

    /// <summary>
    /// Adds <see cref="Language"/> to the screen with every label of <see cref="TurkishLabels"/> that the
    /// screen holds; call once the whole screen is built.
    /// </summary>
    public static Language AddLanguage(LevelScreenContext ctx)
    {
        var texts = new List<UiText?>();
        var strings = new List<string>();
        foreach (var (label, turkish) in TurkishLabels)
        {
            // The features object is tried when the canvas has no object of that name, and also
            // when the one found there carries no UiText.
            var found = ctx.Canvas.Transform.FindDeep(label)?.GameObject.GetComponent<UiText>()
                ?? ctx.Features.Transform.FindDeep(label)?.GameObject.GetComponent<UiText>();
            if (found is not null)
            {
                // Both lists grow together, so text i always pairs with string i. A missing label
                // is left out of both and leaves no gap.
                texts.Add(found);
                strings.Add(turkish);
            }
        }

        var language = ctx.Canvas.AddComponent<Language>();
        language.Texts = texts.ToArray();
        language.Strings = strings.ToArray();
        return language;
    }

    /// <summary>The weather button names the effect it shows under its caption.</summary>
    private static void ShowWeatherState(LevelScreenContext ctx, UiButton weather)
    {
        // Relies on ExtrasButton naming the caption child this way; a different suffix there would
        // make this lookup null and throw.
        var caption = weather.Transform.FindDeep(ObjectNames.WeatherButton + " Text")!.GameObject;
        var captionRect = caption.GetComponent<UiRect>()!;
        // The caption filled the whole button. It now spans the width in a 26-high strip at the
        // top, leaving the lower part for the state label.
        captionRect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        (captionRect.Position, captionRect.Size) = (new Vector2(0, 3), new Vector2(0, 26));
        caption.GetComponent<UiText>()!.FontSize = 20;
        var state = FlowUi.Label(ctx.Engine, weather.Transform, ObjectNames.WeatherButton + " State", string.Empty, 16, new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(140, 20));
        state.Color = new Color(1f, 0.78f, 0.35f, 1f);
        // Without a feature panel carrying PanelToggles, the wiring is skipped and the state label
        // keeps its empty text.
        if (ctx.Canvas.Transform.FindDeep(ObjectNames.FeaturePanel)?.GameObject.GetComponent<PanelToggles>() is { } toggles)
        {
            (toggles.WeatherState, toggles.WeatherObject) = (state, ObjectNames.Weather);
            // The language is read once, while the screen is built; a later change does not swap
            // these names.
            toggles.WeatherNames = PanelUi.Turkish(ctx.Engine) ? PanelToggles.WeatherTurkish : PanelToggles.WeatherEnglish;
        }
    }

    /// <summary>A button anchored and pivoted at <paramref name="anchor"/>, with its caption in a child "NAME Text".</summary>
    private static UiButton ExtrasButton(GameEngine e, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = e.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        // One point serves as both anchors and the pivot, so position is the offset between
        // matching edges: anchor (0.5, 1) with y -14 puts the button's bottom edge 14 above its
        // parent's.
        rect.SetAnchors(anchor, anchor, anchor);
        rect.Position = position;
        rect.Size = size;
        var button = go.AddComponent<UiButton>();
        var image = go.AddComponent<UiImage>();
        image.Color = button.Normal;
        var text = e.CreateObject(name + " Text", go.Transform);
        var textRect = text.AddComponent<UiRect>();
        textRect.Stretch();
        // The caption covers the whole button, so it must let the pointer through to it.
        textRect.BlocksPointer = false;
        var label = text.AddComponent<UiText>();
        label.Text = caption;
        label.FontSize = 22;
        return button;
    }
}
