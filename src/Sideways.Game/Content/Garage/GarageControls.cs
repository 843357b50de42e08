using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Text;
using Sideways.Engine.Ui;
using Sideways.Game.Economy;
using Sideways.Game.Flow;
using Sideways.Game.Garage;

namespace Sideways.Game.Content.Garage;

/// <summary>
/// The wiring between the garage's option buttons and the shown car's selectors and shop: a free or
/// bought option is fitted and stored, a locked one is shown on the car and offered for sale.
/// </summary>
public sealed class GarageControls : Component
{
    public CarSelectedSystem? Carousel;
    public List<GameObject?> Setups = new();
    public Features? Pages;
    public GameObject? PurchasePanel;
    public UiText? PurchaseText;

    /// <summary>Says why a purchase was refused, with the missing amount, for a few seconds.</summary>
    public GameObject? RefusalPanel;
    public UiText? RefusalText;
    public string RefusalWords = "Not enough money";
    public string MissingWords = "more needed";

    private const double RefusalSeconds = 3.5;
    private double refusalUntil = double.NegativeInfinity;

    /// <summary>Category names on the purchase panel, in the shop's order; Turkish when the stored language is.</summary>
    public string[] Titles = GarageScene.PageTitles;

    /// <summary>Background of each option button, by category and option.</summary>
    internal UiImage?[,] OptionBackgrounds = new UiImage?[ShopCatalog.Categories, ShopCatalog.SelectorOptions];

    /// <summary>Picture of each option button; part pages swap in the shown car's thumbnails.</summary>
    internal UiImage?[,] OptionPictures = new UiImage?[ShopCatalog.Categories, ShopCatalog.SelectorOptions];

    /// <summary>Thumbnails per car, category and option (null on the colour pages).</summary>
    internal Texture2D?[,,] Thumbnails = new Texture2D?[3, ShopCatalog.Categories, ShopCatalog.SelectorOptions];

    private int shownCar = -1;
    private int offerCategory = -1;
    private int offerOption;
    private GameObject? offerSetup;

    // A confirmed purchase the shop settles on its next frame; refused, the car goes back to its fitted option.
    private GameObject? settling;
    private int settlingCategory;
    private int settlingOption;

    /// <summary>The category and option on offer in the purchase panel, or (−1, 0).</summary>
    public (int Category, int Option) Offer => (offerCategory, offerOption);

    /// <summary>An option button: category 0 paint .. 6 glass (the shop's order), option 0 to 6.</summary>
    public void PickOption(int category, int option)
    {
        var setup = CurrentSetup();
        if (setup is null || category is < 0 or >= ShopCatalog.Categories || option is < 0 or >= ShopCatalog.SelectorOptions)
        {
            return;
        }

        RefusalPanel?.SetActive(false);
        var shop = setup.GetComponent<LockedSystem>();
        if (option < 2 || Engine.Prefs.GetInt(ShopCatalog.LockKey(ShopCatalog.OptionIndex(category, option))) == 1)
        {
            CloseOffer(cancel: true, revert: false);
            Fit(setup, category, option, store: true);
            return;
        }

        CloseOffer(cancel: false, revert: offerSetup != setup);
        Fit(setup, category, option, store: false);
        shop?.QueryControl(category + 1);
        shop?.QueryChoice(option - 2);
        (offerCategory, offerOption, offerSetup) = (category, option, setup);
        if (PurchaseText.Exists())
        {
            var price = ShopCatalog.Price(ShopCatalog.OptionIndex(category, option));
            PurchaseText!.Text = Titles[category] + " " + option + "   " + NumberFormat.Format(price, "0$");
        }

        PurchasePanel?.SetActive(true);
    }

    /// <summary>The purchase panel's buy button: the shop settles it on the next frame.</summary>
    public void ConfirmPurchase()
    {
        if (offerSetup.Exists())
        {
            offerSetup!.GetComponent<LockedSystem>()?.PurchaseSelected();
            (settling, settlingCategory, settlingOption) = (offerSetup, offerCategory, offerOption);
        }

        (offerCategory, offerSetup) = (-1, null);
        PurchasePanel?.SetActive(false);
    }

    /// <summary>The purchase panel's cancel button: the offer is dropped and the car shows its fitted option again.</summary>
    public void CancelPurchase() => CloseOffer(cancel: true, revert: true);

    protected override void OnFirstActivated()
    {
        if (Sideways.Game.Flow.Language.IsTurkish(Engine))
        {
            Titles = GarageScene.PageTitlesTurkish;
            (RefusalWords, MissingWords) = ("Yetersiz para", "daha gerekli");
        }

        RefusalPanel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        Settle();
        if (RefusalPanel.Exists() && RefusalPanel!.ActiveSelf && Engine.Clock.UnscaledTime >= refusalUntil)
        {
            RefusalPanel.SetActive(false);
        }

        var car = Carousel.Exists() ? Carousel!.Chosen : -1;
        if (car != shownCar && car is >= 0 and < 3)
        {
            shownCar = car;
            CloseOffer(cancel: true, revert: true);
            ShowThumbnails(car);
        }

        var page = Pages.Exists() ? Pages!.OpenPage : -1;
        var setup = CurrentSetup();
        if (page < 0 || setup is null)
        {
            return;
        }

        var current = offerCategory == page ? offerOption : Fitted(setup, page);
        for (var o = 0; o < ShopCatalog.SelectorOptions; o++)
        {
            if (OptionBackgrounds[page, o] is { } bg)
            {
                bg.Color = o == current ? GarageUi.Accent : GarageUi.ButtonColour;
            }
        }
    }

