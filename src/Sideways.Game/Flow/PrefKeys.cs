namespace Sideways.Game.Flow;

/// <summary>
/// Every fixed key the game keeps in the preference store, with its type. Keys are case-sensitive and
/// their blanks matter; an int key and a float key never share a name. A key never written reads 0.
/// </summary>
public static class PrefKeys
{
    /// <summary>float. Points of the level's best banked drift, whose replay is kept in the replay folder.</summary>
    public static string BestDrift(string level) => "Best Drift " + level;

    /// <summary>int. First-run marker: above 1 means the setup has been done (the setup writes 5).</summary>
    public const string InitialSettings = "InitialSettings";

    /// <summary>int. Text language: 0 Turkish, 1 English; rewritten at every start.</summary>
    public const string Language = "Language";

    /// <summary>int. Quality level 0 to 5.</summary>
    public const string GameQuality = "Game Quality";

    /// <summary>int. Control scheme 0 buttons, 1 steering wheel, 2 automatic, 3 tilt.</summary>
    public const string GameControls = "Game Controls";

    /// <summary>int. 0 traffic on, 1 traffic off.</summary>
    public const string GameTraffic = "Game Traffic";

    /// <summary>int. Traffic cars in the City (0 to 100); absent means the City's own number.</summary>
    public const string TrafficCars = "Traffic Cars";

    /// <summary>int. Police cars in the City (0 to 12); absent means the City's own number.</summary>
    public const string PoliceCars = "Police Cars";

    /// <summary>int. Window size 0 to 3: a half, two thirds, three quarters, nine tenths of the monitor, 16:9 (without one 640 x 360 .. 1280 x 720).</summary>
    public const string GameResolution = "Game Resolution";

    /// <summary>int. 0 colour correction on, 1 off.</summary>
    public const string GameColorCorrection = "Game Color Correction";

    /// <summary>float. Master volume 0 to 1.</summary>
    public const string GameSounds = "Game Sounds";

    /// <summary>float. Music volume 0 to 1.</summary>
    public const string GameMusic = "Game Music";

    /// <summary>int (fed by a slider, so fractions are dropped). Far clipping distance of the cameras, in world units.</summary>
    public const string GameCameraDistance = "Game Camera Distance";

    /// <summary>int. Frame rate: 0 in step with the screen, 1 to 3 a cap of 60, 120 or 144, 4 no cap.</summary>
    public const string GameFrameRate = "Game Frame Rate";

    /// <summary>int. 0 the sense of speed (wider view, shake, wind streaks) on, 1 off.</summary>
    public const string GameSpeedEffects = "Game Speed Effects";

    /// <summary>int. 0 gamepad rumble on, 1 off.</summary>
    public const string GameRumble = "Game Rumble";

    /// <summary>int. 1 once the player has closed the controls card (it opens by itself on the first drive until then).</summary>
    public const string ControlsCardSeen = "Controls Card Seen";

    /// <summary>int. 1 while the player keeps the window full screen (F11), else 0.</summary>
    public const string GameFullScreen = "Game Full Screen";

    /// <summary>int. Car chosen in the garage, 0 to 2.</summary>
    public const string SelectedCars = "Selected Cars";

    /// <summary>int. The player's wallet.</summary>
    public const string Money = "Money";

    /// <summary>int. Rewarded videos paid since the last daily reset.</summary>
    public const string Limit = "Limit";

    /// <summary>int. Day of the month (1 to 31) at which "Limit" was last reset; 0 when never.</summary>
    public const string Today = "Today";

    /// <summary>float. Body height offset of car 1 to 3 ("UpDown Car 1" ...).</summary>
    public const string UpDownCar1 = "UpDown Car 1";

    /// <summary>float.</summary>
    public const string UpDownCar2 = "UpDown Car 2";

    /// <summary>float.</summary>
    public const string UpDownCar3 = "UpDown Car 3";

    /// <summary>float. Body tilt of car 1 to 3 about its local x axis, in degrees ("LeftRight Car 1" ...).</summary>
    public const string LeftRightCar1 = "LeftRight Car 1";

    /// <summary>float.</summary>
    public const string LeftRightCar2 = "LeftRight Car 2";

    /// <summary>float.</summary>
    public const string LeftRightCar3 = "LeftRight Car 3";

    /// <summary>Number of cars, and of per-car key pairs.</summary>
    public const int CarCount = 3;

    private static readonly string[] UpDownByIndex = [UpDownCar1, UpDownCar2, UpDownCar3];
    private static readonly string[] LeftRightByIndex = [LeftRightCar1, LeftRightCar2, LeftRightCar3];

    /// <summary>float key of the body height of the car at garage index 0 to 2 (key number index + 1).</summary>
    public static string UpDownCar(int carIndex) => UpDownByIndex[CheckCar(carIndex)];

    /// <summary>float key of the body tilt of the car at garage index 0 to 2 (key number index + 1).</summary>
    public static string LeftRightCar(int carIndex) => LeftRightByIndex[CheckCar(carIndex)];

    /// <summary>
    /// int key of one car's option 0 to 6 in a garage category ("Paint", "Wheels", "Spoiler", "Neon",
    /// "Hood", "Roof", "Glass"), numbered index + 1: "Paint Car 1" .. "Glass Car 3".
    /// </summary>
    public static string OptionCar(string category, int carIndex) => category + " Car " + (CheckCar(carIndex) + 1);

    private static int CheckCar(int carIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(carIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(carIndex, CarCount);
        return carIndex;
    }
}
