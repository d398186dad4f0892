/*
 * Exercises the typed-character queue, UIInputField and UISlider on hand-built canvases, without
 * the game's own scene content. Fixture holds one field, its text and placeholder, and a second
 * element to press; SliderScene builds a bar with its fill, handle and drag area and records each
 * change. Pointer and keyboard events are queued on Scene.Input and take effect at the next Tick,
 * so the helpers tick after sending them. The last class goes back to the full SettingsScene to
 * check that steady frames allocate no memory.
 */
using System.Numerics;

namespace GameLogic.Tests.Settings;

/// <summary>The engine's typed text, input field and slider on a small canvas of their own.</summary>
public class TextEntryAndSliderTests
{
    private sealed class Fixture
    {
        public readonly Scene Scene = new() { ScreenWidth = 540, ScreenHeight = 960 };
        public readonly SceneObject Canvas;
        public readonly UIInputField Field;
        public readonly UIText Text;
        public readonly SceneObject Placeholder;
        public readonly RectTransform Elsewhere;

        /// <summary>
        /// A limit of 0 means no limit. The scene is started last, once every component is in
        /// place.
        /// </summary>
        public Fixture(int limit = 0, bool multiLine = true)
        {
            Canvas = Scene.CreateObject("canvas");
            Canvas.AddComponent(new Canvas());
            Canvas.AddComponent(new RectTransform { Pivot = Vector2.Zero });
            // Positions are in canvas units and not screen pixels: 1400 is beyond the 960-pixel
            // screen height. Tap uses ScreenCenter to get the point on the screen.
            var fieldObj = Element("field", new Vector2(540f, 1400f), new Vector2(800f, 300f));
            Text = Scene.CreateObject("text", fieldObj).AddComponent(new UIText());
            Placeholder = Scene.CreateObject("placeholder", fieldObj);
            Field = fieldObj.AddComponent(new UIInputField { TextComponent = Text, Placeholder = Placeholder, CharacterLimit = limit, MultiLine = multiLine });
            Elsewhere = Element("elsewhere", new Vector2(540f, 400f), new Vector2(400f, 200f)).GetComponent<RectTransform>()!;
            // Made a target for presses, so that a tap here lands on an element other than the
            // field.
            Elsewhere.RaycastTarget = true;
            Scene.Start();
        }

