/*
 * Runs the settings panel inside the real scene: SettingsScene supplies taps, drags and typed
 * text, and the checks compare the static values on MenuSettings with what the widgets show and
 * what the recording vibrator and feedback sender received. Tests that depend on a starting
 * vibration state set it with LoadSave and then tick before looking at the widgets. Those static
 * values belong to no one scene, so a test must set the ones it relies on. Other tests cover the
 * tap counter behind the frame rate display, the feedback form, and how opening and closing the
 * panel changes what is shown and what takes a press.
 */
using Events;

namespace GameLogic.Tests.Settings;

public class MenuSettingsTests
{
    /// <summary>
    /// The rows hold both ends of the range (1 gives 1, 20 gives 39) and the values just past them.
    /// The fallback 11 is also the length for 6, so only rows such as 4, which gives 2 * 4 - 1 = 7,
    /// tell the formula from the fallback.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 7)]
    [InlineData(6, 11)]
    [InlineData(19, 37)]
    [InlineData(20, 39)]
    [InlineData(0, 11)]
    [InlineData(21, 11)]
    [InlineData(-3, 11)]
    [InlineData(255, 11)]
    public void A_slider_value_gives_twice_itself_less_one_milliseconds_and_anything_outside_1_to_20_gives_11(int slider, int ms)
    {
        Assert.Equal(ms, MenuSettings.VibEnumVal(slider));
    }

