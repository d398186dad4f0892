/*
 * Runs keys, pointer moves, typed text and pastes through a real Scene and checks what the UI
 * makes of them: focus, clicks, tints, shortcuts, field text and allocations. Nearly all tests
 * build their own NavFixture, queue input on Scene.Input and then call Tick, because the UI acts
 * on queued input when a frame runs. After that they read Scene.Navigation, the fixture's click
 * list or the component itself. The order of queueing and ticking is part of each case: two inputs
 * queued before one Tick land in the same frame, while a Tick between them makes them separate
 * events.
 */
using System.Numerics;

namespace GameLogic.Tests.Engine;

/// <summary>
/// A small canvas of its own: a panel with a navigation group over a 3 x 3 grid of buttons (the middle one hidden,
/// the top middle one not interactable), as a menu screen would be built.
/// </summary>
internal sealed class NavFixture
{
    /// <summary>
    /// Sixty frames make a second, so 6 ticks are 0.1 s; the key repeat test counts its waiting
    /// times this way.
    /// </summary>
    public const float Frame = 1f / 60f;

    public readonly Scene Scene;
    public readonly SceneObject Canvas;
    public readonly SceneObject Panel;
    public readonly UINavigationGroup Group;
    /// <summary>
    /// Indexed [row, column] with row 0 at the top, matching the object names: Grid[0, 2] is "b02".
    /// </summary>
    public readonly UIButton[,] Grid = new UIButton[3, 3];
    /// <summary>
    /// Names of the clicked buttons in click order. Tests compare the whole list, so one click too
    /// many fails as surely as a missing one.
    /// </summary>
    public readonly List<string> Clicks = new();

    /// <param name="first">The grid cell the group starts at ("b21"), or none for the top-left one.</param>
    public NavFixture(string? first = null, AppServices? app = null)
    {
        // The grid positions below reach y = 1500, past this 960 high screen: they are canvas
        // units, not pointer positions. Pointer input has to use CenterOf.
        Scene = new Scene(0, app) { ScreenWidth = 540, ScreenHeight = 960 };
        Canvas = NewCanvas("canvas", 0);
        Panel = Stretch("panel", Canvas);
        for (int r = 0; r < 3; r++)
        for (int c = 0; c < 3; c++)
        {
            // rows 150 apart from the top, columns 250 apart from the left
            Grid[r, c] = AddButton($"b{r}{c}", Panel, new Vector2(290f + c * 250f, 1500f - r * 150f), new Vector2(200f, 100f));
        }
        // Two different reasons to skip a cell: b01 is shown but takes no input, b11 is not shown
        // at all. Seven of the nine cells remain usable.
        Grid[0, 1].Interactable = false;
        Grid[1, 1].Object.SetActive(false);
        // Added after the grid, because FindObject can only return a button that exists by now.
        // With null the group chooses its own start, which is b00 here.
        Group = Panel.AddComponent(new UINavigationGroup { FirstSelected = first == null ? null : Scene.FindObject(first) });
        Scene.Start();
    }

    /// <summary>
    /// Gives a test a root outside the panel, and so outside its navigation group. A sort order
    /// above the fixture canvas's 0 puts the new canvas on top of it.
    /// </summary>
    public SceneObject NewCanvas(string name, int sortOrder)
    {
        var obj = Scene.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent(new RectTransform { Pivot = Vector2.Zero });
        return obj;
    }

    /// <summary>
    /// Anchors from 0 to 1 with no extra size make the rectangle fill its parent, so children of a
    /// dialog or the panel use the same coordinates as children of the canvas.
    /// </summary>
    public SceneObject Stretch(string name, SceneObject parent)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return obj;
    }

    /// <summary>
    /// Both anchors sit in the parent's lower left corner, so the position counts from there with y
    /// upwards, and the size does not depend on the parent.
    /// </summary>
    public SceneObject Element(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var obj = Scene.CreateObject(name, parent);
        var rect = obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, SizeDelta = size });
        rect.AnchoredPosition = at;
        return obj;
    }

    /// <summary>
    /// The logging handler is attached here, ahead of handlers a test adds later. The name is
    /// therefore in Clicks before a later handler runs or throws.
    /// </summary>
    public UIButton AddButton(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var obj = Element(name, parent, at, size);
        var image = obj.AddComponent(new UIImage());
        var button = obj.AddComponent(new UIButton { TargetGraphic = image });
        button.OnClick += () => Clicks.Add(name);
        return button;
    }

    /// <summary>
    /// A name that matches no object, or an object without a button, ends in a null here, so spell
    /// names as the fixture builds them.
    /// </summary>
    public UIButton Button(string name) => Scene.FindObject(name)!.GetComponent<UIButton>()!;

    public string? FocusedName => Scene.Navigation.Focused?.Object.Name;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(Frame);
    }

    /// <summary>A key down for one frame, then up.</summary>
    public void Press(Key key)
    {
        // Down and up each get a frame, so a press costs two ticks and the key is no longer held
        // when the next one starts.
        Scene.Input.KeyDown(key);
        Tick();
        Scene.Input.KeyUp(key);
        Tick();
    }

    /// <summary>Shows the focus ring with a first arrow (which moves nothing), then presses the keys in order.</summary>
    public void Navigate(params Key[] keys)
    {
        // Sent only while the ring is hidden. A second Navigate in the same test thus adds no
        // stray Up that would move the focus.
        if (!Scene.Navigation.FocusVisible) Press(Key.Up);
        foreach (var k in keys) Press(k);
    }

    /// <summary>
    /// The centre in screen coordinates, as PointerMoved and PointerPressed take them. Tests that
    /// add an element run a Tick before they ask for its centre.
    /// </summary>
    public Vector2 CenterOf(string name) => Scene.FindObject(name)!.GetComponent<RectTransform>()!.ScreenCenter;
}

