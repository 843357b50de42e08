/*
 * Covers the seven option selectors: three that colour a car's parts from a palette and four that
 * show one variant out of a list. The builders Colour and Variant wrap the differing selector
 * types in the same delegates, so one theory can run its steps over each kind, named by a string.
 * A selector keeps its choice as an integer from 0 to 6 under a preference key; free and bought
 * options are stored, and locked ones are only previewed. The families differ in timing: colours
 * are applied before the step key is read and show a step one frame later, variants show it in the
 * same frame.
 */
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

public class SelectorTests
{
    /// <summary>
    /// What the parts look like before a selector touches them; a part that still has this colour
    /// was not painted.
    /// </summary>
    private static readonly Color SceneColour = new(0.9f, 0.1f, 0.6f);

    /// <summary>
    /// These names select the branch in Colour, where anything other than "paint" and "glass"
    /// builds the neon selector.
    /// </summary>
    public static TheoryData<string> Colours => new() { "paint", "glass", "neon" };

    /// <summary>
    /// These names select the branch in Variant, where anything other than the first three builds
    /// the wheel selector.
    /// </summary>
    public static TheoryData<string> Variants => new() { "hood", "roof", "spoiler", "wheels" };

    /// <summary>One colour selector over two painted parts; its operations reached the same way the controls do.</summary>
    private sealed class ColourRig
    {
        public required GameEngine Engine { get; init; }

        public required GameObject PartA { get; init; }

        public required GameObject PartB { get; init; }

        /// <summary>
        /// Indexed by option number, so entry 4 is the colour the parts must have when option 4 is
        /// shown.
        /// </summary>
        public required Color[] Palette { get; init; }

        /// <summary>
        /// The key that steps this kind of selector on by one option.
        /// </summary>
        public required Key Key { get; init; }

        /// <summary>
        /// Picks an option as an owned one, which writes it to the store at once.
        /// </summary>
        public required Action<int> Select { get; init; }

        /// <summary>
        /// Shows an option as a locked one, which leaves the store alone.
        /// </summary>
        public required Action<int> Preview { get; init; }

        /// <summary>
        /// Reads the preferences anew on each use. A key that was never written also reads as 0, so
        /// this cannot tell it from a stored option 0.
        /// </summary>
        public int Stored => Engine.Prefs.GetInt("Key");
    }

    /// <summary>
    /// Builds the scene for one kind of colour selector. A null stored value leaves the key
    /// unwritten, as on a fresh install, and bought names a lock key to set to 1, which makes that
    /// option count as owned.
    /// </summary>
    private static ColourRig Colour(string kind, int? stored = null, string? bought = null)
    {
        var e = GarageFixture.Engine(p =>
        {
            if (stored is { } s)
            {
                p.Prefs.SetInt("Key", s);
            }

            if (bought is not null)
            {
                p.Prefs.SetInt(bought, 1);
            }
        });
        GameObject? a = null, b = null;
        Component? sel = null;
        e.Load("Garage", engine =>
        {
            a = GarageFixture.Painted(engine, "A", SceneColour);
            b = GarageFixture.Painted(engine, "B", SceneColour);
            var holder = engine.CreateObject("Car");
            switch (kind)
            {
                case "paint":
                    var c = holder.AddComponent<ColorSelectedSystem>();
                    (c.Body, c.Database, sel) = ([a, b], "Key", c);
                    break;
                case "glass":
                    var g = holder.AddComponent<GlassSelectedSystem>();
                    (g.Glass, g.Database, sel) = ([a, b], "Key", g);
                    break;
                default:
                    var n = holder.AddComponent<NeonSelectedSystem>();
                    (n.Neons, n.Database, sel) = ([a, b], "Key", n);
                    break;
            }
        });
        // The selectors name their methods differently, so each arm supplies its palette, its step
        // key and two functions that pick the methods to wrap. The cast tells the compiler which
        // type T is.
        return kind switch
        {
            "paint" => Rig((ColorSelectedSystem)sel!, Palette.Paint, Key.C, s => s.SelectedColor, s => s.SelectedColorLocked),
            "glass" => Rig((GlassSelectedSystem)sel!, Palette.Glass, Key.Y, s => s.SelectedColor, s => s.SelectedGlassLocked),
            _ => Rig((NeonSelectedSystem)sel!, Palette.Neon, Key.L, s => s.SelectedColor, s => s.SelectedNeonLocked),
        };

        // Uses the engine and parts captured from the enclosing method, so it may be called only
        // after Load has filled them in.
        ColourRig Rig<T>(T s, Color[] palette, Key key, Func<T, Action<int>> select, Func<T, Action<int>> preview) => new()
        {
            Engine = e,
            PartA = a!,
            PartB = b!,
            Palette = palette,
            Key = key,
            Select = select(s),
            Preview = preview(s),
        };
    }