    /// <summary>
    /// Follow the first row: a drag from 4 to 6 stores 6, the length becomes 2 * 6 - 1 = 11, and
    /// the last buzz is 22.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 11)]
    [InlineData(4, 20, 39)]
    [InlineData(12, 1, 1)]
    public void Dragging_the_slider_sets_the_length_shows_the_value_and_buzzes_twice_the_length(int start, int to, int ms)
    {
        var s = new SettingsScene();
        // Loading the start value first means the press of the drag lands on the value already
        // held, so the change under test comes from the move.
        MenuSettings.LoadSave(true, (byte)start, false);
        s.Game.Tick();
        s.DragSlider(start, to);

        Assert.Equal(to, MenuSettings.VibValueSlider);
        Assert.Equal(ms, MenuSettings.VibValue);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Settings.vibrationText.Text);
        Assert.Equal(to, s.Content.Slider.Value);
        // Checked before the last entry is read, so a silent drag fails here and not with an index
        // error. Just the last length is compared, which leaves room for buzzes at values passed
        // on the way.
        Assert.NotEmpty(s.Vibrator.Lengths);
        Assert.Equal(2L * ms, s.Vibrator.Lengths[^1]);
    }

    /// <summary>
    /// The columns are the switch, the slider value and whether the panel is open; a closed panel
    /// must take loaded values just as an open one does.
    /// </summary>
    public static TheoryData<bool, byte, bool> Loads => new()
    {
        { true, 12, true },
        { true, 20, false },
        { true, 4, true },
        { false, 9, true },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loading_saved_values_moves_the_widgets_without_a_buzz(bool on, byte slider, bool panelOpen)
    {
        var s = new SettingsScene(panelOpen);
        int banners = 0;
        // The handler is kept in a variable so that the finally block removes the same delegate.
        // The event is static, and a handler left on it would outlive this test.
        Event.EventBannerCheckOff count = () => banners++;
        Event.EvBannerCheckOff += count;
        try
        {
            MenuSettings.LoadSave(on, slider, true);
            s.Game.Tick(3);
        }
        finally { Event.EvBannerCheckOff -= count; }

        Assert.Equal(0, s.Vibrator.Count);
        // The true passed as the last argument of LoadSave must reach RemoveAdsBanner and raise
        // the event a single time, however many frames follow.
        Assert.Equal(1, banners);
        Assert.True(MenuSettings.RemoveAdsBanner);
        Assert.Equal(on, MenuSettings.VibStatus);
        Assert.Equal(slider, MenuSettings.VibValueSlider);
        Assert.Equal(MenuSettings.VibEnumVal(slider), MenuSettings.VibValue);
        Assert.Equal(slider.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Settings.vibrationText.Text);
        // the slider holds its range: 0 shows at its lowest
        Assert.Equal(Math.Clamp((int)slider, MenuSettings.SliderMin, MenuSettings.SliderMax), s.Content.Slider.Value);
        Assert.Equal(on, s.Settings.vibrationToggleOn.ActiveSelf);
        Assert.Equal(!on, s.Settings.vibrationToggleOff.ActiveSelf);
    }

    [Fact]
    public void The_switch_buzzes_five_lengths_turning_on_and_nothing_turning_off_and_dims_the_slider_while_off()
    {
        var s = new SettingsScene();
        MenuSettings.LoadSave(true, 6, false);
        s.Game.Tick();
        var settings = s.Settings;

        // Turning off comes first because vibration was loaded as on; the empty record after it
        // lets the next tap be checked against an exact list.
        s.Tap("VibrationToggle");
        Assert.False(MenuSettings.VibStatus);
        Assert.Equal(0, s.Vibrator.Count);
        Assert.False(settings.vibrationToggleOn.ActiveSelf);
        Assert.True(settings.vibrationToggleOff.ActiveSelf);
        Assert.Equal(MenuSettings.SliderOffAlpha, settings.sliderBackground.Color.A);
        Assert.False(settings.sliderFillArea.ActiveSelf);
        Assert.False(settings.sliderHandleSlideArea.ActiveSelf);
        Assert.False(settings.vibrationTextObj.ActiveSelf);

        s.Tap("VibrationToggle");
        Assert.True(MenuSettings.VibStatus);
        // Slider value 6 gives a length of 11, so turning on buzzes once for 5 * 11 = 55.
        Assert.Equal([5L * 11], s.Vibrator.Lengths);
        Assert.True(settings.vibrationToggleOn.ActiveSelf);
        Assert.False(settings.vibrationToggleOff.ActiveSelf);
        Assert.Equal(1f, settings.sliderBackground.Color.A);
        Assert.True(settings.sliderFillArea.ActiveSelf);
        Assert.True(settings.sliderHandleSlideArea.ActiveSelf);
        Assert.True(settings.vibrationTextObj.ActiveSelf);
    }

    [Fact]
    public void With_vibration_off_nothing_buzzes_and_a_slider_change_is_ignored()
    {
        var s = new SettingsScene();
        MenuSettings.LoadSave(false, 6, false);
        s.Game.Tick();

        // Asks directly for ten lengths, 110, while vibration is off. The same request is repeated
        // at the end with vibration on, which shows that the switch alone held it back.
        MenuSettings.CheckStatusVibration(MenuSettings.VibValue * 10L);
        // the handle is hidden, so a drag finds nothing to hold
        s.DragSlider(6, 18);
        Assert.Equal(6, s.Content.Slider.Value);
        // and a change made another way is not taken
        s.Content.Slider.Value = 15;
        // The stored value, the length and the label must all stay at those of 6, although the
        // slider itself was just set to 15.
        Assert.Equal(6, MenuSettings.VibValueSlider);
        Assert.Equal(11, MenuSettings.VibValue);
        Assert.Equal("6", s.Settings.vibrationText.Text);
        Assert.Equal(0, s.Vibrator.Count);

        MenuSettings.LoadSave(true, 6, false);
        s.Game.Tick();
        MenuSettings.CheckStatusVibration(MenuSettings.VibValue * 10L);
        // The list must hold the one requested buzz: turning vibration on through LoadSave, unlike
        // through the switch, adds none of its own.
        Assert.Equal([110L], s.Vibrator.Lengths);
    }

    [Fact]
    public void The_fifteenth_tap_on_the_version_shows_the_frame_rate_display_later_taps_do_nothing_and_a_tap_on_it_hides_it()
    {
        var s = new SettingsScene();
        var fpsPanel = s.Content.FpsPanel;
        var marker = s.Settings.fpsSettingsImg;
        Assert.False(fpsPanel.ActiveSelf);
        // Stops one tap short of the threshold, so the next tap alone has to bring up both the
        // display and its marker.
        for (int i = 1; i <= 14; i++) s.Tap("VersionPanel");
        Assert.Equal(14, MenuSettings.QuaFpsClickOn);
        Assert.False(fpsPanel.ActiveSelf);
        Assert.False(marker.ActiveSelf);

        s.Tap("VersionPanel");
        Assert.Equal(15, MenuSettings.QuaFpsClickOn);
        Assert.True(fpsPanel.ActiveSelf);
        Assert.True(marker.ActiveSelf);

        for (int i = 0; i < 5; i++) s.Tap("VersionPanel");
        Assert.True(fpsPanel.ActiveSelf);

        // the open panel covers the display; closed, the display takes the tap and hides
        s.Tap("FpsPanel");
        Assert.True(fpsPanel.ActiveSelf);
        s.Content.Close();
        // Closing the panel has already set the count to 0. A count of 20 is put back so that the
        // zero checked below can come only from the tap on the display.
        MenuSettings.QuaFpsClickOn = 20;
        s.Tap("FpsPanel");
        Assert.False(fpsPanel.ActiveSelf);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, MenuSettings.QuaFpsClickOn);

        s.Content.Show();
        // Hiding the display starts the count afresh, so it takes a full fifteen taps to bring it
        // back.
        for (int i = 1; i <= 15; i++) s.Tap("VersionPanel");
        Assert.True(fpsPanel.ActiveSelf);
    }

    [Fact]
    public void The_tap_count_wraps_at_eight_bits()
    {
        var s = new SettingsScene();
        // One tap on 255 gives 0, which is not the threshold, so the display stays hidden. From
        // 14, one tap gives 15 and shows it.
        MenuSettings.QuaFpsClickOn = 255;
        s.Tap("VersionPanel");
        Assert.Equal(0, MenuSettings.QuaFpsClickOn);
        Assert.False(s.Content.FpsPanel.ActiveSelf);
        MenuSettings.QuaFpsClickOn = 14;
        s.Tap("VersionPanel");
        Assert.True(s.Content.FpsPanel.ActiveSelf);
    }

    [Fact]
    public void The_version_label_shows_the_application_version()
    {
        var s = new SettingsScene();
        Assert.Equal("v" + s.Game.Scene.App.Version, s.Settings.gameVersion.Text);
        Assert.True(s.Settings.versionPanel.ActiveSelf);
        Assert.False(s.Settings.feedBackInput.ActiveSelf);
    }

    /// <summary>
    /// The rows stand at the limit, one over it and far over it, and at an empty message, which is
    /// not sent at all.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(104, 104, true)]
    [InlineData(105, 104, true)]
    [InlineData(330, 104, true)]
    [InlineData(0, 0, false)]
    public void Typing_stops_at_104_characters_the_counter_says_so_and_a_sent_message_is_confirmed(int typed, int kept, bool sent)
    {
        var s = new SettingsScene();
        s.Tap("ButtonFeedBack");
        Assert.True(s.Settings.feedBackInput.ActiveSelf);
        Assert.False(s.Settings.versionPanel.ActiveSelf);
        s.Tap("FeedBackText");
        s.Type(new string('m', typed));
        // Type has already ticked once to deliver the characters; this further frame comes before
        // the counter's text is read.
        s.Game.Tick();
        string message = new string('m', kept);
        Assert.Equal(message, s.Content.FeedBackField.Text);
        var counter = s.Game.Scene.FindObject("FeedBackCounter")!.GetComponent<UIText>()!;
        var word = s.Game.Scene.FindObject("FeedBackSent")!.GetComponent<UIText>()!;
        Assert.Equal($"{kept}/{MenuSettings.FeedBackMaxLength}", counter.Text);

        s.Tap("ButtonFeedBackSend");
        s.Game.Tick();
        if (sent)
        {
            // What was sent is the text cut to the limit: 105 typed characters arrive as 104.
            // Sending also empties the field, which takes the counter back to 0.
            Assert.Equal([message], s.Feedback.Messages);
            Assert.Equal("", s.Content.FeedBackField.Text);
            Assert.Equal(GameLogic.SceneContent.FeedBackCounterView.SentWord, word.Text);
            Assert.Equal($"0/{MenuSettings.FeedBackMaxLength}", counter.Text);
            // the word goes after a while
            s.Game.Tick((int)(GameLogic.SceneContent.FeedBackCounterView.SentSeconds * 60f) + 5);
            // The wait counts sixty ticks to a second, and the five spare ones cover a frame count
            // cut down by the cast to int.
            Assert.Equal("", word.Text);
        }
        else
        {
            Assert.Empty(s.Feedback.Messages);
            Assert.Equal("", word.Text);
        }
    }

    /// <summary>
    /// Each typed break becomes one space and runs are not merged, so two breaks in a row leave two
    /// spaces. A break at the end leaves a trailing space, as nothing is trimmed.
    /// </summary>
    [Theory]
    [InlineData("first\nsecond", "first second")]
    [InlineData("a\rb\r\rc", "a b  c")]
    [InlineData("end\n", "end ")]
    public void A_message_of_several_lines_arrives_as_one(string typed, string arrives)
    {
        var s = new SettingsScene();
        s.Tap("ButtonFeedBack");
        s.Tap("FeedBackText");
        s.Type(typed);
        s.Tap("ButtonFeedBackSend");
        Assert.Equal([arrives], s.Feedback.Messages);
    }

    [Fact]
    public void Closing_the_panel_resets_the_tap_count_and_puts_the_version_back_in_place_of_the_form()
    {
        var s = new SettingsScene();
        Assert.Equal("PanelSettings", s.Content.Panel.Name);
        Assert.True(s.Content.Shown);
        // Seven taps and an open form give the exit button something to undo; without them the
        // checks below would hold on a fresh panel too.
        for (int i = 0; i < 7; i++) s.Tap("VersionPanel");
        s.Tap("ButtonFeedBack");
        s.Tap("ButtonSettingsExit");
        Assert.False(s.Content.Shown);
        Assert.Equal(0, MenuSettings.QuaFpsClickOn);
        Assert.False(s.Settings.feedBackInput.ActiveSelf);
        Assert.True(s.Settings.versionPanel.ActiveSelf);
    }

    [Fact]
    public void The_panel_is_hidden_when_the_game_starts()
    {
        var s = new SettingsScene(open: false);
        Assert.False(s.Content.Panel.ActiveInHierarchy);
        Assert.False(s.Content.FpsPanel.ActiveSelf);
        // nor does it take a press meant for the game (low in the middle, below the card, over the game's own buttons)
        var belowCard = new System.Numerics.Vector2(s.Game.ScreenCenter.X, 100f);
        // Nothing at all or some other element may be hit here; only the panel's backdrop would be
        // wrong.
        var hit = s.Game.Input.HitTest(belowCard);
        Assert.True(hit == null || !hit.Object.Name.Equals("Backdrop", StringComparison.Ordinal));
        // The same point must hit the backdrop once the panel is shown. This proves the point lies
        // under it, so the check on the closed panel means something.
        s.Content.Show();
        Assert.Equal("Backdrop", s.Game.Input.HitTest(belowCard)?.Object.Name);
    }
}