        /// <summary>
        /// Both anchors sit at the canvas's zero corner, so the given position is measured from
        /// there and does not depend on the canvas size.
        /// </summary>
        public SceneObject Element(string name, Vector2 at, Vector2 size)
        {
            var obj = Scene.CreateObject(name, Canvas);
            var rect = obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, SizeDelta = size });
            rect.AnchoredPosition = at;
            return obj;
        }

        /// <summary>
        /// The press and the release each get a frame of their own, so neither hides the other.
        /// </summary>
        public void Tap(RectTransform rect)
        {
            var at = rect.ScreenCenter;
            Scene.Input.PointerMoved(at);
            Scene.Input.PointerPressed(at);
            Scene.Tick(1f / 60f);
            Scene.Input.PointerReleased(at);
            Scene.Tick(1f / 60f);
        }

        /// <summary>
        /// Queues the whole string before a single tick, so all of it arrives in one frame.
        /// </summary>
        public void Type(string chars)
        {
            foreach (char c in chars) Scene.Input.TextTyped(c);
            Scene.Tick(1f / 60f);
        }
    }

    /// <summary>
    /// Carriage return is accepted but read back as a line feed, so both forms of Enter look the
    /// same to a field. U+0085 shows that control characters beyond ASCII are refused too.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('\u00e9', true)]
    [InlineData(' ', true)]
    [InlineData('\b', true)]
    [InlineData('\n', true)]
    [InlineData('\r', true)]
    [InlineData('\u001b', false)]
    [InlineData('\t', false)]
    [InlineData('\u007f', false)]
    [InlineData('\0', false)]
    [InlineData('\u0085', false)]
    public void The_queue_takes_printable_characters_backspace_and_enter_and_refuses_other_control_characters(char c, bool taken)
    {
        var f = new Fixture();
        Assert.Equal(taken, f.Scene.Input.TextTyped(c));
        f.Scene.Tick(1f / 60f);
        string expected = !taken ? "" : c == '\r' ? "\n" : c.ToString();
        // No field has been pressed here: the queue fills whether or not anything has the
        // keyboard.
        Assert.Equal(expected, f.Scene.Input.TypedText.ToString());
        // one frame reads it, the next has none
        f.Scene.Tick(1f / 60f);
        Assert.Equal(0, f.Scene.Input.TypedText.Length);
    }

    [Fact]
    public void A_flood_of_typing_is_cut_to_what_one_frame_reads()
    {
        var f = new Fixture();
        // Sends fifty characters more than a frame can take, so a queue without a bound would show
        // up in the length.
        for (int i = 0; i < InputSystem.MaxTypedPerFrame + 50; i++) f.Scene.Input.TextTyped('x');
        f.Scene.Tick(1f / 60f);
        Assert.Equal(InputSystem.MaxTypedPerFrame, f.Scene.Input.TypedText.Length);
    }

    [Fact]
    public void The_field_takes_typing_only_after_a_press_on_it_and_lets_go_at_a_press_elsewhere()
    {
        var f = new Fixture();
        // Typed before any press, this must be dropped and not kept for later: after the press the
        // field holds "hello" and not "losthello".
        f.Type("lost");
        Assert.Equal("", f.Field.Text);
        Assert.True(f.Placeholder.ActiveSelf);

        f.Tap(f.Field.Object.GetComponent<RectTransform>()!);
        Assert.True(f.Field.IsFocused);
        f.Type("hello");
        Assert.Equal("hello", f.Field.Text);
        Assert.Equal("hello", f.Text.Text);
        Assert.False(f.Placeholder.ActiveSelf);

        f.Tap(f.Elsewhere);
        Assert.False(f.Field.IsFocused);
        f.Type("!");
        Assert.Equal("hello", f.Field.Text);
    }

    [Fact]
    public void A_hidden_field_loses_the_keyboard()
    {
        var f = new Fixture();
        f.Tap(f.Field.Object.GetComponent<RectTransform>()!);
        f.Field.Object.SetActive(false);
        f.Scene.Tick(1f / 60f);
        // The field is shown again before the typing, so its empty text comes from the lost focus
        // and not from being hidden.
        f.Field.Object.SetActive(true);
        f.Type("x");
        Assert.Equal("", f.Field.Text);
    }

    /// <summary>
    /// The limit counts chars and the emoji is a pair of them: "a" plus the emoji fills a limit of
    /// 3, and "b" is refused. Backspace removes both halves of the pair and does nothing on an
    /// empty field. In the last row two backspaces leave "a", which makes room for "xyz" within 4.
    /// </summary>
    [Theory]
    [InlineData("abc\b", 0, "ab")]
    [InlineData("\b\bab", 0, "ab")]
    [InlineData("a\U0001F600\b", 0, "a")]
    [InlineData("a\U0001F600b", 3, "a\U0001F600")]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("ab\ncd", 0, "ab\ncd")]
    [InlineData("abc\b\bxyz", 4, "axyz")]
    public void Backspace_takes_off_the_last_character_whole_and_the_limit_holds(string typed, int limit, string expected)
    {
        var f = new Fixture(limit);
        f.Tap(f.Field.Object.GetComponent<RectTransform>()!);
        f.Type(typed);
        // The field stores a line break in the platform's own form, so the expected text is
        // converted before comparing.
        Assert.Equal(expected.Replace("\n", Environment.NewLine), f.Field.Text);
    }

    [Fact]
    public void Enter_on_a_one_line_field_lets_go_of_the_keyboard()
    {
        var f = new Fixture(multiLine: false);
        f.Tap(f.Field.Object.GetComponent<RectTransform>()!);
        // The line break ends the entry at once: "cd" is dropped although it arrives in the same
        // frame.
        f.Type("ab\ncd");
        Assert.Equal("ab", f.Field.Text);
        Assert.False(f.Field.IsFocused);
    }

    private static (Scene scene, UISlider slider, RectTransform bar, RectTransform fill, RectTransform handle, List<float> changes) SliderScene()
    {
        var scene = new Scene { ScreenWidth = 1080, ScreenHeight = 1920 };
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new RectTransform { Pivot = Vector2.Zero });
        var barObj = scene.CreateObject("bar", canvas);
        var bar = barObj.AddComponent(new RectTransform { SizeDelta = new Vector2(600f, 40f) });
        bar.AnchoredPosition = Vector2.Zero;
        // Makes a child that covers its parent exactly: the anchors span the parent and the size
        // adds nothing to that.
        RectTransform Stretch(string name, SceneObject parent)
        {
            var rect = scene.CreateObject(name, parent).AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            rect.AnchoredPosition = Vector2.Zero;
            return rect;
        }
        var fill = Stretch("fill", barObj);
        var area = Stretch("area", barObj);
        area.RaycastTarget = true;
        var handle = scene.CreateObject("handle", area.Object).AddComponent(new RectTransform { AnchorMin = new(0f, 0.5f), AnchorMax = new(0f, 0.5f), SizeDelta = new Vector2(60f, 60f) });
        handle.AnchoredPosition = Vector2.Zero;
        var slider = barObj.AddComponent(new UISlider { MinValue = 1f, MaxValue = 20f, WholeNumbers = true, FillRect = fill, HandleRect = handle, DragArea = area });
        var changes = new List<float>();
        // Subscribed before the first value is set, so setup itself may be recorded; a test that
        // counts changes clears the list first.
        slider.OnValueChanged += () => changes.Add(slider.Value);
        slider.Value = 1f;
        scene.Start();
        return (scene, slider, bar, fill, handle, changes);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(6f)]
    [InlineData(20f)]
    public void The_fill_grows_from_the_left_edge_and_the_handle_sits_at_the_value(float value)
    {
        var (_, slider, bar, fill, handle, _) = SliderScene();
        // Going to 20 first makes the row for 1 a real move back from a full bar, instead of a set
        // to the value setup left.
        slider.Value = 20f;
        slider.Value = value;
        var (barMin, barSize) = bar.CanvasRect;
        var (fillMin, fillSize) = fill.CanvasRect;
        var (handleMin, handleSize) = handle.CanvasRect;
        // The 19 is the span from 1 to 20. For 6 the fraction is 5/19, so on the 600-unit bar the
        // fill is about 157.9 wide and the handle's centre sits at its end.
        float t = (value - 1f) / 19f;
        Assert.Equal(barMin.X, fillMin.X, 3);
        Assert.Equal(barSize.X * t, fillSize.X, 3);
        Assert.Equal(barMin.X + barSize.X * t, handleMin.X + handleSize.X * 0.5f, 3);
    }

    [Fact]
    public void A_drag_sets_whole_values_and_a_change_is_told_once_a_set_to_the_same_value_not_at_all()
    {
        var (scene, slider, bar, _, _, changes) = SliderScene();
        changes.Clear();
        var (min, size) = bar.CanvasRect;
        // Turns a fraction of the bar's width into a point at mid-height; a fraction above 1 lies
        // past the right end.
        Vector2 At(float t) => new Vector2(min.X + size.X * t, min.Y + size.Y * 0.5f);
        scene.Input.PointerMoved(At(0.5f));
        scene.Input.PointerPressed(At(0.5f));
        scene.Tick(1f / 60f);
        // Halfway is 10.5, and MathF.Round takes a half to the even neighbour, which gives the 10
        // found in the list below.
        Assert.Equal(MathF.Round(1f + 19f * 0.5f), slider.Value);
        // One whole bar width past the end: a drag already begun goes on outside the bar and stops
        // at the maximum. The second tick with the pointer still adds no further change.
        scene.Input.PointerMoved(At(2f));
        scene.Tick(1f / 60f);
        scene.Tick(1f / 60f);
        Assert.Equal(20f, slider.Value);
        scene.Input.PointerReleased(At(2f));
        scene.Tick(1f / 60f);
        Assert.Equal([10f, 20f], changes);
        slider.Value = 20f;
        Assert.Equal(2, changes.Count);

        // a press outside the drag area does not move it
        scene.Input.PointerMoved(new Vector2(5f, 5f));
        scene.Input.PointerPressed(new Vector2(5f, 5f));
        scene.Tick(1f / 60f);
        // The pointer moves onto the bar while still pressed. Where the press began decides, so
        // the slider stays at 20.
        scene.Input.PointerMoved(At(0f));
        scene.Tick(1f / 60f);
        Assert.Equal(20f, slider.Value);
    }
}