    [Fact]
    public void Palettes_MatchTheGameTables()
    {
        // Paint and glass have their end colours swapped: paint 0 equals glass 6, and paint 6
        // equals glass 0. Neon ends like glass but starts with a colour of zero alpha.
        Assert.Equal(new Color(0.4577079f, 0.2922214f, 0f, 1f), Palette.Paint[0]);
        Assert.Equal(new Color(0.5073529f, 0.5073529f, 0.5073529f, 1f), Palette.Paint[6]);
        Assert.Equal(new Color(0.5073529f, 0.5073529f, 0.5073529f, 1f), Palette.Glass[0]);
        Assert.Equal(new Color(0.4577079f, 0.2922214f, 0f, 1f), Palette.Glass[6]);
        Assert.Equal(0f, Palette.Neon[0].A);
        Assert.Equal(new Color(0.4577079f, 0.2922214f, 0f, 1f), Palette.Neon[6]);
        Assert.Equal(new Color(0.2233615f, 0f, 0.1574556f, 1f), Palette.Neon[4]);
        // The end of a range is exclusive, so 1..6 compares options 1 to 5. The two ends differ
        // between the tables and are checked one by one above.
        Assert.Equal(Palette.Paint[1..6], Palette.Glass[1..6]);
        Assert.Equal(Palette.Paint[1..6], Palette.Neon[1..6]);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_FreshInstall_ShowsOptionZeroOnEveryPart(string kind)
    {
        var r = Colour(kind);
        r.Engine.Run(1);
        // Both parts are checked because the selector has to paint its whole list, not just the
        // first entry.
        Assert.Equal(r.Palette[0], GarageFixture.ColourOf(r.PartA));
        Assert.Equal(r.Palette[0], GarageFixture.ColourOf(r.PartB));
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_StepKeyOnSix_WrapsToZeroAndStores_AppliedNextFrame(string kind)
    {
        // Option 6 is the last one, so a step has to lead to 0; 7 would lie outside the palette.
        var r = Colour(kind, stored: 6);
        r.Engine.Run(1);
        Assert.Equal(r.Palette[6], GarageFixture.ColourOf(r.PartA));

        r.Engine.Input.SetKey(r.Key, true);
        r.Engine.Run(1);
        Assert.Equal(0, r.Stored);
        Assert.Equal(r.Palette[6], GarageFixture.ColourOf(r.PartA)); // applied before the key was read
        // This frame begins with 0 in the store, so only now does the wrapped option reach the
        // parts.
        r.Engine.Run(1);
        Assert.Equal(r.Palette[0], GarageFixture.ColourOf(r.PartA));
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_LockedPreview_ShowsButIsNotStored_AndIsGoneAfterAReload(string kind)
    {
        var r = Colour(kind, stored: 1);
        r.Engine.Run(1);
        r.Preview(4);
        r.Engine.Run(1);
        Assert.Equal(r.Palette[4], GarageFixture.ColourOf(r.PartA));
        Assert.Equal(1, r.Stored);

        // The preview is held by the selector and not by the preferences, so rebuilding the scene
        // falls back to the stored 1.
        r.Engine.Scenes.LoadImmediate("Garage");
        // The reload makes new objects while PartA still refers to the earlier one, so the part
        // has to be looked up again by name.
        var reloaded = r.Engine.Objects.Find("A")!;
        r.Engine.Run(1);
        Assert.Equal(r.Palette[1], GarageFixture.ColourOf(reloaded));

        // A free pick is stored at once.
        r.Select(5);
        // No frame runs between the pick and this check, so the pick itself must write the store.
        Assert.Equal(5, r.Stored);
    }

    [Theory]
    [InlineData("paint", 9)]
    [InlineData("glass", 7)]
    [InlineData("neon", -1)]
    [InlineData("paint", int.MinValue)]
    public void Colour_StoredOptionOutsideTheRange_LeavesTheMaterialsAsTheSceneMadeThem(string kind, int stored)
    {
        var r = Colour(kind, stored);
        // Several frames are run so that a repaint or a correction that comes late would be
        // noticed.
        r.Engine.Run(3);
        Assert.Equal(SceneColour, GarageFixture.ColourOf(r.PartA));
        // The bad value stays in the store as it was; it is not clamped to the range 0 to 6.
        Assert.Equal(stored, r.Stored);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_Reset_ForcesZeroEveryFrame_WhateverTheKeyOrControlsDo(string kind)
    {
        var r = Colour(kind, stored: 3);
        r.Engine.Run(1);
        var holder = r.Engine.Objects.Find("Car")!;
        // The rig has no delegate for the switch, so the selector is found among the car's
        // components and set through its own type.
        foreach (var c in holder.Components)
        {
            switch (c)
            {
                case ColorSelectedSystem p: p.Reset = true; break;
                case GlassSelectedSystem g: g.Reset = true; break;
                case NeonSelectedSystem n: n.Reset = true; break;
            }
        }

        // A pick and a key press both try to move away from 0 while the switch is on.
        r.Select(5);
        r.Engine.Input.SetKey(r.Key, true);
        // The second frame matters: the first resets the picked 5 to 0 but may then store the
        // key's step to 1, and the next one brings it back to 0.
        r.Engine.Run(2);
        Assert.Equal(r.Palette[0], GarageFixture.ColourOf(r.PartA));
        // The key's step in the frame it went down is stored, then the next frame resets it again.
        Assert.Equal(0, r.Stored);
    }

    [Fact]
    public void Colour_TwoCarsWithOneSharedMaterial_KeepTheirOwnColours()
    {
        var e = GarageFixture.Engine(p => p.Prefs.SetInt("Paint Car 2", 3));
        // Both renderers get the same Material object. If the colour were written straight into
        // it, both cars would end up with that of the selector that ran last, so the differing
        // results below prove that the cars are kept apart.
        var shared = new Material("paint", SceneColour);
        GameObject? a = null, b = null;
        e.Load("Garage", engine =>
        {
            a = engine.CreateObject("A");
            a.AddComponent<MeshRenderer>().Material = shared;
            b = engine.CreateObject("B");
            b.AddComponent<MeshRenderer>().Material = shared;
            var one = a.AddComponent<ColorSelectedSystem>();
            (one.Body, one.Database) = ([a], "Paint Car 1");
            var two = b.AddComponent<ColorSelectedSystem>();
            (two.Body, two.Database) = ([b], "Paint Car 2");
        });
        e.Run(2);
        // Nothing is stored for the first car, so it takes option 0 and not its neighbour's 3.
        Assert.Equal(Palette.Paint[0], GarageFixture.ColourOf(a!));
        Assert.Equal(Palette.Paint[3], GarageFixture.ColourOf(b!));
    }

    /// <summary>One variant selector over seven variants.</summary>
    private static (GameEngine Engine, List<GameObject?> Variants, Key Key, Action<int> Select, Action<int> Preview, Action<bool> Reset) Variant(string kind, int? stored = null, int count = 7, string? bought = null)
    {
        var e = GarageFixture.Engine(p =>
        {
            if (stored is { } s)
            {
                p.Prefs.SetInt("Key", s);
            }

            if (bought is not null)
            {
                p.Prefs.SetInt(bought, 1);
            }
        });
        List<GameObject?>? list = null;
        Component? sel = null;
        e.Load("Garage", engine =>
        {
            // The variants start out all active, so showing one means that the selector has to
            // hide the rest.
            list = GarageFixture.Objects(engine, "Variant", count);
            var holder = engine.CreateObject("Car");
            switch (kind)
            {
                case "hood": var h = holder.AddComponent<HoodSelectedSystem>(); (h.Hoods, h.Database, sel) = (list, "Key", h); break;
                case "roof": var r = holder.AddComponent<RoofSelectedSystem>(); (r.Roofs, r.Database, sel) = (list, "Key", r); break;
                case "spoiler": var s = holder.AddComponent<SpoilerSelectedSystem>(); (s.Spoilers, s.Database, sel) = (list, "Key", s); break;
                default: var w = holder.AddComponent<WheelSelectedSystem>(); (w.Wheels, w.Database, sel) = (list, "Key", w); break;
            }
        });
        // Matching on the type gives access to each selector's own method names. Setting Reset
        // needs a lambda because an assignment cannot be passed as a method. The last arm is
        // reached only if no selector was assigned during the load.
        return sel switch
        {
            HoodSelectedSystem h => (e, list!, Key.U, h.SelectedHood, h.SelectedHoodLocked, v => h.Reset = v),
            RoofSelectedSystem r => (e, list!, Key.I, r.SelectedRoof, r.SelectedRoofLocked, v => r.Reset = v),
            SpoilerSelectedSystem s => (e, list!, Key.O, s.SelectedSpoiler, s.SelectedSpoilerLocked, v => s.Reset = v),
            WheelSelectedSystem w => (e, list!, Key.P, w.SelectedWheel, w.SelectedWheelLocked, v => w.Reset = v),
            _ => throw new InvalidOperationException(),
        };
    }

    /// <summary>
    /// Pairs each variant with its position, keeps the active ones and fails unless exactly one is
    /// left, so a check on the index also covers the hidden ones. The entries must not be null.
    /// </summary>
    private static int Shown(List<GameObject?> variants)
    {
        var on = variants.Select((v, i) => (v, i)).Where(x => x.v!.ActiveSelf).Select(x => x.i).ToList();
        Assert.Single(on);
        return on[0];
    }

    [Theory]
    [InlineData("hood", null, 0)]
    [InlineData("roof", 4, 4)]
    [InlineData("spoiler", 6, 6)]
    [InlineData("wheels", 2, 2)]
    public void Variant_ShowsExactlyTheStoredVariant(string kind, int? stored, int shown)
    {
        // The row with a null stored value stands for a fresh install and expects variant 0.
        var r = Variant(kind, stored);
        r.Engine.Run(1);
        Assert.Equal(shown, Shown(r.Variants));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Variant_StepKeyOnSix_ShowsZeroInTheSameFrameAndStoresIt(string kind)
    {
        var r = Variant(kind, stored: 6);
        r.Engine.Run(1);
        r.Engine.Input.SetKey(r.Key, true);
        r.Engine.Run(1);
        Assert.Equal(0, Shown(r.Variants));
        Assert.Equal(0, r.Engine.Prefs.GetInt("Key"));
        // A selector that took a step in each frame the key is down would have moved on to variant
        // 3 by now.
        r.Engine.Run(3); // held, not pressed again
        Assert.Equal(0, Shown(r.Variants));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Variant_LockedPreview_ShowsNowButTheNextLoadShowsTheStoredOne(string kind)
    {
        var r = Variant(kind, stored: 1);
        r.Engine.Run(1);
        // The preview differs from the stored 1, so the list and the store can be checked for
        // different numbers.
        r.Preview(3);
        r.Engine.Run(1);
        Assert.Equal(3, Shown(r.Variants));
        Assert.Equal(1, r.Engine.Prefs.GetInt("Key"));

        r.Engine.Scenes.LoadImmediate("Garage");
        r.Engine.Run(1);
        // The reload made new variants, and all but one of them are inactive, so the lookup by
        // name has to include inactive objects.
        var reloaded = Enumerable.Range(0, 7).Select(i => r.Engine.Objects.FindIncludingInactive("Variant " + i)).ToList();
        Assert.Equal(1, Shown(reloaded));
    }

    [Theory]
    [InlineData("hood", 7)]
    [InlineData("roof", -1)]
    [InlineData("spoiler", 100)]
    [InlineData("wheels", int.MaxValue)]
    public void Variant_StoredOptionOutsideTheList_LeavesTheVariantsAsTheyAre(string kind, int stored)
    {
        var r = Variant(kind, stored);
        // Switching one variant off by hand makes a pattern that no valid option gives, so any
        // change the selector made to the list would show.
        r.Variants[2]!.SetActive(false);
        r.Engine.Run(2);
        Assert.Equal(new[] { true, true, false, true, true, true, true }, r.Variants.Select(v => v!.ActiveSelf));

        // Stepping from a bad value lands on a real option.
        r.Engine.Input.SetKey(r.Key, true);
        // The step gives 0 from each of the four stored values: -1 gets there by counting up,
        // while 7, 100 and int.MaxValue come round to it as 6 does.
        r.Engine.Run(1);
        Assert.Equal(0, Shown(r.Variants));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Variant_Reset_ShowsVariantZeroWhateverTheControlsDo(string kind)
    {
        var r = Variant(kind, stored: 5);
        r.Engine.Run(1);
        r.Reset(true);
        // The pick comes after the switch is set, so the next frame has to override it both in the
        // list and in the store.
        r.Select(4);
        r.Engine.Run(1);
        Assert.Equal(0, Shown(r.Variants));
        Assert.Equal(0, r.Engine.Prefs.GetInt("Key"));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release the next call
    /// would not count as a new press, and the second frame also gives the colour selectors time to
    /// show the step.
    /// </summary>
    private static void Tap(GameEngine e, Key key)
    {
        e.Input.SetKey(key, true);
        e.Run(1);
        e.Input.SetKey(key, false);
        e.Run(1);
    }

    /// <summary>
    /// The stepping keys walk through every option, but only the free and bought ones are stored: a locked
    /// one is previewed, as a tap on its button previews it, and a restart shows the last owned one again.
    /// </summary>
    [Theory]
    [InlineData("paint", "Paint")]
    [InlineData("glass", "Glass")]
    [InlineData("neon", "Neon")]
    [InlineData("hood", "Hood")]
    [InlineData("roof", "Roof")]
    [InlineData("spoiler", "Spoiler")]
    [InlineData("wheels", "Wheels")]
    public void StepKey_OntoALockedOption_PreviewsItWithoutStoring_OwnedOnesAreStored(string kind, string category)
    {
        // A lock key is the category, " Lock " and the option number, and 1 in it means bought.
        // Here only option 3 is, so 2, 4, 5 and 6 are still for sale.
        var bought = category + " Lock 3";
        bool colour = kind is "paint" or "glass" or "neon";
        GameEngine e;
        Key key;
        Func<int> shown;
        // The builders return different shapes, so both branches reduce them to an engine, a key
        // and a function that reads the shown option. The steps after that are the same for each
        // kind.
        if (colour)
        {
            var r = Colour(kind, stored: 1, bought: bought);
            (e, key) = (r.Engine, r.Key);
            // Turns the part's colour back into an option number. A colour that is not in the
            // palette gives -1 and fails the comparison.
            shown = () => Array.IndexOf(r.Palette, GarageFixture.ColourOf(r.PartA));
        }
        else
        {
            var r = Variant(kind, stored: 1, bought: bought);
            (e, key) = (r.Engine, r.Key);
            shown = () => Shown(r.Variants);
        }

        e.Run(1);
        Tap(e, key); // onto option 2, for sale
        Assert.Equal(2, shown());
        Assert.Equal(1, e.Prefs.GetInt("Key"));

        // The step counts from the option on show, 2, and not from the stored 1; otherwise this
        // press would land on 2 again.
        Tap(e, key); // onto option 3, bought
        Assert.Equal(3, shown());
        Assert.Equal(3, e.Prefs.GetInt("Key"));

        Tap(e, key); // 4, 5 and 6 are for sale
        Tap(e, key);
        Assert.Equal(5, shown());
        Assert.Equal(3, e.Prefs.GetInt("Key"));
        // Stepping onto a locked option does not buy it, so its lock key still reads 0.
        Assert.Equal(0, e.Prefs.GetInt(category + " Lock 5"));

        // The first press goes from 5 to 6, which is locked, and the store keeps its 3.
        Tap(e, key);
        Tap(e, key); // wraps to the free option 0
        Assert.Equal(0, shown());
        Assert.Equal(0, e.Prefs.GetInt("Key"));
    }
}
