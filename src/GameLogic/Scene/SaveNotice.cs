using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// A card at the top of the screen that says, once, that progress is not being saved and why. It takes no
/// presses and goes by itself, so play goes on under it.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Above the menus and the settings, below the blocker of the first moments (which is clear).</summary>
    public const int CanvasSortOrder = 40;
    public const string Title = "PROGRESS IS NOT BEING SAVED";
    /// <summary>How long the card stays, in seconds of play.</summary>
    public const float ShowSeconds = 8f;
    private const float FadeSeconds = 0.6f;

    public SceneObject card = null!;
    public UIText reason = null!;
    public UIImage background = null!;
    public UIText titleText = null!;

    private SaveProblem _shown;
    private float _left;
    private Color _backgroundColor;

    /// <summary>How many times the card has come up this session.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The card is on screen.</summary>
    public bool Showing => card.ActiveSelf;

    /// <summary>What the card says for a problem.</summary>
    public static string Reason(SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => "The disk is full.",
        SaveProblem.NoPermission => "The game has no permission to write its data folder.",
        SaveProblem.FileInaccessible => "The save file could not be opened. It is kept as it is.",
        SaveProblem.KeysUnreadable => "The game's settings file could not be read. Your save is kept as it is.",
        _ => "The disk reported an error.",
    };

    public static SaveNotice Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "SaveNoticeCanvas", CanvasSortOrder);
        // below the distance and the coins, clear of the pause button
        var card = Ui.Element(canvas, "SaveNotice", new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(960f, 190f), new Vector2(0.5f, 1f));
        var image = Ui.Image(card, Palette.Card.WithAlpha(0.94f), ImageShape.Rounded, 45f);
        var mark = Ui.Element(card, "Mark", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(110f, 110f), new Vector2(0f, 0.5f));
        Ui.Image(mark, Palette.Accent, ImageShape.Circle);
        Ui.Text(Ui.Stretch(mark, "Glyph"), "!", 80f, Palette.Card).Shadow = false;
        var title = Ui.Element(card, "Title", new Vector2(0f, 1f), new Vector2(170f, -22f), new Vector2(760f, 64f), new Vector2(0f, 1f));
        var titleText = Ui.Text(title, Title, 46f, Palette.Accent, TextAlign.Left);
        var why = Ui.Element(card, "Reason", new Vector2(0f, 0f), new Vector2(170f, 20f), new Vector2(760f, 96f), new Vector2(0f, 0f));
        var reason = Ui.Text(why, "", 38f, Color.White, TextAlign.Left);
        reason.Wrap = true;
        card.SetActive(false);
        return canvas.AddComponent(new SaveNotice { card = card, reason = reason, background = image, titleText = titleText });
    }

    protected override void Create() => _backgroundColor = background.Color;

    protected override void Update()
    {
        var problem = SaveData.Problem;
        if (problem != _shown)
        {
            // a new reason (or saves going through again) is news; the same one again is not
            _shown = problem;
            if (problem == SaveProblem.None) _left = 0f;
            else
            {
                reason.Text = Reason(problem);
                _left = ShowSeconds;
                TimesShown++;
                Fade(1f);
                card.SetActive(true);
            }
        }
        if (!card.ActiveSelf) return;
        _left -= DeltaTime;
        if (_left <= 0f)
        {
            card.SetActive(false);
            return;
        }
        // colours change only while it fades out, so a card that just sits there draws nothing new
        float alpha = Math.Min(1f, _left / FadeSeconds);
        if (alpha < 1f || reason.Color.A < 1f) Fade(alpha);
    }

    private void Fade(float alpha)
    {
        background.Color = _backgroundColor.WithAlpha(_backgroundColor.A * alpha);
        reason.Color = Color.White.WithAlpha(alpha);
        titleText.Color = Palette.Accent.WithAlpha(alpha);
    }
}
