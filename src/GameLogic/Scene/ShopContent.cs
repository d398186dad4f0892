using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The shop panel (hidden until the menu opens it): free coins, coins for an ad, the two coin packs and the badge
/// of ready offers. <see cref="AdsContent"/> puts <see cref="ShopMoney"/> behind its buttons.
/// </summary>
public sealed class ShopContent
{
    private static readonly Color Backdrop = new(0.02f, 0.06f, 0.14f, 0.55f);
    private static readonly Color Orange = Color.FromBytes(255, 150, 40);
    private static readonly Color Ink = Color.FromBytes(30, 30, 30);

    private ShopContent() { }

    /// <summary>The panel's root, "Shop".</summary>
    public SceneObject Panel { get; private set; } = null!;
    /// <summary>The panel's close button.</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>The free-coins button and its parts.</summary>
    public SceneObject FreeCoinsButton { get; private set; } = null!;
    public UIImage FreeCoinsImage { get; private set; } = null!;
    public UIText FreeCoinsLabel { get; private set; } = null!;
    public UIImage FreeCoinsIcon { get; private set; } = null!;
    public SceneObject FreeCoinsTimer { get; private set; } = null!;
    public UIText FreeCoinsTimerText { get; private set; } = null!;

    /// <summary>The coins-for-an-ad button and its parts.</summary>
    public SceneObject AdCoinsButton { get; private set; } = null!;
    public UIImage AdCoinsImage { get; private set; } = null!;
    public UIText AdCoinsLabel { get; private set; } = null!;
    public UIImage AdCoinsIcon { get; private set; } = null!;
    public SceneObject AdCoinsTimer { get; private set; } = null!;
    public UIText AdCoinsTimerText { get; private set; } = null!;
    /// <summary>Under the ad-coins button: why no ad can be watched now, and how to allow ads.</summary>
    public UIText AdCoinsNote { get; private set; } = null!;

    /// <summary>The note the coin packs show: the desktop has no store.</summary>
    public SceneObject StoreNote { get; private set; } = null!;

    /// <summary>The badge with the number of ready offers; the menu puts it on its shop button.</summary>
    public SceneObject Badge { get; private set; } = null!;
    public UIText BadgeText { get; private set; } = null!;

    /// <summary>The component behind the panel, once <see cref="AdsContent.Build"/> has made it.</summary>
    public ShopMoney? Money { get; internal set; }

    /// <summary>Builds the panel on <paramref name="canvas"/>; <paramref name="close"/> runs when its close button is pressed.</summary>
    public static ShopContent Build(SceneContext ctx, SceneObject canvas, Action close)
    {
        _ = ctx;
        var content = new ShopContent();
        content.BuildAll(canvas, close);
        return content;
    }

    private void BuildAll(SceneObject canvas, Action close)
    {
        Panel = Ui.Stretch(canvas, "Shop");
        Ui.Backdrop(Panel, "ShopBackdrop", Backdrop);

        var card = Ui.Element(Panel, "ShopCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1420f));
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        var title = Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(700f, 120f));
        Ui.Text(title, "SHOP", 88f, Color.White);

        CloseButton = Ui.CloseButton(card, "ShopClose", () =>
        {
            StoreNote.SetActive(false);
            close();
        });

        Badge = Ui.Element(card, "ShopNotification", new Vector2(0f, 1f), new Vector2(60f, -75f), new Vector2(96f, 96f), new Vector2(0f, 0.5f));
        Ui.Image(Badge, Palette.CloseRed, ImageShape.Circle);
        BadgeText = Ui.Text(Ui.Stretch(Badge, "ShopNotificationText"), "", 56f, Color.White);
        BadgeText.Shadow = false;

        // the two free offers: big white buttons, faded while they cool down
        (FreeCoinsButton, FreeCoinsImage, FreeCoinsIcon, FreeCoinsLabel, FreeCoinsTimer, FreeCoinsTimerText) =
            Offer(card, "ButtonMoneyShop", -300f, "200 FREE", "every 10 minutes", false);
        (AdCoinsButton, AdCoinsImage, AdCoinsIcon, AdCoinsLabel, AdCoinsTimer, AdCoinsTimerText) =
            Offer(card, "ButtonAdvShop", -580f, "500 FOR AN AD", "every 3 minutes", true);
        AdCoinsNote = Ui.Text(Ui.Element(card, "AdCoinsNote", new Vector2(0.5f, 1f), new Vector2(0f, -728f), new Vector2(860f, 56f)), "", 36f, Palette.Accent);
        AdCoinsNote.Shadow = false;

        // the coin packs are sold through a phone's store; the desktop has none, and says so
        var packs = Ui.Element(card, "CoinPacks", new Vector2(0.5f, 1f), new Vector2(0f, -825f), new Vector2(860f, 80f), new Vector2(0.5f, 0.5f));
        var packsTitle = Ui.Text(packs, "COIN PACKS", 52f, new Color(1f, 1f, 1f, 0.85f));
        packsTitle.Shadow = false;
        Pack(card, "ButtonShopBuyCoinsMini", -215f, "5000");
        Pack(card, "ButtonShopBuyCoins", 215f, "20000");

        StoreNote = Ui.Element(card, "StoreNote", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(860f, 150f), new Vector2(0.5f, 0f));
        Ui.Image(StoreNote, Palette.Faint, ImageShape.Rounded, 40f);
        var noteText = Ui.Text(Ui.Stretch(StoreNote, "Text"), "The desktop version has no store: coin packs cannot be bought here.", 42f, Palette.Accent);
        noteText.Wrap = true;
        noteText.Shadow = false;
        StoreNote.SetActive(false);

        Panel.SetActive(false);
    }

