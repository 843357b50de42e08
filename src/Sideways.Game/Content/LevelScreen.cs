using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Cameras;
using Sideways.Game.Content.Controls;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.InGame;
using Sideways.Game.Flow;

namespace Sideways.Game.Content;

/// <summary>What a level's screen builder gets: the canvas, the "Features" object and the level's name.</summary>
public sealed class LevelScreenContext
{
    public LevelScreenContext(GameEngine engine, string level, GameObject canvas, GameObject features)
    {
        Engine = engine;
        Level = level;
        Canvas = canvas;
        Features = features;
    }

    public GameEngine Engine { get; }

    public string Level { get; }

    /// <summary>The screen's canvas object, tagged "Canvas".</summary>
    public GameObject Canvas { get; }

    /// <summary>The level's control-panel object, tagged "Features".</summary>
    public GameObject Features { get; }
}

/// <summary>
/// The one screen every level uses, built by each subsystem's panel builder in this order, and the
/// object names of its controls.
/// </summary>
public static class LevelScreen
{
    // The driving controls and read-outs (scripts press the controls by these names; the same name is used in every touch panel, and only the shown panel's control is found).
    public const string ButtonPanelName = "Button Controls";
    public const string SteeringPanelName = "Steering Controls";
    public const string AutomaticPanelName = "Automatic Controls";
    public const string TiltPanelName = "Tilt Controls";
    public const string GasButtonName = "Gas Button";
    public const string BackButtonName = "Back Button";
    public const string BrakeButtonName = "Brake Button";
    public const string HandBrakeButtonName = "Handbrake Button";
    public const string LeftButtonName = "Left Button";
    public const string RightButtonName = "Right Button";
    public const string SteeringWheelName = "Steering Wheel";
    public const string GearLeverName = "Gear Lever";
    public const string DriveIndicatorName = "Drive Indicator";
    public const string DriveButtonName = "Drive Slot";
    public const string ReverseIndicatorName = "Reverse Indicator";
    public const string NitroButtonName = "Nitro Button";
    public const string NitroGaugeName = "Nitro Gauge";
    public const string NitroGlowName = "Nitro Glow";
    public const string BoostName = "Boost";
    public const string LookBackButtonName = "Look Back Button";
    public const string DashboardName = "Dashboard";
    public const string SpeedReadoutName = "Speed Readout";
    public const string GearReadoutName = "Gear Readout";
    public const string SpeedNeedleName = "KMH Needle";
    public const string RevNeedleName = "RPM Needle";
    public const string DriftPanelName = "Drift Panel";
    public const string DriftRatingName = "Drift Rating";
    public const string DriftPointsName = "Drift Points";
    public const string DriftTotalName = "Drift Total";
    public const string DriftScoreName = "Drift Score";

    // The camera mode controls.
    public const string CameraButtonName = "Camera Button";
    public const string OrbitButtonName = "Orbit Button";
    public const string CameraLabelName = "Camera Mode Label";

    // The in-game panel, the pause panel, and the empty slots the flow fills (add the button as a child and stretch it over the slot).
    public const string FeaturePanelName = "Feature Panel";
    public const string LeftIndicatorButtonName = "Left Indicator Button";
    public const string RightIndicatorButtonName = "Right Indicator Button";
    public const string HazardButtonName = "Hazard Button";
    public const string ResetButtonName = "Reset Button";
    public const string LightsButtonName = "Lights Button";
    public const string SlowMotionButtonName = "Slow Motion Button";
    public const string PauseButtonName = "Pause Button";
    public const string ResumeButtonName = "Resume Button";
    public const string HandlingDropdownName = "Handling Dropdown";
    public const string PausePanelName = "Pause Panel";
    public const string SettingsButtonSlotName = "Settings Button Slot";
    public const string RestartButtonSlotName = "Restart Button Slot";
    public const string QuitButtonSlotName = "Quit Button Slot";
    public const string GarageButtonSlotName = "Garage Button Slot";
    public const string PauseSettingsSlotName = "Pause Settings Slot";

    // The level's extra panels.
    public const string WeatherButtonName = "Weather Button";
    public const string OtherGamesButtonName = "Other Games Button";
    public const string OtherGamesPanelName = "Other Games Panel";

    /// <summary>The three other-games buttons, in the order of the addresses.</summary>
    public static readonly string[] OtherGameButtonNames = { "Other Game 1", "Other Game 2", "Other Game 3" };

    // The flow's parts of the screen.
    public const string FuelGaugeName = "Fuel Gauge";
    public const string FuelingTag = "Fueling";
    public const string LevelFlowName = "Level Flow";
    public const string RestartButtonName = "Restart Button";
    public const string QuitButtonName = "Quit Button";
    public const string GarageButtonName = "Garage Button";
    public const string PauseSettingsButtonName = "Pause Settings Button";

    /// <summary>The run's start options (touch on or off), set when the game is installed.</summary>
    internal static readonly EngineStatic<GameStartOptions> StartOptions = new();

    public static LevelScreenContext Build(GameEngine engine, string level)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.Tag = "Canvas";
        canvas.AddComponent<Canvas>();
        var features = engine.CreateObject("Features");
        features.Tag = "Features";
        var ctx = new LevelScreenContext(engine, level, canvas, features);

        // Touch controls, dashboard, nitro, drift panel.
        DrivingPanel.Build(ctx);

        // Camera modes, their label and buttons.
        CameraPanel.Build(ctx);

        // Indicators, reset, lights, handling mode, slow motion, pause.
        FeaturePanel.Build(ctx);

        // Level-specific panels (weather, other games, language texts).
        ExtrasPanel.Build(ctx);

        // Settings, fuel gauge, restart and quit.
        LevelFlowPanel.Build(ctx);
        return ctx;
    }
}
