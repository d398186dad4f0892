using System.Globalization;
using Events;

/// <summary>The coin wallet: the only place the coin total changes, and its display with the "+N" popup.</summary>
public class Gold : Component
{
    public const ushort ShieldPrice = 100;
    public const ushort RepairPrice = 200;
    public const ushort AdsOffPrice = 30000;

    public static readonly int ScaleDigits = Animator.StringToHash("ScaleDigits");

    public UIText gameGoldText = null!;
    public SceneObject quaMoneyAdd = null!;
    public UIText quaMoneyAddText = null!;
    public Animator addMoneyScale = null!;

    /// <summary>Plain coins of the last gain, shown in the popup; written by Gain.</summary>
    private static ushort _quaAddMoney;
    /// <summary>A gain waits to be shown in the popup; set by Gain, cleared by ChangeGoldText.</summary>
    private static bool _animOn;

    internal static void ResetClassWide()
    {
        _quaAddMoney = 0;
        _animOn = false;
    }

    /// <summary>The plain coin total.</summary>
    public static uint Coins => SaveData.UnmaskCoins(SaveData.QuantityMoney);

    protected override void Create()
    {
        Event.EvChangeGoldText += ChangeGoldText;
        ChangeGoldText();
    }

    public static void LoadGold() => Event.StartEvChangeGoldText();

    public static void AddGold() => Gain(5);
    public static void ShopGetFreeMoney() => Gain(200);
    public static void ShopGetAdvMoney() => Gain(500);
    public static void ShopBuyCoinsMini() => Gain(5000);
    public static void ShopBuyCoins() => Gain(20000);

    public static void ShieldCost() => Spend(ShieldPrice);
    public static void RepairCost() => Spend(RepairPrice);
    public static void AdsOffCost() => Spend(AdsOffPrice);

    private static void Gain(ushort amount)
    {
        SaveData.QuantityMoney = unchecked(SaveData.QuantityMoney + amount);
        _quaAddMoney = amount;
        _animOn = true;
        Event.StartEvChangeGoldText();
    }

    // callers compare the plain total with the price first; the wallet itself never refuses
    private static void Spend(ushort amount)
    {
        SaveData.QuantityMoney = unchecked(SaveData.QuantityMoney - amount);
        Event.StartEvChangeGoldText();
    }

    public void ChangeGoldText()
    {
        if (_animOn)
        {
            quaMoneyAddText.Text = "+" + _quaAddMoney.ToString(CultureInfo.InvariantCulture);
            quaMoneyAdd.SetActive(false);
            quaMoneyAdd.SetActive(true);
            addMoneyScale.SetTrigger(ScaleDigits);
            _animOn = false;
        }
        gameGoldText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", Coins);
    }
}
