/*
 * Checks the anti-aliasing choice from the settings button down to the sample count. Tests start a
 * game on a SaveFolder, open the panel with OpenPanel, tap the button, and compare three places:
 * the app's value, the label and the file read back through GraphicsSettings. The choice file is
 * read at start, so a test that needs a certain content writes it before folder.Start. The last
 * two theories call the pure functions that turn a renderer name and a choice into samples.
 */
using Desktop;
using GameLogic.Tests.Save;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Settings;

/// <summary>The anti-aliasing choice on the settings panel, kept in its own file beside the save.</summary>
public class AntiAliasingTests
{
    private const string Button = "ButtonAntiAliasing";

    private static string ChoiceFile(SaveFolder folder) => Path.Combine(folder.Dir, GraphicsSettings.FileName);

    /// <summary>
    /// Ticks before and after Show, so that the panel is up and has had a frame before the first
    /// tap.
    /// </summary>
    private static GameHarness OpenPanel(GameHarness game)
    {
        game.Tick();
        game.Main.Settings.Show();
        game.Tick();
        return game;
    }

    [Fact]
    public void The_button_steps_from_auto_through_off_2x_and_4x_back_to_auto_showing_and_keeping_each()
    {
        using var folder = new SaveFolder();
        var game = OpenPanel(folder.Start());
        var app = game.Scene.App;
        Assert.Equal(AntiAliasing.Auto, app.AntiAliasing);
        Assert.Equal("AUTO", game.Main.Settings.Settings.antiAliasingText.Text);

        var steps = new (AntiAliasing Choice, string Label)[]
        {
            (AntiAliasing.Off, "OFF"), (AntiAliasing.X2, "2\u00D7"), (AntiAliasing.X4, "4\u00D7"), (AntiAliasing.Auto, "AUTO"),
        };
        foreach (var (choice, label) in steps)
        {
            // The counter must rise by exactly one for each tap, so a change is announced once.
            int changes = app.AntiAliasingChanges;
            game.TapElement(Button);
            Assert.Equal(choice, app.AntiAliasing);
            Assert.Equal(changes + 1, app.AntiAliasingChanges);
            Assert.Equal(label, game.Main.Settings.Settings.antiAliasingText.Text);
            Assert.Equal(choice, GraphicsSettings.Read(ChoiceFile(folder)));
            // The file is written under a temporary name first; none may be left behind after a
            // good write.
            Assert.False(File.Exists(ChoiceFile(folder) + ".tmp"));
        }
    }

    /// <summary>
    /// Taps count from Auto: one gives Off, two give 2x, three give 4x.
    /// </summary>
    [Theory]
    [InlineData(1, AntiAliasing.Off, "OFF")]
    [InlineData(2, AntiAliasing.X2, "2\u00D7")]
    [InlineData(3, AntiAliasing.X4, "4\u00D7")]
    public void A_choice_comes_back_on_a_fresh_start_and_the_save_keeps_its_274_bytes(int taps, AntiAliasing choice, string label)
    {
        using var folder = new SaveFolder();
        var game = OpenPanel(folder.Start());
        for (int i = 0; i < taps; i++) game.TapElement(Button);
        game.Main.Settings.Close();
        // The save has to be on disk before its length is read.
        SaveFolder.WaitForWrite();
        Assert.Equal(274, new FileInfo(folder.FilePath).Length);

        // A second game on the same folder, which can know the choice only from the file.
        var again = folder.Start();
        again.Tick();
        Assert.Equal(choice, again.Scene.App.AntiAliasing);
        Assert.Equal(label, again.Main.Settings.Settings.antiAliasingText.Text);
        // the choice itself never went into the save: the save reads back whole and unchanged in size
        Assert.Equal(274, new FileInfo(folder.FilePath).Length);
        Assert.DoesNotContain(folder.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for no file at all, while an empty array writes a file of zero bytes.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "empty", [] },
        { "an unknown count", "anti-aliasing=8x\n"u8.ToArray() },
        { "another key", "msaa=4x\n"u8.ToArray() },
        { "random bytes", [0xFF, 0x00, 0xFE, 0x41, 0x0A, 0xC3] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_unreadable_file_means_auto_and_the_next_choice_writes_a_sound_one(string what, byte[]? bytes)
    {
        using var folder = new SaveFolder();
        if (bytes != null) File.WriteAllBytes(ChoiceFile(folder), bytes);
        var game = OpenPanel(folder.Start());
        // The case's name is the message, so a failure tells which content broke it.
        Assert.True(AntiAliasing.Auto == game.Scene.App.AntiAliasing, what);
        Assert.Equal("AUTO", game.Main.Settings.Settings.antiAliasingText.Text);

        game.TapElement(Button);
        // Auto steps to Off, and reading that back shows the bad content was replaced.
        Assert.Equal(AntiAliasing.Off, GraphicsSettings.Read(ChoiceFile(folder)));
    }

    [Fact]
    public void A_choice_that_cannot_be_written_still_holds_for_the_run_and_is_logged()
    {
        using var folder = new SaveFolder();
        File.WriteAllText(ChoiceFile(folder), "anti-aliasing=4x\n");
        // a folder where the temporary file should go: the write fails and the old file stays whole
        Directory.CreateDirectory(ChoiceFile(folder) + ".tmp");
        var game = OpenPanel(folder.Start());
        Assert.Equal(AntiAliasing.X4, game.Scene.App.AntiAliasing);

        game.TapElement(Button);
        // 4x steps to Auto in memory, while the file still says 4x because the write failed. The
        // next start would therefore come up with 4x again.
        Assert.Equal(AntiAliasing.Auto, game.Scene.App.AntiAliasing);
        Assert.Equal(AntiAliasing.X4, GraphicsSettings.Read(ChoiceFile(folder)));
        Assert.Contains(folder.Log.Lines, l => l.Contains("anti-aliasing choice could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_data_directory_the_choice_changes_and_nothing_is_written()
    {
        // A harness without a save folder has no data path, so FilePath gives null and there is
        // nowhere to write.
        var game = OpenPanel(new GameHarness());
        game.TapElement(Button);
        Assert.Equal(AntiAliasing.Off, game.Scene.App.AntiAliasing);
        Assert.Null(GraphicsSettings.FilePath(game.Scene.App));
    }

    /// <summary>
    /// The renderer's name decides. "LLVM" alone must not count as software: the Radeon name
    /// contains it and still gets 4, while llvmpipe gets 0.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", 0)]
    [InlineData("softpipe", 0)]
    [InlineData("Google SwiftShader", 0)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero)), SwiftShader driver)", 0)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 4)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 4)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", 4)]
    // a driver that names nothing: taken as the slow case, where 4x costs a frame budget
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    public void Auto_is_off_on_a_software_rasteriser_and_4x_on_a_gpu(string renderer, int samples)
    {
        Assert.Equal(samples, GlInfo.AutoSamples(renderer));
    }

    /// <summary>
    /// The automatic count passes through only for Auto: Off with 4 gives 0, and 2x with 0 gives 2.
    /// </summary>
    [Theory]
    [InlineData(AntiAliasing.Off, 4, 0)]
    [InlineData(AntiAliasing.X2, 0, 2)]
    [InlineData(AntiAliasing.X4, 0, 4)]
    [InlineData(AntiAliasing.Auto, 0, 0)]
    [InlineData(AntiAliasing.Auto, 4, 4)]
    public void A_fixed_choice_ignores_what_auto_would_pick(AntiAliasing choice, int auto, int samples)
    {
        Assert.Equal(samples, RollingBallGame.SamplesOf(choice, auto));
    }
}
