/*
 * Builds four modal panels once, all hidden, on one shared canvas: achievements, the list of
 * leaderboards, a single board and the daily roads. The constructor creates every row and keeps
 * its changeable texts and images in arrays; each Show method then fills those rows from the local
 * store and activates its panel, so opening a screen creates no objects. Panels can lie over one
 * another, and CloseTop takes one off at a time in a fixed order that must agree with the order
 * they are built in. The watch buttons close the screens above the game before they hand a replay
 * name to the services.
 */
using System.Globalization;
using System.Numerics;
using GameLogic.Replays;
using GameLogic.SceneContent;

namespace Desktop.GameServices;

/// <summary>
/// The achievements and leaderboards screens of the local game services, drawn as the game draws its own
/// panels: on a canvas of their own above everything else, each modal behind a backdrop, closed by its button.
/// Built the first time one is shown; their texts change only when a screen opens.
/// </summary>
internal sealed class GameServicesScreens
{
    /// <summary>Above the game's canvases (the settings sit at 10).</summary>
    public const int CanvasSortOrder = 30;
    /// <summary>
    /// Tied to the store's own limit, so every score the store may keep for a board has a row to
    /// show it.
    /// </summary>
    public const int ScoreRows = GameServicesStore.MaxScoresPerBoard;

    internal static readonly Color Backdrop = new(0.02f, 0.06f, 0.14f, 0.62f);
    internal static readonly Color Row = new(1f, 1f, 1f, 0.12f);
    internal static readonly Color Dim = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Locked = new(0f, 0f, 0f, 0.28f);
    private static readonly Color BarBack = new(0f, 0f, 0f, 0.3f);

    private readonly LocalGameServices _services;
    private readonly SceneObject _canvas;
    private readonly AchievementRow[] _achievementRows;
    private readonly BoardRow[] _boardRows;
    private readonly ScoreRow[] _scoreRows = new ScoreRow[ScoreRows];
    /// <summary>
    /// These start as null and are set by the Build methods through fields or out parameters; the
    /// constructor runs all of them, so the filling code can use them without checks.
    /// </summary>
    private UIText _achievementsPlayer = null!, _achievementsSummary = null!, _boardsPlayer = null!;
    private UIText _boardTitle = null!, _boardPlayer = null!, _boardEmpty = null!;
    private RectTransform _boardCard = null!;
    /// <summary>
    /// Distances in canvas units: score row i starts BoardTop + i * 112 below the card's top.
    /// BoardBottom is the margin under the last row, and the daily card uses it too.
    /// </summary>
    private const float BoardRowHeight = 104f, BoardRowStep = BoardRowHeight + 8f, BoardTop = 290f, BoardBottom = 60f;

    public GameServicesScreens(Scene scene, LocalGameServices services)
    {
        _services = services;
        _canvas = Ui.Canvas(scene, "GameServicesCanvas", CanvasSortOrder);
        var catalog = services.Catalog;
        // Sized before the Build calls because those store each row at its catalog index. The
        // filling code walks the same arrays, so rows follow the catalog's order.
        _achievementRows = new AchievementRow[catalog.Achievements.Count];
        _boardRows = new BoardRow[catalog.Leaderboards.Count];
        // The close actions handed to the panels read these properties only when pressed, by which
        // time they are assigned. The build order is the reverse of the order CloseTop tests, so a
        // new panel has to be placed in both.
        Achievements = BuildAchievements(catalog);
        Leaderboards = BuildLeaderboards(catalog);
        Leaderboard = BuildLeaderboard();
        Daily = BuildDaily();
        _canvas.AddComponent(new BackKeyCloser { CloseTop = CloseTop });
    }

    /// <summary>Closes the screen on top (one board above the list, the list above the achievements).</summary>
    public bool CloseTop()
    {
        // Each branch returns at once, so one call closes at most one screen and a back press
        // steps down a single level.
        if (Daily.ActiveSelf) { Daily.SetActive(false); return true; }
        // ShownBoard is cleared together with the screen, as the board's own close button does;
        // otherwise it would go on naming a board nobody sees.
        if (Leaderboard.ActiveSelf) { Leaderboard.SetActive(false); ShownBoard = null; return true; }
        if (Leaderboards.ActiveSelf) { Leaderboards.SetActive(false); return true; }
        if (Achievements.ActiveSelf) { Achievements.SetActive(false); return true; }
        return false;
    }

