using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Replay;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Flow;
using Sideways.Game.Replay;

namespace Sideways.Game.Content.Replay;

/// <summary>Opens a replay: its controls' own engine and screen, and the viewer that plays the clip in engines of its own.</summary>
public static class ReplayTheatreScreen
{
    public const string SceneName = "Replay Theatre";
    public const string PlayButton = "Replay Play Button";
    public const string BackButton = "Replay Back Button";
    public const string ForwardButton = "Replay Forward Button";
    public const string HideButton = "Replay Hide Button";
    public const string LeaveButton = "Replay Leave Button";
    public const string ViewPad = "Replay View";
    public const string ProgressPanel = "Replay Progress";

    public static readonly string[] SpeedButtons = ["Replay Speed 0.25", "Replay Speed 0.5", "Replay Speed 1", "Replay Speed 2"];
    public static readonly string[] CameraButtons = ["Replay Chase Camera", "Replay Orbit Camera", "Replay Trackside Camera"];

    /// <summary>
    /// The controls' engine, its theatre playing <paramref name="data"/>'s clip; each engine the clip plays in is
    /// made as the recorded one was (<paramref name="engineFor"/>, or see <see cref="EngineMaker"/>). A shadow
    /// following the drive the clip comes from lets it start at once; without one it runs from the recording's start.
    /// </summary>
    public static ReplayTheatre Open(ReplayData data, bool turkish, Func<ReplayData, GameEngine> engineFor, ReplayShadow? shadow = null, bool headless = true, Action<string>? log = null)
    {
        var controls = new GameEngine(new EngineOptions { Headless = headless, Log = log });
        ReplayTheatre? theatre = null;
        controls.Scenes.Register(SceneName, e => Build(e, turkish, t => theatre = t));
        controls.Scenes.LoadImmediate(SceneName);
        var t = theatre!;
        t.Viewer = new ReplayViewer(data, engineFor, shadow);
        return t;
    }

    /// <summary>
    /// Makes the engines a replay plays in, as the recorded one was (<paramref name="install"/> installs the game as
    /// the header says, see <see cref="ReplayStart"/>). They may be made on a shadow's thread, so they say nothing:
    /// the drive said it all.
    /// </summary>
    public static Func<ReplayData, GameEngine> EngineMaker(bool headless, Action<GameEngine, ReplayHeader> install) =>
        d => ReplayPlayer.CreateEngine(d, headless, install, static _ => { });

    private static IEnumerable<float> Build(GameEngine engine, bool tr, Action<ReplayTheatre> made)
    {
        string Say(string english, string turkish) => tr ? turkish : english;
        var canvas = engine.CreateObject("Replay Canvas");
        canvas.AddComponent<Canvas>();
        var c = canvas.Transform;
        var theatre = canvas.AddComponent<ReplayTheatre>();
        theatre.Turkish = tr;

        // The picture itself: dragging it turns the orbit camera, a click on it brings hidden controls back.
        var pad = FlowUi.Rect(engine, c, ViewPad, FlowUi.Center, Vector2.Zero, Vector2.Zero);
        pad.GetComponent<UiRect>()!.Stretch();
        var drag = pad.AddComponent<UiButton>();
        (drag.Normal, drag.PressedColor) = (Color.Clear, Color.Clear); // a button drawn in its colours would dim the picture
        drag.Pressed += theatre.DragStarted;
        drag.Released += theatre.DragEnded;

        var bar = FlowUi.Panel(engine, c, "Replay Bar", FlowUi.Bottom, new Vector2(0, -12), new Vector2(1264, 100), FlowUi.PanelColor);
        var b = bar.Transform;
        FlowUi.Label(engine, b, "Replay Keys", Say("Space pause · 1-4 speed · ← → 5 s · C camera · H hide · Esc back", "Boşluk duraklat · 1-4 hız · ← → 5 sn · C kamera · H gizle · Esc geri"), 15, FlowUi.Top, new Vector2(0, 4), new Vector2(1230, 24));
        var x = 8f;
        UiButton Add(string name, string caption, float width, Action clicked, float size = 20)
        {
            var button = FlowUi.Button(engine, b, name, caption, FlowUi.TopLeft, new Vector2(x, 32), new Vector2(width, 56), clicked, size);
            x += width + 6;
            return button;
        }

        var play = Add(PlayButton, Say("Pause", "Duraklat"), 110, theatre.TogglePause);
        theatre.PlayCaption = play.GetComponentInChildren<UiText>(includeInactive: true);
        string[] speeds = ["0.25×", "0.5×", "1×", "2×"];
        var speedButtons = new UiButton[speeds.Length];
        for (var i = 0; i < speeds.Length; i++)
        {
            var index = i;
            speedButtons[i] = Add(SpeedButtons[i], speeds[i], i < 2 ? 72 : 58, () => theatre.SetSpeed(index));
        }

        Add(BackButton, Say("-5 s", "-5 sn"), 72, theatre.Back);
        Add(ForwardButton, Say("+5 s", "+5 sn"), 72, theatre.Forward);
        theatre.TimeLabel = FlowUi.Label(engine, b, "Replay Time", "0:00 / 0:00", 22, FlowUi.TopLeft, new Vector2(x, 32), new Vector2(120, 56));
        x += 126;
        string[] cameras = [Say("Chase", "Takip"), Say("Orbit", "Yörünge"), Say("Trackside", "Pist Kenarı")];
        var cameraButtons = new UiButton[cameras.Length];
        for (var i = 0; i < cameras.Length; i++)
        {
            var mode = (ReplayCameraMode)i;
            cameraButtons[i] = Add(CameraButtons[i], cameras[i], i == 2 ? 126 : 92, () => theatre.SetCamera(mode));
        }

        Add(HideButton, Say("Hide HUD", "Arayüzü Gizle"), 140, theatre.ToggleHud, 18);
        Add(LeaveButton, Say("Back", "Geri"), 80, theatre.Leave);
        foreach (var button in speedButtons.Concat(cameraButtons))
        {
            button.IsToggle = true;
        }

        theatre.SpeedButtons = speedButtons;
        theatre.CameraButtons = cameraButtons;
        theatre.Bar = bar;

        var progress = FlowUi.Panel(engine, c, ProgressPanel, FlowUi.Center, Vector2.Zero, new Vector2(520, 110), FlowUi.PanelColor);
        theatre.ProgressLabel = FlowUi.Label(engine, progress.Transform, "Replay Progress Label", "", 24, FlowUi.Top, new Vector2(0, 12), new Vector2(500, 40));
        FlowUi.Image(engine, progress.Transform, "Replay Progress Track", FlowUi.Bottom, new Vector2(0, -20), new Vector2(480, 24), FlowUi.ControlColor);
        theatre.ProgressFill = FlowUi.Image(engine, progress.Transform, "Replay Progress Fill", FlowUi.Bottom, new Vector2(0, -20), new Vector2(480, 24), FlowUi.Accent, ImageShape.Rectangle);
        theatre.ProgressFill.Fill = FillMethod.Horizontal;
        theatre.ProgressPanel = progress;
        made(theatre);
        yield return 1f;
    }
}
