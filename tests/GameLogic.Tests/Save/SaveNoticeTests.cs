/*
 * Runs real game sessions on a temporary folder and checks what a failed save does to the window,
 * the log and the file on disk. Failures enter through SaveData.OpenWriteStream, the static
 * factory for the write stream, which is swapped once the game is running, or through a read-only
 * flag set on the app before the start. The bytes of the good save are kept first and compared
 * after the failures. The notice is checked after a further tick, once the write has been waited
 * for.
 */
using GameLogic.SceneContent;

namespace GameLogic.Tests.Save;

/// <summary>When progress cannot be kept the player is told once, in the window, and the old save is left whole.</summary>
public class SaveNoticeTests
{
    /// <summary>How the disk fails each save of the session, and what the player is told.</summary>
    public static TheoryData<string, SaveProblem> Faults => new()
    {
        { "writes go to a full device", SaveProblem.DiskFull },
        { "disk full part-way", SaveProblem.DiskFull },
        { "no permission to create the file", SaveProblem.NoPermission },
        { "the flush fails", SaveProblem.DiskError },
    };

    /// <summary>
    /// Turns a fault's name into a stream factory. The permission case throws as the file is
    /// opened; the others return a stream that fails later, on write or flush. FailAfter = 100
    /// falls inside a 274-byte save, so the failure comes part-way through the file. A name without
    /// an arm here ends in ArgumentException.
    /// </summary>
    private static Func<string, Stream> FailingWriter(string fault) => fault switch
    {
        // the real device: its writes fail with ENOSPC
        "writes go to a full device" => _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write),
        "disk full part-way" => path => new FaultyStream(new FileStream(path, FileMode.Create)) { FailAfter = 100, FullDiskCode = true },
        "no permission to create the file" => path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        "the flush fails" => path => new FaultyStream(new FileStream(path, FileMode.Create)) { FailOnFlush = true },
        _ => throw new ArgumentException(fault),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_disk_that_fails_during_play_is_said_once_in_the_window_and_the_old_save_stays(string fault, SaveProblem problem)
    {
        // Of the four fault names just the first contains "device", so the other cases are not
        // skipped. Without /dev/full that case returns early and counts as passed.
        if (fault.Contains("device", StringComparison.Ordinal) && !File.Exists("/dev/full")) return; // not on this system
        using var folder = new SaveFolder();
        byte[] saved = folder.SaveState(SavedState.Played with { Coins = 5000 });
        var game = folder.Start();
        game.Tick();
        var notice = game.Main.SaveNotice;
        Assert.False(notice.Showing);

        SaveData.OpenWriteStream = FailingWriter(fault);
        // Three saves with different coins (6000, 6001, 6002) fail in a row: the log gains three
        // error lines, while the notice counts one showing.
        for (int i = 0; i < 3; i++)
        {
            (SavedState.Played with { Coins = 6000u + (uint)i }).Put();
            SaveFolder.SaveAndWait();
            game.Tick();
        }
        Assert.Equal(saved, File.ReadAllBytes(folder.FilePath));
        Assert.False(File.Exists(folder.FilePath + ".tmp"));
        Assert.Equal(3, folder.Log.Lines.Count(l => l.StartsWith("error: the game could not be saved", StringComparison.Ordinal)));
        Assert.Equal(problem, SaveData.Problem);
        Assert.True(notice.Showing);
        Assert.Equal(1, notice.TimesShown);
        Assert.Equal(SaveNotice.Title, notice.titleText.Text);
        Assert.Equal(SaveNotice.Reason(problem), notice.reason.Text);

        // it takes no presses and goes by itself while the run goes on
        Assert.False(notice.card.GetComponent<RectTransform>()!.RaycastTarget);
        float before = SaveData.UnmaskDistance(Distance.GameDistance);
        // Counts 60 ticks to a second; the 5 extra cover the fraction lost in the cast and the
        // frame in which the notice goes. A ShowSeconds of 4 would give 245 ticks.
        game.Tick((int)(SaveNotice.ShowSeconds * 60) + 5);
        Assert.False(notice.Showing);
        Assert.True(SaveData.UnmaskDistance(Distance.GameDistance) > before, "the run stopped under the notice");
        // The failing writer is still in place, so this is a fourth failure, and it must not bring
        // the notice back.
        SaveFolder.SaveAndWait();
        game.Tick();
        Assert.Equal(1, notice.TimesShown);

        // the disk mends: saves go through again, and the next start has them
        SaveData.OpenWriteStream = path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        (SavedState.Played with { Coins = 7000 }).Put();
        SaveFolder.SaveAndWait();
        game.Tick();
        Assert.Equal(SaveProblem.None, SaveData.Problem);
        // A second start reads the file again, so the 7000 coins must come from disk and not from
        // the session before.
        folder.Start();
        Assert.Equal(7000u, Gold.Coins);
    }

    [Fact]
    public void A_data_folder_read_only_at_start_loads_the_save_says_so_and_writes_nothing()
    {
        using var folder = new SaveFolder();
        byte[] saved = folder.SaveState(SavedState.Played);
        var app = SaveFolder.App(folder.Dir);
        // Set before the start, so the session meets the read-only folder from its first frame;
        // loading must still work.
        app.PersistentDataReadOnly = true;
        var game = folder.Start(app);
        game.Tick();
        Assert.Equal(SavedState.Played, SavedState.Current());
        Assert.True(game.Main.SaveNotice.Showing);
        Assert.Equal(SaveNotice.Reason(SaveProblem.NoPermission), game.Main.SaveNotice.reason.Text);

        (SavedState.Played with { Coins = 1 }).Put();
        SaveData.CreateFile();
        SaveFolder.WaitForWrite();
        game.Tick(30);
        Assert.Equal(saved, File.ReadAllBytes(folder.FilePath));
        // The full listing also catches a leftover temporary file, which comparing the save's
        // bytes would miss.
        Assert.Equal(["SaveData.dat"], Directory.GetFiles(folder.Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_session_that_saves_shows_no_notice()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick();
        SaveFolder.SaveAndWait();
        game.Tick(60);
        Assert.False(game.Main.SaveNotice.Showing);
        Assert.Equal(0, game.Main.SaveNotice.TimesShown);
    }
}
