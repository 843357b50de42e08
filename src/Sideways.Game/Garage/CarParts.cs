using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Economy;
using Sideways.Game.Flow;

namespace Sideways.Game.Garage;

/// <summary>The parts of one car that the garage's selectors work on.</summary>
public sealed class CarParts
{
    public required string Name { get; init; }

    /// <summary>The body that ride height and tilt move (tagged "Vehicle" on a driven car).</summary>
    public required GameObject Body { get; init; }

    public required IReadOnlyList<GameObject> PaintObjects { get; init; }

    public required IReadOnlyList<GameObject> GlassObjects { get; init; }

    public required IReadOnlyList<GameObject> NeonObjects { get; init; }

    /// <summary>Seven variants each, option 0 to 6 in order.</summary>
    public required IReadOnlyList<GameObject> Hoods { get; init; }

    public required IReadOnlyList<GameObject> Roofs { get; init; }

    public required IReadOnlyList<GameObject> Spoilers { get; init; }

    public required IReadOnlyList<GameObject> WheelSets { get; init; }

    /// <summary>One wheel's rim per wheel set, for pictures of the sets (a set object itself may draw nothing).</summary>
    public IReadOnlyList<GameObject>? WheelPictures { get; init; }
}

/// <summary>Puts the seven selectors and the ride-height tuning of one car on an object, keyed for that car.</summary>
public static class CarFitting
{
    /// <summary>The selectors' preference keys of car 0 to 2, in the shop's category order.</summary>
    public static string OptionKey(int category, int carIndex) => PrefKeys.OptionCar(ShopCatalog.CategoryNames[category], carIndex);

    public static void Attach(GameObject holder, CarParts parts, int carIndex, UiSlider? height = null, UiSlider? tilt = null)
    {
        var paint = holder.AddComponent<ColorSelectedSystem>();
        (paint.Body, paint.Database) = (List(parts.PaintObjects), OptionKey(0, carIndex));
        var wheels = holder.AddComponent<WheelSelectedSystem>();
        (wheels.Wheels, wheels.Database) = (List(parts.WheelSets), OptionKey(1, carIndex));
        var spoiler = holder.AddComponent<SpoilerSelectedSystem>();
        (spoiler.Spoilers, spoiler.Database) = (List(parts.Spoilers), OptionKey(2, carIndex));
        var neon = holder.AddComponent<NeonSelectedSystem>();
        (neon.Neons, neon.Database) = (List(parts.NeonObjects), OptionKey(3, carIndex));
        var hood = holder.AddComponent<HoodSelectedSystem>();
        (hood.Hoods, hood.Database) = (List(parts.Hoods), OptionKey(4, carIndex));
        var roof = holder.AddComponent<RoofSelectedSystem>();
        (roof.Roofs, roof.Database) = (List(parts.Roofs), OptionKey(5, carIndex));
        var glass = holder.AddComponent<GlassSelectedSystem>();
        (glass.Glass, glass.Database) = (List(parts.GlassObjects), OptionKey(6, carIndex));
        var tuning = holder.AddComponent<SuspensionSelectedSystem>();
        tuning.Chassis = parts.Body;
        tuning.Database = [PrefKeys.UpDownCar(carIndex), PrefKeys.LeftRightCar(carIndex)];
        tuning.Sliders = [height, tilt];
    }

    private static List<GameObject?> List(IReadOnlyList<GameObject> items) => new(items);
}
