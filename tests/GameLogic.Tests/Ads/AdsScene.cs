using Events;
using GameLogic.SceneContent;
using GameLogic.Tests.Save;
using GameLogic.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Ads;

/// <summary>
/// The real scene with a steerable advertising service and a clock the test moves, optionally on a real data
/// directory; counts the repair and revive grants the shop raises.
/// </summary>
internal sealed class AdsScene
{
    public static readonly DateTimeOffset Morning = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);

    public AdsScene(FakeAdService? ads = null, FakeTimeProvider? clock = null, string? dataDir = null, int width = 1080, int height = 1920)
    {
        Ads = ads ?? new FakeAdService();
        Clock = clock ?? new FakeTimeProvider(Morning);
        App = dataDir == null ? new AppServices() : SaveFolder.App(dataDir);
        App.Ads = Ads;
        App.Clock = Clock;
        App.Audio = new RecordingAudio();
        Game = new GameHarness(width: width, height: height, app: App);
        Event.EvGamePlayerRepair += () => Interlocked.Increment(ref _repairs);
        Event.EvGamePlayerRepairDestroy += () => Interlocked.Increment(ref _revives);
    }

    private int _repairs, _revives;

    public FakeAdService Ads { get; }
    public FakeTimeProvider Clock { get; }
    public AppServices App { get; }
    public GameHarness Game { get; }
    public Scene Scene => Game.Scene;
    public ShopMoney Money => Component<ShopMoney>("ShopMoney");
    public AdMob AdMob => Component<AdMob>("AdMob");
    public SceneObject ShopPanel => Find("Shop");
    public int Repairs => Volatile.Read(ref _repairs);
    public int Revives => Volatile.Read(ref _revives);
    public uint Coins => Gold.Coins;

    public SceneObject Find(string name) => Scene.FindObject(name) ?? throw new ArgumentException("no object " + name);
    public UIText Text(string name) => Find(name).GetComponentInChildren<UIText>()!;
    private T Component<T>(string name) where T : class => Find(name).GetComponent<T>()!;

    /// <summary>Lets every answer of the service arrive and the game act on it, a frame at a time.</summary>
    public void Settle(int rounds = 6)
    {
        for (int i = 0; i < rounds; i++)
        {
            Ads.WaitIdle();
            Game.Tick();
        }
        Ads.WaitIdle();
    }

    /// <summary>Opens the shop as the menu does: the panel and a refresh at the next frame.</summary>
    public void OpenShop()
    {
        ShopPanel.SetActive(true);
        ShopMoney.Timer = 2f;
        Game.Tick();
    }

    /// <summary>The next frame refreshes every button (the shop's and the run's).</summary>
    public void Refresh()
    {
        ShopMoney.Timer = 2f;
        ShopMoney.TimerAdvLose = 2f;
        Game.Tick();
    }

    /// <summary>A run is on (no menu panel in front of it), however the run was begun.</summary>
    public void InRun()
    {
        ShopPanel.SetActive(false);
        MenuButton.MenuActive = false;
    }

    /// <summary>Shows an in-run offer pill (with the repair-mode controls it may sit in) and taps it, as the player would.</summary>
    public void TapOffer(string name)
    {
        for (var o = Find(name); o != null; o = o.Parent) o.SetActive(true);
        Game.TapElement(name);
    }
}
