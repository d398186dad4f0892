
namespace GameLogic.SceneContent;

/// <summary>Shows on the settings panel whether the player's answer allows ads.</summary>
public sealed class ConsentRowView : Component
{
    public const string Allowed = "ON", Refused = "OFF";

    public UIText caption = null!;
    private int _shown = -1;

    protected override void Update()
    {
        int allowed = AdMob.AdsAllowed ? 1 : 0;
        if (allowed == _shown) return;
        _shown = allowed;
        caption.Text = allowed == 1 ? Allowed : Refused;
    }
}
