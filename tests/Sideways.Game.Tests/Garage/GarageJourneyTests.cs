/*
 * Plays the installed game from end to end through named controls and keys. One test goes from the
 * boot scene through the garage, where it takes a car and buys a roof, and into the city, where
 * that car and roof must turn up. The other opens the garage on a store full of impossible values
 * and taps its way through three pages. Both finish by requiring a fault count of zero, so an
 * error the engine counted without stopping the test still fails it.
 */
using Sideways.Engine;
using Sideways.Engine.Storage;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Cars;
using Sideways.Game.Economy;

namespace Sideways.Game.Tests.Garage;

/// <summary>A new player's way through the garage into a level, and bad stored values on the way.</summary>
public class GarageJourneyTests
{
    private static void RunUntil(GameEngine e, Func<bool> done, int maxFrames = 3000)
    {
        // The condition is tested before each tick, so nothing runs if it already holds. The frame
        // limit turns a scene that never arrives into a failed assertion that names the current
        // scene, not an endless loop.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            // The game stands still behind an advert: close it as the player would.
            e.Tick(GarageFixture.Frame);
            e.Ads.CloseInterstitial();
        }

        Assert.True(done(), "gave up waiting in scene " + e.CurrentSceneName);
    }

    /// <summary>
    /// A missing object or text gives null, which fails the comparison with a readable message
    /// instead of throwing.
    /// </summary>
    private static string? Wallet(GameEngine e) => e.Objects.Find("Wallet Text")?.GetComponent<UiText>()?.Text;

    [Fact]
    public void NewPlayer_FirstRunToGarage_PicksACarAndAPart_ThenDrivesIt()
    {
        var e = HeadlessWorld.New(5);
        GameSetup.Install(e);
        e.Scenes.LoadImmediate(GameSetup.BootScene);
        e.Run(5);
        Assert.True(e.Ui.Click("Medium Graphics"));
        RunUntil(e, () => e.CurrentSceneName == "Garage");
        e.Run(20);
        Assert.Equal("25$", Wallet(e));

        // The fourth tap on the wallet sets the money to 1000000, the sum the roof's price is
        // taken from below.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(e.Ui.Click("Wallet"));
        }

        // Left from car 0 wraps round to car 2, the last one.
        Assert.True(e.Ui.Click("Car Left"));
        e.Run(2);
        Assert.Equal(2, e.Prefs.GetInt("Selected Cars"));
        Assert.True(e.Ui.Click("Roof Button"));
        Assert.True(e.Ui.Click("Roof Option 4"));
        Assert.True(e.Ui.Click("Buy Button"));
        e.Run(2);
        // Page 5 is the roofs and 4 the option on it; the same 4 is the child that must be active
        // on the car in the city.
        Assert.Equal(1000000 - ShopCatalog.Price(ShopCatalog.OptionIndex(5, 4)), e.Prefs.GetInt("Money"));

        Assert.True(e.Ui.Click("Drive Button"));
        Assert.True(e.Ui.Click("City Button"));
        RunUntil(e, () => e.CurrentSceneName == "City" && e.Objects.FindWithTag("Player") is not null);
        e.Run(2);
        var car = e.Objects.FindWithTag("Player")!;
        Assert.Equal("Player Car 2", car.Name);
        var roofs = car.Transform.FindDeep("Roofs")!;
        Assert.True(roofs.GetChild(4).GameObject.ActiveSelf);
        Assert.Equal(0, e.FaultCount);
    }

    /// <summary>Damaged stores: the garage opens, shows what the rules say and nothing throws.</summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 2)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(int.MinValue, 2)]
    public void DamagedStore_GarageSettlesOnARealCar_AndNothingThrows(int storedCar, int shownCar)
    {
        var store = new PreferenceStore();
        store.SetInt("Selected Cars", storedCar);
        // Keys count cars from one while indices count from zero, so the damage is aimed at the
        // car the garage will settle on: index 2 uses "Car 3".
        store.SetInt("Paint Car " + (shownCar + 1), 9);
        store.SetInt("Hood Car " + (shownCar + 1), -3);
        store.SetInt("Wheels Car " + (shownCar + 1), 100);
        store.SetInt("Paint Lock 3", 2);
        store.SetInt("Hood Lock 5", -1);
        var e = new GameEngine(new EngineOptions { Seed = 5, Prefs = store, Log = _ => { } });
        GameSetup.Install(e);
        e.Scenes.LoadImmediate("Garage");
        e.Run(20);

        Assert.Equal(CarModels.NameOf(shownCar), e.Objects.Find("Car Name")!.GetComponent<UiText>()!.Text);
        Assert.Equal(shownCar, e.Prefs.GetInt("Selected Cars"));
        var car = e.Objects.FindIncludingInactive("Cars")!.Transform.GetChild(shownCar).GameObject;
        var hoods = car.Transform.FindDeep("Hoods")!;
        Assert.True(hoods.GetChild(0).GameObject.ActiveSelf); // as the model was built

        e.Tap(Engine.Input.Key.C);
        e.Tap(Engine.Input.Key.U);
        Assert.Equal(0, e.Prefs.GetInt("Paint Car " + (shownCar + 1))); // 9 steps on to 0
        Assert.Equal(-3, e.Prefs.GetInt("Hood Car " + (shownCar + 1))); // -2 is no option anyone owns: not stored

        foreach (var page in new[] { "Paint", "Hood", "Wheels" })
        {
            Assert.True(e.Ui.Click(page + " Button"));
            // Locked options are tapped as well. They only preview, so the paint key keeps the
            // value from option 1 although option 6 was tapped last.
            for (var o = 0; o < 7; o++)
            {
                Assert.True(e.Ui.Click(page + " Option " + o));
                e.Run(1);
            }

            Assert.True(e.Ui.Click("Cancel Button"));
            e.Run(1);
        }

        Assert.Equal(1, e.Prefs.GetInt("Paint Car " + (shownCar + 1))); // the last free option tapped
        Assert.True(e.Objects.FindIncludingInactive("Paint Lock 3")!.ActiveSelf); // a state of 2 leaves the lock as the scene built it

        Assert.Equal(0, e.FaultCount);
    }
}
