/*
 * Drives the installed garage scene by clicking controls, setting sliders and tapping keys, then
 * reads the result from the scene's objects and from the preferences. Start builds the engine on a
 * store file in a folder of the test's own, seeds it, loads the garage and runs past its start-up;
 * calling it twice in one test imitates a restart. Shown finds the one active car, and
 * ShownVariant and Paint read what is fitted to it. Most checks run a frame or two after an input
 * first, since the scene catches up in its frames. The last test leaves the scene aside and
 * compares two ways of listing a model's parts.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Storage;
using Sideways.Engine.Ui;
using Sideways.Game.Content;
using Sideways.Game.Content.Cars;
using Sideways.Game.Content.Garage;
using Sideways.Game.Economy;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

/// <summary>The real "Garage" scene, played through its controls by name as a player would.</summary>
public sealed class GarageSceneTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the random name keeps one test's
    /// saved values out of another's.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sideways-garage-tests", Guid.NewGuid().ToString("N"));

    public GarageSceneTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    /// <summary>A game as the program starts it, with the store in the test's folder; opens the garage.</summary>
    private GameEngine Start(Action<PreferenceStore>? seed = null, bool firstRun = true)
    {
        var store = new PreferenceStore(PrefsPath);
        // A store that already holds money keeps it. The seed runs after this, so a test that sets
        // its own sum replaces the 25.
        if (firstRun && !store.HasKey("Money"))
        {
            store.SetInt("Money", 25);
        }

        seed?.Invoke(store);
        var e = new GameEngine(new EngineOptions { Seed = 3, Prefs = store, Log = _ => { } });
        GameSetup.Install(e);
        e.Scenes.LoadImmediate("Garage");
        e.Run(20); // past the garage's start-up panels
        return e;
    }

    private static void Click(GameEngine e, string control)
    {
        // Clicking reports false when no active control has the name, so a hidden button fails
        // here and not in some later check.
        Assert.True(e.Ui.Click(control), "no active control named " + control);
    }

    private static GameObject Shown(GameEngine e)
    {
        var cars = e.Objects.FindIncludingInactive("Cars")!.Transform;
        var active = Enumerable.Range(0, cars.ChildCount).Select(cars.GetChild).Where(t => t.GameObject.ActiveSelf).ToList();
        // Exactly one car must be active. This holds only after the start-up hiding, and after a
        // step only once a frame has run, so call it after those frames.
        Assert.Single(active);
        return active[0].GameObject;
    }

    private static int ShownVariant(GameObject car, string group)
    {
        // Searches the car at any depth for the group and returns the position of its single
        // active child, which is the option number being displayed.
        var g = car.Transform.FindDeep(group)!;
        var on = Enumerable.Range(0, g.ChildCount).Where(i => g.GetChild(i).GameObject.ActiveSelf).ToList();
        Assert.Single(on);
        return on[0];
    }

    private static Color Paint(GameObject car) =>
        car.Transform.FindDeep("Paint")!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainColor;

    [Fact]
    public void FirstRun_ShowsTheWalletAndCarZero()
    {
        var e = Start();
        Assert.Equal("25$", e.Objects.Find("Wallet Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal(CarModels.NameOf(0), Shown(e).Name);
        Assert.Equal(CarModels.NameOf(0), e.Objects.Find("Car Name")!.GetComponent<UiText>()!.Text);
        Assert.NotNull(e.Objects.FindIncludingInactive("Levels"));
        // The object exists, as the line above proves, but the search by tag passes over inactive
        // ones.
        Assert.Null(e.Objects.FindWithTag("Levels")); // hidden until the player drives
    }

    [Fact]
    public void StepRightFromCarTwo_ShowsCarZero_NamesIt_AndStoresIt()
    {
        var e = Start(p => p.SetInt("Selected Cars", 2));
        Assert.Equal(CarModels.NameOf(2), Shown(e).Name);
        Click(e, "Car Right");
        e.Run(2);
        Assert.Equal(CarModels.NameOf(0), Shown(e).Name);
        Assert.Equal(CarModels.NameOf(0), e.Objects.Find("Car Name")!.GetComponent<UiText>()!.Text);
        Assert.Equal(0, e.Prefs.GetInt("Selected Cars"));
        Click(e, "Car Left");
        e.Run(2);
        Assert.Equal(2, e.Prefs.GetInt("Selected Cars"));
        // Tuning objects are numbered from one, so index 2 owns "Car 3 Tuning", and only the shown
        // car's may be active.
        Assert.NotNull(e.Objects.Find("Car 3 Tuning")); // the car's own sliders came with it
        Assert.Null(e.Objects.Find("Car 1 Tuning"));
    }

    [Fact]
    public void Buying_WithExactlyThePrice_LeavesZero_RemovesTheLock_AndFitsTheOption()
    {
        // Page 4 is the hoods. Seeding exactly the price tests the boundary: equal money must be
        // enough, leaving 0 and not a refusal.
        var price = ShopCatalog.Price(ShopCatalog.OptionIndex(4, 3));
        var e = Start(p => p.SetInt("Money", price));
        Click(e, "Hood Button");
        e.Run(1);
        Assert.NotNull(e.Objects.Find("Hood Lock 3"));
        Click(e, "Hood Option 3");
        e.Run(1);
        // The hood is already on the car while its lock is still in place; only the purchase
        // stores it.
        Assert.Equal(3, ShownVariant(Shown(e), "Hoods")); // previewed
        Assert.NotNull(e.Objects.Find("Purchase Panel"));
        Click(e, "Buy Button");
        e.Run(2);

        Assert.Equal(0, e.Prefs.GetInt("Money"));
        Assert.Equal(1, e.Prefs.GetInt("Hood Lock 3"));
        Assert.Equal(3, e.Prefs.GetInt("Hood Car 1"));
        Assert.Null(e.Objects.Find("Hood Lock 3"));
        Assert.Equal(1, e.Objects.FindIncludingInactive("Purchase Sound")!.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal("0$", e.Objects.Find("Wallet Text")!.GetComponent<UiText>()!.Text);

        // Bought for good: a tap now fits it at once, with no offer.
        Click(e, "Hood Option 0");
        // Moving to option 0 first gives this tap a change to make. The wallet is empty by now, so
        // it can succeed only because the option is owned.
        Click(e, "Hood Option 3");
        e.Run(1);
        Assert.Null(e.Objects.Find("Purchase Panel"));
        Assert.Equal(3, e.Prefs.GetInt("Hood Car 1"));
    }

    /// <summary>
    /// Language 1 gives the English notice and 0 the Turkish one. The wallet is seeded with the
    /// price less the missing amount, so one case falls short by a single unit, the closest
    /// possible miss.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Not enough money: 1$ more needed")]
    [InlineData(0, 475, "Yetersiz para: 475$ daha gerekli")]
    public void Buying_Short_PlaysTheRefusal_SaysWhyWithTheMissingAmount_AndChangesNothingStored(int language, int missing, string said)
    {
        var price = ShopCatalog.Price(ShopCatalog.OptionIndex(0, 5));
        var e = Start(p =>
        {
            p.SetInt("Money", price - missing);
            p.SetInt("Language", language);
        });
        // The notice must be absent beforehand, or finding its text after the refusal would prove
        // nothing.
        Assert.Null(e.Objects.Find("Purchase Refused"));
        Click(e, "Paint Button");
        Click(e, "Paint Option 5");
        e.Run(1);
        Assert.Equal(Palette.Paint[5], Paint(Shown(e)));
        Click(e, "Buy Button");
        e.Run(2);
        Assert.Equal(Palette.Paint[0], Paint(Shown(e))); // the preview goes with the refusal
        Assert.Equal(price - missing, e.Prefs.GetInt("Money"));
        Assert.Equal(said, e.Objects.Find("Purchase Refused Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal(0, e.Prefs.GetInt("Paint Lock 5"));
        Assert.Equal(0, e.Prefs.GetInt("Paint Car 1"));
        Assert.NotNull(e.Objects.Find("Paint Lock 5"));
        Assert.Equal(1, e.Objects.FindIncludingInactive("Refusal Sound")!.GetComponent<AudioSource>()!.PlayCount);
        var shop = e.Objects.Find("Car 1 Tuning")!.GetComponent<LockedSystem>()!;
        // Both flags must be down after a refusal, so no pending purchase is left for a later
        // click to complete.
        Assert.False(shop.Purchase || shop.Color);
        e.Run(4 * 60); // the notice goes after a few seconds
        Assert.Null(e.Objects.Find("Purchase Refused"));
    }

    [Fact]
    public void LockedPreview_NotBought_IsGoneAfterAReload_AndCancelPutsTheFittedOptionBack()
    {
        var e = Start(p => p.SetInt("Spoiler Car 1", 1));
        Click(e, "Spoiler Button");
        Click(e, "Spoiler Option 5");
        e.Run(1);
        Assert.Equal(5, ShownVariant(Shown(e), "Spoilers"));
        Click(e, "Cancel Button");
        e.Run(1);
        Assert.Equal(1, ShownVariant(Shown(e), "Spoilers"));

        // The page is still open after cancelling, so another option can be tapped without
        // pressing its button again.
        Click(e, "Spoiler Option 6");
        e.Run(1);
        Assert.Equal(6, ShownVariant(Shown(e), "Spoilers"));
        // This time the preview is left uncancelled. It was never stored, so the reloaded scene
        // fits option 1 from the preferences.
        e.Scenes.LoadImmediate("Garage");
        e.Run(20);
        Assert.Equal(1, ShownVariant(Shown(e), "Spoilers"));
        Assert.Equal(1, e.Prefs.GetInt("Spoiler Car 1"));
    }

    [Fact]
    public void BoughtOption_SurvivesARestartOfTheProgram()
    {
        var k = ShopCatalog.OptionIndex(6, 3);
        var first = Start(p => p.SetInt("Money", 100000));
        Click(first, "Glass Button");
        Click(first, "Glass Option 3");
        Click(first, "Buy Button");
        first.Run(2);
        // Writes the store to its file, which the second start then reads; the first engine's
        // values in memory are not shared with it.
        Assert.True(first.Prefs.Flush());

        // Nothing is seeded this time, so the money, the lock and the fitted glass must all come
        // from the file.
        var again = Start(firstRun: false);
        Assert.Equal(100000 - ShopCatalog.Price(k), again.Prefs.GetInt("Money"));
        Assert.Equal(1, again.Prefs.GetInt(ShopCatalog.LockKey(k)));
        Assert.Equal(3, again.Prefs.GetInt("Glass Car 1"));
        Click(again, "Glass Button");
        again.Run(1);
        Assert.Null(again.Objects.Find("Glass Lock 3"));
        var glass = Shown(again).Transform.FindDeep("Glass")!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainColor;
        Assert.Equal(Palette.Glass[3], glass);
    }

    [Fact]
    public void MoneyCheat_SetsAMillionFromTheFourthTapOnTheWallet()
    {
        var e = Start();
        // Three taps must leave the 25 alone; the fourth changes the stored sum at once, and the
        // text follows in the next frame.
        for (var i = 0; i < 3; i++)
        {
            Click(e, "Wallet");
        }

        Assert.Equal(25, e.Prefs.GetInt("Money"));
        Click(e, "Wallet");
        Assert.Equal(1000000, e.Prefs.GetInt("Money"));
        e.Run(1);
        Assert.Equal("1000000$", e.Objects.Find("Wallet Text")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Keyboard_StepsTheShownCarsOptions_AndSlidersTuneIt()
    {
        var e = Start(p => p.SetInt("Selected Cars", 1));
        // C steps the paint and U the hood. With index 1 shown, the keys written end in "Car 2",
        // and car 1's value staying 0 shows that the hidden cars don't react.
        e.Tap(Key.C);
        e.Tap(Key.U);
        e.Run(1);
        Assert.Equal(1, e.Prefs.GetInt("Paint Car 2"));
        Assert.Equal(1, e.Prefs.GetInt("Hood Car 2"));
        Assert.Equal(0, e.Prefs.GetInt("Paint Car 1"));
        Assert.Equal(Palette.Paint[1], Paint(Shown(e)));
        Assert.Equal(1, ShownVariant(Shown(e), "Hoods"));

        Assert.True(e.Ui.Set("Height Slider", 0.05f));
        Assert.True(e.Ui.Set("Tilt Slider", -2f));
        e.Run(1);
        Assert.Equal(0.05f, e.Prefs.GetFloat("UpDown Car 2"));
        Assert.Equal(-2f, e.Prefs.GetFloat("LeftRight Car 2"));
        // The slider's value becomes the body's local height on the model itself, compared to five
        // decimals.
        Assert.Equal(0.05f, Shown(e).Transform.FindDeep("Body")!.LocalPosition.Y, 5);
    }

    [Fact]
    public void EveryOptionButton_ShowsAPictureThatDiffersFromItsNeighbours()
    {
        var e = Start();
        foreach (var title in GarageScene.PageTitles)
        {
            var looks = new List<string>();
            for (var o = 0; o < 7; o++)
            {
                // The pages are closed at this point, so the pictures have to be looked up among
                // inactive objects too.
                var img = e.Objects.FindIncludingInactive(title + " Option " + o + " Picture")!.GetComponent<UiImage>()!;
                // A textured picture is reduced to a hash of its pixels and a plain one to its
                // colour and shape, giving strings that can be compared and printed. All seven on
                // a page must differ, not just those side by side, but two pages may share a look.
                looks.Add(img.Texture is { } t ? Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(t.Pixels)) : img.Color + "/" + img.Shape);
            }

            Assert.True(looks.Distinct().Count() == 7, title + ": " + string.Join(" ", looks));
        }
    }

    /// <summary>
    /// Covers a page button, the buy button and the offer line, which joins the translated part
    /// name, the option number and the price.
    /// </summary>
    [Theory]
    [InlineData(0, "Boya", "Satın Al", "Kaput 3   2000$")]
    [InlineData(1, "Paint", "Buy", "Hood 3   2000$")]
    public void Texts_FollowTheStoredLanguage(int language, string paint, string buy, string offer)
    {
        var e = Start(p => p.SetInt("Language", language));
        Assert.Equal(paint, e.Objects.Find("Paint Button Label")!.GetComponent<UiText>()!.Text);
        Click(e, "Hood Button");
        Click(e, "Hood Option 3");
        Assert.Equal(buy, e.Objects.Find("Buy Button Label")!.GetComponent<UiText>()!.Text);
        Assert.Equal(offer, e.Objects.Find("Purchase Text")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void GarageFrames_AllocateNothing_OnceTheSceneRuns()
    {
        var e = Start();
        Click(e, "Hood Button");
        e.Tap(Key.U);
        // These frames let one-time allocations, such as those from opening the page and stepping
        // the hood, happen before the count starts.
        e.Run(60);
        // The counter covers the current thread alone, so work on other threads doesn't disturb
        // the result, nor would its allocations be noticed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        e.Run(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TurnCar_ShowsTheRearThenTheFrontAgain()
    {
        var e = Start();
        Click(e, "Turn Car");
        Assert.Equal(180f, Shown(e).Transform.EulerAngles.Y, 2);
        Click(e, "Turn Car");
        // A full turn may come back as an angle just below 360, so it is made signed before being
        // compared with 0. The half turn is far from that edge and needs no such step.
        Assert.Equal(0f, Euler.Signed(Shown(e).Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void FoundParts_MatchTheModelsOwnLists()
    {
        var e = GarageFixture.Engine();
        e.Load("Test", engine =>
        {
            for (var i = 0; i < 3; i++)
            {
                var model = CarModels.Build(engine, i, engine.CreateObject("Holder " + i));
                // Found by searching the built object tree under the model's name, while the next
                // line takes the parts from the lists the model kept as it was built. The two must
                // agree for all three models, so renaming or moving a part in a model shows up
                // here.
                var found = GarageCars.FindParts(model.Root, model.Name)!;
                var known = GarageCars.PartsOf(model);
                // The body must be the very same object; the lists below must match in order as
                // well as in content, because an option's number is its place in the list.
                Assert.Same(known.Body, found.Body);
                Assert.Equal(known.PaintObjects, found.PaintObjects);
                Assert.Equal(known.GlassObjects, found.GlassObjects);
                Assert.Equal(known.NeonObjects, found.NeonObjects);
                Assert.Equal(known.Hoods, found.Hoods);
                Assert.Equal(known.Roofs, found.Roofs);
                Assert.Equal(known.Spoilers, found.Spoilers);
                Assert.Equal(known.WheelSets, found.WheelSets);
                Assert.Equal(known.WheelPictures, found.WheelPictures);
            }
        });
    }
}