    /// <summary>The achievements screen, "AchievementsScreen".</summary>
    public SceneObject Achievements { get; }
    /// <summary>The screen of all leaderboards, "LeaderboardsScreen".</summary>
    public SceneObject Leaderboards { get; }
    /// <summary>One leaderboard's screen, "LeaderboardScreen".</summary>
    public SceneObject Leaderboard { get; }
    /// <summary>The board the single screen shows, or null.</summary>
    public string? ShownBoard { get; private set; }

    public bool AnyShown => Achievements.ActiveSelf || Leaderboards.ActiveSelf || Leaderboard.ActiveSelf || Daily.ActiveSelf;

    /// <summary>The daily board: the best distance of each of the last days' roads, with WATCH for each, "DailyScreen".</summary>
    public SceneObject Daily { get; }

    /// <summary>Fills and shows the daily board.</summary>
    public void ShowDaily()
    {
        var today = DailyRoad.Today(_services.Clock);
        int shown = 0;
        // Walks from today (back = 0) into the past and skips days without a score, so rows fill
        // without gaps: scores today and two days ago land in rows 0 and 1. The second condition
        // keeps the row index inside the array.
        for (int back = 0; back < DailyRoad.KeptDays && shown < _dailyRows.Length; back++)
        {
            var day = today.AddDays(-back);
            var scores = _services.Store.Scores(DailyBoard.Id(day));
            if (scores.Count == 0) continue;
            var row = _dailyRows[shown++];
            row.Root.SetActive(true);
            // The WATCH button of this row reads Day when it is pressed, so it has to be set again
            // on every opening: the same row can stand for another day tomorrow.
            row.Day = DailyRoad.Key(day);
            row.Date.Text = back == 0 ? row.Day + "  TODAY" : row.Day;
            // Only the first score of the day is shown. Values are stored in tenths, so 12345
            // reads "1234.5".
            row.Value.Text = DailyBoard.Text(scores[0].Value);
        }
        // Hides the rows this opening did not use, which may still hold days from an earlier one.
        for (int i = shown; i < _dailyRows.Length; i++) _dailyRows[i].Root.SetActive(false);
        _dailyEmpty.Object.SetActive(shown == 0);
        // Counts at least two rows, so the empty message, placed 330 down, still lies on the card:
        // with nothing to show the height is 270 + 2 * 50 + 60 = 430, with five days 270 + 5 * 50
        // + 60 = 580.
        _dailyCard.SizeDelta = new Vector2(_dailyCard.SizeDelta.X, DailyTop + Math.Max(2, shown) * DailyRowStep + BoardBottom);
        Daily.SetActive(true);
    }

    /// <summary>
    /// Day row i starts 270 + i * 50 below the card's top: 46 of row and 4 of gap.
    /// </summary>
    private const float DailyRowHeight = 46f, DailyRowStep = DailyRowHeight + 4f, DailyTop = 270f;
    private readonly DailyRow[] _dailyRows = new DailyRow[DailyRoad.KeptDays];
    private UIText _dailyEmpty = null!;
    private RectTransform _dailyCard = null!;

