/*
 * Pins the preference key names built for each car and the index range, 0 to 2, outside which both
 * builders throw instead of returning a name.
 */
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class PrefKeysTests
{
    // Garage indices are 0-based, the key numbers 1-based: the level side reads these exact names.
    [Theory]
    [InlineData(0, "UpDown Car 1", "LeftRight Car 1")]
    [InlineData(1, "UpDown Car 2", "LeftRight Car 2")]
    [InlineData(2, "UpDown Car 3", "LeftRight Car 3")]
    public void PerCarKeys_AreNumberedIndexPlusOne(int carIndex, string upDown, string leftRight)
    {
        Assert.Equal(upDown, PrefKeys.UpDownCar(carIndex));
        Assert.Equal(leftRight, PrefKeys.LeftRightCar(carIndex));
    }

    /// <summary>
    /// The nearest wrong index on each side: -1 would number a car 0, and 3 would number a car 4.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void PerCarKeys_OutsideTheThreeCars_AreAProgrammingError(int carIndex)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.UpDownCar(carIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.LeftRightCar(carIndex));
    }
}
