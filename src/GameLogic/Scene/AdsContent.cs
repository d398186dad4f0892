using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The advertising component and <see cref="ShopMoney"/> with every reference: the shop panel's buttons, the
/// badge, and the ad offers of the run (revive on the destroyed-ball screen, repair in the damage offer).
/// </summary>
public static class AdsContent
{
    private static readonly Color TimerInk = new(0f, 0f, 0f, 0.35f);

    /// <summary>Adds the components and binds the buttons; the menu sets <c>shop.Money.mainMenu</c> to its main panel.</summary>
    public static void Build(SceneContext ctx, MainScene main, ShopContent shop)
    {
        var scene = ctx.Scene;
        scene.CreateObject("AdMob").AddComponent(new AdMob());

        var revive = OfferParts(main.RepairAdsDestroy);
        var repair = OfferParts(main.RepairAds);
        var money = new ShopMoney
        {
            notificationPanelGameObject = shop.Badge,
            notificationText = shop.BadgeText,
            shopOb = shop.Panel,
            timerMoneyShopOb = shop.FreeCoinsTimer,
            timerMoneyShopText = shop.FreeCoinsTimerText,
            buttonMoneyShop = shop.FreeCoinsImage,
            textMoneyShop = shop.FreeCoinsLabel,
            imgMoneyShop = shop.FreeCoinsIcon,
            timerAdvShopOb = shop.AdCoinsTimer,
            timerAdvShopText = shop.AdCoinsTimerText,
            buttonAdvShop = shop.AdCoinsImage,
            textAdvMoneyShop = shop.AdCoinsLabel,
            imgAdvMoneyShop = shop.AdCoinsIcon,
            timerAdvLoseOb = revive.timer,
            timerAdvLoseText = revive.text,
            imageAdvOb = revive.icon,
            timerAdvLoseObPr = repair.timer,
            timerAdvLoseTextPr = repair.text,
            imageAdvObPr = repair.icon,
        };
        money.buttonAdvLose = Ui.Button(main.RepairAdsDestroy, revive.image, money.RepairPlayerAdv);
        money.buttonAdvLosePr = Ui.Button(main.RepairAds, repair.image, money.RepairPlayerAdvPr);
        // the keyboard reaches the ad offers too (the coin offers are on F)
        money.buttonAdvLose.Shortcut = Key.Q;
        money.buttonAdvLosePr.Shortcut = Key.Q;
        Ui.Button(shop.FreeCoinsButton, shop.FreeCoinsImage, money.ShopGetFreeMoney);
        Ui.Button(shop.AdCoinsButton, shop.AdCoinsImage, money.ShopAddMoneyAfterShowAdv);
        scene.CreateObject("ShopMoney").AddComponent(money);
        shop.Money = money;
    }

    /// <summary>The settings panel's advertising row: what the player answered, and a button to answer again.</summary>
    public static void BuildConsentRow(SceneObject card, Vector2 position)
    {
        var row = Ui.Element(card, "AdsConsentRow", new Vector2(0.5f, 1f), position, new Vector2(860f, 140f), new Vector2(0.5f, 0.5f));
        Ui.Image(row, new Color(1f, 1f, 1f, 0.12f), ImageShape.Rounded, 70f);
        var label = Ui.Element(row, "Label", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(520f, 100f), new Vector2(0f, 0.5f));
        Ui.Text(label, "ADS", 58f, Color.White, TextAlign.Left);
        var button = Ui.Element(row, "ButtonAdsConsent", new Vector2(1f, 0.5f), new Vector2(-25f, 0f), new Vector2(220f, 100f), new Vector2(1f, 0.5f));
        var image = Ui.Image(button, Color.FromBytes(255, 150, 40, 235), ImageShape.Rounded, 50f);
        var text = Ui.Text(Ui.Stretch(button, "Caption"), ConsentRowView.Refused, 48f, Color.White);
        text.Shadow = false;
        Ui.Button(button, image, AdMob.ShowPrivacyOptions);
        row.AddComponent(new ConsentRowView { caption = text });
    }

    /// <summary>An ad offer pill's image and ad icon, with a countdown added where the icon sits.</summary>
    private static (UIImage? image, SceneObject icon, SceneObject timer, UIText text) OfferParts(SceneObject pill)
    {
        var icon = pill.Find("Icon") ?? throw new InvalidOperationException(pill.Name + " has no icon");
        var timer = Ui.Element(pill, "TimerAdvLose", new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(150f, 90f), new Vector2(0f, 0.5f));
        Ui.Image(timer, TimerInk, ImageShape.Rounded, 45f);
        var text = Ui.Text(Ui.Stretch(timer, "Text"), "", 48f, Color.White);
        text.Shadow = false;
        return (pill.GetComponent<UIImage>(), icon, timer, text);
    }
}
