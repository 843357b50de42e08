namespace Sideways.Game.Flow;

/// <summary>The object names the game and its scripts find things by: controls, panels, and the objects the rules look up. Beside <see cref="PrefKeys"/>, the one home of the game's literal names.</summary>
public static class ObjectNames
{
    /// <summary>A traffic car's queue volume behind it, and the player's give-way volume: a traffic car in one stops.</summary>
    public const string QueueVolume = "Down";

    // The driving controls and read-outs (the same name in every touch panel; only the shown panel's control is found).
    public const string ButtonPanel = "Button Controls";
    public const string SteeringPanel = "Steering Controls";
    public const string AutomaticPanel = "Automatic Controls";
    public const string TiltPanel = "Tilt Controls";
    public const string GasButton = "Gas Button";
    public const string BackButton = "Back Button";
    public const string BrakeButton = "Brake Button";
    public const string HandBrakeButton = "Handbrake Button";
    public const string LeftButton = "Left Button";
    public const string RightButton = "Right Button";
    public const string SteeringWheel = "Steering Wheel";
    public const string GearLever = "Gear Lever";
    public const string DriveIndicator = "Drive Indicator";
    public const string DriveButton = "Drive Slot";
    public const string ReverseIndicator = "Reverse Indicator";
    public const string NitroButton = "Nitro Button";
    public const string NitroGauge = "Nitro Gauge";
    public const string NitroGlow = "Nitro Glow";
    public const string Boost = "Boost";
    public const string LookBackButton = "Look Back Button";
    public const string Dashboard = "Dashboard";
    public const string SpeedReadout = "Speed Readout";
    public const string GearReadout = "Gear Readout";
    public const string SpeedNeedle = "KMH Needle";
    public const string RevNeedle = "RPM Needle";
    public const string DriftPanel = "Drift Panel";
    public const string DriftRating = "Drift Rating";
    public const string DriftPoints = "Drift Points";
    public const string DriftTotal = "Drift Total";
    public const string DriftScore = "Drift Score";

    // The camera mode controls.
    public const string CameraButton = "Camera Button";
    public const string OrbitButton = "Orbit Button";
    public const string CameraLabel = "Camera Mode Label";

    // The in-game panel and the pause panel; the slots are empty places the flow fills (the button becomes a child stretched over the slot).
    public const string FeaturePanel = "Feature Panel";
    public const string LeftIndicatorButton = "Left Indicator Button";
    public const string RightIndicatorButton = "Right Indicator Button";
    public const string HazardButton = "Hazard Button";
    public const string ResetButton = "Reset Button";
    public const string LightsButton = "Lights Button";
    public const string SlowMotionButton = "Slow Motion Button";
    public const string PauseButton = "Pause Button";
    public const string ResumeButton = "Resume Button";
    public const string HandlingDropdown = "Handling Dropdown";
    public const string PausePanel = "Pause Panel";
    public const string SettingsButtonSlot = "Settings Button Slot";
    public const string RestartButtonSlot = "Restart Button Slot";
    public const string QuitButtonSlot = "Quit Button Slot";
    public const string GarageButtonSlot = "Garage Button Slot";
    public const string PauseSettingsSlot = "Pause Settings Slot";
    public const string ReplayButtonsSlot = "Replay Buttons Slot";
    public const string ReplayButton = "Replay Button";
    public const string SaveReplayButton = "Save Replay Button";
    public const string ReplayStatus = "Replay Status";
    public const string WatchButton = "Watch Button";
    public const string BestDriftButton = "Best Drift Button";
    public const string LeftIndicatorLamp = "Indicator Left";
    public const string RightIndicatorLamp = "Indicator Right";

    // The level's extra panels.
    public const string WeatherButton = "Weather Button";
    public const string OtherGamesButton = "Other Games Button";
    public const string OtherGamesPanel = "Other Games Panel";

    /// <summary>The three other-games buttons, in the order of their addresses.</summary>
    public static readonly string[] OtherGameButtons = ["Other Game 1", "Other Game 2", "Other Game 3"];

    // The flow's parts of a level.
    public const string FuelGauge = "Fuel Gauge";
    public const string LevelFlow = "Level Flow";
    public const string RestartButton = "Restart Button";
    public const string QuitButton = "Quit Button";
    public const string GarageButton = "Garage Button";
    public const string PauseSettingsButton = "Pause Settings Button";

    // The settings screen.
    public const string SettingsPanel = "Settings Panel";
    public const string SettingsButton = "Settings Button";
    public const string SettingsClose = "Settings Close";
    public const string MusicSlider = "Slider Music";
    public const string CameraDistanceSlider = "Slider Camera Distance";
    public const string GameSoundsSlider = "Slider Game Sounds";
    public const string QualityDropdown = "Dropdown Quality";
    public const string ControlsDropdown = "Dropdown Controls";
    public const string ResolutionDropdown = "Dropdown Resolution";
    public const string ColorCorrectionDropdown = "Dropdown Color Correction";
    public const string TrafficDropdown = "Dropdown Traffic";
    public const string FrameRateDropdown = "Dropdown Frame Rate";
    public const string SpeedEffectsDropdown = "Dropdown Speed Effects";
    public const string RumbleDropdown = "Dropdown Rumble";
    public const string BindingsButton = "Bindings Button";
    public const string BindingsPage = "Bindings Page";
    public const string BindingsReset = "Bindings Reset";
    public const string BindingsBack = "Bindings Back";
    public const string SettingsVersion = "Settings Version";
    public const string Music = "Music";

    // The fuel stops, adverts and the rewarded-video offer.
    public const string Admob = "Admob";
    public const string FuelWarning = "Fuel Warning";
    public const string FuelStopPanel = "Fuel Stop Panel";
    public const string FuelStopText = "Fuel Stop Text";
    public const string FuelStopExit = "Fuel Stop Exit";
    public const string RewardedOffer = "Rewarded Offer";
    public const string RewardOfferButton = "Reward Offer Button";
    public const string RewardWatchButton = "Reward Watch Button";

    // The first-run screen and the garage.
    public const string LowGraphicsButton = "Low Graphics";
    public const string MediumGraphicsButton = "Medium Graphics";
    public const string UltraGraphicsButton = "Ultra Graphics";
    public const string LevelButtons = "Level Buttons";
    public const string GarageSettings = "Garage Settings";
    public const string LevelChosenFlash = "Level Chosen Flash";

    // What the levels hold.
    /// <summary>The object carrying the level's <see cref="Bonnet"/>; the bonnet camera can ride on it.</summary>
    public const string BonnetMount = "Bonnet Mount";

    public const string PoliceRoot = "Police";

    /// <summary>The object all traffic hangs under (the settings switch it off as a whole).</summary>
    public const string TrafficRoot = "Artificial Intelligence";

    public const string Weather = "Weather";
}
