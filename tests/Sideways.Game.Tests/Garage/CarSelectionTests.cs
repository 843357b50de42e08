/*
 * Checks the car carousel in a small scene of three cars, three tuning sets and a header: which
 * car and set are active, the name shown and the index kept in the preferences. Garage builds a
 * fresh engine and scene for a test, optionally with a stored index, and Active reduces a list to
 * the positions still switched on. The tests mix direct calls on the carousel with engine frames,
 * because a step hides the cars at once and the new one appears only when a frame runs.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

public class CarSelectionTests
{
    private static (GameEngine Engine, CarSelectedSystem Carousel, List<GameObject?> Cars, List<GameObject?> Sets, UiText Header) Garage(int? stored)
    {
        var e = GarageFixture.Engine(p =>
        {
            // A null leaves the key unwritten, so the case with no save differs from a stored 0.
            // The key must match the one given to Database below, or the carousel would not see
            // the seeded index.
            if (stored is { } s)
            {
                p.Prefs.SetInt("Selected Cars", s);
            }
        });
        CarSelectedSystem? sel = null;
        List<GameObject?>? cars = null, sets = null;
        UiText? header = null;
        e.Load("Garage", engine =>
        {
            cars = [engine.CreateObject("Drifter"), engine.CreateObject("Muscle"), engine.CreateObject("Hatch")];
            sets = GarageFixture.Objects(engine, "Features", 3);
            header = engine.CreateObject("Header").AddComponent<UiText>();
            sel = engine.CreateObject("Carousel").AddComponent<CarSelectedSystem>();
            (sel.Cars, sel.Features, sel.Database, sel.Header) = (cars, sets, "Selected Cars", header);
        });
        return (e, sel!, cars!, sets!, header!);
    }

    private static int[] Active(List<GameObject?> list) =>
        list.Select((g, i) => (g, i)).Where(x => x.g!.ActiveSelf).Select(x => x.i).ToArray();

    /// <summary>
    /// An index above the range settles on the first car, not on a remainder: 7 gives 0, though 7
    /// mod 3 is 1. One below it settles on the last. Steps count from the settled car, so
    /// int.MaxValue becomes 0 and R gives 1, while int.MinValue becomes 2 and L gives 1.
    /// </summary>
    [Theory]
    [InlineData(null, "", 0)]
    [InlineData(2, "R", 0)] // right from car 2 wraps to car 0
    [InlineData(0, "L", 2)]
    [InlineData(1, "RR", 0)]
    [InlineData(1, "LLL", 1)]
    [InlineData(0, "RLR", 1)]
    [InlineData(7, "", 0)]
    [InlineData(-1, "", 2)]
    [InlineData(int.MaxValue, "R", 1)]
    [InlineData(int.MinValue, "L", 1)]
    public void Carousel_ShowsNamesAndStoresTheChosenCar(int? stored, string steps, int expected)
    {
        var g = Garage(stored);
        g.Engine.Run(20); // past the start-up hiding
        foreach (var step in steps)
        {
            if (step == 'R')
            {
                g.Carousel.SelectedRight();
            }
            else
            {
                g.Carousel.SelectedLeft();
            }

            g.Engine.Run(1);
        }

        g.Engine.Run(1);
        Assert.Equal(new[] { expected }, Active(g.Cars));
        Assert.Equal(new[] { expected }, Active(g.Sets));
        Assert.Equal(g.Cars[expected]!.Name, g.Header.Text);
        Assert.Equal(expected, g.Engine.Prefs.GetInt("Selected Cars"));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 2)]
    public void StoredIndexOutOfRange_ShowsTheWrappedCarAtOnce_AndStoresItFromTheSecondFrame(int stored, int shown)
    {
        var g = Garage(stored);
        g.Engine.Run(1);
        // Membership is all that can be checked here, as the other cars are still active this
        // early.
        Assert.Contains(shown, Active(g.Cars));
        Assert.Equal(g.Cars[shown]!.Name, g.Header.Text);
        Assert.Equal(stored, g.Engine.Prefs.GetInt("Selected Cars"));
        g.Engine.Run(1);
        Assert.Equal(shown, g.Engine.Prefs.GetInt("Selected Cars"));
    }

    [Fact]
    public void StartUp_HidesTheOtherCarsAfterAFifthOfASecond()
    {
        var g = Garage(1);
        g.Engine.Run(1);
        Assert.Equal(new[] { 0, 1, 2 }, Active(g.Cars)); // as the scene made them
        g.Engine.Run(15);
        Assert.Equal(new[] { 1 }, Active(g.Cars));
    }

    [Fact]
    public void Step_HidesEverything_ThenTheNextFrameShowsTheNewCar()
    {
        var g = Garage(0);
        g.Engine.Run(20);
        g.Carousel.SelectedRight();
        Assert.Empty(Active(g.Cars));
        g.Engine.Run(1);
        Assert.Equal(new[] { 1 }, Active(g.Cars));
    }

    [Fact]
    public void Reset_ShowsTheChosenCarButStoresZero()
    {
        var g = Garage(2);
        // Set before the first frame, so the stored 2 still picks the car while the key ends at 0.
        g.Carousel.Reset = true;
        g.Engine.Run(20);
        Assert.Equal(new[] { 2 }, Active(g.Cars));
        Assert.Equal(0, g.Engine.Prefs.GetInt("Selected Cars"));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void CarTranslate_TurnsEveryCar(bool exit, float yaw)
    {
        var g = Garage(0);
        // The tilted, turned start shows that yaw is set outright: adding 180 to 45 would give
        // 225. The pitch of 10 must be cleared too.
        g.Cars[1]!.Transform.EulerAngles = new Vector3(10, 45, 0);
        g.Carousel.CarTranslate(exit);
        foreach (var car in g.Cars)
        {
            var angles = car!.Transform.EulerAngles;
            Assert.Equal(yaw, angles.Y, 3);
            Assert.Equal(0f, angles.X, 3);
        }
    }
}
