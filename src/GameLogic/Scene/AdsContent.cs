using System.Numerics;
using Engine;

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
        Ui.Button(shop.FreeCoinsButton, shop.FreeCoinsImage, money.ShopGetFreeMoney);
        Ui.Button(shop.AdCoinsButton, shop.AdCoinsImage, money.ShopAddMoneyAfterShowAdv);
        scene.CreateObject("ShopMoney").AddComponent(money);
        shop.Money = money;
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