    private static (SceneObject, UIImage, UIImage, UIText, SceneObject, UIText) Offer(SceneObject card, string name, float y, string caption, string every, bool ad)
    {
        var button = Ui.Element(card, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(860f, 230f), new Vector2(0.5f, 0.5f));
        var image = Ui.Image(button, Color.White, ImageShape.Rounded, 60f);
        var iconObj = Ui.Element(button, "Icon", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(140f, 140f), new Vector2(0f, 0.5f));
        var icon = Ui.Image(iconObj, Color.White, ImageShape.Circle);
        icon.Icon = "coin";
        if (ad)
        {
            // a play mark on the coin: this one is paid for by watching an ad
            var play = Ui.Element(iconObj, "AdMark", new Vector2(1f, 0f), new Vector2(10f, -5f), new Vector2(70f, 70f), new Vector2(1f, 0f));
            Ui.Image(play, Orange, ImageShape.Circle);
            Ui.Text(Ui.Stretch(play, "Glyph"), "\u25B6", 36f, Color.White).Shadow = false;
        }
        var labelObj = Ui.Element(button, "Label", new Vector2(0f, 0.5f), new Vector2(215f, 40f), new Vector2(600f, 90f), new Vector2(0f, 0.5f));
        var label = Ui.Text(labelObj, caption, 64f, Color.Black, TextAlign.Left);
        label.Shadow = false;
        var everyObj = Ui.Element(button, "Every", new Vector2(0f, 0.5f), new Vector2(215f, -50f), new Vector2(360f, 60f), new Vector2(0f, 0.5f));
        var everyText = Ui.Text(everyObj, every, 40f, new Color(0.12f, 0.12f, 0.12f, 0.6f), TextAlign.Left);
        everyText.Shadow = false;

        // the countdown, shown while the offer cools down
        var timer = Ui.Element(button, name + "Timer", new Vector2(1f, 0.5f), new Vector2(-35f, -50f), new Vector2(230f, 90f), new Vector2(1f, 0.5f));
        var timerBacking = Ui.Image(timer, Ink, ImageShape.Rounded, 45f);
        var timerText = Ui.Text(Ui.Stretch(timer, "Text"), "", 58f, Palette.Accent);
        timerText.Shadow = false;
        // no ad loaded yet: no time to show, and no empty pill either
        timer.AddComponent(new BackingWhileTextView { backing = timerBacking, text = timerText });
        return (button, image, icon, label, timer, timerText);
    }

    private void Pack(SceneObject card, string name, float x, string coins)
    {
        var button = Ui.Element(card, name, new Vector2(0.5f, 1f), new Vector2(x, -1020f), new Vector2(400f, 260f), new Vector2(0.5f, 0.5f));
        var image = Ui.Image(button, new Color(1f, 1f, 1f, 0.18f), ImageShape.Rounded, 50f);
        var iconObj = Ui.Element(button, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -25f), new Vector2(90f, 90f), new Vector2(0.5f, 1f));
        Ui.Image(iconObj, Color.White, ImageShape.Circle).Icon = "coin";
        Ui.Text(Ui.Element(button, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(380f, 80f)), coins, 64f, Color.White);
        var noStore = Ui.Text(Ui.Element(button, "NoStore", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(380f, 60f), new Vector2(0.5f, 0f)), "NO STORE HERE", 36f, Palette.Accent);
        noStore.Shadow = false;
        Ui.Button(button, image, () => StoreNote.SetActive(true));
    }
}
