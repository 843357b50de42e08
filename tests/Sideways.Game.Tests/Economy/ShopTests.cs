/*
 * Checks the garage shop: choosing a category and an option, asking to buy, and the effect on the
 * wallet, the locks, their overlays, the sounds and the car's stored choice. Make loads a scene
 * with a LockedSystem wired to the catalogue's keys and prices. A test calls QueryControl,
 * QueryChoice and PurchaseSelected and then runs a frame, because the request is settled in the
 * engine's frame and not in the call. Options are numbered from 0 to 34, five to a category, so
 * category c from 1 to 7 and choice n from 0 to 4 give index 5 * (c - 1) + n.
 */
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Scene;
using Sideways.Game.Economy;
using Sideways.Game.Garage;
using Sideways.Game.Tests.Garage;

namespace Sideways.Game.Tests.Economy;

public class ShopTests
{
    private sealed class Shop
    {
        public required GameEngine Engine { get; init; }

        public required LockedSystem Locked { get; init; }

        public required AudioSource Success { get; init; }

        public required AudioSource Refusal { get; init; }

        public required List<GameObject?> Overlays { get; init; }

        public required GameObject Car { get; init; }

        public int Money => Engine.Prefs.GetInt("Money");

        /// <summary>
        /// Reads the stored state of option k: 0 is locked, 1 is bought.
        /// </summary>
        public int Lock(int k) => Engine.Prefs.GetInt(ShopCatalog.LockKey(k));
    }

    /// <summary>A shop with the real keys and prices and one car's seven selectors on "Modifications".</summary>
    private static Shop Make(int money, Action<GameEngine>? seed = null)
    {
        var e = GarageFixture.Engine(p =>
        {
            // Stored before the seed runs, so a seed may replace the amount.
            p.Prefs.SetInt("Money", money);
            seed?.Invoke(p);
        });
        LockedSystem? shop = null;
        AudioSource? ok = null, no = null;
        GameObject? car = null;
        List<GameObject?>? overlays = null;
        e.Load("Garage", engine =>
        {
            car = engine.CreateObject("Modifications");
            // Each selector names the preference key that a purchase in its category writes to, so
            // the seven keys must differ.
            car.AddComponent<ColorSelectedSystem>().Database = "Paint Car 1";
            car.AddComponent<WheelSelectedSystem>().Database = "Wheels Car 1";
            car.AddComponent<SpoilerSelectedSystem>().Database = "Spoiler Car 1";
            car.AddComponent<NeonSelectedSystem>().Database = "Neon Car 1";
            car.AddComponent<HoodSelectedSystem>().Database = "Hood Car 1";
            car.AddComponent<RoofSelectedSystem>().Database = "Roof Car 1";
            car.AddComponent<GlassSelectedSystem>().Database = "Glass Car 1";
            // Overlays, lock keys and prices are parallel lists: entry k in each belongs to the
            // same option.
            overlays = GarageFixture.Objects(engine, "Lock", ShopCatalog.OptionCount);
            ok = engine.CreateObject("Buy Sound").AddComponent<AudioSource>();
            no = engine.CreateObject("Refuse Sound").AddComponent<AudioSource>();
            shop = engine.CreateObject("Shop").AddComponent<LockedSystem>();
            shop.Lockeds = overlays;
            shop.Database = ShopCatalog.LockKeys();
            shop.Prices = ShopCatalog.Prices();
            // The order is the meaning: the first source plays on a sale, the second on a refusal.
            shop.Audios = [ok, no];
            shop.Modifications = car;
        });
        e.Run(1);
        return new Shop { Engine = e, Locked = shop!, Success = ok!, Refusal = no!, Overlays = overlays!, Car = car! };
    }

    /// <summary>
    /// The last column is the option's index, for example neon, category 4, with choice 2: 5 * 3 +
    /// 2 = 17.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)] // paint, first sold option
    [InlineData(2, 4, 9)] // wheels, last
    [InlineData(4, 2, 17)] // neon
    [InlineData(7, 4, 34)] // glass, last
    public void Purchase_WalletEqualToPrice_SucceedsLeavesZeroUnlocksAndEquips(int category, int choice, int k)
    {
        // A wallet of exactly the price pins the comparison: equal is enough.
        var price = ShopCatalog.Price(k);
        var s = Make(price);
        Assert.True(s.Overlays[k]!.ActiveSelf);

        s.Locked.QueryControl(category);
        s.Locked.QueryChoice(choice);
        s.Locked.PurchaseSelected();
        s.Engine.Run(1);

        Assert.Equal(0, s.Money);
        Assert.Equal(1, s.Lock(k));
        Assert.False(s.Overlays[k]!.ActiveSelf);
        // The car's key stores choice + 2, so the first sold option is stored as 2. The category
        // counts from 1 but the name list from 0.
        Assert.Equal(choice + 2, s.Engine.Prefs.GetInt(ShopCatalog.CategoryNames[category - 1] + " Car 1"));
        Assert.Equal((1, 0), (s.Success.PlayCount, s.Refusal.PlayCount));
        Assert.False(s.Locked.Purchase);

        // For good: later frames keep the lock hidden and take no more money.
        s.Engine.Run(5);
        Assert.False(s.Overlays[k]!.ActiveSelf);
        Assert.Equal(0, s.Money);
    }

