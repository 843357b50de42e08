/*
 * Lays out the driving controls and readouts on a level's canvas and paints their pictures in
 * code. Build comes first: it adds an AndroidPhone component, binds the held buttons and the gear
 * lever to it, hands it the four control panels, then adds the gauges, nitro, look-back button and
 * drift labels. WireDriftPanel finds those labels again by name, so it must run after Build on the
 * same canvas. Elements are created through Rect, with Label and Hold adding text and press
 * handling on top. Pictures come from DrivingTextures, where Paint calls a shading function for
 * each pixel.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Flow;
using Sideways.Game.Controls;
using Sideways.Game.Economy;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Content.Controls;

/// <summary>
/// The driving part of every level's screen: the four touch control panels, the dashboard, the nitro,
/// the look-back button and the drift panel. Scripts press the controls by their names in
/// <see cref="LevelScreen"/>; the same name is used in every panel, and only the shown panel's control is found.
/// </summary>
public static class DrivingPanel
{
    private static readonly Color PanelDark = new(0.06f, 0.07f, 0.1f, 0.62f);
    private static readonly Color Accent = new(0.98f, 0.55f, 0.12f, 1f);
    private static readonly Color Cyan = new(0.3f, 0.85f, 1f, 1f);

    /// <summary>
    /// Creates one level's driving UI in a single pass. The phone component has to exist before the
    /// panels, because their buttons subscribe its methods as they are built, and each finished
    /// panel is then stored on it. Nothing is returned or kept here: later code reaches the pieces
    /// through the components or by object name.
    /// </summary>
    public static void Build(LevelScreenContext ctx)
    {
        var engine = ctx.Engine;
        var canvas = ctx.Canvas.Transform;
        var phone = ctx.Features.AddComponent<AndroidPhone>();
        // With no start options the flag is false, and Dashboard then takes its keyboard layout.
        // All four panels are built either way.
        phone.Android = LevelScreen.StartOptions.Get(engine)?.Touch ?? false;

        // The boost streaks sit under everything else; NitroBoost finds them by tag and hides them.
        var boost = Rect(engine, canvas, ObjectNames.Boost, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        boost.Tag = Tags.Boost;
        boost.GetComponent<UiRect>()!.BlocksPointer = false;
        var streaks = boost.AddComponent<UiImage>();
        streaks.Texture = DrivingTextures.SpeedStreaks(engine);
        streaks.Color = new Color(0.6f, 0.92f, 1f, 0.55f);
        streaks.Shape = ImageShape.Rectangle;

        phone.ButtonUI = ButtonPanel(engine, canvas, phone);
        phone.SteeringUI = SteeringPanel(engine, canvas, phone);
        phone.AutomaticUI = AutomaticPanel(engine, canvas, phone);
        phone.AccelerometerUI = TiltPanel(engine, canvas, phone);

        Dashboard(engine, canvas, phone.Android);
        Nitro(engine, canvas, ctx.Features);
        LookBack(engine, canvas);
        DriftPanel(engine, canvas);
    }

    /// <summary>Hands the drift panel's labels to a level's scorer.</summary>
    public static void WireDriftPanel(LevelScreenContext ctx, DriftingSystem drift)
    {
        // Each lookup goes through the null-conditional operator, so a renamed or absent object
        // leaves that scorer field null instead of throwing here. A name changed in ObjectNames
        // stays in step, because the builders use the same constants.
        var canvas = ctx.Canvas.Transform;
        drift.Panelling = canvas.FindDeep(ObjectNames.DriftPanel)?.GameObject;
        drift.String = canvas.FindDeep(ObjectNames.DriftRating)?.GameObject.GetComponent<UiText>();
        drift.Status = canvas.FindDeep(ObjectNames.DriftPoints)?.GameObject.GetComponent<UiText>();
        drift.Drift = canvas.FindDeep(ObjectNames.DriftTotal)?.GameObject.GetComponent<UiText>();
        drift.Result = canvas.FindDeep(ObjectNames.DriftScore)?.GameObject.GetComponent<UiText>();
        Replay.ReplayPanel.WireDriftWatch(ctx, drift);
    }

    // --- panels ------------------------------------------------------------------------------

    private static GameObject Panel(GameEngine engine, Transform canvas, string name)
    {
        // Anchors from corner to corner with zero size make the panel cover the whole canvas.
        // Pointer blocking is switched off for that reason: otherwise this invisible sheet would
        // take presses meant for whatever lies beneath it.
        var panel = Rect(engine, canvas, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UiRect>()!.BlocksPointer = false;
        return panel;
    }

    private static GameObject ButtonPanel(GameEngine engine, Transform canvas, AndroidPhone phone)
    {
        var p = Panel(engine, canvas, ObjectNames.ButtonPanel);
        SteeringButtons(engine, p.Transform, phone);
        Pedals(engine, p.Transform, phone, gas: true);
        return p;
    }

    private static GameObject SteeringPanel(GameEngine engine, Transform canvas, AndroidPhone phone)
    {
        var p = Panel(engine, canvas, ObjectNames.SteeringPanel);
        var wheel = Rect(engine, p.Transform, ObjectNames.SteeringWheel, BottomLeft, BottomLeft, new Vector2(0.5f, 0.5f), new Vector2(175, -200), new Vector2(250, 250));
        wheel.Tag = Tags.Steering;
        var widget = wheel.AddComponent<SteeringWheelWidget>();
        widget.MaximumAngle = 200f;
        var img = wheel.AddComponent<UiImage>();
        img.Texture = DrivingTextures.SteeringWheel(engine);
        img.Color = Color.White;
        Pedals(engine, p.Transform, phone, gas: true);
        return p;
    }

    /// <summary>
    /// Swaps the gas pedal and the held R button for a lever. The gate is centred on the spot the
    /// gas button takes in the other panels, (-95, -170), so the two must not be shown together;
    /// passing gas: false is what keeps it free.
    /// </summary>
    private static GameObject AutomaticPanel(GameEngine engine, Transform canvas, AndroidPhone phone)
    {
        var p = Panel(engine, canvas, ObjectNames.AutomaticPanel);
        SteeringButtons(engine, p.Transform, phone);
        Pedals(engine, p.Transform, phone, gas: false);

        // The drive/reverse lever: drag it down to R, up to D; it snaps to its ends.
        var frame = Rect(engine, p.Transform, "Gear Gate", BottomRight, BottomRight, new Vector2(0.5f, 0.5f), new Vector2(-95, -170), new Vector2(84, 200));
        frame.GetComponent<UiRect>()!.BlocksPointer = false;
        var gate = frame.AddComponent<UiImage>();
        gate.Color = PanelDark;
        var lever = Rect(engine, frame.Transform, ObjectNames.GearLever, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, -60));
        var bar = lever.AddComponent<UiScrollbar>();
        bar.Size = 0.3f;
        lever.AddComponent<UiImage>().Color = new Color(0.75f, 0.77f, 0.82f, 0.95f);
        var reversing = lever.AddComponent<Reversing>();
        reversing.Gearing = bar;
        // Snaps the lever and reports only settled positions. A value of 0.7 gives end 1, which
        // differs, so the bar is set to 1 and the handler returns without touching the phone; it
        // relies on that assignment raising the event again, now with exactly 1, which sets Back
        // to true. Exactly 0.5 counts as reverse. Without the early return, Back would be written
        // for positions in between as well.
        bar.ValueChanged += v =>
        {
            var end = v >= 0.5f ? 1f : 0f;
            if (end != v)
            {
                bar.Value = end;
                return;
            }

            phone.Back = end == 1f;
        };

        // Each end has a dim letter that is always there and a lit one that the lever's indicator switches;
        // tapping the D end puts the lever back to drive.
        var driveSlot = Rect(engine, frame.Transform, ObjectNames.DriveButton, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(84, 40));
        Label(driveSlot, "D", 34, new Color(1f, 1f, 1f, 0.3f));
        var driveButton = driveSlot.AddComponent<UiButton>();
        // The button's resting colour is fully transparent, so only the letters show although the
        // whole slot can be tapped.
        driveButton.Normal = new Color(0, 0, 0, 0);
        driveButton.Clicked += reversing.ResetGearing;
        var drive = Rect(engine, driveSlot.Transform, ObjectNames.DriveIndicator, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        drive.GetComponent<UiRect>()!.BlocksPointer = false;
        Label(drive, "D", 34, new Color(0.35f, 1f, 0.45f, 1f));
        var reverseSlot = Rect(engine, frame.Transform, "Reverse Slot", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(84, 40));
        reverseSlot.GetComponent<UiRect>()!.BlocksPointer = false;
        Label(reverseSlot, "R", 34, new Color(1f, 1f, 1f, 0.3f));
        var reverse = Rect(engine, reverseSlot.Transform, ObjectNames.ReverseIndicator, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        reverse.GetComponent<UiRect>()!.BlocksPointer = false;
        Label(reverse, "R", 34, new Color(1f, 0.35f, 0.3f, 1f));
        // The indicators can be handed over only now, since they hang under slots built after the
        // lever. They are whole objects lying over the dim letters, so hiding one uncovers the dim
        // letter below it.
        reversing.Drive = drive;
        reversing.Reverse = reverse;
        return p;
    }

    private static GameObject TiltPanel(GameEngine engine, Transform canvas, AndroidPhone phone)
    {
        var p = Panel(engine, canvas, ObjectNames.TiltPanel);
        var hint = Rect(engine, p.Transform, "Tilt Hint", BottomLeft, BottomLeft, new Vector2(0, 1), new Vector2(40, -90), new Vector2(300, 40));
        hint.GetComponent<UiRect>()!.BlocksPointer = false;
        var text = Label(hint, Say(engine, "Tilt to steer", "Yönlendirmek için eğ"), 24, new Color(1f, 1f, 1f, 0.85f));
        text.Align = TextAlign.Left;
        Pedals(engine, p.Transform, phone, gas: true);
        return p;
    }

    /// <summary>
    /// Shared by the button and automatic panels, so the same object names occur twice on the
    /// canvas. The buttons are 130 wide with centres 150 apart, which leaves a gap of 20 between
    /// them.
    /// </summary>
    private static void SteeringButtons(GameEngine engine, Transform parent, AndroidPhone phone)
    {
        Hold(engine, parent, ObjectNames.LeftButton, "◀", BottomLeft, new Vector2(100, -150), new Vector2(130, 130), phone.LeftTrue, phone.LeftFalse);
        Hold(engine, parent, ObjectNames.RightButton, "▶", BottomLeft, new Vector2(250, -150), new Vector2(130, 130), phone.RightTrue, phone.RightFalse);
    }

    /// <summary>
    /// Brake and handbrake are always added; gas and the held R button only on request, because the
    /// automatic panel chooses direction with its lever. Each button passes a pair of phone
    /// methods, one for press and one for release, and swapping them would leave the control stuck
    /// on.
    /// </summary>
    private static void Pedals(GameEngine engine, Transform parent, AndroidPhone phone, bool gas)
    {
        if (gas)
        {
            var g = Hold(engine, parent, ObjectNames.GasButton, Say(engine, "GAS", "GAZ"), BottomRight, new Vector2(-95, -170), new Vector2(120, 200), phone.GasTrue, phone.GasFalse);
            g.GetComponent<UiButton>()!.PressedColor = new Color(0.25f, 0.8f, 0.35f, 0.95f);
            Hold(engine, parent, ObjectNames.BackButton, "R", BottomRight, new Vector2(-230, -300), new Vector2(100, 70), phone.BackTrue, phone.BackFalse);
        }

        var b = Hold(engine, parent, ObjectNames.BrakeButton, Say(engine, "BRAKE", "FREN"), BottomRight, new Vector2(-230, -145), new Vector2(120, 120), phone.BrakeTrue, phone.BrakeFalse);
        b.GetComponent<UiButton>()!.PressedColor = new Color(0.9f, 0.2f, 0.15f, 0.95f);
        Hold(engine, parent, ObjectNames.HandBrakeButton, Say(engine, "HAND\nBRAKE", "EL\nFRENİ"), BottomRight, new Vector2(-365, -130), new Vector2(110, 110), phone.HandBrakeTrue, phone.HandBrakeFalse);
    }

    // --- dashboard, nitro, look-back, drift --------------------------------------------------

    /// <summary>
    /// The two gauges keep clear of the car in the middle of the chase view: bottom left when the keyboard drives,
    /// on the left above the steering controls when the touch panels take the bottom corners.
    /// </summary>
    private static void Dashboard(GameEngine engine, Transform canvas, bool touch)
    {
        // Touch dials are smaller and hang from the top left at y 232, just under the drift totals
        // box, which ends at 150 + 70 = 220. Keyboard dials stand 64 above the bottom edge. Moving
        // or growing the totals box means moving the touch position too.
        var dial = touch ? 150f : 176f;
        var dash = touch
            ? Rect(engine, canvas, ObjectNames.Dashboard, TopLeft, TopLeft, Vector2.Zero, new Vector2(20, 232), new Vector2((2 * dial) + 10, dial))
            : Rect(engine, canvas, ObjectNames.Dashboard, BottomLeft, BottomLeft, new Vector2(0, 1), new Vector2(20, -64), new Vector2((2 * dial) + 10, dial));
        dash.GetComponent<UiRect>()!.BlocksPointer = false;
        var display = dash.AddComponent<DashboardDisplay>();

        // Half the distance between dial centres, counting the gap of 10. With a dial of 150 it is
        // 80, so the left dial spans -155 to -5 and the right one 5 to 155, filling the 310 wide
        // parent exactly.
        var half = (dial + 10) * 0.5f;
        var speedo = Dial(engine, dash.Transform, "Speedometer", new Vector2(-half, 0), dial, DrivingTextures.SpeedDial(engine));
        var tacho = Dial(engine, dash.Transform, "Tachometer", new Vector2(half, 0), dial, DrivingTextures.RevDial(engine));

        // The needle pictures are painted already pointing at a rest angle. For speed that is
        // -135, the start of the dial's sweep; for revs it is -170, which lies 25 degrees before
        // the sweep's start at -145. Changing a dial's start angle does not move its needle, so
        // the two have to be kept in step by hand.
        display.KMHNeedle = Needle(engine, speedo, ObjectNames.SpeedNeedle, DrivingTextures.Needle(engine, -135f));
        display.RPMNeedle = Needle(engine, tacho, ObjectNames.RevNeedle, DrivingTextures.Needle(engine, -170f));

        // Text sizes and offsets below were laid out for the 176 dial and shrink with it: at 150
        // the factor is about 0.85, so a 34 offset becomes about 29.
        var k = dial / 176f;
        var speed = Rect(engine, speedo, ObjectNames.SpeedReadout, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 34 * k), new Vector2(120, 40) * k);
        display.MphUIText = Label(speed, "000", 34 * k, Color.White);
        var mph = Rect(engine, speedo, "Speed Unit", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 62 * k), new Vector2(80, 20) * k);
        Label(mph, "MPH", 16 * k, new Color(1f, 1f, 1f, 0.7f));

        var gear = Rect(engine, tacho, ObjectNames.GearReadout, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 34 * k), new Vector2(80, 40) * k);
        display.GearUIText = Label(gear, "0", 36 * k, Accent);
        var unit = Rect(engine, tacho, "Gear Unit", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 62 * k), new Vector2(80, 20) * k);
        Label(unit, Say(engine, "GEAR", "VİTES"), 16 * k, new Color(1f, 1f, 1f, 0.7f));
    }

    private static Transform Dial(GameEngine engine, Transform parent, string name, Vector2 offset, float size, Texture2D face)
    {
        var dial = Rect(engine, parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        dial.GetComponent<UiRect>()!.BlocksPointer = false;
        var img = dial.AddComponent<UiImage>();
        img.Texture = face;
        img.Color = Color.White;
        return dial.Transform;
    }

    private static UiImage Needle(GameEngine engine, Transform dial, string name, Texture2D texture)
    {
        var needle = Rect(engine, dial, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        needle.GetComponent<UiRect>()!.BlocksPointer = false;
        var img = needle.AddComponent<UiImage>();
        img.Texture = texture;
        img.Color = Color.White;
        return img;
    }

    private static void Nitro(GameEngine engine, Transform canvas, GameObject features)
    {
        var nitro = features.AddComponent<NitroBoost>();
        var button = Rect(engine, canvas, ObjectNames.NitroButton, BottomRight, BottomRight, new Vector2(0.5f, 0.5f), new Vector2(-95, -370), new Vector2(116, 116));
        // The size adds to the stretched anchors, so the ring is 116 + 26 = 142 across and shows
        // 13 beyond the button on each side.
        var glow = Rect(engine, button.Transform, ObjectNames.NitroGlow, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        glow.GetComponent<UiRect>()!.BlocksPointer = false;
        var glowImage = glow.AddComponent<UiImage>();
        glowImage.Shape = ImageShape.Ring;
        glowImage.Color = Cyan;
        var img = button.AddComponent<UiImage>();
        img.Shape = ImageShape.Circle;
        img.Color = new Color(0.1f, 0.25f, 0.45f, 0.9f);
        var b = button.AddComponent<UiButton>();
        b.Normal = new Color(0.1f, 0.25f, 0.45f, 0.9f);
        b.PressedColor = new Color(0.2f, 0.65f, 1f, 0.95f);
        b.Pressed += nitro.NitroBoostTurboPlus;
        b.Released += nitro.NitroBoostTurboMinus;
        Label(button, "NITRO", 24, Color.White);

        var frame = Rect(engine, canvas, "Nitro Gauge Frame", BottomRight, BottomRight, new Vector2(0.5f, 0.5f), new Vector2(-22, -370), new Vector2(22, 116));
        frame.GetComponent<UiRect>()!.BlocksPointer = false;
        frame.AddComponent<UiImage>().Color = PanelDark;
        var gauge = Rect(engine, frame.Transform, ObjectNames.NitroGauge, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6));
        gauge.GetComponent<UiRect>()!.BlocksPointer = false;
        var fill = gauge.AddComponent<UiImage>();
        fill.Shape = ImageShape.Rectangle;
        fill.Fill = FillMethod.Vertical;
        fill.FillAmount = 1f;
        fill.Color = Cyan;

        // NitroBoost receives the fill image itself but the glow as a whole object. Only the
        // glow's image is disabled below, so the object stays active and the ring starts out dark,
        // while the gauge starts full.
        nitro.Shifter = fill;
        nitro.Image = glow;
        glowImage.Enabled = false;
    }

    private static void LookBack(GameEngine engine, Transform canvas)
    {
        var b = Rect(engine, canvas, ObjectNames.LookBackButton, BottomRight, BottomRight, new Vector2(0.5f, 0.5f), new Vector2(-230, -390), new Vector2(100, 64));
        b.AddComponent<UiImage>().Color = PanelDark;
        var button = b.AddComponent<UiButton>();
        button.Normal = PanelDark;
        Label(b, Say(engine, "LOOK\nBACK", "GERİ\nBAK"), 18, Color.White);
    }

    private static void DriftPanel(GameEngine engine, Transform canvas)
    {
        var panel = Rect(engine, canvas, ObjectNames.DriftPanel, TopCenter, TopCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 165), new Vector2(440, 112));
        panel.GetComponent<UiRect>()!.BlocksPointer = false;
        panel.AddComponent<UiImage>().Color = PanelDark;
        // The two rows fill the panel's height exactly: 8 margin + 52 rating + 44 points + 8
        // margin = 112. Enlarging either one needs a taller panel.
        var rating = Rect(engine, panel.Transform, ObjectNames.DriftRating, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(420, 52));
        Label(rating, string.Empty, 42, Accent);
        var points = Rect(engine, panel.Transform, ObjectNames.DriftPoints, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(420, 44));
        Label(points, "0,000", 36, Color.White);
        // Hidden until something activates it, and done after the labels are attached. The totals
        // below are parented to the canvas rather than to this panel, so hiding it does not hide
        // them.
        panel.SetActive(false);

        // The level's running totals stay on screen.
        var totals = Rect(engine, canvas, "Drift Totals", TopLeft, TopLeft, Vector2.Zero, new Vector2(20, 150), new Vector2(190, 70));
        totals.GetComponent<UiRect>()!.BlocksPointer = false;
        totals.AddComponent<UiImage>().Color = PanelDark;
        var total = Rect(engine, totals.Transform, ObjectNames.DriftTotal, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(-16, 30));
        var t = Label(total, "0,000", 26, Color.White);
        t.Align = TextAlign.Right;
        // The caption takes the same rectangle as the number and the two are aligned to opposite
        // sides, so a long total grows leftwards towards its caption.
        var tl = Rect(engine, totals.Transform, "Drift Total Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(-16, 30));
        tl.GetComponent<UiRect>()!.BlocksPointer = false;
        Label(tl, "DRIFT", 18, new Color(1f, 1f, 1f, 0.65f)).Align = TextAlign.Left;
        var score = Rect(engine, totals.Transform, ObjectNames.DriftScore, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(-16, 30));
        var s = Label(score, "$000", 26, new Color(0.45f, 1f, 0.5f, 1f));
        s.Align = TextAlign.Right;
        var sl = Rect(engine, totals.Transform, "Drift Score Caption", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(-16, 30));
        sl.GetComponent<UiRect>()!.BlocksPointer = false;
        Label(sl, Say(engine, "SCORE", "PUAN"), 18, new Color(1f, 1f, 1f, 0.65f)).Align = TextAlign.Left;
    }

    // --- small builders ----------------------------------------------------------------------

    private static readonly Vector2 TopLeft = new(0f, 0f);
    /// <summary>
    /// Anchors are fractions of the parent with y pointing down, so 1 is the bottom edge and
    /// controls placed from the bottom or right carry negative offsets.
    /// </summary>
    private static readonly Vector2 TopCenter = new(0.5f, 0f);
    private static readonly Vector2 BottomLeft = new(0f, 1f);
    private static readonly Vector2 BottomCenter = new(0.5f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>
    /// Every element of the driving UI starts here. With equal anchors, size is the element's own
    /// size and position runs from the anchor to its pivot; with spread anchors, size is added to
    /// the span, so zero fills the parent and a negative value leaves a margin.
    /// </summary>
    private static GameObject Rect(GameEngine engine, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = engine.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.SetAnchors(anchorMin, anchorMax, pivot);
        r.Position = position;
        r.Size = size;
        return go;
    }

    private static UiText Label(GameObject go, string text, float size, Color color)
    {
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = TextAlign.Center;
        return t;
    }

    /// <summary>A held button: press and release call the two operations (a finger sliding off still releases).</summary>
    private static GameObject Hold(GameEngine engine, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action press, Action release)
    {
        var go = Rect(engine, parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<UiImage>().Color = new Color(0.12f, 0.14f, 0.19f, 0.78f);
        var b = go.AddComponent<UiButton>();
        b.Pressed += press;
        b.Released += release;
        // Captions of one or two characters, such as the arrows and R, get large type; longer
        // words drop to 22 to fit the button.
        Label(go, caption, caption.Length > 2 ? 22 : 44, Color.White);
        return go;
    }

    // Same choice as the other panels: the stored language, or the system's before the boot scene wrote it.
    private static string Say(GameEngine engine, string english, string turkish) => FlowUi.Say(engine, english, turkish);

    /// <summary>The driving screen's pictures, drawn per pixel (centre-out coordinates, y down, angles clockwise from up).</summary>
    private static class DrivingTextures
    {
        /// <summary>
        /// Fourteen steps over 270 degrees put a tick about every 19.3 degrees, with even ones
        /// drawn longer. Red starts at 0.83 of the sweep, so tick 12 (0.857) is the first red one
        /// and tick 11 (0.786) stays white.
        /// </summary>
        public static Texture2D SpeedDial(GameEngine engine) =>
            Dial(engine, "speed dial", -135f, 270f, 14, 2, 0.83f);

        public static Texture2D RevDial(GameEngine engine) =>
            Dial(engine, "rev dial", -145f, 290f, 16, 2, 0.8f);

        /// <summary>A needle from the centre towards <paramref name="restAngle"/>, with a hub.</summary>
        public static Texture2D Needle(GameEngine engine, float restAngle)
        {
            var a = restAngle * Euler.Deg2Rad;
            // Angle 0 gives (0, -1), which is up because y points down; -135 gives about (-0.71,
            // 0.71), the lower left. The vector has length 1, so the products below are true
            // distances along and across the needle.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            return Paint(engine, "needle", 128, (x, y) =>
            {
                var p = new Vector2(x, y);
                var along = Vector2.Dot(p, dir);
                var across = MathF.Abs((p.X * dir.Y) - (p.Y * dir.X));
                var hub = p.Length();
                if (hub < 0.1f)
                {
                    return new Color(0.15f, 0.15f, 0.17f, 1f);
                }

                // Tapers the half-width from 0.053 at the centre to about 0.012 at the tip.
                // Clamping at zero stops the short tail behind the hub from widening.
                var width = 0.045f * (1f - (MathF.Max(0f, along) / 0.95f)) + 0.008f;
                if (along > -0.12f && along < 0.86f && across < width)
                {
                    return Color.Lerp(new Color(1f, 0.45f, 0.1f, 1f), new Color(1f, 0.2f, 0.1f, 1f), Math.Clamp(along, 0f, 1f));
                }

                return Color.Clear;
            });
        }

        public static Texture2D SteeringWheel(GameEngine engine) => Paint(engine, "steering wheel", 192, (x, y) =>
        {
            var r = MathF.Sqrt((x * x) + (y * y));
            var rim = new Color(0.16f, 0.17f, 0.2f, 0.92f);
            if (r > 0.8f && r < 0.98f)
            {
                // The top marker shows how far the wheel is turned.
                return MathF.Abs(x) < 0.1f && y < 0 ? new Color(1f, 0.55f, 0.12f, 1f) : rim;
            }

            if (r < 0.22f)
            {
                return new Color(0.25f, 0.26f, 0.3f, 0.95f);
            }

            // One bar runs across and another from the centre down. Both reach 0.82, slightly past
            // the rim's inner edge at 0.8, so no gap shows where they meet.
            var spoke = (MathF.Abs(y) < 0.09f && r < 0.82f) || (y > 0 && MathF.Abs(x) < 0.1f && r < 0.82f);
            return spoke ? rim : Color.Clear;
        });

        /// <summary>Streaks racing out from the middle of the screen, clear in the centre.</summary>
        public static Texture2D SpeedStreaks(GameEngine engine)
        {
            const int rays = 200;
            // Strengths are drawn once per ray before painting, about three rays in ten being lit.
            // Drawing them inside the shader would give each pixel its own value and turn the
            // streaks into noise.
            var strength = new float[rays];
            for (var i = 0; i < rays; i++)
            {
                strength[i] = engine.Random.Value > 0.7f ? engine.Random.Range(0.4f, 1f) : 0f;
            }

            return Paint(engine, "speed streaks", 256, (x, y) =>
            {
                var r = MathF.Sqrt((x * x) + (y * y));
                if (r < 0.55f)
                {
                    return Color.Clear;
                }

                // Turns the direction into 0 to 1 around the circle, so each of the 200 rays
                // covers 1.8 degrees. A value of exactly 1 would index 200, one past the end,
                // hence the clamp.
                var a = (MathF.Atan2(x, -y) / MathF.Tau) + 0.5f;
                var ray = strength[Math.Clamp((int)(a * rays), 0, rays - 1)];
                var fade = Math.Clamp((r - 0.55f) / 0.6f, 0f, 1f);
                return new Color(1f, 1f, 1f, ray * fade * fade);
            });
        }

        /// <summary>A round gauge face: dark disc, a bright rim, ticks over the sweep, the last part in red.</summary>
        private static Texture2D Dial(GameEngine engine, string name, float start, float sweep, int ticks, int majorEvery, float redFrom) =>
            Paint(engine, name, 256, (x, y) =>
            {
                var r = MathF.Sqrt((x * x) + (y * y));
                if (r > 1f)
                {
                    return Color.Clear;
                }

                if (r > 0.94f)
                {
                    return new Color(0.8f, 0.82f, 0.86f, 0.9f);
                }

                var angle = MathF.Atan2(x, -y) * Euler.Rad2Deg;
                // Position along the sweep, 0 at the first tick and 1 at the last. This relies on
                // Wrap giving 0 to 360: on the speed dial straight up is 135 / 270 = 0.5, while
                // straight down is 315 / 270 = 1.17, beyond 1, which leaves the gap at the bottom
                // without ticks.
                var t = Euler.Wrap(angle - start) / sweep;
                if (t <= 1f && r > 0.68f && r < 0.9f)
                {
                    var step = t * ticks;
                    var nearest = MathF.Round(step);
                    var major = (int)nearest % majorEvery == 0;
                    // Converts the distance to the nearest tick from steps to degrees, radians and
                    // then arc length at this radius, so a tick keeps the same thickness from its
                    // inner to its outer end.
                    var arc = MathF.Abs(step - nearest) * sweep / ticks * Euler.Deg2Rad * r;
                    if (arc < (major ? 0.025f : 0.014f) && r > (major ? 0.7f : 0.78f))
                    {
                        return t >= redFrom ? new Color(1f, 0.25f, 0.2f, 1f) : Color.White;
                    }

                    if (t >= redFrom && r > 0.86f)
                    {
                        return new Color(0.85f, 0.15f, 0.12f, 0.9f);
                    }
                }

                return new Color(0.05f, 0.06f, 0.09f, 0.9f);
            });

        /// <summary>
        /// Samples at pixel centres, mapped to -1 to 1: for size 128 the first column is -0.996 and
        /// the last 0.996, so pictures come out symmetric. The shader runs size times size times,
        /// 65,536 for a dial, and each call paints a new texture. Apply comes once, after all
        /// pixels are set.
        /// </summary>
        private static Texture2D Paint(GameEngine engine, string name, int size, Func<float, float, Color> shade)
        {
            _ = engine;
            var t = new Texture2D(size, size, name) { Repeat = false };
            for (var py = 0; py < size; py++)
            {
                for (var px = 0; px < size; px++)
                {
                    var x = (((px + 0.5f) / size) * 2f) - 1f;
                    var y = (((py + 0.5f) / size) * 2f) - 1f;
                    t.SetPixel(px, py, shade(x, y));
                }
            }

            t.Apply();
            return t;
        }
    }
}
