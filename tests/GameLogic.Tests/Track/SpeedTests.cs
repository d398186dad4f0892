/*
 * Checks how the speed level changes and how the five selector widgets show it. Input arrives as
 * taps, mouse flicks, touch swipes or keys sent through the GameHarness, or a test sets the static
 * SpeedLevel directly. SpeedLevel is the chosen whole level, while GetSpeedLevel returns the
 * gliding value that follows it over later frames, so the two differ for a while after a change.
 * CountSpeedEvents wraps the input to count EvSpeed, and WidgetStates reads the widgets' animator
 * values. A swipe only counts after an earlier press has been released, so the flick tests begin
 * with such a press.
 */
using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Track;

public class SpeedTests
{
    private static int CountSpeedEvents(GameHarness game, Action act)
    {
        int raised = 0;
        Event.EventSpeed handler = () => raised++;
        // The event is static and outlives this call, so the handler is taken off again once act
        // has run, and later raises do not reach this counter.
        Event.EvSpeed += handler;
        act();
        Event.EvSpeed -= handler;
        return raised;
    }

    private const int Chosen = Speed.StateChosen, Passed = Speed.StatePassed, Off = Speed.StateOff,
        On = Speed.StateOn, OnChosen = Speed.StateOnChosen;

    /// <summary>
    /// Index 0 belongs to level 1, so the widget for a level sits at that level minus one.
    /// </summary>
    private static int[] WidgetStates(GameHarness game) =>
        game.Main.SpeedWidgets.Select(a => a.GetInteger(Speed.ActiveAnim)).ToArray();

    [Fact]
    public void A_tap_on_widget_five_glides_from_two_to_five_in_one_second_and_raises_no_speed_event()
    {
        var game = new GameHarness();
        // A new game has level 2 chosen but its glide starts at 1, so it is given a second to
        // arrive.
        game.Tick(60);
        Assert.Equal(2f, CreateMapMovePlayer.GetSpeedLevel());
        int raised = CountSpeedEvents(game, () => game.TapElement("Speed5"));
        Assert.Equal(0, raised);
        Assert.Equal(5, CreateMapMovePlayer.SpeedLevel);
        Assert.Equal(new[] { Passed, Passed, Passed, Passed, Chosen }, WidgetStates(game));

        // the tap's own frames already glided part of the way; measure from a fresh glide instead
        game.Main.Track.GetType();
        CreateMapMovePlayer.SpeedLevel = 2;
        // The glide has to stand at exactly 2 before the timed part, or the second would be
        // measured from an unknown point.
        game.TickUntil(() => CreateMapMovePlayer.GetSpeedLevel() == 2f, 120);
        CreateMapMovePlayer.SpeedLevel = 5;
        // Frames last a sixtieth of a second by default, so 59 frames fall just short of the full
        // second and 61 lie just past it.
        game.Tick(59);
        Assert.True(CreateMapMovePlayer.GetSpeedLevel() < 5f);
        game.Tick(2);
        Assert.Equal(5f, CreateMapMovePlayer.GetSpeedLevel());
        Assert.Equal(5f / 1.6f, CreateMapMovePlayer.SpeedForward, 5);
    }

