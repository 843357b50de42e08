/*
 * Builds the garage's screen on one canvas: the carousel header, the wallet, a tuning panel per
 * car, the option pages, the level choice and the purchase panels. BuildScreen creates the
 * components first and then the buttons that call them, and publishes on the GarageContext what
 * other code needs to reach. BuildPage and BuildLock fill two things shared with the rest of the
 * screen: the image arrays of GarageControls and the list of lock overlays that the car shops
 * hold. One index order for pages, titles and categories ties these together. AddTurkish runs
 * last, because it pairs the finished labels with their translations by their English text.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Text;
using Sideways.Engine.Ui;
using Sideways.Game.Economy;
using Sideways.Game.Garage;

namespace Sideways.Game.Content.Garage;

public static partial class GarageScene
{
    /// <summary>Labels of the page buttons, in the pages' order (the shop's category order).</summary>
    public static readonly string[] PageTitles = ["Paint", "Wheels", "Spoiler", "Neon", "Hood", "Roof", "Glass"];

    /// <summary>
    /// Points in fractions of the parent, x from 0 at the left to 1 at the right, y from 0 at the
    /// top to 1 at the bottom. Offsets follow the same directions, so a rect placed from Top moves
    /// inward with a positive y (14 for the header bar) and one placed from Bottom with a negative
    /// y (-14 for the page buttons).
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>
    /// Carries only the controls back to the caller; the other handles leave through the
    /// GarageContext.
    /// </summary>
    internal sealed record Screen(GarageControls Controls);

    /// <summary>
    /// Needs at least three entries in parts, one per tuning panel, in the same order as cars:
    /// GarageControls uses the carousel's chosen index directly as an index into the setups built
    /// here.
    /// </summary>
    private static Screen BuildScreen(GameEngine e, GarageContext ctx, GameObject canvas, List<GameObject?> cars, CarParts[] parts)
    {
        var c = canvas.Transform;
        var main = GarageUi.Rect(e, "Main Panel", c, TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        main.GetComponent<UiRect>()!.Stretch();
        // The rect covers the whole canvas, so if it blocked the pointer it would catch presses
        // meant for what lies behind it.
        main.GetComponent<UiRect>()!.BlocksPointer = false;
        ctx.MainPanel = main;
        var m = main.Transform;

        // Header: the carousel's buttons either side of the car's name.
        GarageUi.Panel(e, "Header Bar", m, Top, Top, new Vector2(0, 14), new Vector2(560, 64));
        var header = GarageUi.Label(e, "Car Name", m, string.Empty, 34, Top, Top, new Vector2(0, 24), new Vector2(420, 44));
        var carousel = e.CreateObject("Car Selection").AddComponent<CarSelectedSystem>();
        (carousel.Cars, carousel.Database, carousel.Header) = (cars, "Selected Cars", header);
        GarageUi.Button(e, "Car Left", m, "<", 40, Top, Top, new Vector2(-244, 18), new Vector2(60, 56), carousel.SelectedLeft);
        GarageUi.Button(e, "Car Right", m, ">", 40, Top, Top, new Vector2(244, 18), new Vector2(60, 56), carousel.SelectedRight);
        ctx.Carousel = carousel;

        // The wallet: four taps on it are the money cheat.
        var menu = e.CreateObject("Garage Menu").AddComponent<Menu>();
        var wallet = GarageUi.Button(e, "Wallet", m, string.Empty, 30, TopRight, TopRight, new Vector2(-20, 18), new Vector2(210, 56), menu.ParaHilesi);
        // The caption is created empty; the menu holds the reference through which the amount can
        // be written.
        menu.Moneying = GarageUi.Caption(e, "Wallet Text", wallet.Transform, string.Empty, 32);
        menu.Moneying.Color = new Color(0.55f, 0.95f, 0.45f);
        ctx.Menu = menu;

        // Starts hidden with an empty handler; the button is handed out through ctx, as is the
        // next one.
        var settings = GarageUi.Button(e, "Settings Button", m, "Settings", 24, TopLeft, TopLeft, new Vector2(20, 18), new Vector2(150, 56), static () => { });
        settings.GameObject.SetActive(false);
        ctx.SettingsButton = settings;
        var freeMoney = GarageUi.Button(e, "Free Money Button", m, "+1000$", 24, TopLeft, TopLeft, new Vector2(180, 18), new Vector2(150, 56), static () => { });
        freeMoney.GameObject.SetActive(false);
        ctx.FreeMoneyButton = freeMoney;

        // Per car: its selectors, shop and sliders, shown only with the car.
        var locks = new List<GameObject?>(new GameObject?[ShopCatalog.OptionCount]);
        var success = Sound(e, "Purchase Sound", c, Sounds.PurchaseAccepted);
        var refusal = Sound(e, "Refusal Sound", c, Sounds.PurchaseRefused);
        var setups = new List<GameObject?>();
        var shops = new List<LockedSystem>();
        for (var i = 0; i < 3; i++)
        {
            var setup = GarageUi.Panel(e, "Car " + (i + 1) + " Tuning", m, Right, Right, new Vector2(-20, -110), new Vector2(250, 170));
            GarageUi.Label(e, "Height Label", setup.Transform, "Height", 22, Top, Top, new Vector2(0, 10), new Vector2(220, 28));
            var height = GarageUi.Slider(e, "Height Slider", setup.Transform, Top, Top, new Vector2(0, 44), new Vector2(210, 26), -0.08f, 0.12f);
            GarageUi.Label(e, "Tilt Label", setup.Transform, "Tilt", 22, Top, Top, new Vector2(0, 88), new Vector2(220, 28));
            var tilt = GarageUi.Slider(e, "Tilt Slider", setup.Transform, Top, Top, new Vector2(0, 122), new Vector2(210, 26), -6f, 6f);
            // The shop and the selectors have to sit on the setup object itself: GarageControls
            // looks up both with GetComponent on the chosen setup.
            CarFitting.Attach(setup, parts[i], i, height, tilt);
            var shop = setup.AddComponent<LockedSystem>();
            (shop.Lockeds, shop.Database, shop.Prices, shop.Audios, shop.Modifications) =
                (locks, ShopCatalog.LockKeys(), ShopCatalog.Prices(), [success, refusal], setup);
            setups.Add(setup);
            shops.Add(shop);
        }

        // The carousel and the controls share this one list, so position i means the same car to
        // both.
        carousel.Features = setups;

        // Created before the pages, because BuildPage stores each option's images in its arrays
        // and binds the option buttons to PickOption.
        var controls = e.CreateObject("Garage Controls").AddComponent<GarageControls>();
        (controls.Carousel, controls.Setups) = (carousel, setups);
        ctx.Controls = controls;

        // The seven pages and their buttons.
        var features = e.CreateObject("Customisation Pages").AddComponent<Features>();
        controls.Pages = features;
        var scrolls = new List<UiScrollView?>();
        for (var p = 0; p < PageTitles.Length; p++)
        {
            var page = BuildPage(e, m, controls, p, parts[0], locks);
            // The position in this list is the page's category. GarageControls reads the open
            // page's number and uses it to index the option backgrounds and to ask for the fitted
            // option, so pages must be added in category order.
            features.ModificationPages.Add(page);
            scrolls.Add(page.GetComponent<UiScrollView>());
            page.SetActive(false);
        }

        // Must keep the order of PageTitles, since button p takes its label from one array and its
        // action from the other; swapping two entries here would open the wrong page.
        Action[] toggles = [features.PaintsUI, features.WheelsUI, features.SpoilersUI, features.NeonsUI, features.HoodsUI, features.RoofsUI, features.GlassUI];
        for (var p = 0; p < PageTitles.Length; p++)
        {
            // Centres seven buttons on the middle one: p = 0 gives -474, p = 3 gives 0 and p = 6
            // gives 474. The step of 158 leaves 8 between buttons 150 wide. Another page would
            // need a new centre as well as a new title.
            var x = (p - 3) * 158f;
            GarageUi.Button(e, PageTitles[p] + " Button", m, PageTitles[p], 24, Bottom, Bottom, new Vector2(x, -14), new Vector2(150, 48), toggles[p]);
        }

        // Driving: the level choice.
        var levelsPanel = GarageUi.Panel(e, "Levels", c, Centre, Centre, Vector2.Zero, new Vector2(520, 300));
        levelsPanel.Tag = Tags.Levels;
        GarageUi.Label(e, "Levels Title", levelsPanel.Transform, "Choose a level", 32, Top, Top, new Vector2(0, 20), new Vector2(480, 44));
        var levelButtons = new Dictionary<string, UiButton>();
        for (var i = 0; i < Levels.Length; i++)
        {
            // The offset centres a pair: index 0 lands at -115 and index 1 at 115, leaving 30
            // between buttons 200 wide. A third would be centred at 345, outside the panel's half
            // width of 260. The handler is empty here; the buttons are handed out through ctx,
            // keyed by level name.
            levelButtons[Levels[i]] = GarageUi.Button(e, Levels[i] + " Button", levelsPanel.Transform, Levels[i], 30, Top, Top, new Vector2((i - 0.5f) * 230, 100), new Vector2(200, 96), static () => { });
            Replay.BestDriftButton.Build(e, levelsPanel.Transform, Levels[i], new Vector2((i - 0.5f) * 230, 200));
        }

        GarageUi.Button(e, "Levels Close", levelsPanel.Transform, "Back", 24, Bottom, Bottom, new Vector2(0, -18), new Vector2(160, 48), () => levelsPanel.SetActive(false));
        levelsPanel.SetActive(false);
        ctx.LevelsPanel = levelsPanel;
        ctx.LevelButtons = levelButtons;
        GarageUi.Button(e, "Drive Button", m, "Drive", 30, BottomRight, BottomRight, new Vector2(-20, -232), new Vector2(190, 60), () => levelsPanel.SetActive(true));
        // Lives in the handler's closure, so the first press passes false, the next true, and so
        // on. Choosing another car does not reset it.
        var facing = true;
        GarageUi.Button(e, "Turn Car", m, "Turn", 24, BottomRight, BottomRight, new Vector2(-20, -300), new Vector2(190, 52), () =>
        {
            // Turned away, the spoilers and the rear face the camera.
            facing = !facing;
            carousel.CarTranslate(facing);
        });

        // Buying: confirm or cancel the option on offer.
        // Beside the car, so the option on offer stays in view on it.
        var purchase = GarageUi.Panel(e, "Purchase Panel", c, TopLeft, TopLeft, new Vector2(20, 92), new Vector2(420, 180), new Color(0.06f, 0.07f, 0.1f, 0.94f));
        GarageUi.Label(e, "Purchase Title", purchase.Transform, "Unlock this option?", 26, Top, Top, new Vector2(0, 14), new Vector2(390, 34));
        // Left empty because PickOption writes the category title, option number and price each
        // time it makes an offer.
        controls.PurchaseText = GarageUi.Label(e, "Purchase Text", purchase.Transform, string.Empty, 30, Top, Top, new Vector2(0, 54), new Vector2(390, 40));
        GarageUi.Button(e, "Buy Button", purchase.Transform, "Buy", 28, Bottom, Bottom, new Vector2(-95, -16), new Vector2(170, 56), controls.ConfirmPurchase)
            .GameObject.GetComponent<UiImage>()!.Color = new Color(0.16f, 0.5f, 0.24f, 0.95f);
        GarageUi.Button(e, "Cancel Button", purchase.Transform, "Cancel", 28, Bottom, Bottom, new Vector2(95, -16), new Vector2(170, 56), controls.CancelPurchase);
        purchase.SetActive(false);
        controls.PurchasePanel = purchase;
        // Takes the same corner as the purchase panel. They take turns: ConfirmPurchase closes the
        // offer before a refusal can be shown, and PickOption hides the refusal before it opens a
        // new offer. The panel is left active here; GarageControls hides it when first activated.
        var refused = GarageUi.Panel(e, "Purchase Refused", c, TopLeft, TopLeft, new Vector2(20, 92), new Vector2(420, 64), new Color(0.42f, 0.08f, 0.07f, 0.94f));
        controls.RefusalText = GarageUi.Label(e, "Purchase Refused Text", refused.Transform, string.Empty, 24, Centre, Centre, Vector2.Zero, new Vector2(400, 56));
        controls.RefusalPanel = refused;

        var settingsPanel = GarageUi.Rect(e, "Settings Panel", c, TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        settingsPanel.GetComponent<UiRect>()!.Stretch();
        settingsPanel.SetActive(false);
        ctx.SettingsPanel = settingsPanel;

        (menu.Paneling, menu.Scrolling) = ([main, levelsPanel, purchase, settingsPanel], scrolls);
        // Has to follow all the label building above, since a label added to the canvas afterwards
        // would not be collected.
        AddTurkish(e, canvas);
        return new Screen(controls);
    }

    /// <summary>The screen's labels in Turkish; the scene holds the English ones.</summary>
    private static readonly Dictionary<string, string> Turkish = new(StringComparer.Ordinal)
    {
        ["Paint"] = "Boya",
        ["Wheels"] = "Jantlar",
        ["Spoiler"] = "Spoyler",
        ["Hood"] = "Kaput",
        ["Roof"] = "Tavan",
        ["Glass"] = "Cam",
        ["Height"] = "Yükseklik",
        ["Tilt"] = "Eğim",
        ["Choose a level"] = "Bölüm seç",
        [SceneNames.City] = "Şehir",
        [SceneNames.Yard] = "Saha",
        ["Back"] = "Geri",
        ["Drive"] = "Sür",
        ["Turn"] = "Çevir",
        ["Unlock this option?"] = "Kilidi açılsın mı?",
        ["Buy"] = "Satın Al",
        ["Cancel"] = "Vazgeç",
        ["Settings"] = "Ayarlar",
        ["Stock"] = "Standart",
        ["Off"] = "Kapalı",
    };

    /// <summary>Page titles in Turkish, in the pages' order (for the purchase panel's text).</summary>
    public static readonly string[] PageTitlesTurkish = ["Boya", "Jantlar", "Spoyler", "Neon", "Kaput", "Tavan", "Cam"];

    /// <summary>
    /// Pairs labels with translations by their present text, so changing an English label means
    /// changing its key in the dictionary too. Labels that are empty at this point, or hold numbers
    /// or prices, find no entry and stay out; the purchase and refusal texts get their Turkish
    /// words from GarageControls instead.
    /// </summary>
    private static void AddTurkish(GameEngine e, GameObject canvas)
    {
        var labels = new List<UiText>();
        canvas.GetComponentsInChildren(labels);
        var texts = new List<UiText?>();
        var strings = new List<string>();
        foreach (var label in labels)
        {
            if (Turkish.TryGetValue(label.Text, out var tr))
            {
                // Both lists grow together, so entry i of one belongs to entry i of the other.
                texts.Add(label);
                strings.Add(tr);
            }
        }

        var language = e.CreateObject("Garage Texts").AddComponent<Sideways.Game.Flow.Language>();
        (language.Texts, language.Strings) = (texts.ToArray(), strings.ToArray());
    }

    /// <summary>
    /// Builds one category's page of option buttons, records their images in controls and puts the
    /// overlays of the sold options into locks. The category selects the title, the palette and the
    /// array row, so it must be a valid index of PageTitles.
    /// </summary>
    private static GameObject BuildPage(GameEngine e, Transform parent, GarageControls controls, int category, CarParts firstCar, List<GameObject?> locks)
    {
        var title = PageTitles[category];
        var page = GarageUi.Panel(e, title + " Page", parent, Bottom, Bottom, new Vector2(0, -74), new Vector2(1170, 150));
        var content = GarageUi.Rect(e, title + " Options", page.Transform, TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        var contentRect = content.GetComponent<UiRect>()!;
        contentRect.Stretch();
        // The content covers the page, so it lets the pointer through to the page that carries the
        // scroll view.
        contentRect.BlocksPointer = false;
        var view = page.AddComponent<UiScrollView>();
        (view.Content, view.Vertical) = (contentRect, false);
        // Paint, neon and glass options are shown as colour swatches; the other categories get
        // null here and show thumbnails of the car's parts.
        var palette = category switch { 0 => Palette.Paint, 3 => Palette.Neon, 6 => Palette.Glass, _ => null };
        for (var o = 0; o < ShopCatalog.SelectorOptions; o++)
        {
            // Copies made inside the loop body give each button its own option. A handler that
            // captured o itself would see the loop's final value, and every button would pick an
            // option past the last one.
            var (cat, opt) = (category, o);
            // Buttons 154 wide at a step of 164 leave gaps of 10. Option 6 starts at 14 + 984 =
            // 998 and ends at 1152, just inside the page's width of 1170.
            var button = GarageUi.Button(e, title + " Option " + o, content.Transform, string.Empty, 20, TopLeft, TopLeft, new Vector2(14 + (o * 164), 12), new Vector2(154, 126), () => controls.PickOption(cat, opt));
            // GarageControls recolours this image each frame while the page is open, to mark the
            // option on offer or else the fitted one, so a colour set here would not last.
            controls.OptionBackgrounds[category, o] = button.GetComponent<UiImage>();
            var picture = GarageUi.Panel(e, title + " Option " + o + " Picture", button.Transform, Top, Top, new Vector2(0, 10), new Vector2(OptionThumbnails.Width, OptionThumbnails.Height), Color.White);
            // The picture covers much of the button, so it must let presses through to it.
            picture.GetComponent<UiRect>()!.BlocksPointer = false;
            var image = picture.GetComponent<UiImage>()!;
            controls.OptionPictures[category, o] = image;
            if (palette is not null)
            {
                image.Color = Swatch(palette[o]);
                // Option 0 of neon means no light, so it is drawn as an empty ring instead of a
                // filled swatch.
                image.Shape = category == 3 && o == 0 ? ImageShape.Ring : ImageShape.RoundedRectangle;
            }
            else
            {
                // White leaves the thumbnail's own colours unchanged when GarageControls swaps in
                // the texture for the shown car.
                image.Color = Color.White;
                image.Shape = ImageShape.Rectangle;
            }

            var name = o == 0 ? (category == 3 ? "Off" : "Stock") : o.ToString(System.Globalization.CultureInfo.InvariantCulture);
            GarageUi.Label(e, title + " Option " + o + " Label", button.Transform, name, 20, Bottom, Bottom, new Vector2(0, -6), new Vector2(140, 26));
            // Options 0 and 1 are free in every category. PickOption applies the same limit, so
            // the two must change together, or a button could show a lock and still be fitted
            // without an offer.
            if (o >= 2)
            {
                var k = ShopCatalog.OptionIndex(category, o);
                // The index k ties the overlay, its price and its stored key together; PickOption
                // reads the same key and treats the option as bought when the value is 1.
                locks[k] = BuildLock(e, button.Transform, ShopCatalog.LockKey(k), ShopCatalog.Price(k));
            }
        }

        return page;
    }

    /// <summary>The lock overlay of a sold option: a dimmed face, a padlock and the price. Taps go through to the option.</summary>
    private static GameObject BuildLock(GameEngine e, Transform button, string name, int price)
    {
        var overlay = GarageUi.Rect(e, name, button, TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        overlay.GetComponent<UiRect>()!.Stretch();
        overlay.AddComponent<UiImage>().Color = new Color(0f, 0f, 0f, 0.3f);
        // The padlock is a ring with a box over its lower part. Both are centred 25 from the right
        // edge (14 + 11 and 10 + 15), and the box starts at 22 while the ring ends at 30, so they
        // overlap by 8 and look joined.
        var shackle = GarageUi.Panel(e, name + " Shackle", overlay.Transform, TopRight, TopRight, new Vector2(-14, 8), new Vector2(22, 22), new Color(0.95f, 0.8f, 0.3f));
        shackle.GetComponent<UiImage>()!.Shape = ImageShape.Ring;
        GarageUi.Panel(e, name + " Body", overlay.Transform, TopRight, TopRight, new Vector2(-10, 22), new Vector2(30, 22), new Color(0.95f, 0.8f, 0.3f));
        // Raised by 32 to clear the option's own label, which takes up 6 to 32 from the bottom of
        // the button.
        var label = GarageUi.Label(e, name + " Price", overlay.Transform, NumberFormat.Format(price, "0$"), 22, Bottom, Bottom, new Vector2(0, -32), new Vector2(150, 28));
        label.Color = new Color(1f, 0.85f, 0.35f);
        // Called after the overlay's children exist, so that the padlock and price are there to be
        // covered by it too.
        GarageUi.PassThrough(overlay);
        return overlay;
    }

    /// <summary>The palette's colours are dark body tones; the swatch shows them as lit paint looks.</summary>
    private static Color Swatch(Color c) =>
        new(Math.Clamp(0.06f + (c.R * 1.7f), 0, 1), Math.Clamp(0.06f + (c.G * 1.7f), 0, 1), Math.Clamp(0.06f + (c.B * 1.7f), 0, 1), 1f);
}