    private SceneObject BuildDaily()
    {
        // Built at the height for all kept days; ShowDaily shrinks it to what it shows. The player
        // text is discarded here, so it stays empty on this screen.
        var panel = Panel("DailyScreen", new Vector2(1000f, DailyTop + DailyRoad.KeptDays * DailyRowStep + BoardBottom), "DAILY ROADS", () => Daily.SetActive(false), out var card, out _);
        _dailyCard = card.GetComponent<RectTransform>()!;
        Ui.Text(Ui.Element(card, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(900f, 50f)), "THE DAY'S BEST, UTC DATES", 36f, Palette.Accent);
        for (int i = 0; i < _dailyRows.Length; i++)
        {
            var row = Ui.Element(card, "Day" + i, new Vector2(0.5f, 1f), new Vector2(0f, -DailyTop - i * DailyRowStep), new Vector2(930f, DailyRowHeight), new Vector2(0.5f, 1f));
            Ui.Image(row, Row, ImageShape.Rounded, 20f);
            var date = Ui.Text(Ui.Element(row, "Date", new Vector2(0f, 0.5f), new Vector2(25f, 0f), new Vector2(420f, 44f), new Vector2(0f, 0.5f)), "", 32f, Color.White, TextAlign.Left);
            var value = Ui.Text(Ui.Element(row, "Value", new Vector2(0f, 0.5f), new Vector2(470f, 0f), new Vector2(220f, 44f), new Vector2(0f, 0.5f)), "", 34f, Palette.Accent, TextAlign.Left);
            var watch = Ui.Element(row, "Watch", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(190f, 44f), new Vector2(1f, 0.5f));
            var watchImage = Ui.Image(watch, Palette.Accent, ImageShape.Rounded, 22f);
            Ui.Text(Ui.Stretch(watch, "Caption"), "WATCH", 30f, Color.White);
            var entry = new DailyRow(row, date, value);
            // The action captures this row's own entry, declared inside the loop, and not a day:
            // no day is known yet while the rows are being built.
            Ui.Button(watch, watchImage, () =>
            {
                // The first call closes the daily board, the second the screen beneath it,
                // normally the list whose DAILY button opened it. With nothing beneath, the second
                // call finds no open screen and only returns false.
                CloseTop();
                CloseTop();
                // Gives the same text as DailyBoard.Id for that day, since Day holds
                // DailyRoad.Key; a change to DailyBoard.Prefix has to be made here as well. With
                // no handler set the screens close and nothing else happens.
                _services.WatchReplay?.Invoke("daily-" + entry.Day);
            });
            _dailyRows[i] = entry;
        }
        _dailyEmpty = Ui.Text(Ui.Element(card, "Empty", new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(900f, 80f)), "No daily road yet: press DAILY!", 44f, Color.White);
        return panel;
    }

    /// <summary>
    /// A class with a settable Day, unlike the row records below, because the button keeps a
    /// reference to the row and must see the day of the latest filling.
    /// </summary>
    private sealed class DailyRow(SceneObject root, UIText date, UIText value)
    {
        public SceneObject Root { get; } = root;
        public UIText Date { get; } = date;
        public UIText Value { get; } = value;
        public string Day { get; set; } = "";
    }

    /// <summary>
    /// Fills before activating, so the panel never appears with the texts of its last opening.
    /// </summary>
    public void ShowAchievements()
    {
        FillAchievements();
        Achievements.SetActive(true);
    }

    /// <summary>One board by id, or the list of all when <paramref name="boardId"/> is null; an unknown id shows nothing.</summary>
    public void ShowLeaderboard(string? boardId)
    {
        // The list stays open when one of its rows opens a single board, so closing that board
        // leads back to the list.
        if (boardId == null)
        {
            FillBoards();
            Leaderboards.SetActive(true);
            return;
        }
        var board = _services.Catalog.Leaderboard(boardId);
        // Returns before anything is filled, so an unknown id also leaves a board that is already
        // open, and ShownBoard, as they were.
        if (board == null) return;
        FillBoard(board);
        Leaderboard.SetActive(true);
    }

    private string PlayerLine()
    {
        string name = _services.PlayerName;
        return name.Length == 0 ? "Not signed in" : "Signed in as " + name + " \u00B7 kept on this computer";
    }

    // ---- building ----

    private SceneObject Panel(string name, Vector2 cardSize, string title, Action close, out SceneObject card, out UIText player) =>
        Panel(name, cardSize, title, close, out card, out player, out _);