    /// <summary>
    /// Upward movement is positive and raises the level. The rows starting at 5 and 1 show the ends
    /// holding without an event, and the 5 pixel row shows that a small movement is ignored.
    /// </summary>
    public static TheoryData<byte, float, int, byte> Flicks => new()
    {
        // level before, vertical pixels in the flick frame, speed events, level after
        { 2, 30f, 1, 3 },
        { 2, -30f, 1, 1 },
        { 5, 30f, 0, 5 },
        { 1, -30f, 0, 1 },
        { 3, 5f, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_mouse_flick_just_after_a_press_changes_the_level_once(byte before, float dy, int events, byte after)
    {
        var game = new GameHarness();
        game.Tick(30);
        // the first press after the start only opens the swipe window when it is released
        game.Press(game.ScreenCenter);
        game.Tick(3);
        game.Release(game.ScreenCenter);
        game.Tick(3);
        // Set after the opening press, so nothing done by that press can disturb the starting
        // level. Writing the field directly lies outside the counted action.
        CreateMapMovePlayer.SpeedLevel = before;

        int raised = CountSpeedEvents(game, () =>
        {
            game.Press(game.ScreenCenter);
            game.Tick();
            // Three moves in the same direction follow, 90 pixels in all for the 30 pixel rows,
            // yet the level may change only once: 2 becomes 3, not 5.
            for (int i = 1; i <= 3; i++)
            {
                game.Move(game.ScreenCenter + new Vector2(0f, dy * i));
                game.Tick(1, 0.02f);
            }
            game.Release(game.ScreenCenter + new Vector2(0f, dy * 3));
            game.Tick();
        });
        Assert.Equal(events, raised);
        Assert.Equal(after, CreateMapMovePlayer.SpeedLevel);
    }

    [Fact]
    public void The_very_first_press_and_a_late_flick_cannot_change_the_speed()
    {
        var game = new GameHarness();
        game.Tick(30);
        int first = CountSpeedEvents(game, () =>
        {
            game.Press(game.ScreenCenter);
            game.Tick();
            game.Move(game.ScreenCenter + new Vector2(0f, 60f));
            game.Tick(1, 0.02f);
            game.Release(game.ScreenCenter + new Vector2(0f, 60f));
            game.Tick();
            // The button is already up here, so this movement back must not count as a swipe
            // either.
            game.Move(game.ScreenCenter);
            game.Tick();
        });
        Assert.Equal(0, first);

        // The press above has been released, so a second press would be able to change the speed.
        // Only the long wait before the move explains why this one does not.
        int late = CountSpeedEvents(game, () =>
        {
            game.Press(game.ScreenCenter);
            game.Tick(15); // a quarter of a second: the window has closed
            game.Move(game.ScreenCenter + new Vector2(0f, 60f));
            game.Tick(1, 0.02f);
            game.Release(game.ScreenCenter);
            game.Tick();
        });
        Assert.Equal(0, late);
        Assert.Equal(2, CreateMapMovePlayer.SpeedLevel);
    }

    [Fact]
    public void A_touch_swipe_of_more_than_forty_pixels_in_a_step_changes_the_level()
    {
        var game = new GameHarness();
        game.Tick(10);
        var input = game.Input;
        // A tap without movement opens the way for the swipe, as the first press does for the
        // mouse.
        input.TouchBegan(0, new Vector2(500f, 800f));
        game.Tick();
        input.TouchEnded(0, new Vector2(500f, 800f));
        game.Tick(2);
        int raised = CountSpeedEvents(game, () =>
        {
            input.TouchBegan(0, new Vector2(500f, 800f));
            game.Tick();
            // Two steps of 60 pixels upwards, both over the limit, still give a single event and
            // one level. The 5 pixel sideways shift does not spoil the swipe.
            input.TouchMoved(0, new Vector2(505f, 860f));
            game.Tick(1, 0.02f);
            input.TouchMoved(0, new Vector2(505f, 920f));
            game.Tick(1, 0.02f);
            input.TouchEnded(0, new Vector2(505f, 920f));
            game.Tick();
        });
        Assert.Equal(1, raised);
        Assert.Equal(3, CreateMapMovePlayer.SpeedLevel);
    }

    [Fact]
    public void Keys_change_the_level_like_flicks_and_stop_at_the_ends()
    {
        var game = new GameHarness();
        game.Tick(10);
        int raised = CountSpeedEvents(game, () =>
        {
            for (int i = 0; i < 5; i++) game.PressKey(Key.Up);
        });
        // Five presses from level 2 give three events, for 3, 4 and 5; the two presses at the top
        // raise nothing. Going down, six presses from 5 give four.
        Assert.Equal(3, raised);
        Assert.Equal(5, CreateMapMovePlayer.SpeedLevel);
        Assert.Equal(new[] { Passed, Passed, Passed, Passed, Chosen }, WidgetStates(game));
        raised = CountSpeedEvents(game, () =>
        {
            for (int i = 0; i < 6; i++) game.PressKey(Key.S);
        });
        Assert.Equal(4, raised);
        Assert.Equal(1, CreateMapMovePlayer.SpeedLevel);
        Assert.Equal(new[] { Chosen, Passed, Passed, Passed, Passed }, WidgetStates(game));
    }

    /// <summary>
    /// A rise marks the widgets below the new level as passed and leaves those above as they were;
    /// a drop marks those above and leaves those below. So 5 to 4 gives only widget five the passed
    /// state, while 4 to 1 gives it to widgets two to five.
    /// </summary>
    public static TheoryData<byte, byte, int[]> WidgetChanges => new()
    {
        { 2, 4, new[] { Passed, Passed, Passed, Chosen, On } },
        { 4, 1, new[] { Chosen, Passed, Passed, Passed, Passed } },
        { 2, 3, new[] { Passed, Passed, Chosen, On, On } },
        { 5, 4, new[] { On, On, On, Chosen, Passed } },
    };

    [Theory]
    [MemberData(nameof(WidgetChanges))]
    public void Exactly_one_widget_shows_the_level_after_a_change(byte from, byte to, int[] expected)
    {
        var game = new GameHarness();
        var speed = game.Main.Speed;
        CreateMapMovePlayer.SpeedLevel = from;
        speed.SpeedChange();
        // Puts the widgets into the on states first, so those the next change leaves untouched can
        // be recognised by still reading On.
        speed.ButtonSpeedOn();
        CreateMapMovePlayer.SpeedLevel = to;
        speed.SpeedChange();
        Assert.Equal(expected, WidgetStates(game));
        Assert.Equal(to, speed.SpeedNow);
    }

    [Fact]
    public void Switching_the_selector_off_and_on()
    {
        var game = new GameHarness();
        var speed = game.Main.Speed;
        speed.ButtonSpeedOff();
        Assert.Equal(new[] { Off, Off, Off, Off, Off }, WidgetStates(game));
        speed.ButtonSpeedOn();
        // Switching on again finds the current level, 2 in a new game, and marks its widget as
        // chosen.
        Assert.Equal(new[] { On, OnChosen, On, On, On }, WidgetStates(game));
    }

    [Fact]
    public void Restart_holds_the_glide_at_one_for_a_fifth_of_a_second()
    {
        var game = new GameHarness();
        game.Tick(60);
        CreateMapMovePlayer.SpeedPlayerRestart();
        // Eleven frames are about 0.183 seconds, still inside the hold of 0.2. Three more make
        // about 0.233, when the glide must have left 1.
        game.Tick(11);
        Assert.Equal(1f, CreateMapMovePlayer.GetSpeedLevel());
        game.Tick(3);
        Assert.True(CreateMapMovePlayer.GetSpeedLevel() > 1f);
    }
}