    [Fact]
    public void Purchase_AtAFullWallet_WithANegativePrice_KeepsTheWalletFull()
    {
        var s = Make(int.MaxValue);
        s.Locked.Prices[0] = -500; // a scene may pay out for an option; the sum must not wrap round
        s.Locked.QueryControl(1);
        s.Locked.QueryChoice(0);
        s.Locked.PurchaseSelected();
        s.Engine.Run(1);

        // The sale still goes through and unlocks the option, although the wallet has no room to
        // grow.
        Assert.Equal(1, s.Lock(0));
        Assert.Equal(int.MaxValue, s.Money);
    }

    [Theory]
    [InlineData(1, 0, -1)] // one unit short
    [InlineData(3, 2, -1)]
    [InlineData(1, 5, 1000000)] // choice beyond the five: never sold, whatever the wallet
    [InlineData(1, -1, 1000000)]
    [InlineData(6, 99, 1000000)]
    public void Purchase_ShortOrBadChoice_RefusesClearsRequestAndWritesNothing(int category, int choice, int offset)
    {
        // The clamp only serves to pick a valid price when the choice itself is out of range. A
        // negative offset is taken from that price, so category 3 with choice 2 gives k = 12 and a
        // wallet one below its price; otherwise the offset is the whole wallet.
        var k = (5 * (category - 1)) + Math.Clamp(choice, 0, 4);
        var money = offset < 0 ? ShopCatalog.Price(k) + offset : offset;
        var s = Make(money);

        s.Locked.QueryControl(category);
        s.Locked.QueryChoice(choice);
        s.Locked.PurchaseSelected();
        s.Engine.Run(1);

        Assert.Equal((0, 1), (s.Success.PlayCount, s.Refusal.PlayCount));
        Assert.Equal(money, s.Money);
        // A refusal also drops the category and the choice, so the player must pick both again
        // before another request can succeed.
        Assert.Equal(0, s.Locked.Choice);
        Assert.False(s.Locked.Color || s.Locked.Wheel || s.Locked.Spoiler || s.Locked.Neon || s.Locked.Hood || s.Locked.Roof || s.Locked.Glass);
        Assert.False(s.Locked.Purchase);
        // Goes through all the options, as a refusal must not touch another option's lock either.
        for (var i = 0; i < ShopCatalog.OptionCount; i++)
        {
            Assert.Equal(0, s.Lock(i));
            Assert.True(s.Overlays[i]!.ActiveSelf);
        }

        Assert.Equal(0, s.Engine.Prefs.GetInt(ShopCatalog.CategoryNames[category - 1] + " Car 1"));
    }