    /// <summary>
    /// The returned panel covers the whole canvas and is what gets shown and hidden; the card holds
    /// the contents. The title text is handed out for the single board, whose title changes with
    /// each opening, and the player text for screens that fill it with PlayerLine.
    /// </summary>
    private SceneObject Panel(string name, Vector2 cardSize, string title, Action close, out SceneObject card, out UIText player, out UIText titleText)
    {
        var panel = Ui.Stretch(_canvas, name);
        Ui.Backdrop(panel, "Backdrop", Backdrop);
        card = Ui.Element(panel, name + "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        titleText = Ui.Text(Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(760f, 110f)), title, 80f, Color.White);
        player = Ui.Text(Ui.Element(card, "Player", new Vector2(0.5f, 1f), new Vector2(0f, -158f), new Vector2(900f, 56f)), "", 34f, Dim);
        player.Shadow = false;
        var closeButton = Ui.CloseButton(card, name + "Close", close);
        // arrows and Enter (the d-pad and A) reach the screen's buttons; the focus starts on its close button
        panel.AddComponent(new UINavigationGroup { FirstSelected = closeButton });
        // Starts hidden, so AnyShown is false until a Show method runs; callers go on adding
        // children to the hidden panel.
        panel.SetActive(false);
        return panel;
    }

    private SceneObject BuildAchievements(ServiceCatalog catalog)
    {
        const float rowHeight = 108f, rowGap = 8f;
        // Each achievement takes 108 + 8 = 116. Thirteen give 330 + 1508 + 40 = 1878, just under
        // the cap of 1880 applied below; from fourteen on the cap sets the height.
        float cardHeight = 330f + catalog.Achievements.Count * (rowHeight + rowGap) + 40f;
        var panel = Panel("AchievementsScreen", new Vector2(1000f, Math.Min(1880f, cardHeight)), "ACHIEVEMENTS", () => Achievements.SetActive(false), out var card, out _achievementsPlayer);
        _achievementsSummary = Ui.Text(Ui.Element(card, "Summary", new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(900f, 70f)), "", 44f, Palette.Accent);
        for (int i = 0; i < catalog.Achievements.Count; i++)
        {
            var info = catalog.Achievements[i];
            var row = Ui.Element(card, "Achievement" + i, new Vector2(0.5f, 1f), new Vector2(0f, -300f - i * (rowHeight + rowGap)), new Vector2(930f, rowHeight), new Vector2(0.5f, 1f));
            Ui.Image(row, Row, ImageShape.Rounded, 30f);
            var badgeObj = Ui.Element(row, "Badge", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
            var badge = Ui.Image(badgeObj, Locked, ImageShape.Circle);
            var star = Ui.Text(Ui.Stretch(badgeObj, "Star"), "\u2605", 54f, Dim);
            star.Shadow = false;
            var title = Ui.Text(Ui.Element(row, "Title", new Vector2(0f, 1f), new Vector2(125f, -8f), new Vector2(520f, 52f), new Vector2(0f, 1f)), info.Title, 40f, Color.White, TextAlign.Left);
            var text = Ui.Text(Ui.Element(row, "Description", new Vector2(0f, 0f), new Vector2(125f, 10f), new Vector2(560f, 44f), new Vector2(0f, 0f)), info.Description, 30f, Dim, TextAlign.Left);
            text.Shadow = false;
            _ = title;
            var state = Ui.Text(Ui.Element(row, "State", new Vector2(1f, 1f), new Vector2(-25f, -10f), new Vector2(230f, 50f), new Vector2(1f, 1f)), "", 36f, Color.White, TextAlign.Right);
            // Stays null for an achievement without steps. FillAchievements touches it only after
            // the same Incremental test, and the two tests must stay alike.
            UIImage? fill = null;
            if (info.Incremental)
            {
                var bar = Ui.Element(row, "Progress", new Vector2(1f, 0f), new Vector2(-25f, 20f), new Vector2(230f, 22f), new Vector2(1f, 0f));
                Ui.Image(bar, BarBack, ImageShape.Rounded, 11f);
                fill = Ui.Image(Ui.Stretch(bar, "Fill"), Palette.Accent, ImageShape.Rounded, 11f);
                // The fill image spans the whole bar; its FillAmount, from 0 to 1, decides how
                // much of it is drawn from side to side.
                fill.FillMethod = FillMethod.Horizontal;
            }
            _achievementRows[i] = new AchievementRow(info, badge, star, state, fill);
        }
        return panel;
    }

    private SceneObject BuildLeaderboards(ServiceCatalog catalog)
    {
        const float rowHeight = 170f;
        const float watchRow = 150f;
        // Three boards give 330 + 3 * 190 + 60 + 150 = 1110. The rows then end at 240 + 3 * 190 -
        // 20 = 790, and the buttons, 120 tall and 50 above the bottom edge, begin at 940.
        var panel = Panel("LeaderboardsScreen", new Vector2(1000f, 330f + catalog.Leaderboards.Count * (rowHeight + 20f) + 60f + watchRow), "LEADERBOARDS", () => Leaderboards.SetActive(false), out var card, out _boardsPlayer);
        // the kept runs, played again in a replay
        WatchButton(card, "WatchBest", "WATCH BEST", -315f, "best");
        WatchButton(card, "WatchLast", "WATCH LAST", 0f, "last");
        // The three bottom buttons are 290 wide and 315 apart, which leaves gaps of 25. This one
        // opens the daily board over the list and does not close it.
        var dailyObj = Ui.Element(card, "DailyBoardButton", new Vector2(0.5f, 0f), new Vector2(315f, 50f), new Vector2(290f, 120f), new Vector2(0.5f, 0f));
        var dailyImage = Ui.Image(dailyObj, Palette.Accent, ImageShape.Rounded, 60f);
        Ui.Text(Ui.Stretch(dailyObj, "Caption"), "DAILY", 46f, Color.White);
        Ui.Button(dailyObj, dailyImage, ShowDaily);
        for (int i = 0; i < catalog.Leaderboards.Count; i++)
        {
            var info = catalog.Leaderboards[i];
            var row = Ui.Element(card, "Leaderboard" + i, new Vector2(0.5f, 1f), new Vector2(0f, -240f - i * (rowHeight + 20f)), new Vector2(930f, rowHeight), new Vector2(0.5f, 1f));
            var back = Ui.Image(row, Row, ImageShape.Rounded, 40f);
            Ui.Text(Ui.Element(row, "Title", new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(600f, 64f), new Vector2(0f, 1f)), info.Title, 52f, Color.White, TextAlign.Left);
            var best = Ui.Text(Ui.Element(row, "Best", new Vector2(0f, 0f), new Vector2(40f, 22f), new Vector2(600f, 56f), new Vector2(0f, 0f)), "", 40f, Palette.Accent, TextAlign.Left);
            var rank = Ui.Text(Ui.Element(row, "Rank", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(260f, 80f), new Vector2(1f, 0.5f)), "", 52f, Color.White, TextAlign.Right);
            string id = info.Id;
            // Passes only the id; ShowLeaderboard looks the board up and reads its scores at the
            // press, so the row never shows stale ones.
            var button = Ui.Button(row, back, () => ShowLeaderboard(id));
            button.NormalColor = Color.White;
            _boardRows[i] = new BoardRow(info, best, rank);
        }
        return panel;
    }

    private void WatchButton(SceneObject card, string name, string caption, float x, string kind)
    {
        var obj = Ui.Element(card, name, new Vector2(0.5f, 0f), new Vector2(x, 50f), new Vector2(290f, 120f), new Vector2(0.5f, 0f));
        var image = Ui.Image(obj, Palette.Accent, ImageShape.Rounded, 60f);
        Ui.Text(Ui.Stretch(obj, "Caption"), caption, 40f, Color.White);
        Ui.Button(obj, image, () =>
        {
            // The button sits on the list, so the list is the top screen when it is pressed and
            // one call is enough; a daily row needs two.
            CloseTop();
            _services.WatchReplay?.Invoke(kind);
        });
    }

    private SceneObject BuildLeaderboard()
    {
        // The title is left empty for FillBoard to set. The height is that of a full board, and
        // each filling fits it to the scores there are.
        var panel = Panel("LeaderboardScreen", new Vector2(1000f, BoardHeight(ScoreRows)), "", () => { Leaderboard.SetActive(false); ShownBoard = null; }, out var card, out _boardPlayer, out _boardTitle);
        _boardCard = card.GetComponent<RectTransform>()!;
        var header = Ui.Element(card, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(900f, 60f));
        Ui.Text(header, "YOUR BEST SCORES", 40f, Palette.Accent);
        for (int i = 0; i < ScoreRows; i++)
        {
            var row = Ui.Element(card, "Score" + i, new Vector2(0.5f, 1f), new Vector2(0f, -BoardTop - i * BoardRowStep), new Vector2(930f, BoardRowHeight), new Vector2(0.5f, 1f));
            var back = Ui.Image(row, Row, ImageShape.Rounded, 30f);
            var rank = Ui.Text(Ui.Element(row, "Rank", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(130f, 70f), new Vector2(0f, 0.5f)), "", 48f, Palette.Accent, TextAlign.Left);
            var value = Ui.Text(Ui.Element(row, "Value", new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(330f, 70f), new Vector2(0f, 0.5f)), "", 52f, Color.White, TextAlign.Left);
            var date = Ui.Text(Ui.Element(row, "Date", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(400f, 60f), new Vector2(1f, 0.5f)), "", 36f, Dim, TextAlign.Right);
            date.Shadow = false;
            _scoreRows[i] = new ScoreRow(row, back, rank, value, date);
        }
        _boardEmpty = Ui.Text(Ui.Element(card, "Empty", new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(900f, 80f)), "No score yet: play a run!", 48f, Color.White);
        return panel;
    }

    /// <summary>
    /// One row gives 290 + 112 + 60 = 462, five give 910. FillBoard asks for at least one row even
    /// without scores, which leaves room for the empty message placed 400 down.
    /// </summary>
    private static float BoardHeight(int rows) => BoardTop + rows * BoardRowStep + BoardBottom;

    // ---- filling ----

    private void FillAchievements()
    {
        _achievementsPlayer.Text = PlayerLine();
        var store = _services.Store;
        int unlocked = 0;
        foreach (var row in _achievementRows)
        {
            var a = store.Achievement(row.Info.Id);
            if (a.Unlocked) unlocked++;
            row.Badge.Color = a.Unlocked ? Palette.Accent : Locked;
            row.Star.Color = a.Unlocked ? Color.White : Dim;
            if (row.Info.Incremental)
            {
                // Steps past the target are cut to it for display: 1250 of 1000 reads "1,000 /
                // 1,000" with a full bar.
                int steps = Math.Min(a.Steps, row.Info.TargetSteps);
                row.State.Text = string.Create(CultureInfo.InvariantCulture, $"{steps:N0} / {row.Info.TargetSteps:N0}");
                // A target of zero would make this 0 / 0, which is NaN for floats, so the bar is
                // simply left empty.
                row.Fill!.FillAmount = row.Info.TargetSteps == 0 ? 0f : steps / (float)row.Info.TargetSteps;
            }
            else row.State.Text = a.Unlocked ? "UNLOCKED" : "LOCKED";
            // The colour follows the store's Unlocked flag and not the step count shown beside it.
            row.State.Color = a.Unlocked ? Palette.Accent : Color.White;
        }
        _achievementsSummary.Text = string.Create(CultureInfo.InvariantCulture, $"{unlocked} of {_achievementRows.Length} unlocked");
    }

    private void FillBoards()
    {
        _boardsPlayer.Text = PlayerLine();
        foreach (var row in _boardRows)
        {
            // The rank comes with the services' answer for all time, while the single board
            // numbers the store's scores by their position. A null PlayerScore means there is
            // none, and the rank is left blank.
            var answer = _services.Answer(row.Info.Id, LeaderboardTimeSpan.AllTime);
            var mine = answer.PlayerScore;
            row.Best.Text = mine == null ? "No score yet" : "Your best: " + row.Info.FormatValue(mine.Value);
            row.Rank.Text = mine == null ? "" : "#" + mine.Rank.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void FillBoard(LeaderboardInfo board)
    {
        ShownBoard = board.Id;
        _boardTitle.Text = board.Title;
        _boardPlayer.Text = PlayerLine();
        var scores = _services.Store.Scores(board.Id);
        // Goes over every row and not just the scores, so rows left from a longer board are
        // hidden: with three scores, rows 0 to 2 show and the rest go.
        for (int i = 0; i < _scoreRows.Length; i++)
        {
            var row = _scoreRows[i];
            bool shown = i < scores.Count;
            row.Root.SetActive(shown);
            if (!shown) continue;
            row.Back.Color = i == 0 ? new Color(1f, 1f, 1f, 0.24f) : Row;
            row.Rank.Text = "#" + (i + 1).ToString(CultureInfo.InvariantCulture);
            row.Value.Text = board.FormatValue(scores[i].Value);
            // Shown in the computer's local time, unlike the daily board, whose days are UTC
            // dates.
            row.Date.Text = scores[i].Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        _boardEmpty.Object.SetActive(scores.Count == 0);
        // the card fits what it shows
        _boardCard.SizeDelta = new Vector2(_boardCard.SizeDelta.X, BoardHeight(Math.Max(1, Math.Min(scores.Count, ScoreRows))));
    }

    /// <summary>
    /// Keeps the catalog entry beside the parts that change, so filling needs no second lookup;
    /// Fill is null unless the achievement counts steps.
    /// </summary>
    private sealed record AchievementRow(AchievementInfo Info, UIImage Badge, UIText Star, UIText State, UIImage? Fill);
    private sealed record BoardRow(LeaderboardInfo Info, UIText Best, UIText Rank);
    private sealed record ScoreRow(SceneObject Root, UIImage Back, UIText Rank, UIText Value, UIText Date);
}