/// <summary>
/// Expectations here follow from the grid's geometry: columns at x 290, 540 and 790, rows at y
/// 1500, 1350 and 1200. A neighbour is 150 away vertically and 250 horizontally. Sliders and fields
/// are added at (540, 400), below the grid, so three Downs lead from b00 over b10 and b20 to them.
/// </summary>
public class UINavigationTests
{
    /// <summary>
    /// The empty path needs its own case: Split would return one empty string, which Enum.Parse
    /// rejects with an exception. Names must match the Key members exactly, with single spaces
    /// between them.
    /// </summary>
    private static Key[] Keys(string path) =>
        path.Length == 0 ? [] : path.Split(' ').Select(Enum.Parse<Key>).ToArray();

    /// <summary>
    /// Paths start at b00. "Down Down Right Up Right" goes to b10, b20 and b21; the Up from there
    /// finds b11 hidden and b01 unusable, while b10 and b12 are equally far to the side. The last
    /// Right settles the tie: from b10 it passes b11 and reaches b12, and from b12 it stays, so the
    /// row holds whichever side is taken.
    /// </summary>
    [Theory]
    // b01 takes no input and b11 is hidden: the way goes past them
    [InlineData("", "b00")]
    [InlineData("Right", "b02")]
    [InlineData("Right Right", "b02")]
    [InlineData("Left", "b00")]
    [InlineData("Up", "b00")]
    [InlineData("Down", "b10")]
    [InlineData("Down Right", "b12")]
    [InlineData("Down Right Left", "b10")]
    [InlineData("Down Down Right", "b21")]
    [InlineData("Down Down Right Right", "b22")]
    [InlineData("Down Down Right Right Up", "b12")]
    // nothing in line above b21: the nearest beside the way
    [InlineData("Down Down Right Up Right", "b12")]
    [InlineData("Right Down", "b12")]
    [InlineData("Right Down Down Left Left", "b20")]
    public void Arrows_move_the_focus_to_the_nearest_element_that_takes_it_in_that_direction(string path, string expected)
    {
        var f = new NavFixture();
        f.Navigate(Keys(path));
        Assert.Equal(expected, f.FocusedName);
        // Moving the focus must not click what it passes or lands on.
        Assert.Empty(f.Clicks);
    }

    [Theory]
    [InlineData(null, "b00")]
    [InlineData("b21", "b21")]
    // a first element that cannot take the focus leaves it to the top-left one
    [InlineData("b01", "b00")]
    [InlineData("b11", "b00")]
    public void A_group_starts_at_its_first_element_or_else_the_top_left_one(string? first, string expected)
    {
        var f = new NavFixture(first);
        // No key is pressed: the first frame alone has to hand the keys to the group and choose
        // its focus.
        f.Tick();
        Assert.Same(f.Group, f.Scene.Navigation.Owner);
        Assert.Equal(expected, f.FocusedName);
    }

    [Fact]
    public void Enter_clicks_the_focused_button_once_a_press_and_only_it()
    {
        var f = new NavFixture();
        f.Navigate(Key.Down, Key.Right);
        // Down and Right led from b00 over b10, past the hidden b11, to b12. The click comes in
        // the frame the key goes down, not on release, and IsPressed lasts until the key is up.
        f.Scene.Input.KeyDown(Key.Enter);
        f.Tick();
        Assert.Equal(["b12"], f.Clicks);
        Assert.True(f.Button("b12").IsPressed);
        // held, it clicks no more
        f.Tick(30);
        Assert.Equal(["b12"], f.Clicks);
        f.Scene.Input.KeyUp(Key.Enter);
        f.Tick();
        Assert.False(f.Button("b12").IsPressed);
        f.Press(Key.Enter);
        Assert.Equal(["b12", "b12"], f.Clicks);
    }

    [Fact]
    public void Enter_goes_the_pointer_clicks_way_so_a_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        var log = new MemoryLog();
        var f = new NavFixture(app: new AppServices { Log = log });
        // Under this policy a throwing handler is written to the log and the rest still run. The
        // button now has three handlers: the fixture's, the throwing one and "after", hence two
        // entries in Clicks.
        f.Scene.FailurePolicy = FailurePolicy.LogAndContinue;
        var b00 = f.Button("b00");
        b00.OnClick += () => throw new InvalidOperationException("broken");
        b00.OnClick += () => f.Clicks.Add("after");
        f.Tick();
        f.Press(Key.Enter);
        Assert.Equal(["b00", "after"], f.Clicks);
        Assert.Contains(log.Lines, l => l.Contains("UI handler") && l.Contains("broken"));