public class SettingsAllocationTests
{
    /// <summary>
    /// Counts the bytes allocated by the current thread alone, so work on other threads does not
    /// disturb the figure. Anything made just once has to happen before this is called.
    /// </summary>
    private static long Allocated(SettingsScene s, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Game.Tick(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Frames_with_the_panel_open_the_field_focused_or_the_slider_held_and_the_counter_running_allocate_nothing()
    {
        var s = new SettingsScene();
        // the settings open from the menu, with the run held (its distance text would change every frame)
        MenuButton.MenuActive = true;
        s.Tap("ButtonFeedBack");
        s.Tap("FeedBackText");
        s.Type("steady");
        // the counter settles and every text it shows from here on has been made once
        s.Game.Tick(600);
        Assert.Equal(0L, Allocated(s, 120));
        // Confirms the field still had the keyboard, so the frames just measured were those of a
        // focused field.
        Assert.True(s.Content.FeedBackField.IsFocused);

        s.Game.Press(s.SliderPoint(4));
        // These frames let the press itself, with the value change it brings, pass before
        // measuring; what remains is the cost of merely holding the slider.
        s.Game.Tick(5);
        Assert.Equal(0L, Allocated(s, 120));
        Assert.Equal(s.Content.Slider.DragArea, s.Game.Input.PressedElement);
    }
}
