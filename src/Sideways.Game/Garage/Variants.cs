using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>The frame the hood, roof, spoiler and wheel selectors share.</summary>
internal static class Variants
{
    /// <summary>Reset, then the stepping key (applied in the same frame), then only the chosen variant left on.</summary>
    internal static int Frame(Component owner, List<GameObject?> variants, string key, int number, bool reset, Key stepKey, int category)
    {
        var prefs = owner.Engine.Prefs;
        if (reset)
        {
            Palette.Store(prefs, key, 0);
            number = Palette.Read(prefs, key);
        }

        if (owner.Engine.Input.GetKeyDown(stepKey))
        {
            number = Palette.StepKey(prefs, key, number, category);
        }

        // An option with no entry in the list changes nothing, like an out-of-range colour.
        if (number < 0 || number >= variants.Count || !variants[number].Exists())
        {
            return number;
        }

        // Switching the chosen one off and on again per entry ends in the same state; skip the churn.
        for (var i = 0; i < variants.Count; i++)
        {
            if (i != number && variants[i].Exists())
            {
                variants[i]!.SetActive(false);
            }
        }

        variants[number]!.SetActive(true);
        return number;
    }
}