        // and in tests the failure is loud, as a pointer click's is
        f.Scene.FailurePolicy = FailurePolicy.Rethrow;
        // Both halves of the press fall into one frame, which must still count as a click. The
        // handler's exception then comes out of Tick itself.
        f.Scene.Input.KeyDown(Key.Enter);
        f.Scene.Input.KeyUp(Key.Enter);
        Assert.Throws<InvalidOperationException>(() => f.Tick());
    }

    [Fact]
    public void The_first_key_after_the_pointer_shows_the_focus_and_the_pointer_hides_it_again_without_losing_it()
    {
        var f = new NavFixture();
        f.Tick();
        var nav = f.Scene.Navigation;
        Assert.False(nav.FocusVisible);
        // While the ring is hidden an arrow only reveals it, so the focus is still b00 after this
        // press and moves to b02 with the next.
        f.Press(Key.Right);
        Assert.True(nav.FocusVisible);
        Assert.Equal("b00", f.FocusedName);
        f.Press(Key.Right);
        Assert.Equal("b02", f.FocusedName);

        // A spot with no button under it, so only the pointer's movement can have an effect.
        f.Scene.Input.PointerMoved(new Vector2(5f, 5f));
        f.Tick();
        Assert.False(nav.FocusVisible);
        Assert.Equal("b02", f.FocusedName);
        // Enter acts on the kept focus and shows it
        f.Press(Key.Enter);
        Assert.True(nav.FocusVisible);
        Assert.Equal(["b02"], f.Clicks);

        // a click on an element brings the focus there
        var at = f.CenterOf("b20");
        f.Scene.Input.PointerPressed(at);
        f.Scene.Input.PointerReleased(at);
        f.Tick();
        Assert.False(nav.FocusVisible);
        Assert.Equal("b20", f.FocusedName);
        Assert.Equal(["b02", "b20"], f.Clicks);
    }

    [Fact]
    public void With_no_group_shown_arrows_and_Enter_leave_the_ui_alone()
    {
        var f = new NavFixture();
        // Placed on the canvas, not in the panel, so that it stays shown when the panel and its
        // group go. Its value staying at 5 shows that arrows do not reach a slider without a
        // group.
        var slider = AddSlider(f, f.Canvas, wholeNumbers: true);
        f.Panel.SetActive(false);
        f.Tick();
        f.Press(Key.Right);
        f.Press(Key.Enter);
        f.Press(Key.Left);
        Assert.Null(f.Scene.Navigation.Owner);
        Assert.Null(f.Scene.Navigation.Focused);
        Assert.False(f.Scene.Navigation.FocusVisible);
        Assert.Empty(f.Clicks);
        Assert.Equal(5f, slider.Value);
        // the game still reads them
        f.Scene.Input.KeyDown(Key.Left);
        f.Tick();
        // The navigation must leave the key state readable even when it has no use for the key.
        Assert.True(f.Scene.Input.GetKey(Key.Left));
    }

    /// <summary>
    /// Three reasons for a group to be on top: a higher sort order, being shown later on the same
    /// canvas, and lying inside the other group's object.
    /// </summary>
    public enum DialogPlace { HigherCanvasShownFirst, SameCanvasShownLater, NestedInThePanel }

    [Theory]
    [InlineData(DialogPlace.HigherCanvasShownFirst)]
    [InlineData(DialogPlace.SameCanvasShownLater)]
    [InlineData(DialogPlace.NestedInThePanel)]
    public void The_top_most_group_has_the_keys_and_the_focus_goes_back_where_it_was_when_it_closes(DialogPlace place)
    {
        var f = new NavFixture();
        var parent = place switch
        {
            DialogPlace.HigherCanvasShownFirst => f.NewCanvas("dialogCanvas", 5),
            DialogPlace.SameCanvasShownLater => f.Canvas,
            _ => f.Panel,
        };
        var dialog = f.Stretch("dialog", parent);
        f.AddButton("yes", dialog, new Vector2(400f, 600f), new Vector2(200f, 100f));
        var no = f.AddButton("no", dialog, new Vector2(700f, 600f), new Vector2(200f, 100f));
        dialog.AddComponent(new UINavigationGroup { FirstSelected = no.Object });
        // Hidden before any frame has run, so the panel owns the keys while the focus is brought
        // to b12.
        dialog.SetActive(false);
        f.Navigate(Key.Down, Key.Right);
        Assert.Equal("b12", f.FocusedName);

        if (place == DialogPlace.HigherCanvasShownFirst)
        {
            // the dialog shows before the panel shows again: the higher canvas wins over the later one
            f.Panel.SetActive(false);
            // Each change gets its own frame, so the panel is shown after the dialog. If the later
            // one simply won, the panel would take the keys and the assertion on the owner would
            // fail.
            f.Tick();
            dialog.SetActive(true);
            f.Tick();
            f.Panel.SetActive(true);
        }
        else dialog.SetActive(true);
        f.Tick();
        var dialogGroup = dialog.GetComponent<UINavigationGroup>();
        Assert.Same(dialogGroup, f.Scene.Navigation.Owner);
        Assert.Equal("no", f.FocusedName);
        // the keys stay in the dialog
        f.Navigate(Key.Left, Key.Left, Key.Up, Key.Down);
        // The first Left goes from "no" at x 700 to "yes" at x 400. The other keys find nothing
        // further in the dialog, although Up points towards the grid buttons at y 1200 and above.
        Assert.Equal("yes", f.FocusedName);
        f.Press(Key.Enter);
        Assert.Equal(["yes"], f.Clicks);

        dialog.SetActive(false);
        f.Tick();
        Assert.Same(f.Group, f.Scene.Navigation.Owner);
        // a panel that stayed under the dialog has its focus back; one shown anew starts over
        string back = place == DialogPlace.HigherCanvasShownFirst ? "b00" : "b12";
        Assert.Equal(back, f.FocusedName);
        f.Press(Key.Enter);
        Assert.Equal(["yes", back], f.Clicks);
    }

    /// <summary>
    /// Five ways to make b02 unusable. ParentHidden is the one that changes nothing on the button
    /// itself, so usability has to be judged with its parents included.
    /// </summary>
    public enum Loss { Hidden, ParentHidden, NotInteractable, Disabled, NotNavigable }

    [Theory]
    [InlineData(Loss.Hidden)]
    [InlineData(Loss.ParentHidden)]
    [InlineData(Loss.NotInteractable)]
    [InlineData(Loss.Disabled)]
    [InlineData(Loss.NotNavigable)]
    public void A_focus_that_can_no_longer_be_used_moves_to_the_nearest_element_left(Loss loss)
    {
        var f = new NavFixture();
        // b02 sits in a holder of its own, so hiding the holder hides it
        var holder = f.Element("holder", f.Panel, new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        f.Button("b02").Object.SetParent(holder);
        f.Navigate(Key.Right);
        Assert.Equal("b02", f.FocusedName);
        var b02 = f.Button("b02");
        switch (loss)
        {
            case Loss.Hidden: b02.Object.SetActive(false); break;
            case Loss.ParentHidden: holder.SetActive(false); break;
            case Loss.NotInteractable: b02.Interactable = false; break;
            case Loss.Disabled: b02.Enabled = false; break;
            case Loss.NotNavigable: b02.Navigable = false; break;
        }
        // No key is sent: the next frame must notice the loss and choose a replacement on its own.
        f.Tick();
        // b12 lies 150 below; b00 500 to the left, b01 takes nothing
        Assert.Equal("b12", f.FocusedName);
        f.Press(Key.Enter);
        Assert.Equal(["b12"], f.Clicks);
    }

    [Fact]
    public void A_group_with_nothing_to_focus_has_no_focus_until_something_shows()
    {
        var f = new NavFixture();
        foreach (var b in f.Grid) b.Object.SetActive(false);
        f.Tick();
        // The group keeps the keys even though it has nothing to give them to, so Owner is set
        // while Focused is null.
        Assert.Same(f.Group, f.Scene.Navigation.Owner);
        Assert.Null(f.Scene.Navigation.Focused);
        // With no focus both keys have to pass without a click and without an exception.
        f.Navigate(Key.Down, Key.Enter);
        Assert.Empty(f.Clicks);
        f.Grid[2, 2].Object.SetActive(true);
        f.Tick();
        Assert.Equal("b22", f.FocusedName);
    }

    /// <summary>
    /// Builds one of two sliders: whole numbers from 1 to 20 starting at 5, or fractions from 0 to
    /// 1 starting at 0.5. The value is set after the limits and before a test subscribes to
    /// OnValueChanged, so the starting value is not counted as a change.
    /// </summary>
    private static UISlider AddSlider(NavFixture f, SceneObject parent, bool wholeNumbers)
    {
        var obj = f.Element("slider", parent, new Vector2(540f, 400f), new Vector2(600f, 40f));
        var area = f.Stretch("area", obj).GetComponent<RectTransform>()!;
        area.RaycastTarget = true;
        var slider = obj.AddComponent(new UISlider
        {
            MinValue = wholeNumbers ? 1f : 0f, MaxValue = wholeNumbers ? 20f : 1f, WholeNumbers = wholeNumbers, DragArea = area,
        });
        slider.Value = wholeNumbers ? 5f : 0.5f;
        return slider;
    }

    /// <summary>
    /// One press moves a whole-number slider by 1 and the other by 0.1, and the limits stop it.
    /// Five Lefts from 5 reach 1 with the fourth; six Rights from 0.5 reach 1 with the fifth.
    /// </summary>
    [Theory]
    [InlineData(true, "Right", 6f)]
    [InlineData(true, "Right Right Left", 6f)]
    [InlineData(true, "Left Left Left Left Left", 1f)]
    [InlineData(false, "Right", 0.6f)]
    [InlineData(false, "Left Left", 0.3f)]
    [InlineData(false, "Right Right Right Right Right Right", 1f)]
    public void Left_and_Right_step_a_focused_slider_and_tell_its_change(bool wholeNumbers, string path, float expected)
    {
        var f = new NavFixture();
        var slider = AddSlider(f, f.Panel, wholeNumbers);
        int changes = 0;
        slider.OnValueChanged += () => changes++;
        f.Navigate(Key.Down, Key.Down, Key.Down);
        Assert.Equal("slider", f.FocusedName);
        var keys = Keys(path);
        f.Navigate(keys);
        // Compared to four decimals, because repeated steps of 0.1 do not add up exactly in float.
        Assert.Equal(expected, slider.Value, 4);
        // An upper bound, not an exact count: there is at most one change per key, and never more
        // than the steps from one end of the range to the other. Five Lefts from 5 can change the
        // value only four times, which lies within 1 to 5.
        int moved = Math.Min(keys.Length, wholeNumbers ? 19 : 10);
        Assert.InRange(changes, 1, moved);
        Assert.Equal("slider", f.FocusedName);
        // up leaves it, for the one right above
        f.Press(Key.Up);
        Assert.Equal("b21", f.FocusedName);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        var f = new NavFixture();
        var slider = AddSlider(f, f.Panel, wholeNumbers: true);
        f.Navigate(Key.Down, Key.Down, Key.Down);
        f.Scene.Input.KeyDown(Key.Right);
        f.Tick();
        Assert.Equal(6f, slider.Value);
        // 0.3 s: still the one step
        f.Tick(18);
        Assert.Equal(6f, slider.Value);
        // at 0.4 s it goes on, one step every 0.1 s: 0.9 s held is 2 + 5 steps
        f.Tick(6 + 30);
        // By now the key was down for 1 + 18 + 36 = 55 frames, about 0.92 s. Steps at 0 s, 0.4 s
        // and then each 0.1 s up to 0.9 s are seven, giving 12. The range also admits 11, as
        // summed float frame times may push the last step back.
        Assert.InRange(slider.Value, 11f, 12f);
        float held = slider.Value;
        f.Scene.Input.KeyUp(Key.Right);
        f.Tick(30);
        // Half a second after the release the value is unchanged, so the repeat ended with the
        // key.
        Assert.Equal(held, slider.Value);
    }

    [Fact]
    public void Enter_gives_a_focused_field_the_keyboard_and_Escape_takes_it_back_without_being_a_back_key()
    {
        var f = new NavFixture();
        var fieldObj = f.Element("field", f.Panel, new Vector2(540f, 400f), new Vector2(800f, 200f));
        var text = f.Scene.CreateObject("text", fieldObj).AddComponent(new UIText());
        var field = fieldObj.AddComponent(new UIInputField { TextComponent = text });
        f.Navigate(Key.Down, Key.Down, Key.Down);
        Assert.Equal("field", f.FocusedName);

        // the keyboard's Enter arrives as a key and as a typed line break: it focuses, it types nothing
        f.Scene.Input.KeyDown(Key.Enter);
        f.Scene.Input.TextTyped('\r');
        f.Tick();
        Assert.True(field.IsFocused);
        Assert.True(f.Scene.Input.TextEntryActive);
        // Enter has to go up here, or the Enter sent later for a line break would not be a new
        // press.
        f.Scene.Input.KeyUp(Key.Enter);
        f.Tick();
        foreach (char c in "hi") f.Scene.Input.TextTyped(c);
        f.Tick();
        Assert.Equal("hi", field.Text);

        // while typing, the arrows, Enter and shortcuts are typing
        var b20 = f.Button("b20");
        // Keys and characters travel separately: Press sends no character, so neither Up nor Q can
        // alter the text. What could go wrong shows elsewhere, as a moved focus or as "b20" in
        // Clicks.
        b20.Shortcut = Key.Q;
        f.Press(Key.Up);
        f.Press(Key.Q);
        f.Scene.Input.KeyDown(Key.Enter);
        f.Scene.Input.TextTyped('\n');
        f.Tick();
        f.Scene.Input.KeyUp(Key.Enter);
        f.Tick();
        Assert.Equal("field", f.FocusedName);
        // The typed '\n' is stored as the platform's line break, which is two characters on
        // Windows.
        Assert.Equal("hi" + Environment.NewLine, field.Text);
        Assert.Empty(f.Clicks);

        // The first Escape only ends typing and is kept from the game, so BackPressed stays false.
        // The second one, pressed with no field focused, is reported as back.
        f.Scene.Input.KeyDown(Key.Escape);
        f.Tick();
        Assert.False(f.Scene.Input.BackPressed);
        Assert.False(field.IsFocused);
        f.Scene.Input.KeyUp(Key.Escape);
        f.Tick();
        Assert.False(f.Scene.Input.TextEntryActive);
        f.Scene.Input.KeyDown(Key.Escape);
        f.Tick();
        Assert.True(f.Scene.Input.BackPressed);
        // and the keys navigate again
        f.Scene.Input.KeyUp(Key.Escape);
        f.Press(Key.Up);
        Assert.Equal("b21", f.FocusedName);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_gives_a_field_the_keyboard_and_one_elsewhere_takes_it()
    {
        var f = new NavFixture();
        // The field has no TextComponent here: taking and losing the keyboard does not depend on
        // one.
        var field = f.Element("field", f.Panel, new Vector2(540f, 400f), new Vector2(800f, 200f)).AddComponent(new UIInputField());
        f.Tick();
        void Tap(Vector2 at)
        {
            // down and up between two frames, as a quick touchpad tap comes
            f.Scene.Input.PointerPressed(at);
            f.Scene.Input.PointerReleased(at);
            f.Tick();
        }
        Tap(f.CenterOf("field"));
        Assert.True(field.IsFocused);
        Assert.Equal("field", f.FocusedName);
        Tap(f.CenterOf("b00"));
        Assert.False(field.IsFocused);
        Assert.Equal(["b00"], f.Clicks);
    }

    [Fact]
    public void A_field_hidden_while_typing_gives_back_the_back_key()
    {
        var f = new NavFixture();
        var fieldObj = f.Element("field", f.Panel, new Vector2(540f, 400f), new Vector2(800f, 200f));
        var field = fieldObj.AddComponent(new UIInputField());
        f.Tick();
        var at = f.CenterOf("field");
        f.Scene.Input.PointerPressed(at);
        f.Scene.Input.PointerReleased(at);
        f.Tick();
        Assert.True(field.IsFocused);
        // Hides the parent, not the field, while the field still has the keyboard. If text entry
        // stayed active, the Escape below would be swallowed as the end of typing.
        f.Panel.SetActive(false);
        f.Tick();
        Assert.False(f.Scene.Input.TextEntryActive);
        f.Scene.Input.KeyDown(Key.Escape);
        f.Tick();
        Assert.True(f.Scene.Input.BackPressed);
    }
}

public class UIButtonStateTests
{
    private static readonly Color Normal = new(1f, 0.5f, 0.2f);

    /// <summary>
    /// The last two values differ in where the press began. Only a press that began on the button
    /// and is still over it gives the pressed tint.
    /// </summary>
    public enum Pointer { Away, Over, PressedOver, PressedThenOff, PressedElsewhereThenOver }

    [Theory]
    [InlineData(Pointer.Away, true, "normal")]
    [InlineData(Pointer.Over, true, "hover")]
    [InlineData(Pointer.PressedOver, true, "pressed")]
    [InlineData(Pointer.PressedThenOff, true, "normal")]
    [InlineData(Pointer.PressedElsewhereThenOver, true, "normal")]
    [InlineData(Pointer.Away, false, "disabled")]
    [InlineData(Pointer.Over, false, "disabled")]
    [InlineData(Pointer.PressedOver, false, "disabled")]
    public void The_tint_follows_the_pointer(Pointer pointer, bool interactable, string expected)
    {
        var f = new NavFixture();
        var b = f.Button("b22");
        b.NormalColor = Normal;
        b.Interactable = interactable;
        // The last point lies over no button, so a press there belongs to none of them.
        Vector2 over = f.CenterOf("b22"), away = f.CenterOf("b00"), empty = new(10f, 10f);
        var input = f.Scene.Input;
        switch (pointer)
        {
            case Pointer.Away: input.PointerMoved(away); break;
            case Pointer.Over: input.PointerMoved(over); break;
            case Pointer.PressedOver: input.PointerPressed(over); break;
            case Pointer.PressedThenOff:
                input.PointerPressed(over);
                // The press must be handled in a frame of its own; queued together with the move,
                // it would not test a pointer that leaves an already pressed button.
                f.Tick();
                input.PointerMoved(away);
                break;
            case Pointer.PressedElsewhereThenOver:
                input.PointerPressed(empty);
                f.Tick();
                input.PointerMoved(over);
                break;
        }
        f.Tick();
        // HoverColor is not set in this test, so the hover tint is NormalColor with each channel
        // multiplied by HoverBrighten. A button that is not interactable has the disabled tint
        // wherever the pointer is.
        var want = expected switch
        {
            "normal" => Normal,
            "hover" => new Color(Normal.R * UIButton.HoverBrighten, Normal.G * UIButton.HoverBrighten, Normal.B * UIButton.HoverBrighten),
            "pressed" => b.PressedColor,
            _ => b.DisabledColor,
        };
        Assert.Equal(want, b.CurrentTint);
        Assert.Equal(expected == "pressed", b.IsPressed);
    }

    [Fact]
    public void A_hover_colour_given_is_used_and_the_keys_take_the_hover_away_until_the_mouse_moves()
    {
        var f = new NavFixture();
        var b = f.Button("b22");
        var hover = new Color(0.2f, 0.9f, 0.2f);
        b.HoverColor = hover;
        f.Scene.Input.PointerMoved(f.CenterOf("b22"));
        f.Tick();
        Assert.Equal(hover, b.CurrentTint);
        // This first key only shows the ring, on b00. The mouse still rests on b22, so its normal
        // tint shows that key use suspends the hover.
        f.Press(Key.Down);
        Assert.True(f.Scene.Navigation.FocusVisible);
        Assert.Equal(b.NormalColor, b.CurrentTint);
        // Two pixels stay within the button: it is the movement that brings the hover back, not
        // entering the button again.
        f.Scene.Input.PointerMoved(f.CenterOf("b22") + new Vector2(2f, 0f));
        f.Tick();
        Assert.Equal(hover, b.CurrentTint);
    }

    [Fact]
    public void A_clear_button_stays_clear_under_the_mouse()
    {
        var f = new NavFixture();
        var b = f.Button("b22");
        b.NormalColor = Color.Clear;
        f.Scene.Input.PointerMoved(f.CenterOf("b22"));
        f.Tick();
        // Checked first, so that the zero alpha below is known to come from a hovered button and
        // not from a missed one.
        Assert.True(b.IsHovered);
        Assert.Equal(0f, b.CurrentTint.A);
    }
}

public class UIButtonShortcutTests
{
    /// <summary>
    /// The first four values concern the button itself. The last two concern where it sits relative
    /// to the group that owns the keys.
    /// </summary>
    public enum State { Shown, Hidden, NotInteractable, Disabled, OutsideTheGroupThatHasTheKeys, InsideTheGroupThatHasTheKeys }

    [Theory]
    [InlineData(State.Shown, true)]
    [InlineData(State.Hidden, false)]
    [InlineData(State.NotInteractable, false)]
    [InlineData(State.Disabled, false)]
    [InlineData(State.OutsideTheGroupThatHasTheKeys, false)]
    [InlineData(State.InsideTheGroupThatHasTheKeys, true)]
    public void A_shortcut_clicks_its_button_only_while_it_could_be_clicked(State state, bool clicks)
    {
        var f = new NavFixture();
        // an in-run button on a canvas of its own, outside the panel
        var hud = f.NewCanvas("hud", 0);
        var button = f.AddButton("repair", state == State.InsideTheGroupThatHasTheKeys ? f.Panel : hud, new Vector2(900f, 200f), new Vector2(150f, 150f));
        button.Shortcut = Key.R;
        button.PadShortcut = Key.PadY;
        // With the panel hidden no group owns the keys, so in these cases the button's own state
        // alone decides. In the other two the panel stays shown and its group has the keys.
        if (state != State.OutsideTheGroupThatHasTheKeys && state != State.InsideTheGroupThatHasTheKeys) f.Panel.SetActive(false);
        switch (state)
        {
            case State.Hidden: button.Object.SetActive(false); break;
            case State.NotInteractable: button.Interactable = false; break;
            case State.Disabled: button.Enabled = false; break;
        }
        f.Tick();

        f.Scene.Input.KeyDown(Key.R);
        f.Tick();
        Assert.Equal(clicks, button.ShortcutHeld);
        Assert.Equal(clicks, button.IsPressed);
        f.Tick(10);
        // The key has been down for eleven frames by now, and still counts as one click.
        Assert.Equal(clicks ? ["repair"] : [], f.Clicks);
        f.Scene.Input.KeyUp(Key.R);
        f.Tick();
        Assert.False(button.ShortcutHeld);

        // The pad key is a second way to the same click and obeys the same conditions, so a usable
        // button ends with two entries.
        f.Press(Key.PadY);
        Assert.Equal(clicks ? ["repair", "repair"] : [], f.Clicks);
    }

    [Fact]
    public void A_held_shortcut_stops_counting_as_held_when_its_button_hides()
    {
        var f = new NavFixture();
        f.Panel.SetActive(false);
        var button = f.AddButton("restart", f.Canvas, new Vector2(900f, 200f), new Vector2(150f, 150f));
        button.Shortcut = Key.E;
        f.Tick();
        f.Scene.Input.KeyDown(Key.E);
        f.Tick(5);
        Assert.True(button.ShortcutHeld);
        button.Object.SetActive(false);
        // No Tick lies between hiding and reading, so the property has to reflect the button's
        // present state. Shown again with the key still down, it counts as held once more, without
        // a second click.
        Assert.False(button.ShortcutHeld);
        button.Object.SetActive(true);
        Assert.True(button.ShortcutHeld);
        Assert.Equal(["restart"], f.Clicks);
    }
}

public class PasteTests
{
    /// <summary>
    /// Returns a running scene whose only field already has the keyboard, which Paste requires. The
    /// panel is hidden so that no navigation group takes part, and the focus comes from a tap. A
    /// limit of 0 means unlimited.
    /// </summary>
    private static (Scene scene, UIInputField field) FieldScene(int limit, bool multiLine = true)
    {
        var f = new NavFixture();
        f.Panel.SetActive(false);
        var obj = f.Element("field", f.Canvas, new Vector2(540f, 400f), new Vector2(800f, 200f));
        var text = f.Scene.CreateObject("text", obj).AddComponent(new UIText());
        var field = obj.AddComponent(new UIInputField { TextComponent = text, CharacterLimit = limit, MultiLine = multiLine });
        f.Tick();
        var at = f.CenterOf("field");
        f.Scene.Input.PointerPressed(at);
        f.Scene.Input.PointerReleased(at);
        f.Tick();
        Assert.True(field.IsFocused);
        return (f.Scene, field);
    }

    /// <summary>
    /// The fourth value is what Paste returns: the characters accepted after clean-up. "\r\n", "\r"
    /// and "\n" each become one break, or a space in a single-line field; a tab becomes a space and
    /// the bell character is dropped. The emoji takes two chars, so at limit 4 "abc" leaves room
    /// for only half of it. Paste then stops at 3, without taking the "d" that would have fitted.
    /// </summary>
    [Theory]
    [InlineData(10, true, "abcdefghijklmnop", 10, "abcdefghij")]
    [InlineData(0, true, "one\r\ntwo\rthree\nfour", 18, "one\ntwo\nthree\nfour")]
    [InlineData(0, false, "one\r\ntwo", 7, "one two")]
    [InlineData(0, true, "tab\there\u0007!", 9, "tab here!")]
    // a pair at the limit is left out whole, never cut in half
    [InlineData(4, true, "abc\U0001F600d", 3, "abc")]
    [InlineData(5, true, "abc\U0001F600d", 5, "abc\U0001F600")]
    public void A_paste_is_cut_to_the_field_limit_and_keeps_its_line_breaks(int limit, bool multiLine, string clip, int queued, string expected)
    {
        var (scene, field) = FieldScene(limit, multiLine);
        Assert.Equal(queued, scene.Input.Paste(clip));
        scene.Tick(NavFixture.Frame);
        // Paste counts a break as one character, but the field stores the platform's line break,
        // so Text can be longer than the returned count.
        Assert.Equal(expected.Replace("\n", Environment.NewLine), field.Text);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void A_paste_longer_than_a_frame_reads_arrives_whole_over_the_next_frames()
    {
        var (scene, field) = FieldScene(limit: 1000);
        string clip = string.Concat(Enumerable.Range(0, 150).Select(i => $"w{i % 10}rd ")); // 750 characters
        // The two copies make 1500 characters, and the field's limit cuts them to 1000 at once,
        // before a frame has read any.
        Assert.Equal(1000, scene.Input.Paste(clip + clip));
        scene.Tick(NavFixture.Frame);
        Assert.Equal(InputSystem.MaxTypedPerFrame, field.Text.Length);
        // With the frame above this makes six, so MaxTypedPerFrame has to be at least 167 for the
        // 1000 characters to arrive. Lowering it further means more frames here.
        for (int i = 0; i < 5; i++) scene.Tick(NavFixture.Frame);
        Assert.Equal((clip + clip)[..1000], field.Text);
    }

    [Fact]
    public void Nothing_is_pasted_while_no_field_has_the_keyboard()
    {
        var (scene, field) = FieldScene(limit: 0);
        // Without a focused field Paste accepts nothing and returns 0. The frame afterwards checks
        // that the text was not kept for later either.
        field.Unfocus();
        Assert.Equal(0, scene.Input.Paste("lost"));
        scene.Tick(NavFixture.Frame);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Typing_past_what_a_frame_reads_waits_and_only_a_flood_past_the_waiting_room_is_dropped()
    {
        // A bare scene is enough: TextTyped, unlike Paste, takes characters with no field focused.
        var scene = new Scene();
        scene.Start();
        // One frame's worth plus a full waiting room is kept, and the 100 beyond that are the ones
        // to be dropped.
        int total = InputSystem.MaxTypedWaiting + InputSystem.MaxTypedPerFrame + 100;
        for (int i = 0; i < total; i++) scene.Input.TextTyped('x');
        int read = 0;
        // Reads until a frame brings nothing. Each frame's length is checked against the limit,
        // and the sum shows how many characters survived.
        do
        {
            scene.Tick(NavFixture.Frame);
            Assert.InRange(scene.Input.TypedText.Length, 0, InputSystem.MaxTypedPerFrame);
            read += scene.Input.TypedText.Length;
        } while (scene.Input.TypedText.Length > 0);
        Assert.Equal(InputSystem.MaxTypedWaiting + InputSystem.MaxTypedPerFrame, read);
    }
}

public class UINavigationAllocationTests
{
    [Fact]
    public void Navigating_clicking_hovering_and_shortcut_frames_allocate_nothing()
    {
        var f = new NavFixture();
        var hud = f.NewCanvas("hud", 0);
        int clicks = 0;
        foreach (var b in f.Grid) b.OnClick += () => clicks++;
        var shortcut = f.AddButton("shortcut", hud, new Vector2(900f, 200f), new Vector2(150f, 150f));
        shortcut.Shortcut = Key.Q;
        shortcut.OnClick += () => clicks++;
        var input = f.Scene.Input;
        Key[] path = [Key.Right, Key.Down, Key.Left, Key.Up, Key.Enter, Key.Q];
        var pointer = f.CenterOf("b22");

        // One round of all the input kinds. The pointer moves at the end hide the ring, so the
        // next round's Right only shows it again, and Down, Left and Up lead back to b00 for
        // Enter.
        void Round()
        {
            foreach (var k in path)
            {
                input.KeyDown(k);
                f.Tick();
                Tint();
                input.KeyUp(k);
                f.Tick();
            }
            input.PointerMoved(pointer);
            f.Tick();
            Tint();
            input.PointerMoved(pointer + Vector2.One);
            f.Tick();
        }
        // Reads the properties so that the work in their getters falls into the measured rounds;
        // the values themselves are not needed.
        void Tint()
        {
            foreach (var b in f.Grid) _ = b.CurrentTint;
            _ = shortcut.ShortcutHeld;
        }

        // the click log of the fixture allocates: leave it out
        f.Clicks.Capacity = 1000;
        // Warm-up: one-time allocations, such as lists growing to their working size, happen here
        // and not in the measurement. The 25 rounds in total click at most twice each, far below
        // the click list's capacity of 1000.
        for (int i = 0; i < 5; i++) Round();
        int before = clicks;
        // Counts this thread only, so tests running in parallel on other threads do not disturb
        // the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Shows that the measured rounds really clicked; otherwise frames in which nothing
        // happened would also pass with zero bytes.
        Assert.True(clicks > before);
        Assert.Equal(0, allocated);
    }
}
