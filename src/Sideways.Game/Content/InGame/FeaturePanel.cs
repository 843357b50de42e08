using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.InGame;

namespace Sideways.Game.Content.InGame;

/// <summary>The in-game panel of every level's screen: indicators, reset, lights, handling mode, slow motion, pause.</summary>
public static class FeaturePanel
{
    private static readonly string[] HandlingEnglish = ["Sport", "Grip", "Drift", "Super Drift", "Rally", "Classic"];
    private static readonly string[] HandlingTurkish = ["Spor", "Yol Tutuş", "Drift", "Süper Drift", "Ralli", "Klasik"];

    /// <summary>The handling dropdown's options in the player's language; the index is the car's handling mode.</summary>
    public static IReadOnlyList<string> HandlingOptions(bool turkish) => turkish ? HandlingTurkish : HandlingEnglish;

    public static void Build(LevelScreenContext ctx)
    {
        var engine = ctx.Engine;
        var tr = PanelUi.Turkish(engine);
        var topRight = new Vector2(1, 0);
        // Two rows along the top right, clear of the fuel gauge and the drift panel in the middle and of the
        // city's buttons below on the right.
        var panel = PanelUi.Rect(engine, ctx.Canvas.Transform, ObjectNames.FeaturePanel, topRight, new Vector2(-16, 12), new Vector2(508, 94));
        panel.GetComponent<UiRect>()!.BlocksPointer = false;
        var features = panel.AddComponent<FeaturesInGame>();
        var tick = panel.AddComponent<AudioSource>();
        tick.Clip = IndicatorTickClip();
        features.Indicator = tick;

        var p = panel.Transform;
        var small = new Vector2(84, 44);
        var arrow = new Vector2(54, 40);
        var pause = PanelUi.Button(engine, p, ObjectNames.PauseButton, tr ? "Durdur" : "Pause", topRight, new Vector2(0, 0), small);
        PanelUi.Slot(engine, p, ObjectNames.SettingsButtonSlot, topRight, new Vector2(-92, 0), small);
        var slow = PanelUi.Button(engine, p, ObjectNames.SlowMotionButton, tr ? "Yavaş Çekim" : "Slow Motion", topRight, new Vector2(-184, 0), new Vector2(140, 44));
        var reset = PanelUi.Button(engine, p, ObjectNames.ResetButton, tr ? "Düzelt" : "Reset", topRight, new Vector2(-332, 0), small);
        var lights = PanelUi.Button(engine, p, ObjectNames.LightsButton, tr ? "Farlar" : "Lights", topRight, new Vector2(-424, 0), small);
        var handling = PanelUi.Dropdown(engine, p, ObjectNames.HandlingDropdown, HandlingOptions(tr), 1, topRight, new Vector2(0, 52), new Vector2(196, 40));
        var right = PanelUi.Button(engine, p, ObjectNames.RightIndicatorButton, ">", topRight, new Vector2(-204, 52), arrow, 26);
        var hazard = PanelUi.Button(engine, p, ObjectNames.HazardButton, "!!", topRight, new Vector2(-264, 52), arrow, 22);
        var left = PanelUi.Button(engine, p, ObjectNames.LeftIndicatorButton, "<", topRight, new Vector2(-324, 52), arrow, 26);
        features.PhysicsDrowdown = handling;

        left.Clicked += features.LeftOpen;
        right.Clicked += features.RightOpen;
        hazard.Clicked += features.OpenAll;
        lights.Clicked += features.Isiklimi;
        reset.Clicked += features.ResetCar;
        slow.Clicked += features.Yavaslıyormu;
        handling.ValueChanged += _ => features.PhysicsCar();

        var toggles = panel.AddComponent<PanelToggles>();
        (toggles.Features, toggles.Left, toggles.Right, toggles.Hazard, toggles.Lights, toggles.SlowMotion) = (features, left, right, hazard, lights, slow);

        var pausing = panel.AddComponent<PausePanel>();
        pausing.Features = features;
        pausing.Panel = BuildPausePanel(engine, ctx.Canvas.Transform, tr, pausing);
        pause.Clicked += pausing.Open;
    }

    /// <summary>
    /// The relay's click on and, 0.3 s later, its softer click off: one start of this clip sounds a whole lit phase,
    /// and it has ended before the next phase begins, so the panel's start-when-silent rule gives one per blink.
    /// </summary>
    internal static AudioClip IndicatorTickClip()
    {
        var click = Sounds.IndicatorTick;
        var rate = click.SampleRate;
        var samples = new float[(int)(0.45f * rate)];
        var off = (int)(0.3f * rate);
        for (var i = 0; i < click.Samples.Length && off + i < samples.Length; i++)
        {
            samples[i] = click.Samples[i];
            samples[off + i] = 0.6f * click.Samples[i];
        }

        return new AudioClip("Indicator Relay", samples, rate);
    }

    // On the level's canvas, which the fuel stop hides as a whole; it moves to the top of the canvas when the
    // level starts, above whatever the later building steps add.
    private static GameObject BuildPausePanel(GameEngine engine, Transform canvas, bool tr, PausePanel pausing)
    {
        var panel = engine.CreateObject(ObjectNames.PausePanel, canvas);
        panel.Tag = Tags.Paused;
        var rect = panel.AddComponent<UiRect>();
        rect.Stretch();
        var dim = panel.AddComponent<UiImage>();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        dim.Shape = ImageShape.Rectangle;

        var centre = new Vector2(0.5f, 0.5f);
        var box = PanelUi.Rect(engine, panel.Transform, "Pause Box", centre, Vector2.Zero, new Vector2(380, 604));
        var boxImage = box.AddComponent<UiImage>();
        boxImage.Color = new Color(0.1f, 0.11f, 0.15f, 0.95f);
        var b = box.Transform;
        var top = new Vector2(0.5f, 0f);
        PanelUi.Label(engine, b, "Pause Title", tr ? "Duraklatıldı" : "Paused", 40, top, new Vector2(0, 24), new Vector2(340, 56));
        var resume = PanelUi.Button(engine, b, ObjectNames.ResumeButton, tr ? "Devam" : "Resume", top, new Vector2(0, 88), new Vector2(300, 60), 28);
        resume.Clicked += pausing.Close;
        PanelUi.Slot(engine, b, ObjectNames.RestartButtonSlot, top, new Vector2(0, 156), new Vector2(300, 60));
        PanelUi.Slot(engine, b, ObjectNames.GarageButtonSlot, top, new Vector2(0, 224), new Vector2(300, 60));
        PanelUi.Slot(engine, b, ObjectNames.PauseSettingsSlot, top, new Vector2(0, 292), new Vector2(300, 60));
        PanelUi.Slot(engine, b, ObjectNames.ReplayButtonsSlot, top, new Vector2(0, 428), new Vector2(300, 96));
        PanelUi.Slot(engine, b, ObjectNames.QuitButtonSlot, top, new Vector2(0, 530), new Vector2(300, 60));
        var card = ControlsCard.Build(engine, canvas, pausing.GameObject, tr);
        var controls = PanelUi.Button(engine, b, ControlsCard.OpenButtonName, tr ? "Kontroller" : "Controls", top, new Vector2(0, 360), new Vector2(300, 60), 28);
        controls.Clicked += card.Open;
        panel.SetActive(false);
        return panel;
    }
}
