/*
 * Checks that a level's shared spawn point brings in the car picked in the garage and fits it with
 * its stored options. Each test passes in preferences, makes car templates available as resources,
 * loads a scene holding just a spawn point, and runs a frame so that the stored options reach the
 * model. The assertions then find the car by tag and its parts by name. The selected car is a
 * zero-based index while the option keys count cars from one, so index 1 goes with the "Car 2"
 * keys. One class uses small templates built here, the other those that the game installs.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Content;
using Sideways.Game.Content.Cars;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

/// <summary>A level made with the shared spawn point: the chosen car arrives fitted as the garage left it.</summary>
public class LevelSpawnTests
{
    /// <summary>A stand-in driving template: the real model under a root tagged "Player".</summary>
    private static Template Car(int index) => engine =>
    {
        var root = engine.CreateObject("Player Car " + index);
        root.Tag = "Player";
        CarModels.Build(engine, index, root);
        return root;
    };

    /// <summary>
    /// Registers templates for indexes 0 to 2 only, which is what lets a stored 3 stand for a car
    /// this level does not have. They go in before the scene loads so that the spawn point can find
    /// them, and the one frame gives the car's components their chance to apply the stored options.
    /// </summary>
    private static GameEngine Level(Action<GameEngine> seed)
    {
        var e = GarageFixture.Engine(seed);
        for (var i = 0; i < 3; i++)
        {
            e.Resources.Register(LevelCommon.CarResource(i), Car(i));
        }

        // The point is turned by 135 so that a car copying its rotation would fail the check that
        // it faces the world's forward axis.
        e.Load("City", engine => LevelCommon.AddSpawnPoint(engine, new Vector3(30, 0.5f, -12), 135f));
        e.Run(1);
        return e;
    }

    /// <summary>
    /// Finds the active child of the named group and fails unless there is exactly one, so a check
    /// on the returned index also proves that the other variants are hidden.
    /// </summary>
    private static int ShownVariant(GameObject car, string group)
    {
        var g = car.Transform.FindDeep(group)!;
        var on = Enumerable.Range(0, g.ChildCount).Where(i => g.GetChild(i).GameObject.ActiveSelf).ToList();
        Assert.Single(on);
        return on[0];
    }

    private static Color ColourOf(GameObject car, string part) =>
        car.Transform.FindDeep(part)!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainColor;

    [Fact]
    public void ChosenCar_SpawnsFacingForward_WithItsStoredOptionsHeightAndTilt()
    {
        // The options are all non-zero, so one that was never applied cannot pass by matching the
        // default. Selected index 1 is the second car, hence the "Car 2" keys.
        var e = Level(p =>
        {
            p.Prefs.SetInt("Selected Cars", 1);
            p.Prefs.SetInt("Paint Car 2", 4);
            p.Prefs.SetInt("Glass Car 2", 3);
            p.Prefs.SetInt("Neon Car 2", 2);
            p.Prefs.SetInt("Hood Car 2", 5);
            p.Prefs.SetInt("Roof Car 2", 6);
            p.Prefs.SetInt("Spoiler Car 2", 2);
            p.Prefs.SetInt("Wheels Car 2", 3);
            p.Prefs.SetFloat("UpDown Car 2", 0.04f);
            p.Prefs.SetFloat("LeftRight Car 2", -1.5f);
            p.Prefs.SetInt("Paint Car 1", 6); // another car's choice stays with that car
        });

        var car = e.Objects.FindWithTag("Player")!;
        Assert.Equal("Player Car 1", car.Name);
        Assert.Equal(new Vector3(30, 0.5f, -12), car.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, car.Transform.Forward) < 1e-5f);

        Assert.Equal(Palette.Paint[4], ColourOf(car, "Paint"));
        Assert.Equal(Palette.Glass[3], ColourOf(car, "Glass"));
        Assert.Equal(Palette.Neon[2], ColourOf(car, "Neon"));
        Assert.Equal(5, ShownVariant(car, "Hoods"));
        Assert.Equal(6, ShownVariant(car, "Roofs"));
        Assert.Equal(2, ShownVariant(car, "Spoilers"));
        Assert.Equal(3, ShownVariant(car, "Wheel Sets"));

        var body = e.Objects.FindWithTag("Vehicle")!.Transform;
        // The height lands on the local Y of the "Vehicle" body, which is why the root above could
        // still be exactly at the spawn point.
        Assert.Equal(0.04f, body.LocalPosition.Y, 5);
        // The angle is made signed before comparing, since a tilt of -1.5 can also be read back as
        // 358.5.
        Assert.Equal(-1.5f, Euler.Signed(body.LocalEulerAngles.X), 3);
        var mount = e.Objects.Find(ObjectNames.BonnetMount)!;
        var anchor = e.Objects.FindWithTag("Bonnet")!.Transform;
        Assert.Same(anchor.Parent, mount.Transform.Parent); // rides on the car, next to its bonnet anchor
        Assert.True(Vector3.Distance(anchor.Position, mount.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void KeysStepTheDrivenCarsOptions()
    {
        // Nothing is stored for this car's options, so both start at 0 and one key press takes
        // each to 1.
        var e = Level(p => p.Prefs.SetInt("Selected Cars", 2));
        var car = e.Objects.FindWithTag("Player")!;
        e.Tap(Key.P);
        e.Tap(Key.L);
        // A colour selector paints before it reads its key, so a step shows one frame later; this
        // frame makes sure the neon has caught up.
        e.Run(1);
        Assert.Equal(1, ShownVariant(car, "Wheel Sets"));
        Assert.Equal(1, e.Prefs.GetInt("Wheels Car 3"));
        Assert.Equal(Palette.Neon[1], ColourOf(car, "Neon"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(3)] // no fourth template in this level
    public void StoredIndexWithNoTemplate_SpawnsNothing_AndNothingThrows(int stored)
    {
        var e = Level(p => p.Prefs.SetInt("Selected Cars", stored));
        // Level has already run one frame; five more would catch a car or a fault that comes late.
        e.Run(5);
        Assert.Null(e.Objects.FindWithTag("Player"));
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void StoredOptionsOutOfRange_LeaveTheModelAsBuilt_AndNothingThrows()
    {
        // The options run from 0 to 6, so 12 and 7 lie above the range and -4 below it.
        var e = Level(p =>
        {
            p.Prefs.SetInt("Selected Cars", 0);
            p.Prefs.SetInt("Paint Car 1", 12);
            p.Prefs.SetInt("Hood Car 1", -4);
            p.Prefs.SetInt("Wheels Car 1", 7);
        });
        e.Run(3);
        var car = e.Objects.FindWithTag("Player")!;
        Assert.Equal(0, ShownVariant(car, "Hoods"));
        Assert.Equal(0, ShownVariant(car, "Wheel Sets"));
        Assert.NotEqual(Palette.Paint[0], ColourOf(car, "Paint")); // the model's own paint
        Assert.Equal(0, e.FaultCount);
    }
}

/// <summary>The game's own car templates, as the program installs them.</summary>
public class InstalledLevelSpawnTests
{
    [Fact]
    public void InstalledTemplates_SpawnTheChosenCar_FittedWithItsOptions()
    {
        var e = GarageFixture.Engine(p =>
        {
            p.Prefs.SetInt("Selected Cars", 2);
            p.Prefs.SetInt("Roof Car 3", 4);
            p.Prefs.SetInt("Paint Car 3", 5);
            p.Prefs.SetFloat("UpDown Car 3", 0.03f);
        });
        // Takes the place of the registration that Level does for the small templates, so it has
        // to come before the load.
        GameSetup.Install(e);
        e.Load("Spawn Test", engine => LevelCommon.AddSpawnPoint(engine, new Vector3(0, 0.6f, 0), -90f));
        e.Run(1);
        var car = e.Objects.FindWithTag("Player")!;
        // An installed template's car carries its resource name, unlike the "Player Car" names
        // given by the small templates.
        Assert.Equal(LevelCommon.CarResource(2), car.Name);
        Assert.True(Vector3.Distance(Vector3.UnitZ, car.Transform.Forward) < 1e-4f);
        var roofs = car.Transform.FindDeep("Roofs")!;
        // Checking child 0 as well shows that the stored roof replaced the default one and was not
        // just added to it.
        Assert.True(roofs.GetChild(4).GameObject.ActiveSelf);
        Assert.False(roofs.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(Palette.Paint[5], car.Transform.FindDeep("Paint")!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainColor);
        Assert.Equal(0.03f, e.Objects.FindWithTag("Vehicle")!.Transform.LocalPosition.Y, 5);
    }
}
