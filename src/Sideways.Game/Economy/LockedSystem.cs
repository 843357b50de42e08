/*
 * Settles shop purchases in two stages: interface calls only record what the player wants, and the
 * frame loop acts on it. QueryControl and QueryChoice set the category and choice,
 * PurchaseSelected raises a flag, and OnFrame then checks the price and writes the result to the
 * preferences. Each frame rereads the locks first, handles a purchase next and sets the overlays
 * last, so a new unlock shows in the same frame. Lockeds, Database and Prices are parallel lists
 * sharing one option index.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;
using Sideways.Game.Garage;

namespace Sideways.Game.Economy;

/// <summary>
/// The garage's shop: 35 priced options with lock overlays and stored lock states. The controls pick a
/// category and a choice, then confirm or cancel; the purchase is carried out on the next frame.
/// </summary>
public sealed class LockedSystem : Component
{
    public List<GameObject?> Lockeds = new();
    public List<string> Database = new();
    public List<int> Prices = new(new int[ShopCatalog.OptionCount]);
    public List<AudioSource?> Audios = new();
    public GameObject? Modifications;
    public bool Reset;
    internal int Money;
    internal int Choice;
    internal bool Color;
    internal bool Wheel;
    internal bool Spoiler;
    internal bool Neon;
    internal bool Hood;
    internal bool Roof;
    internal bool Glass;
    internal bool Purchase;
    /// <summary>
    /// Copy of the stored locks taken at the start of a frame; a purchase later in that frame
    /// appears here on the next one.
    /// </summary>
    internal readonly List<int> LockedNumber = new(new int[ShopCatalog.OptionCount]);

    /// <summary>Selects the category: 1 paint, 2 wheels, 3 spoiler, 4 neon, 5 hood, 6 roof, 7 glass; anything else none.</summary>
    public void QueryControl(int LockQuery)
    {
        // Assigning every flag from the same number keeps at most one true, so 0 deselects the
        // category.
        Color = LockQuery == 1;
        Wheel = LockQuery == 2;
        Spoiler = LockQuery == 3;
        Neon = LockQuery == 4;
        Hood = LockQuery == 5;
        Roof = LockQuery == 6;
        Glass = LockQuery == 7;
    }

    public void QueryChoice(int _Choice) => Choice = _Choice;

    public void PurchaseSelected() => Purchase = true;

    public void NotPurchaseSelected()
    {
        // Also withdraws a request that no frame has handled yet.
        Choice = 0;
        ClearFlags();
        Purchase = false;
    }

    public void DatabaseModifySave()
    {
    }

    protected override void OnFirstActivated()
    {
        for (var k = 0; k < ShopCatalog.OptionCount; k++)
        {
            LockedNumber[k] = ReadLock(k);
        }

        ClearFlags();
    }

    protected override void OnFrame()
    {
        if (Reset)
        {
            // Repeats on each frame while Reset stays true, and Money keeps its last read value
            // meanwhile.
            for (var k = 0; k < ShopCatalog.OptionCount; k++)
            {
                if (k < Database.Count)
                {
                    Engine.Prefs.SetInt(Database[k], 0);
                }

                LockedNumber[k] = ReadLock(k);
            }
        }
        else
        {
            for (var k = 0; k < ShopCatalog.OptionCount; k++)
            {
                LockedNumber[k] = ReadLock(k);
            }

            // Must precede the purchase, which tests and charges this copy.
            Money = Engine.Prefs.GetInt(PrefKeys.Money);
        }

        if (Purchase)
        {
            CarryOutPurchase();
        }

        for (var k = 0; k < Lockeds.Count; k++)
        {
            var overlay = Lockeds[k];
            if (!overlay.Exists() || k >= Database.Count)
            {
                continue;
            }

            // A stored value other than 0 or 1 leaves the overlay as it was.
            var state = Engine.Prefs.GetInt(Database[k]);
            if (state == 1)
            {
                overlay!.SetActive(false);
            }
            else if (state == 0)
            {
                overlay!.SetActive(true);
            }
        }
    }

    private void CarryOutPurchase()
    {
        var category = FirstCategory();
        if (category < 0)
        {
            return; // the request waits for a category
        }

        // Hood is category 4, so choice 2 gives k = 5 × 4 + 2 = 22.
        var k = (ShopCatalog.ChoicesPerCategory * category) + Choice;
        // The 0 to 4 bound stops a choice spilling into the next category: paint with choice 5
        // would be k = 5, the first wheel. A balance equal to the price is enough.
        if (Choice >= 0 && Choice <= 4 && k < Prices.Count && Money >= Prices[k])
        {
            if (k < Lockeds.Count && Lockeds[k].Exists())
            {
                Lockeds[k]!.SetActive(false);
            }

            if (k < Database.Count)
            {
                Engine.Prefs.SetInt(Database[k], 1);
            }

            // Only the stored balance changes here; Money follows when a later frame without Reset
            // rereads it.
            Engine.Prefs.SetInt(PrefKeys.Money, Wallet.Add(Money, -(long)Prices[k]));
            var key = SelectorKey(category);
            if (!string.IsNullOrEmpty(key))
            {
                // Selector options 0 and 1 are the free ones, so choice 0 is stored as 2.
                Engine.Prefs.SetInt(key, Choice + 2);
            }

            Play(0);
            Purchase = false;
        }
        else
        {
            // A refusal also drops the selection, so the next attempt needs a category again.
            Play(1);
            Choice = 0;
            ClearFlags();
            Purchase = false;
        }
    }

    private int FirstCategory() =>
        Color ? 0 : Wheel ? 1 : Spoiler ? 2 : Neon ? 3 : Hood ? 4 : Roof ? 5 : Glass ? 6 : -1;

    /// <summary>The stored-choice key of the category's selector on <see cref="Modifications"/>.</summary>
    private string? SelectorKey(int category)
    {
        // Without a selector the caller gets null and skips storing the choice, but the purchase
        // still completes.
        if (!Modifications.Exists())
        {
            return null;
        }

        var m = Modifications!;
        return category switch
        {
            0 => m.GetComponent<ColorSelectedSystem>()?.Database,
            1 => m.GetComponent<WheelSelectedSystem>()?.Database,
            2 => m.GetComponent<SpoilerSelectedSystem>()?.Database,
            3 => m.GetComponent<NeonSelectedSystem>()?.Database,
            4 => m.GetComponent<HoodSelectedSystem>()?.Database,
            5 => m.GetComponent<RoofSelectedSystem>()?.Database,
            _ => m.GetComponent<GlassSelectedSystem>()?.Database,
        };
    }

    /// <summary>
    /// An option with no key in Database reads as 0, locked.
    /// </summary>
    private int ReadLock(int k) => k < Database.Count ? Engine.Prefs.GetInt(Database[k]) : 0;

    private void Play(int i)
    {
        if (i < Audios.Count && Audios[i].Exists())
        {
            Audios[i]!.Play();
        }
    }

    private void ClearFlags()
    {
        Color = false;
        Wheel = false;
        Spoiler = false;
        Neon = false;
        Hood = false;
        Roof = false;
        Glass = false;
    }
}
