using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Storage;
using Sideways.Game.Economy;

namespace Sideways.Game.Garage;

/// <summary>The seven colours of the paint, glass and neon selectors, and the steps they share.</summary>
public static class Palette
{
    public static readonly Color Gold = new(0.4577079f, 0.2922214f, 0f, 1f);
    public static readonly Color Grey = new(0.5073529f, 0.5073529f, 0.5073529f, 1f);

    private static readonly Color[] Middle =
    [
        new(0f, 0f, 0.2270291f, 1f),
        new(0.2636397f, 0f, 0f, 1f),
        new(0f, 0.1794233f, 0f, 1f),
        new(0.2233615f, 0f, 0.1574556f, 1f),
        new(0f, 0f, 0f, 1f),
    ];

    public static readonly Color[] Paint = Build(Gold, Grey);

    public static readonly Color[] Glass = Build(Grey, Gold);

    /// <summary>Option 0 is fully transparent: the neon is off.</summary>
    public static readonly Color[] Neon = Build(Grey with { A = 0f }, Gold);

    private static Color[] Build(Color first, Color last)
    {
        var colours = new Color[7];
        colours[0] = first;
        Middle.CopyTo(colours, 1);
        colours[6] = last;
        return colours;
    }

    /// <summary>
    /// Gives the listed renderers a material of this selector's own, so a colour never bleeds into
    /// anything outside the list; renderers that shared one material still share its copy.
    /// </summary>
    internal static void OwnMaterials(List<GameObject?> parts)
    {
        var copies = new Dictionary<Material, Material>();
        for (var i = 0; i < parts.Count; i++)
        {
            var r = parts[i].Exists() ? parts[i]!.GetComponent<MeshRenderer>() : null;
            if (r?.Material is not { } shared)
            {
                continue;
            }

            if (!copies.TryGetValue(shared, out var own))
            {
                own = shared.Clone();
                copies[shared] = own;
            }

            r.Material = own;
        }
    }

    /// <summary>One frame of a colour selector, in its order: reset, apply, then the stepping key.</summary>
    internal static int Frame(Component owner, List<GameObject?> parts, string key, int number, bool reset, Key stepKey, int category, Color[] palette, bool glow = false)
    {
        var prefs = owner.Engine.Prefs;
        if (reset)
        {
            Store(prefs, key, 0);
            number = Read(prefs, key);
        }

        if (number >= 0 && number < palette.Length)
        {
            var colour = palette[number];
            for (var i = 0; i < parts.Count; i++)
            {
                var r = parts[i].Exists() ? parts[i]!.GetComponent<MeshRenderer>() : null;
                if (r?.Material is null)
                {
                    continue;
                }

                r.Material.MainColor = colour;
                if (glow)
                {
                    // The neon shader: the alpha also decides how much the strip glows.
                    r.Material.Emission = new Color(colour.R * colour.A, colour.G * colour.A, colour.B * colour.A, 1f);
                }
            }
        }

        if (owner.Engine.Input.GetKeyDown(stepKey))
        {
            number = StepKey(prefs, key, number, category);
        }

        return number;
    }

    /// <summary>
    /// The stepping key: the next option is shown; it is stored only when the player owns it. A locked one
    /// is previewed as a tap on its button previews it, so the keys cannot fit unpaid parts.
    /// </summary>
    internal static int StepKey(PreferenceStore prefs, string key, int number, int category)
    {
        number = Step(number);
        if (ShopCatalog.IsOwned(prefs, category, number))
        {
            Store(prefs, key, number);
        }

        return number;
    }

    /// <summary>The next option, wrapping from 6 to 0.</summary>
    internal static int Step(int number) => number >= 6 ? 0 : number + 1; // no overflow from a damaged store

    internal static void Store(PreferenceStore prefs, string key, int value)
    {
        if (!string.IsNullOrEmpty(key))
        {
            prefs.SetInt(key, value);
        }
    }

    internal static int Read(PreferenceStore prefs, string key) => string.IsNullOrEmpty(key) ? 0 : prefs.GetInt(key);
}
