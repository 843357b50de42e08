namespace Sideways.Game.Flow;

/// <summary>Every scene the game registers, by name. Beside <see cref="PrefKeys"/>, the one home of the game's literal names.</summary>
public static class SceneNames
{
    /// <summary>The boot scene: the advert manager and the first-run screen.</summary>
    public const string Start = "Start";

    /// <summary>The garage.</summary>
    public const string Garage = "Garage";

    /// <summary>The city level.</summary>
    public const string City = "City";

    /// <summary>The drift yard level.</summary>
    public const string Yard = "Yard";

    /// <summary>The Yard seen from high above its south-west corner, for looking at the layout.</summary>
    public const string YardOverview = "Yard Overview";

    /// <summary>An empty scene; the advert manager does not look for the loading screen there.</summary>
    public const string Empty = "Bos";

    /// <summary>The picture scene of car <paramref name="car"/> (0..2) from the front, or from behind.</summary>
    public static string CarLineup(int car, bool rear = false) => "Car Lineup " + car + (rear ? " Rear" : string.Empty);
}