    [Fact]
    public void Purchase_WithNoCategory_WaitsUntilOneIsChosen_ThenUsesTheChoiceHeldThen()
    {
        var s = Make(100000);
        s.Locked.QueryChoice(1);
        s.Locked.PurchaseSelected();
        s.Engine.Run(10);
        Assert.True(s.Locked.Purchase);
        // Neither sound in ten frames: a request without a category is held, not refused.
        Assert.Equal((0, 0), (s.Success.PlayCount, s.Refusal.PlayCount));
        Assert.Equal(100000, s.Money);

        // Replaces the choice of 1 made before the request. The sale takes what is set when it is
        // settled: index 20 + 3 = 23, stored under the hood key as 3 + 2 = 5.
        s.Locked.QueryChoice(3);
        s.Locked.QueryControl(5); // hood
        s.Engine.Run(1);

        var k = 20 + 3;
        Assert.False(s.Locked.Purchase);
        Assert.Equal(1, s.Lock(k));
        Assert.Equal(100000 - ShopCatalog.Price(k), s.Money);
        Assert.Equal(5, s.Engine.Prefs.GetInt("Hood Car 1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-3)]
    public void QueryControl_OutsideOneToSeven_ClearsEveryCategory(int value)
    {
        var s = Make(100000);
        s.Locked.QueryControl(2);
        // Has to undo the wheels category set just before; if that stayed, the request would be
        // settled at once and the wallet would change.
        s.Locked.QueryControl(value);
        s.Locked.PurchaseSelected();
        s.Engine.Run(3);
        Assert.True(s.Locked.Purchase); // still waiting for a category
        Assert.Equal(100000, s.Money);
    }

    [Fact]
    public void GlassChoiceOne_Writes3IntoTheGlassKey_And1UnderLock31()
    {
        // Index 31 is glass, category 7, with choice 1: 5 * 6 + 1.
        var s = Make(ShopCatalog.Price(31));
        s.Locked.QueryControl(7);
        s.Locked.QueryChoice(1);
        s.Locked.PurchaseSelected();
        s.Engine.Run(1);

        Assert.Equal(3, s.Engine.Prefs.GetInt(s.Car.GetComponent<GlassSelectedSystem>()!.Database));
        Assert.Equal(1, s.Engine.Prefs.GetInt(s.Locked.Database[31]));
        // The glass selector keeps showing what it showed; the stored choice takes effect next start.
        Assert.Equal(0, s.Car.GetComponent<GlassSelectedSystem>()!.ColorNumber);
    }

    [Fact]
    public void BuyingTwice_TakesThePriceTwice()
    {
        var price = ShopCatalog.Price(0);
        // Three prices in the wallet leave exactly one after two sales, which tells two charges
        // from one charge or a refusal.
        var s = Make(3 * price);
        for (var i = 0; i < 2; i++)
        {
            // Category and choice are picked again on each pass; the option being unlocked already
            // does not stop the second sale.
            s.Locked.QueryControl(1);
            s.Locked.QueryChoice(0);
            s.Locked.PurchaseSelected();
            s.Engine.Run(1);
        }

        Assert.Equal(price, s.Money);
        Assert.Equal(2, s.Success.PlayCount);
    }

    /// <summary>
    /// A null in the second column means that the shop leaves the overlay alone, so the test sets
    /// it both ways and expects each setting to last.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    [InlineData(int.MaxValue, null)]
    public void Overlay_FollowsTheStoredLockState_OtherValuesLeaveItAsTheSceneSetIt(int state, bool? shown)
    {
        var s = Make(0, p => p.Prefs.SetInt(ShopCatalog.LockKey(12), state));
        // The scene hides it (as another control might); only states 0 and 1 decide.
        s.Overlays[12]!.SetActive(false);
        s.Engine.Run(2);
        Assert.Equal(shown ?? false, s.Overlays[12]!.ActiveSelf);
        s.Overlays[12]!.SetActive(true);
        s.Engine.Run(2);
        Assert.Equal(shown ?? true, s.Overlays[12]!.ActiveSelf);
    }

    [Fact]
    public void Reset_RelocksEverythingEveryFrame_MoneySpentStaysSpent()
    {
        // Option 3 is owned from the start and option 0 is bought below, so the reset is tried on
        // a seeded lock and on a fresh one.
        var s = Make(5000, p => p.Prefs.SetInt(ShopCatalog.LockKey(3), 1));
        Assert.False(s.Overlays[3]!.ActiveSelf);
        s.Locked.QueryControl(1);
        s.Locked.QueryChoice(0);
        s.Locked.PurchaseSelected();
        s.Engine.Run(1);
        Assert.Equal(5000 - ShopCatalog.Price(0), s.Money);

        s.Locked.Reset = true;
        s.Engine.Run(1);
        Assert.Equal(0, s.Lock(0));
        Assert.Equal(0, s.Lock(3));
        Assert.True(s.Overlays[0]!.ActiveSelf);
        Assert.True(s.Overlays[3]!.ActiveSelf);
        // The locks come back but the price does not: resetting gives no refund.
        Assert.Equal(5000 - ShopCatalog.Price(0), s.Money);
    }

    [Fact]
    public void Catalog_HasThirtyFiveDistinctLockKeys_AndPricesThatRiseWithinEachCategory()
    {
        var keys = ShopCatalog.LockKeys();
        Assert.Equal(35, keys.Distinct().Count());
        // The number in a lock key is the choice + 2, like the stored choice: index 31 is the
        // glass choice 1, hence 3.
        Assert.Equal("Glass Lock 3", keys[31]);
        for (var c = 0; c < ShopCatalog.Categories; c++)
        {
            // A new player's 25 buys nothing, and a dearer option never costs less than a cheaper one.
            Assert.True(ShopCatalog.Price(5 * c) > 25);
            // Starts at 1 because each price is compared with the one before it in its own
            // category; prices of different categories are not compared.
            for (var i = 1; i < 5; i++)
            {
                Assert.True(ShopCatalog.Price((5 * c) + i) > ShopCatalog.Price((5 * c) + i - 1));
            }
        }
    }
}
