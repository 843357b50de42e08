using Sideways.Engine.Storage;

namespace Sideways.Game.Economy;

/// <summary>
/// The shop's 35 options in one table: seven categories of five, option index k = 5 × category + choice,
/// choice c standing for selector option c + 2. Lock keys are shared by the three cars, so a part bought
/// once is unlocked on every car.
/// </summary>
/// <remarks>
/// Prices are set against the wallet: a new player has 25 and drifting pays about 62.5 a second, so the
/// cheapest paint (250) takes a few seconds of sliding, the first option of every category is within
/// half a minute, and the whole shop (121 000) is about half an hour of drifting — about two hours of play.
/// A rewarded video (1000) is worth some 16 seconds of drifting.
/// </remarks>
public static class ShopCatalog
{
    public const int Categories = 7;
    public const int ChoicesPerCategory = 5;
    public const int OptionCount = Categories * ChoicesPerCategory;

    /// <summary>Selector options per category: 0 and 1 free, 2 to 6 sold.</summary>
    public const int SelectorOptions = 7;

    /// <summary>Category names in the shop's order; also the words of the preference keys.</summary>
    public static readonly string[] CategoryNames = ["Paint", "Wheels", "Spoiler", "Neon", "Hood", "Roof", "Glass"];

    //                               option:    2      3      4      5      6
    private static readonly int[] PriceTable =
    [
        /* paint   */ 250, 500, 1000, 1750, 2500,
        /* wheels  */ 1500, 2500, 4000, 6000, 9000,
        /* spoiler */ 1000, 2000, 3500, 5000, 7500,
        /* neon    */ 2000, 3000, 4500, 6500, 9000,
        /* hood    */ 1000, 2000, 3000, 4500, 6500,
        /* roof    */ 1000, 2000, 3000, 4500, 6500,
        /* glass   */ 500, 1000, 2000, 3000, 4500,
    ];

    /// <summary>Price of option k (0 to 34).</summary>
    public static int Price(int k) => PriceTable[k];

    /// <summary>Shop option index of a category (0 paint .. 6 glass) and selector option 2 to 6.</summary>
    public static int OptionIndex(int category, int selectorOption) => (ChoicesPerCategory * category) + selectorOption - 2;

    private static readonly string[] LockKeyTable = BuildLockKeys();

    /// <summary>int key of option k's lock state (1 bought, 0 locked): "Paint Lock 2" .. "Glass Lock 6".</summary>
    public static string LockKey(int k) => LockKeyTable[k];

    /// <summary>
    /// Whether the player may fit a selector option (0 to 6) of a category: the two free ones, or a sold one
    /// that was bought. Anything outside 0 to 6 is nobody's to fit.
    /// </summary>
    public static bool IsOwned(PreferenceStore prefs, int category, int selectorOption) =>
        selectorOption is 0 or 1 ||
        (selectorOption is >= 2 and < SelectorOptions && category is >= 0 and < Categories &&
         prefs.GetInt(LockKeyTable[OptionIndex(category, selectorOption)]) == 1);

    private static string[] BuildLockKeys()
    {
        var keys = new string[OptionCount];
        for (var k = 0; k < OptionCount; k++)
        {
            keys[k] = CategoryNames[k / ChoicesPerCategory] + " Lock " + ((k % ChoicesPerCategory) + 2);
        }

        return keys;
    }

    public static List<string> LockKeys()
    {
        var keys = new List<string>(OptionCount);
        for (var k = 0; k < OptionCount; k++)
        {
            keys.Add(LockKey(k));
        }

        return keys;
    }

    public static List<int> Prices() => new(PriceTable);
}
