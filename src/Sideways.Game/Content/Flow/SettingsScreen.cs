/*
 * Builds the settings screen and hands its sliders and dropdowns to a Settings component, which is
 * supplied by the caller. Levels call Build, which creates a hidden panel and then fills it; the
 * garage calls Fill directly on a panel it already has. Fill lays the controls out on a card in
 * two columns and adds the key bindings page as a second, hidden layer over that card. Captions
 * are chosen while building, so the language must be known by then. AddMusic stands apart and only
 * creates the scene's music source.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Audio;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Flow;

/// <summary>
/// The settings screen of the garage and the levels: a panel with three sliders and five dropdowns, a
/// button that opens it, and the scene's "Music" object.
/// </summary>
public static class SettingsScreen
{

    /// <summary>Range of the camera-distance slider, in world units; holds the presets' 150, 500 and 1000.</summary>
    public const float MinCameraDistance = 100f;

    public const float MaxCameraDistance = 1500f;

    /// <summary>The scene's background music: a looping source on the object named "Music".</summary>
    public static AudioSource AddMusic(GameEngine engine)
    {
        // Each call creates another source, so a scene's builder should call this once.
        var go = engine.CreateObject(ObjectNames.Music);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Sounds.Music;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 1f;
        return source;
    }

    /// <summary>
    /// Builds the (hidden) panel under <paramref name="parent"/>, wires its controls into
    /// <paramref name="settings"/> and, when a place is given, puts the open button there.
    /// </summary>
    public static GameObject Build(GameEngine engine, Transform parent, Settings settings, Transform? openButtonSlot)
    {
        var panel = FlowUi.Fill(engine, parent, ObjectNames.SettingsPanel);
        Fill(engine, panel, settings);
        panel.SetActive(false);
        if (openButtonSlot is not null)
        {
            FlowUi.ButtonInSlot(engine, openButtonSlot, ObjectNames.SettingsButton, FlowUi.Say(engine, "Settings", "Ayarlar"), () => Open(panel), 20);
        }

        // The panel is returned so that other buttons can open it too; the level's pause panel
        // passes it to Open.
        return panel;
    }

    /// <summary>Shows the panel above everything else on its canvas (a pause panel opened earlier included).</summary>
    public static void Open(GameObject panel)
    {
        // Later siblings draw over earlier ones, so the panel moves to the end of its parent's
        // children before it is shown.
        panel.Transform.SetAsLastSibling();
        panel.SetActive(true);
    }

    /// <summary>Puts the screen's shade, card and controls into an existing full-screen panel; its close button hides the panel.</summary>
    public static void Fill(GameEngine engine, GameObject panel, Settings settings)
    {
        string Say(string english, string turkish) => FlowUi.Say(engine, english, turkish);

        // A panel from the garage may already have an image, which is reused; one made by Build
        // has none yet.
        var shade = panel.GetComponent<UiImage>() ?? panel.AddComponent<UiImage>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        shade.Shape = ImageShape.Rectangle;
        var card = FlowUi.Panel(engine, panel.Transform, "Settings Card", FlowUi.Center, Vector2.Zero, new Vector2(880, 680), FlowUi.PanelColor);
        FlowUi.Label(engine, card.Transform, "Settings Title", Say("Settings", "Ayarlar"), 40, FlowUi.Top, new Vector2(0, 18), new Vector2(600, 56)).Color = FlowUi.Accent;

        // Shared by the local functions below: each control is placed at the current row and then
        // advances it, so the order of the calls is the layout on the card.
        var row = 0;
        // Top left corner of a row's caption, measured from the card's corner. Column 0, row 0
        // gives (40, 96); column 1, row 4 gives (460, 408). Controls are 380 wide, so the left
        // column ends at 420 and leaves 40 before the right one.
        Vector2 RowAt(int column) => new(column == 0 ? 40 : 460, 96 + (row * 78));

        UiSlider Slider(string name, string caption, float min, float max, float value)
        {
            var at = RowAt(0);
            Caption(engine, card.Transform, name, caption, at);
            // The slider starts 34 below its caption and is 30 high, so it ends 64 into a row of
            // 78.
            var slider = FlowUi.Slider(engine, card.Transform, name, min, max, value, FlowUi.TopLeft, at + new Vector2(0, 34), new Vector2(380, 30));
            row++;
            return slider;
        }

        settings.SliderMusic = Slider(ObjectNames.MusicSlider, Say("Music", "Müzik"), 0f, 1f, 1f);
        settings.SliderGameSounds = Slider(ObjectNames.GameSoundsSlider, Say("Game sounds", "Oyun sesleri"), 0f, 1f, 1f);
        settings.SliderCameraDistance = Slider(ObjectNames.CameraDistanceSlider, Say("View distance", "Görüş mesafesi"), MinCameraDistance, MaxCameraDistance, 500f);

        // Starts at 0 while row already stands at 3, so the first two dropdowns continue beneath
        // the sliders at y 330 and 408. The reset to row 0, column 1 then begins the right column.
        var column = 0;
        UiDropdown Dropdown(string name, string caption, string[] options)
        {
            var at = RowAt(column);
            Caption(engine, card.Transform, name, caption, at);
            var dropdown = FlowUi.Dropdown(engine, card.Transform, name, options, FlowUi.TopLeft, at + new Vector2(0, 32), new Vector2(380, 38));
            row++;
            return dropdown;
        }

        var tr = FlowUi.Turkish(engine);
        // Used by four dropdowns. Index 0 is on and 1 is off in both languages, so a choice keeps
        // its index when the language changes; the other translated lists here must keep matching
        // orders too.
        string[] onOff = tr ? ["Açık", "Kapalı"] : ["On", "Off"];
        settings.DropdownFrameRate = Dropdown(ObjectNames.FrameRateDropdown, Say("Frame rate", "Kare hızı"), tr ? FrameRates.Turkish : FrameRates.English);
        settings.DropdownSpeedEffects = Dropdown(ObjectNames.SpeedEffectsDropdown, Say("Sense of speed", "Hız efektleri"), onOff);
        (row, column) = (0, 1);
        settings.DropdownQuality = Dropdown(ObjectNames.QualityDropdown, Say("Quality", "Kalite"), tr
            ? ["Çok düşük", "Düşük", "Orta", "Yüksek", "Çok yüksek", "Ultra"]
            : ["Very low", "Low", "Medium", "High", "Very high", "Ultra"]);
        // The touch schemes mean nothing to the keyboard and the gamepad: offered only with the touch controls
        // on; keys and pad buttons have their own page.
        if (LevelScreen.StartOptions.Get(engine)?.Touch ?? false)
        {
            // Without touch controls this field is not assigned and no row is used up, so the
            // resolution dropdown moves up from y 252 to 174. With it the column has six rows, the
            // last ending at 556, above the buttons that start at 598.
            settings.DropdownControls = Dropdown(ObjectNames.ControlsDropdown, Say("Controls", "Kontroller"), tr
                ? ["Butonlar", "Direksiyon", "Otomatik", "Eğim"]
                : ["Buttons", "Steering wheel", "Automatic", "Tilt"]);
        }

        settings.DropdownResolution = Dropdown(ObjectNames.ResolutionDropdown, Say("Resolution", "Çözünürlük"), ["640 x 360", "800 x 480", "1024 x 600", "1280 x 720"]);
        settings.DropdownColorCorrection = Dropdown(ObjectNames.ColorCorrectionDropdown, Say("Colour correction", "Renk düzeltme"), onOff);
        settings.DropdownTraffic = Dropdown(ObjectNames.TrafficDropdown, Say("Traffic", "Trafik"), onOff);
        settings.DropdownRumble = Dropdown(ObjectNames.RumbleDropdown, Say("Gamepad rumble", "Titreşim"), onOff);

        FlowUi.Label(engine, card.Transform, ObjectNames.SettingsVersion, "v" + BuildInfo.Version, 16, FlowUi.BottomRight, new Vector2(-24, -16), new Vector2(200, 22), TextAlign.Right).Color = FlowUi.Muted;
        // The page is a child of the panel, not of the card, so it lies over the whole card and is
        // hidden along with the panel.
        var keys = BuildBindingsPage(engine, panel, tr);
        // The two buttons sit side by side about the card's middle: offsets of -135 and 135 with a
        // width of 240 leave a gap of 30.
        FlowUi.Button(engine, card.Transform, ObjectNames.SettingsClose, Say("Close", "Kapat"), FlowUi.Bottom, new Vector2(-135, -22), new Vector2(240, 60), () => panel.SetActive(false), 28);
        FlowUi.Button(engine, card.Transform, ObjectNames.BindingsButton, Say("Keys and buttons", "Tuşlar"), FlowUi.Bottom, new Vector2(135, -22), new Vector2(240, 60), () =>
        {
            keys.Transform.SetAsLastSibling();
            keys.SetActive(true);
        }, 24);
    }

    /// <summary>The Controls page: a card over the settings with every rebindable action, its key and its pad button.</summary>
    private static GameObject BuildBindingsPage(GameEngine engine, GameObject settingsPanel, bool tr)
    {
        var page = FlowUi.Panel(engine, settingsPanel.Transform, ObjectNames.BindingsPage, FlowUi.Center, Vector2.Zero, new Vector2(880, 680), new Color(0.07f, 0.08f, 0.11f, 1f)); // opaque: the settings card is under it
        var bindings = page.AddComponent<BindingsPage>();
        (bindings.PressKey, bindings.PressButton) = tr ? ("Bir tuşa basın", "Bir düğmeye basın") : ("Press a key", "Press a button");
        var t = page.Transform;
        FlowUi.Label(engine, t, "Bindings Title", tr ? "Tuşlar ve düğmeler" : "Keys and buttons", 36, FlowUi.Top, new Vector2(0, 16), new Vector2(600, 50)).Color = FlowUi.Accent;
        FlowUi.Label(engine, t, "Bindings Key Heading", tr ? "Klavye" : "Keyboard", 20, FlowUi.TopLeft, new Vector2(360, 74), new Vector2(220, 28)).Color = FlowUi.Muted;
        FlowUi.Label(engine, t, "Bindings Pad Heading", tr ? "Oyun kolu" : "Gamepad", 20, FlowUi.TopLeft, new Vector2(610, 74), new Vector2(220, 28)).Color = FlowUi.Muted;
        // The position in this array identifies an action throughout the page: the names, the text
        // arrays and the rebind calls all use it. Both name lists therefore need an entry for
        // every action, in the same order.
        var actions = InputBindings.Actions;
        (bindings.KeyTexts, bindings.PadTexts) = (new UiText?[actions.Length], new UiText?[actions.Length]);
        for (var i = 0; i < actions.Length; i++)
        {
            // A for loop has one variable for all its passes, so a callback that captured it would
            // see its final value, actions.Length. The copy gives each button its own index.
            var action = i;
            // Rows are 50 apart from y 106, so action 3 lies at 256. The name is set 6 lower to
            // line up with the taller buttons.
            var y = 106 + (i * 50);
            var name = (tr ? BindingsPage.TurkishNames : BindingsPage.EnglishNames)[i];
            FlowUi.Label(engine, t, "Binding " + i + " Name", name, 22, FlowUi.TopLeft, new Vector2(50, y + 6), new Vector2(290, 32), TextAlign.Left);
            var key = FlowUi.Button(engine, t, "Binding " + i + " Key", string.Empty, FlowUi.TopLeft, new Vector2(360, y), new Vector2(220, 42), () => bindings.RebindKey(action), 22);
            // The button is built without a caption; its text component goes to the bindings page
            // instead, at the action's index.
            bindings.KeyTexts[i] = key.GetComponentInChildren<UiText>(includeInactive: true);
            // An action without a pad key gets no pad button, and its PadTexts entry stays null,
            // so whatever reads that array must allow for gaps.
            if (actions[i].PadLogical != Sideways.Engine.Input.Key.None)
            {
                var pad = FlowUi.Button(engine, t, "Binding " + i + " Pad", string.Empty, FlowUi.TopLeft, new Vector2(610, y), new Vector2(220, 42), () => bindings.RebindPad(action), 22);
                bindings.PadTexts[i] = pad.GetComponentInChildren<UiText>(includeInactive: true);
            }
        }

        FlowUi.Button(engine, t, ObjectNames.BindingsReset, tr ? "Varsayılana dön" : "Reset to defaults", FlowUi.Bottom, new Vector2(-135, -22), new Vector2(240, 60), bindings.ResetToDefaults, 24);
        FlowUi.Button(engine, t, ObjectNames.BindingsBack, tr ? "Geri" : "Back", FlowUi.Bottom, new Vector2(135, -22), new Vector2(240, 60), () =>
        {
            // Leave runs while the page is still active; hiding comes second.
            bindings.Leave();
            page.SetActive(false);
        }, 28);
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Places the caption at the top of a row, 30 high, just above its control. The object is named
    /// after the control with " Caption" added, which keeps the two names distinct under the card.
    /// </summary>
    private static void Caption(GameEngine engine, Transform card, string control, string text, Vector2 at) =>
        FlowUi.Label(engine, card, control + " Caption", text, 22, FlowUi.TopLeft, at, new Vector2(380, 30), TextAlign.Left).Color = FlowUi.Muted;
}
