/*
 * Checks the screen that LevelScreen.Build makes for a level: camera modes, feature buttons,
 * controls card, pause panel and handling dropdown. The nested Level sets the language, creates a
 * test car with windows and lamps, builds the screen and runs one frame. Tests then click, press
 * or set controls by name, or send keys, and read the result from the car, the clock, the cameras
 * or the interface. Some effects are read straight after the click, while those that components
 * refresh need a frame first.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Cameras;
using Sideways.Game.Controls;
using Sideways.Game.Content;
using Sideways.Game.Flow;
using Sideways.Game.InGame;
using Sideways.Game.Tests.Cameras;
using CameraModes = Sideways.Game.Cameras.Cameras;

namespace Sideways.Game.Tests.InGame;

/// <summary>The camera and feature panels as every level's screen builds them, driven by control names.</summary>
public class LevelScreenPanelsTests
{
    /// <summary>
    /// One built level per test, with a test car rather than the real vehicle. Its first frame has
    /// already run, so the screen's components have started before a test reads them.
    /// </summary>
    private sealed class Level
    {
        public Level(bool turkish = false)
        {
            Engine = new GameEngine();
            // Stored before the screen is built, because the texts are made in the player's
            // language: 0 is Turkish and 1 is English.
            Engine.Prefs.SetInt(PrefKeys.Language, turkish ? 0 : 1);
            // Registered before the screen is built and the first frame runs, so the camera mode
            // can be read back by this column's name.
            Engine.Telemetry.Column(CameraTelemetry.Column);
            Car = new TestCar(Engine, new Vector3(0f, 0.5f, 0f));
            Outside = Car.Root.CreateChild("Windows Outside");
            InsideWindows = Car.Root.CreateChild("Windows Inside");
            // The order matters: the first entry is shown in the outside views and the second in
            // the bonnet view.
            Car.Root.AddComponent<Inside>().Camlar = [Outside, InsideWindows];
            Car.Root.CreateChild("Indicator Left");
            Car.Root.CreateChild("Indicator Right");
            Screen = LevelScreen.Build(Engine, "Test");
            Frames.Run(Engine);
        }

        public GameEngine Engine { get; }

        public TestCar Car { get; }

        public GameObject Outside { get; }

        public GameObject InsideWindows { get; }

        public LevelScreenContext Screen { get; }

        public CameraModes Modes => Screen.Features.GetComponent<CameraModes>()!;

        public string Label => Engine.Objects.Find(ObjectNames.CameraLabel)!.GetComponent<UiText>()!.Text;

        /// <summary>The one camera that draws: enabled, active, highest depth.</summary>
        public GameObject DrawingCamera()
        {
            var cameras = new List<Camera>();
            foreach (var name in CameraModes.ModeNames)
            {
                // Each call adds to the same list, so it ends up holding the cameras of all modes.
                // The search includes inactive objects because an unselected mode may be switched
                // off, and it looks through children because the random mode holds several
                // cameras.
                Engine.Objects.FindIncludingInactive(name)!.GetComponentsInChildren(cameras);
            }

            var active = cameras.FindAll(c => c.IsActiveAndEnabled);
            // Two cameras drawing at once, or none, fails the test here instead of one being
            // picked.
            Assert.Single(active);
            return active[0].GameObject;
        }
    }

    [Fact]
    public void CameraButton_SixClicksFromNormal_WalkTheModesAndBack_WithTheBonnetShowingTheCabinWindows()
    {
        var level = new Level();
        Assert.Equal("Normal", level.Label);
        Assert.Equal("Normal", level.DrawingCamera().Name);

        // The order is that of the mode numbers, with Normal as 0. Overhead is therefore 1, Bonnet
        // 2, Drift 3, Action 4 and Random 5.
        string[] labels = ["Overhead", "Bonnet", "Drift", "Action", "Random"];
        foreach (var label in labels)
        {
            Assert.True(level.Engine.Ui.Click(ObjectNames.CameraButton));
            Frames.Run(level.Engine, 2);
            Assert.Equal(label, level.Label);
            var drawing = level.DrawingCamera();
            // Only the start of the name is compared, since the random mode draws through one of
            // several views that share its prefix.
            Assert.StartsWith(label, drawing.Name);
            Assert.Equal(label == "Bonnet", level.InsideWindows.ActiveSelf);
            Assert.Equal(label != "Bonnet", level.Outside.ActiveSelf);
            // The telemetry column must carry the same number as the selected mode after each
            // click.
            Assert.Equal(level.Modes.Cm, level.Engine.Telemetry.Get(CameraTelemetry.Column));
        }

        // The sixth click goes past the last mode, 5, and must wrap to 0.
        level.Engine.Ui.Click(ObjectNames.CameraButton);
        Frames.Run(level.Engine, 2);
        Assert.Equal("Normal", level.Label);
        Assert.Equal("Normal", level.DrawingCamera().Name);
        Assert.Equal(0, level.Engine.FaultCount);
    }

    [Fact]
    public void BonnetCamera_SitsOnTheCarsBonnetAnchor()
    {
        var level = new Level();
        level.Modes.Cm = 2;
        // The car is moved and turned after the mode is chosen, so the camera has to follow the
        // anchor and not keep the place where it started.
        level.Car.Transform.Position = new Vector3(20f, 0.5f, -3f);
        level.Car.Yaw = 60f;
        Frames.Run(level.Engine, 2);
        var cam = level.DrawingCamera().Transform;
        Assert.True(Vector3.Distance(level.Car.Bonnet.Transform.Position, cam.Position) < 1e-4f);
        Assert.True(Vector3.Dot(level.Car.Transform.Forward, cam.Forward) > 0.9999f);
    }

    [Fact]
    public void OrbitButton_PutsTheChaseCamerasIntoOrbit()
    {
        var level = new Level();
        level.Engine.Ui.Click(ObjectNames.OrbitButton);
        Frames.Run(level.Engine);
        foreach (var name in new[] { "Normal", "Overhead", "Drift" })
        {
            // Two of these three cameras are not the selected one, yet the button must set them
            // all. They are looked up with inactive objects included for that reason.
            Assert.True(level.Engine.Objects.FindIncludingInactive(name)!.GetComponent<CameraPhysics>()!.UcyuzAltmis);
        }
    }

    [Fact]
    public void ChaseModes_FrameTheCar_FromBehindAndAbove()
    {
        var level = new Level();
        level.Car.Yaw = 30f;
        // Modes 0, 1 and 3 are Normal, Overhead and Drift, the chase views. The car has been
        // turned by 30 degrees, so "behind" cannot be confused with a fixed world direction.
        foreach (var mode in new[] { 0, 1, 3 })
        {
            level.Modes.Cm = mode;
            // Three seconds let the camera settle behind the turned car before its place is
            // measured.
            Frames.RunSeconds(level.Engine, 3);
            var cam = level.DrawingCamera().Transform;
            // Points from the camera to the car. A positive dot product with the car's forward
            // direction therefore means that the camera is behind it.
            var toCar = level.Car.Target.Transform.Position - cam.Position;
            // The car is in front of the camera, near the middle of the view.
            Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Forward) > 0.9f, $"mode {mode}");
            Assert.True(Vector3.Dot(toCar, level.Car.Transform.Forward) > 0f, $"mode {mode} sits behind");
            Assert.True(cam.Position.Y > level.Car.Target.Transform.Position.Y, $"mode {mode} sits above");
            Assert.InRange(toCar.Length(), 3f, 14f);
        }
    }

    /// <summary>
    /// Every row builds a fresh level. A missing object and an object without a UiButton both give
    /// null and fail in the same way.
    /// </summary>
    [Theory]
    [InlineData(ObjectNames.LeftIndicatorButton)]
    [InlineData(ObjectNames.RightIndicatorButton)]
    [InlineData(ObjectNames.HazardButton)]
    [InlineData(ObjectNames.ResetButton)]
    [InlineData(ObjectNames.LightsButton)]
    [InlineData(ObjectNames.SlowMotionButton)]
    [InlineData(ObjectNames.PauseButton)]
    [InlineData(ObjectNames.CameraButton)]
    [InlineData(ObjectNames.OrbitButton)]
    public void Buttons_AreFoundByName(string name) =>
        Assert.NotNull(new Level().Engine.Objects.Find(name)?.GetComponent<UiButton>());

    [Fact]
    public void FeatureButtons_CallTheirOperations()
    {
        var level = new Level();
        var ui = level.Engine.Ui;
        var features = level.Engine.Objects.Find(ObjectNames.FeaturePanel)!.GetComponent<FeaturesInGame>()!;
        ui.Click(ObjectNames.LeftIndicatorButton);
        Assert.True(features.LeftOn);
        ui.Click(ObjectNames.RightIndicatorButton);
        Assert.True(features.RightOn);
        // Both indicators are already on at this point, so the hazard button turns them both off.
        ui.Click(ObjectNames.HazardButton);
        Assert.False(features.LeftOn || features.RightOn);
        ui.Click(ObjectNames.LightsButton);
        Assert.True(level.Car.Car.FrontLight);
        var y = level.Car.Transform.Position.Y;
        // No frame runs after the click, so the lift of 3 has to happen within the click itself.
        ui.Click(ObjectNames.ResetButton);
        Assert.Equal(y + 3f, level.Car.Transform.Position.Y, 4);
        ui.Click(ObjectNames.SlowMotionButton);
        Assert.Equal(0.5f, level.Engine.Clock.TimeScale);
        ui.Click(ObjectNames.SlowMotionButton);
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        // Setting the dropdown must reach the car through the wiring the screen made, since the
        // test adds no handler of its own.
        Assert.True(ui.Set(ObjectNames.HandlingDropdown, 3));
        Assert.Equal(3, level.Car.Car.Physics);
    }

    /// <summary>
    /// A new player's first drive opens the controls card; "Got it" closes it for good. The pause panel's
    /// "Controls" opens it again, listing the gamepad's buttons once the pad was the last thing used.
    /// </summary>
    [Fact]
    public void ControlsCard_OpensOnTheFirstDriveOnly_AndFromThePausePanel_ForTheDeviceLastUsed()
    {
        // A new engine has no record of the card having been seen, which is what makes it open by
        // itself.
        var level = new Level();
        var e = level.Engine;
        var card = e.Objects.FindIncludingInactive(ControlsCard.PanelName)!;
        Assert.True(card.ActiveInHierarchy);
        // Looks the row up again on every call, so it reads the text as it stands after the latest
        // frame.
        string Input(int i) => e.Objects.Find("Controls Card Input " + i)!.GetComponent<UiText>()!.Text;
        Frames.Run(e);
        Assert.Equal("Keyboard", e.Objects.Find("Controls Card Device")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Space", Input(3));
        Assert.True(e.Ui.Click(ControlsCard.CloseButtonName));
        Assert.False(card.ActiveSelf);
        // The record is written when the card is closed, and it is what keeps the card shut on
        // later drives.
        Assert.Equal(1, e.Prefs.GetInt(PrefKeys.ControlsCardSeen));

        e.Bindings.Bind(4, Key.LeftShift); // the card shows the player's own keys
        Assert.True(e.Ui.Click(ObjectNames.PauseButton));
        // The button that opens the card belongs to the pause panel, so the pause click has to
        // come first.
        Assert.True(e.Ui.Click(ControlsCard.OpenButtonName));
        Frames.Run(e);
        // Binding 4 appears in row 3 of the card, so the row numbers are not the binding numbers.
        Assert.Equal("Left Shift", Input(3));
        Assert.Equal("W / ↑", Input(0));
        // Set while the card is open, so the next frame has to rewrite its rows without the card
        // being closed and opened.
        e.Input.GamepadLastUsed = true;
        Frames.Run(e);
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal("Gamepad", e.Objects.Find("Controls Card Device")!.GetComponent<UiText>()!.Text);
        Assert.Equal("A", Input(3));
        // Counts the rows that exist among numbers 0 to 19 and expects one per control action.
        // With more than 20 actions the range would have to grow.
        Assert.Equal(ControlActions.All.Length, Enumerable.Range(0, 20).Count(i => e.Objects.Find("Controls Card Input " + i) is not null));

        var next = new GameEngine();
        // Stored before the screen is built, as for a player who has already closed the card once.
        // The card object must still exist, but inactive.
        next.Prefs.SetInt(PrefKeys.ControlsCardSeen, 1);
        new TestCar(next, Vector3.Zero);
        LevelScreen.Build(next, "Test");
        Frames.Run(next);
        Assert.False(next.Objects.FindIncludingInactive(ControlsCard.PanelName)!.ActiveSelf);
    }

    /// <summary>Each switch of the panel is lit exactly while what it switches is on, from the next frame.</summary>
    [Fact]
    public void FeatureSwitches_ShowTheirState()
    {
        var level = new Level();
        var ui = level.Engine.Ui;
        string[] switches = [ObjectNames.LeftIndicatorButton, ObjectNames.RightIndicatorButton, ObjectNames.HazardButton, ObjectNames.LightsButton, ObjectNames.SlowMotionButton];
        // Joins the names in the order of the array, not in the order of the clicks. Lights
        // therefore comes before slow motion in an expected text, whichever was switched on first.
        string Lit() => string.Join(",", switches.Where(n =>
        {
            var b = level.Engine.Objects.Find(n)!.GetComponent<UiButton>()!;
            Assert.True(b.IsToggle, n);
            return b.On;
        }));

        Frames.Run(level.Engine);
        Assert.Equal(string.Empty, Lit());
        (string Click, string Lit)[] steps =
        [
            (ObjectNames.LeftIndicatorButton, ObjectNames.LeftIndicatorButton),
            (ObjectNames.RightIndicatorButton, ObjectNames.HazardButton), // both on reads as the hazard lights
            (ObjectNames.HazardButton, string.Empty),
            (ObjectNames.HazardButton, ObjectNames.HazardButton),
            (ObjectNames.LeftIndicatorButton, ObjectNames.RightIndicatorButton),
            (ObjectNames.RightIndicatorButton, string.Empty),
            (ObjectNames.LightsButton, ObjectNames.LightsButton),
            (ObjectNames.SlowMotionButton, ObjectNames.LightsButton + "," + ObjectNames.SlowMotionButton),
            (ObjectNames.LightsButton, ObjectNames.SlowMotionButton),
            (ObjectNames.SlowMotionButton, string.Empty),
        ];
        // The steps build on each other within one level, so their order cannot be changed freely.
        // After hazards are switched on, a click on left leaves only right lit, and a click on
        // right then leaves nothing.
        foreach (var (click, lit) in steps)
        {
            Assert.True(ui.Click(click));
            Frames.Run(level.Engine);
            Assert.Equal(lit, Lit());
        }
    }

    [Theory]
    [InlineData(false, "Sport", "Grip", "Drift", "Super Drift", "Rally", "Classic")]
    [InlineData(true, "Spor", "Yol Tutuş", "Drift", "Süper Drift", "Ralli", "Klasik")]
    public void HandlingDropdown_SixModesInThePlayersLanguage_StartingOnTheDefault(bool turkish, params string[] options)
    {
        var level = new Level(turkish);
        var dropdown = level.Engine.Objects.Find(ObjectNames.HandlingDropdown)!.GetComponent<UiDropdown>()!;
        Assert.Equal(options, dropdown.Options);
        // The dropdown and the car must agree on mode 1 after the first frame, in either language.
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(1, level.Car.Car.Physics);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadStart)]
    public void PauseKeys_OpenAndCloseThePausePanel(Key key)
    {
        var level = new Level();
        // The tag finds nothing while the panel is closed, so these tests use it to tell whether
        // the game is paused.
        Assert.Null(level.Engine.Objects.FindWithTag("Paused"));

        Press(level.Engine, key);
        var panel = level.Engine.Objects.FindWithTag("Paused");
        Assert.NotNull(panel);
        Assert.Equal(0.1f, level.Engine.Clock.TimeScale);
        Assert.NotNull(panel!.Transform.FindDeep(ObjectNames.RestartButtonSlot));
        Assert.NotNull(panel.Transform.FindDeep(ObjectNames.QuitButtonSlot));

        // The same key closes the panel again. Press has released it in between, so this counts as
        // a new press and the time scale returns to 1.
        Press(level.Engine, key);
        Assert.Null(level.Engine.Objects.FindWithTag("Paused"));
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
    }

    [Fact]
    public void PauseAndResumeButtons_OpenAndCloseThePausePanel()
    {
        var level = new Level();
        Assert.True(level.Engine.Ui.Click(ObjectNames.PauseButton));
        var panel = level.Engine.Objects.FindWithTag("Paused");
        Assert.NotNull(panel);
        // On top of everything else on the level's canvas, with the flow's buttons in its slots.
        var canvas = level.Screen.Canvas.Transform;
        // The last child of the canvas is drawn over its siblings, so the open panel has to be in
        // that place.
        Assert.Same(panel!.Transform, canvas.GetChild(canvas.ChildCount - 1));
        // At this point the panel itself must take the hit, which shows that it covers what lies
        // beneath and that clicks there do not reach the level's controls.
        Assert.Same(panel, level.Engine.Ui.HitTest(new Vector2(40, 700))?.GameObject);
        Assert.NotNull(panel.Transform.FindDeep(ObjectNames.RestartButton)?.GameObject.GetComponent<UiButton>());
        Assert.NotNull(panel.Transform.FindDeep(ObjectNames.QuitButton)?.GameObject.GetComponent<UiButton>());
        Assert.Equal(0.1f, level.Engine.Clock.TimeScale);
        Assert.True(level.Engine.Ui.Click(ObjectNames.ResumeButton));
        Assert.Null(level.Engine.Objects.FindWithTag("Paused"));
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
    }

    [Fact]
    public void SettingsScreen_ReachesEveryModeCamera()
    {
        var level = new Level();
        var settings = level.Screen.Features.GetComponent<Sideways.Game.Flow.Settings>()!;
        // Normal, Overhead, Bonnet, Drift, Action and the random rig's four views.
        Assert.Equal(9, settings.Kameralar.Length);
    }

    /// <summary>
    /// Presses and releases a key with a frame after each, so the engine sees it go down and come
    /// up. Without the second frame, a following press could look like one long hold.
    /// </summary>
    private static void Press(GameEngine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        Frames.Run(engine);
        engine.Input.SetKey(key, false);
        Frames.Run(engine);
    }
}
