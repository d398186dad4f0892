/*
 * Turns a seeded generator into a stream of timed input for one scene. Each BeforeTick call first
 * checks whether the previous action is over; if so, Choose draws a new kind by weight and Plan
 * writes its changes, stamped with absolute frames, into a list through the drag, hold and Add
 * helpers. The same call then sends the changes already due to the scene's input queue, or to the
 * scene's size for a resize. The list, its cursor and the busy-until frame carry over between
 * calls, and each random draw shifts the ones after it.
 */
using System.Numerics;

namespace Soak;

/// <summary>
/// Plays the game at random through the scene's input queue: one action at a time (a drag, a flick, a widget tap,
/// a double tap, a turn, a wheel turn, a restart hold, a key, an off-screen pointer, a resize, a pause), each
/// planned as timed input changes and ending with everything released. Draws from its own seeded generator, so a
/// seed gives the same input stream whatever the game does with its own random source; what it picks next depends
/// only on that generator and on the game's state, which repeats when the run does.
/// </summary>
internal sealed class RandomPlayer
{
    /// <summary>
    /// The order here is a contract: Choose casts a position in its weight rows to this type, and
    /// Played is indexed by it. A new kind goes before Count, which sizes that array, and needs a
    /// weight at the same position in each of the four rows.
    /// </summary>
    public enum Action
    {
        Pause, MouseDrag, TouchDrag, TwoFingerTwist, Flick, WidgetTap, DoubleTap, Turn, Wheel,
        ShortRestartHold, FullRestartHold, KeyTap, KeyHold, OffScreenPointer, Resize, Count,
    }

    private enum Op : byte { Move, Press, Release, TouchBegin, TouchMove, TouchEnd, KeyDown, KeyUp, Wheel, Resize }

    /// <summary>
    /// One planned input event. Which fields matter depends on Op: Id is a finger number for
    /// touches and the key's number for keys, At is a screen point or, for a resize, the new width
    /// and height, and Value is read for the wheel alone.
    /// </summary>
    private struct Change
    {
        public long Frame;
        public Op Op;
        public int Id;
        public Vector2 At;
        public float Value;
    }

    /// <summary>
    /// Names are drawn evenly by position, so a repeated name is a weight: ButtonPause fills 3 of
    /// the 16 places and gets 3 in 16 of the draws. Adding or removing a name changes what a given
    /// draw picks.
    /// </summary>
    private static readonly string[] Widgets =
    [
        "Speed1", "Speed2", "Speed3", "Speed4", "Speed5", "ShieldButton", "ButtonRepairUp", "ButtonRepairDown",
        "RepairCoins", "RepairAds", "RepairCoinsDestroy", "RepairAdsDestroy", "GameRestart", "ButtonPause", "ButtonPause", "ButtonPause",
    ];

    // the menus' buttons, tapped while a menu is up (a hidden one's tap lands wherever its place is)
    private static readonly string[] MenuWidgets =
    [
        "ButtonPlay", "ButtonPlay", "ButtonShop", "AdsBlockPanel", "ButtonSettings", "ButtonLeaderboard", "ButtonAchieve",
        "LeadQuantityMoneyButton", "LeadBestDistanceButton", "ButtonQuitYes", "ButtonQuitNo", "ButtonAdsOffMoney",
        "ButtonAdsOffExit", "ShopClose", "ButtonMoneyShop", "ButtonAdvShop", "ButtonShopBuyCoinsMini", "ButtonShopBuyCoins",
        "ButtonSettingsExit", "VibrationToggle", "ButtonAntiAliasing", "ButtonFeedBack", "ButtonFeedBackSend", "VersionPanel",
    ];

