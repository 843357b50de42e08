namespace Sideways.Game.Flow;

/// <summary>Every tag the game gives or looks for. Beside <see cref="PrefKeys"/>, the one home of the game's literal names.</summary>
public static class Tags
{
    /// <summary>The player's car (its root object).</summary>
    public const string Player = "Player";

    /// <summary>The point on the player's car that cameras and police aim at.</summary>
    public const string Target = "Target";

    /// <summary>The body of a car model.</summary>
    public const string Vehicle = "Vehicle";

    /// <summary>The bonnet of a car model (the bonnet camera rides on it).</summary>
    public const string Bonnet = "Bonnet";

    /// <summary>A level's control-panel object.</summary>
    public const string Features = "Features";

    /// <summary>A screen's canvas.</summary>
    public const string Canvas = "Canvas";

    /// <summary>The pause panel.</summary>
    public const string Paused = "Paused";

    /// <summary>The fuel gauge's fill.</summary>
    public const string Fueling = "Fueling";

    /// <summary>The garage's level choice panel.</summary>
    public const string Levels = "Levels";

    /// <summary>The touch steering wheel.</summary>
    public const string Steering = "Steering";

    /// <summary>The nitro's speed streaks.</summary>
    public const string Boost = "Boost";

    /// <summary>The loading screen.</summary>
    public const string Loading = "Loading";

    /// <summary>The tag that the car's effects read as loose ground (dust instead of smoke).</summary>
    public const string SandAndGrass = "SandandGrass";
}