    private void Settle()
    {
        if (!settling.Exists())
        {
            settling = null;
            return;
        }

        if (settling!.GetComponent<LockedSystem>() is { Purchase: true })
        {
            return; // still waiting for the shop
        }

        var k = ShopCatalog.OptionIndex(settlingCategory, settlingOption);
        if (Engine.Prefs.GetInt(ShopCatalog.LockKey(k)) != 1)
        {
            SayRefused(ShopCatalog.Price(k) - Engine.Prefs.GetInt(PrefKeys.Money));
            Fit(settling, settlingCategory, Engine.Prefs.GetInt(CarFitting.OptionKey(settlingCategory, SetupIndex(settling))), store: false);
        }

        settling = null;
    }

    /// <summary>A refusal says why, not just with the buzz: the wallet is short by <paramref name="missing"/>.</summary>
    private void SayRefused(int missing)
    {
        if (RefusalText.Exists())
        {
            RefusalText!.Text = missing > 0
                ? RefusalWords + ": " + NumberFormat.Format(missing, "0$") + " " + MissingWords
                : RefusalWords;
        }

        RefusalPanel?.SetActive(true);
        refusalUntil = Engine.Clock.UnscaledTime + RefusalSeconds;
    }

    private void CloseOffer(bool cancel, bool revert)
    {
        if (offerCategory >= 0 && offerSetup.Exists())
        {
            if (cancel)
            {
                offerSetup!.GetComponent<LockedSystem>()?.NotPurchaseSelected();
            }

            if (revert)
            {
                Fit(offerSetup!, offerCategory, Engine.Prefs.GetInt(CarFitting.OptionKey(offerCategory, SetupIndex(offerSetup!))), store: false);
            }
        }

        (offerCategory, offerSetup) = (-1, null);
        PurchasePanel?.SetActive(false);
    }

    private void ShowThumbnails(int car)
    {
        for (var c = 0; c < ShopCatalog.Categories; c++)
        {
            for (var o = 0; o < ShopCatalog.SelectorOptions; o++)
            {
                if (Thumbnails[car, c, o] is { } tex && OptionPictures[c, o] is { } pic)
                {
                    pic.Texture = tex;
                }
            }
        }
    }

    private GameObject? CurrentSetup()
    {
        var i = Carousel.Exists() ? Carousel!.Chosen : -1;
        return i >= 0 && i < Setups.Count && Setups[i].Exists() ? Setups[i] : null;
    }

    private int SetupIndex(GameObject setup) => Math.Max(0, Setups.IndexOf(setup));

    private static void Fit(GameObject setup, int category, int option, bool store)
    {
        switch (category)
        {
            case 0 when setup.GetComponent<ColorSelectedSystem>() is { } s:
                if (store) { s.SelectedColor(option); } else { s.SelectedColorLocked(option); }
                break;
            case 1 when setup.GetComponent<WheelSelectedSystem>() is { } s:
                if (store) { s.SelectedWheel(option); } else { s.SelectedWheelLocked(option); }
                break;
            case 2 when setup.GetComponent<SpoilerSelectedSystem>() is { } s:
                if (store) { s.SelectedSpoiler(option); } else { s.SelectedSpoilerLocked(option); }
                break;
            case 3 when setup.GetComponent<NeonSelectedSystem>() is { } s:
                if (store) { s.SelectedColor(option); } else { s.SelectedNeonLocked(option); }
                break;
            case 4 when setup.GetComponent<HoodSelectedSystem>() is { } s:
                if (store) { s.SelectedHood(option); } else { s.SelectedHoodLocked(option); }
                break;
            case 5 when setup.GetComponent<RoofSelectedSystem>() is { } s:
                if (store) { s.SelectedRoof(option); } else { s.SelectedRoofLocked(option); }
                break;
            case 6 when setup.GetComponent<GlassSelectedSystem>() is { } s:
                if (store) { s.SelectedColor(option); } else { s.SelectedGlassLocked(option); }
                break;
        }
    }

    /// <summary>The option the setup's selector shows now.</summary>
    private static int Fitted(GameObject setup, int category) => category switch
    {
        0 => setup.GetComponent<ColorSelectedSystem>()?.ColorNumber ?? -1,
        1 => setup.GetComponent<WheelSelectedSystem>()?.WheelNumber ?? -1,
        2 => setup.GetComponent<SpoilerSelectedSystem>()?.SpoilerNumber ?? -1,
        3 => setup.GetComponent<NeonSelectedSystem>()?.ColorNumber ?? -1,
        4 => setup.GetComponent<HoodSelectedSystem>()?.HoodNumber ?? -1,
        5 => setup.GetComponent<RoofSelectedSystem>()?.RoofNumber ?? -1,
        _ => setup.GetComponent<GlassSelectedSystem>()?.ColorNumber ?? -1,
    };
}