    private static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D, Key.W, Key.S, Key.Escape, Key.Space, Key.Enter,
        Key.F11, Key.Backspace, Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadStart, Key.PadBack,
        Key.PadLeftShoulder, Key.PadRightShoulder, Key.Q, Key.E, Key.R, Key.F, Key.Tab,
    ];

    private static readonly Key[] SteerKeys = [Key.Left, Key.Right, Key.A, Key.D];

    private readonly Random _rng;
    private readonly Scene _scene;
    /// <summary>
    /// Played in the order the changes were added; nothing sorts them by frame.
    /// </summary>
    private readonly List<Change> _plan = new();
    private int _next;
    /// <summary>
    /// The first frame at which a new action may be planned. It can lie well past the last change,
    /// which leaves idle frames between actions.
    /// </summary>
    private long _busyUntil;

    public RandomPlayer(int seed, Scene scene, bool daily = false)
    {
        _rng = new Random(seed);
        _scene = scene;
        _menuWidgets = daily ? [.. MenuWidgets, "ButtonDaily"] : MenuWidgets;
    }

    // the day's road only where the soak can build it (a recorded session); the plain soak's input stays as it was
    private readonly string[] _menuWidgets;

    /// <summary>How often each kind of action was played.</summary>
    public long[] Played { get; } = new long[(int)Action.Count];

    /// <summary>Feeds the changes due this frame into the queue; plans the next action when the last is done.</summary>
    public void BeforeTick(long frame)
    {
        // Both tests are needed: the changes may be used up while the action still has idle frames
        // to run. Before the first action both hold (0 of 0 changes, busy until 0), so the first
        // call already plans one.
        if (_next >= _plan.Count && frame >= _busyUntil)
        {
            _plan.Clear();
            _next = 0;
            var action = Choose();
            Played[(int)action]++;
            _busyUntil = Plan(action, frame);
        }
        var input = _scene.Input;
        // Sends all that is due, so a press and a release planned for one frame go out in the same
        // call, press first. A change whose frame is not reached yet holds back those behind it,
        // even if they carry an earlier frame.
        while (_next < _plan.Count && _plan[_next].Frame <= frame)
        {
            var c = _plan[_next++];
            switch (c.Op)
            {
                case Op.Move: input.PointerMoved(c.At); break;
                // The move comes first so that the queue has the pointer at the spot before the
                // press arrives there.
                case Op.Press: input.PointerMoved(c.At); input.PointerPressed(c.At); break;
                case Op.Release: input.PointerReleased(c.At); break;
                case Op.TouchBegin: input.TouchBegan(c.Id, c.At); break;
                case Op.TouchMove: input.TouchMoved(c.Id, c.At); break;
                case Op.TouchEnd: input.TouchEnded(c.Id, c.At); break;
                case Op.KeyDown: input.KeyDown((Key)c.Id); break;
                case Op.KeyUp: input.KeyUp((Key)c.Id); break;
                case Op.Wheel: input.Wheel(c.Value); break;
                // A resize does not pass through the queue: it sets the scene's size at once, with
                // the fractions cut off. OnScreen and OffScreen read that size when an action is
                // planned, so later actions follow it.
                case Op.Resize:
                    _scene.ScreenWidth = (int)c.At.X;
                    _scene.ScreenHeight = (int)c.At.Y;
                    break;
            }
        }
    }

    // ---- choosing ----

    private Action Choose()
    {
        // The rows below are tried in the order menu, repair, destroyed, plain play, so an open
        // menu decides the weights even when one of these flags is set.
        bool repair = PlayerRepairMove.PlayerRepairActive;
        bool destroyed = RayFromPlayer.PlayerDestroyed;
        // weights per action, in enum order; the game's state tilts them towards what a player would do then
        ReadOnlySpan<int> weights = MenuButton.MenuActive
            ? [10, 2, 1, 0, 1, 30, 2, 0, 1, 0, 0, 15, 3, 1, 1]
            : repair
            ? [10, 4, 3, 3, 1, 5, 14, 22, 8, 5, 6, 2, 1, 2, 1]
            : destroyed
                ? [25, 3, 2, 1, 2, 8, 20, 0, 2, 0, 0, 3, 1, 2, 1]
                : [30, 14, 6, 1, 8, 8, 4, 0, 3, 0, 0, 8, 12, 3, 1];
        int total = 0;
        foreach (int w in weights) total += w;
        // The draw is walked down the row until it falls below zero. With a menu up the total is
        // 67, and a pick of 12 goes to 2 after Pause (10), to 0 after MouseDrag (2) and to -1
        // after TouchDrag (1), which is chosen. A weight of 0 cannot turn the pick negative, so
        // that action never comes from that row.
        int pick = _rng.Next(total);
        for (int i = 0; i < weights.Length; i++)
        {
            pick -= weights[i];
            if (pick < 0) return (Action)i;
        }
        // The pick starts below the total, so the loop has returned by now; the method still needs
        // a value at its end.
        return Action.Pause;
    }

    // ---- planning: every action ends with all it pressed released; returns the frame after which it is done ----

    private long Plan(Action action, long f)
    {
        // Each case stamps its changes relative to f, the current frame, and returns a frame later
        // than its last change. Adding, dropping or swapping a draw in a case changes what the
        // same seed plays from there on.
        switch (action)
        {
            case Action.Pause:
                return f + _rng.Next(5, 400);
            case Action.MouseDrag:
            {
                var from = OnScreen();
                var delta = new Vector2(Spread(500f), Spread(300f));
                int n = _rng.Next(2, 90);
                return MouseDrag(f, from, delta, n, hold: _rng.Next(0, 60));
            }
            case Action.Turn:
            {
                var from = OnScreen();
                // a fast one now and then, so the ball keeps spinning after the release
                float reach = _rng.Next(3) == 0 ? 900f : 250f;
                var delta = new Vector2(Spread(reach), Spread(reach));
                int n = _rng.Next(2, 40);
                if (_rng.Next(3) == 0) return TouchDrag(f, from, delta, n);
                return MouseDrag(f, from, delta, n, hold: 0);
            }
            case Action.TouchDrag:
                return TouchDrag(f, OnScreen(), new Vector2(Spread(500f), Spread(400f)), _rng.Next(1, 80));
            case Action.TwoFingerTwist:
            {
                var a = OnScreen();
                var b = OnScreen();
                int n = _rng.Next(2, 40);
                Add(f, Op.TouchBegin, a, id: 0);
                Add(f, Op.TouchBegin, b, id: 1);
                float turn = Spread(2.5f);
                // The midpoint is the pivot, so the fingers keep their distance and the gesture is
                // a pure twist, of at most 2.5 radians (about 143 degrees) either way. Each step
                // turns the starting points by its share of the angle, not the previous positions,
                // so rounding does not build up.
                var centre = (a + b) * 0.5f;
                for (int i = 1; i <= n; i++)
                {
                    var r = Matrix3x2.CreateRotation(turn * i / n, centre);
                    Add(f + i, Op.TouchMove, Vector2.Transform(a, r), id: 0);
                    Add(f + i, Op.TouchMove, Vector2.Transform(b, r), id: 1);
                }
                var rEnd = Matrix3x2.CreateRotation(turn, centre);
                Add(f + n + 1, Op.TouchEnd, Vector2.Transform(a, rEnd), id: 0);
                Add(f + n + 1, Op.TouchEnd, Vector2.Transform(b, rEnd), id: 1);
                return f + n + 2;
            }
            case Action.Flick:
            {
                // up or down within 0.2 s of the press
                var from = OnScreen();
                // Sign and length are drawn apart, so the vertical travel is 100 to 600 either way
                // and never near zero, while the sideways part stays within 60.
                float dy = (_rng.Next(2) == 0 ? 1f : -1f) * (100f + (float)_rng.NextDouble() * 500f);
                int n = _rng.Next(1, 14);
                return MouseDrag(f, from, new Vector2(Spread(60f), dy), n, hold: 0);
            }
            case Action.WidgetTap:
            {
                var names = MenuButton.MenuActive ? _menuWidgets : Widgets;
                var at = WidgetCentre(names[_rng.Next(names.Length)]);
                int gap = _rng.Next(0, 4);
                Add(f, Op.Press, at);
                Add(f + gap, Op.Release, at);
                return f + gap + 1 + _rng.Next(0, 20);
            }
            case Action.DoubleTap:
            {
                var at = OnScreen();
                int gap = _rng.Next(0, 2);
                // Counted from the first press, and at least two frames after the first release.
                // With gap 1 and a draw of 3 it is 5: press at f, release at f + 1, press at f +
                // 5, release at f + 6.
                int second = gap + 1 + _rng.Next(1, 9);
                Add(f, Op.Press, at);
                Add(f + gap, Op.Release, at);
                Add(f + second, Op.Press, at);
                Add(f + second + gap, Op.Release, at);
                return f + second + gap + 1 + _rng.Next(0, 30);
            }
            case Action.Wheel:
            {
                int turns = _rng.Next(1, 6);
                for (int i = 0; i < turns; i++)
                {
                    float notches = _rng.Next(4) == 0 ? Spread(3f) : (_rng.Next(2) == 0 ? 1f : -1f);
                    // Each turn multiplies its index by its own draw of 1 to 4, so the frames need
                    // not rise: turn 1 may get f + 4 and turn 2 f + 2, and then both go out at f +
                    // 4. The latest possible is f + 16, for five turns, inside the f + 25
                    // returned.
                    Add(f + i * _rng.Next(1, 5), Op.Wheel, default, value: notches);
                }
                return f + turns * 5;
            }
            case Action.ShortRestartHold:
                // Lasts 1 to 39 frames, against 50 to 119 for the full hold; the gap keeps the two
                // kinds from overlapping.
                return Hold(f, WidgetCentre("GameRestart"), _rng.Next(1, 40));
            case Action.FullRestartHold:
                return Hold(f, WidgetCentre("GameRestart"), _rng.Next(50, 120));
            case Action.KeyTap:
            {
                var key = Keys[_rng.Next(Keys.Length)];
                int down = _rng.Next(0, 4);
                Add(f, Op.KeyDown, default, id: (int)key);
                Add(f + down, Op.KeyUp, default, id: (int)key);
                return f + down + 1 + _rng.Next(0, 20);
            }
            case Action.KeyHold:
            {
                // Three holds in four take a steering key; the fourth takes any key of the whole
                // table, which contains the steering keys too.
                var key = _rng.Next(4) == 0 ? Keys[_rng.Next(Keys.Length)] : SteerKeys[_rng.Next(SteerKeys.Length)];
                int down = _rng.Next(5, 240);
                Add(f, Op.KeyDown, default, id: (int)key);
                Add(f + down, Op.KeyUp, default, id: (int)key);
                return f + down + 1;
            }
            case Action.OffScreenPointer:
            {
                // presses, moves and releases beyond the window's edges, as a mouse held outside it gives
                var a = OffScreen();
                var b = _rng.Next(2) == 0 ? OffScreen() : OnScreen();
                int n = _rng.Next(1, 30);
                if (_rng.Next(3) == 0)
                {
                    Add(f, Op.TouchBegin, a, id: 0);
                    Add(f + n, Op.TouchMove, b, id: 0);
                    Add(f + n + 1, Op.TouchEnd, b, id: 0);
                }
                else
                {
                    Add(f, Op.Press, a);
                    Add(f + n, Op.Move, b);
                    // Half the releases come where the last move ended, the others at a fresh
                    // off-screen point that no move has reported.
                    Add(f + n + 1, Op.Release, _rng.Next(2) == 0 ? b : OffScreen());
                }
                return f + n + 2;
            }
            case Action.Resize:
            {
                // Four equal chances. Only the last arm, with sides of 1 to 39, falls under the
                // 100 tested below and gets a second resize to 540 by 960 after 1 to 59 frames.
                // That is before f + 61, so the next action is planned on the restored size.
                var size = _rng.Next(4) switch
                {
                    0 => new Vector2(540f, 960f),
                    1 => new Vector2(1080f, 1920f),
                    2 => new Vector2(_rng.Next(200, 2600), _rng.Next(200, 2600)),
                    _ => new Vector2(_rng.Next(1, 40), _rng.Next(1, 40)),
                };
                Add(f, Op.Resize, size);
                // a tiny window does not stay long
                if (size.X < 100f) Add(f + _rng.Next(1, 60), Op.Resize, new Vector2(540f, 960f));
                return f + 61;
            }
            default:
                return f + 1;
        }
    }

    /// <summary>
    /// Press at f, one move a frame, then the release after the hold. With f = 100, n = 4, a delta
    /// of 80 across and no hold, the moves at 101 to 104 add 20, 40, 60 and 80, the release comes
    /// at 105 and 106 is returned. The end point is not clamped, so a drag may leave the window.
    /// </summary>
    private long MouseDrag(long f, Vector2 from, Vector2 delta, int n, int hold)
    {
        Add(f, Op.Press, from);
        for (int i = 1; i <= n; i++) Add(f + i, Op.Move, from + delta * (i / (float)n));
        Add(f + n + hold + 1, Op.Release, from + delta);
        return f + n + hold + 2;
    }

    /// <summary>
    /// Spaced as a mouse drag without a hold: finger 0 lifts in the frame after its last move, at
    /// the same point.
    /// </summary>
    private long TouchDrag(long f, Vector2 from, Vector2 delta, int n)
    {
        Add(f, Op.TouchBegin, from, id: 0);
        for (int i = 1; i <= n; i++) Add(f + i, Op.TouchMove, from + delta * (i / (float)n), id: 0);
        Add(f + n + 1, Op.TouchEnd, from + delta, id: 0);
        return f + n + 2;
    }

    private long Hold(long f, Vector2 at, int frames)
    {
        Add(f, Op.Press, at);
        Add(f + frames, Op.Release, at);
        return f + frames + 1;
    }

    private void Add(long frame, Op op, Vector2 at, int id = 0, float value = 0f) =>
        _plan.Add(new Change { Frame = frame, Op = op, At = at, Id = id, Value = value });

    /// <summary>
    /// Maps a draw from 0 to 1 onto -half to half: 0.75 with a half of 500 gives 250.
    /// </summary>
    private float Spread(float half) => ((float)_rng.NextDouble() * 2f - 1f) * half;

    private Vector2 OnScreen() =>
        new((float)_rng.NextDouble() * _scene.ScreenWidth, (float)_rng.NextDouble() * _scene.ScreenHeight);

    /// <summary>
    /// Picks one of the four sides evenly and goes 1 to 2001 beyond it on that axis; the other
    /// coordinate stays within the window.
    /// </summary>
    private Vector2 OffScreen()
    {
        float w = _scene.ScreenWidth, h = _scene.ScreenHeight;
        return _rng.Next(4) switch
        {
            0 => new Vector2(-1f - (float)_rng.NextDouble() * 2000f, (float)_rng.NextDouble() * h),
            1 => new Vector2(w + 1f + (float)_rng.NextDouble() * 2000f, (float)_rng.NextDouble() * h),
            2 => new Vector2((float)_rng.NextDouble() * w, -1f - (float)_rng.NextDouble() * 2000f),
            _ => new Vector2((float)_rng.NextDouble() * w, h + 1f + (float)_rng.NextDouble() * 2000f),
        };
    }

    /// <summary>
    /// Falls back to a random point when the name is not found or the object has no RectTransform.
    /// The fallback takes two extra draws, so whether a widget exists in the scene also shifts the
    /// rest of the stream.
    /// </summary>
    private Vector2 WidgetCentre(string name)
    {
        var rect = _scene.FindObject(name)?.GetComponent<RectTransform>();
        return rect?.ScreenCenter ?? OnScreen();
    }
}
