using System.Numerics;
using GameLogic.SceneContent;

namespace Desktop.GameServices;

/// <summary>
/// The desktop's review flow: a small card in the game's look asking for a few stars, or "not now". The answer
/// goes nowhere and is not kept; the flow only ends when the card closes. Without a scene to draw in, the flow
/// ends at once.
/// </summary>
internal sealed class LocalReviewService : IReviewService
{
    public const int Stars = 5;

    private readonly SceneHandOff _handOff;
    private SceneObject? _dialog;
    private readonly UIText[] _stars = new UIText[Stars];
    private UIText _line = null!, _closeCaption = null!;
    private TaskCompletionSource? _open;

    public LocalReviewService(AppServices app) => _handOff = new SceneHandOff(app);

    public void Attach(Scene scene) => _handOff.Attach(scene);

    /// <summary>The dialog, "ReviewDialog", once it has been shown.</summary>
    internal SceneObject? Dialog => _dialog;

    public Task<ReviewFlowRequest> RequestReviewFlowAsync() =>
        Task.FromResult(new ReviewFlowRequest(false, new ReviewInfo()));

    public Task LaunchReviewFlowAsync(object reviewInfo)
    {
        var scene = _handOff.Scene;
        if (reviewInfo is not ReviewInfo || scene == null) return Task.CompletedTask;
        if (_open != null) return _open.Task; // already showing: the same flow
        _dialog ??= Build(scene);
        foreach (var star in _stars) star.Color = GameServicesScreens.Dim;
        _line.Text = AskLine;
        _closeCaption.Text = "NOT NOW";
        _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _dialog.SetActive(true);
        return _open.Task;
    }

    private void Close()
    {
        _dialog?.SetActive(false);
        var open = _open;
        _open = null;
        open?.TrySetResult();
    }

    private SceneObject Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "ReviewCanvas", GameServicesScreens.CanvasSortOrder + 1);
        var panel = Ui.Stretch(canvas, "ReviewDialog");
        canvas.AddComponent(new BackKeyCloser { CloseTop = () => { bool open = _open != null; Close(); return open; } });
        Ui.Backdrop(panel, "Backdrop", GameServicesScreens.Backdrop);
        var card = Ui.Element(panel, "ReviewCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 720f));
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        Ui.Text(Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(840f, 110f)), "ENJOYING THE GAME?", 68f, Color.White);
        _line = Ui.Text(Ui.Element(card, "Line", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(840f, 70f)), AskLine, 40f, GameServicesScreens.Dim);
        _line.Shadow = false;
        for (int i = 0; i < Stars; i++)
        {
            var star = Ui.Element(card, "ReviewStar" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 160f, 20f), new Vector2(150f, 150f));
            var back = Ui.Image(star, new Color(1f, 1f, 1f, 0f), ImageShape.Circle);
            _stars[i] = Ui.Text(Ui.Stretch(star, "Glyph"), "\u2605", 130f, GameServicesScreens.Dim);
            int chosen = i;
            Ui.Button(star, back, () => Rate(chosen));
        }
        var notNow = Ui.Element(card, "ReviewNotNow", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(440f, 130f), new Vector2(0.5f, 0f));
        var notNowImage = Ui.Image(notNow, new Color(1f, 1f, 1f, 0.16f), ImageShape.Rounded, 65f);
        _closeCaption = Ui.Text(Ui.Stretch(notNow, "Caption"), "NOT NOW", 56f, Color.White);
        Ui.Button(notNow, notNowImage, Close);
        panel.AddComponent(new UINavigationGroup { FirstSelected = notNow });
        panel.SetActive(false);
        return panel;
    }

    private const string AskLine = "Tap a star to rate Rolling Ball";

    // the chosen stars light up and the card thanks the player; its button then closes it
    private void Rate(int star)
    {
        for (int i = 0; i < Stars; i++) _stars[i].Color = i <= star ? Palette.Accent : GameServicesScreens.Dim;
        _line.Text = "Thank you!";
        _closeCaption.Text = "DONE";
    }

    /// <summary>What a request hands to the launch: on the desktop, only that it came from here.</summary>
    internal sealed class ReviewInfo;
}
