/*
 * Takes the game's own data files through their real writers and readers with an entry planted at
 * the file's name or its temporary name. Three theories cover files replaced whole, files appended
 * to and files read at start; their tables pair file names with planted kinds, and switches on the
 * name pick the component to run. Each case plants first, runs the component under Planted's time
 * limit, waits for background writing to end, and only then looks at the folder and the log. A
 * later start is played by building the component again on the same folder.
 */
using System.Runtime.Versioning;
using Desktop;
using Desktop.Ads;
using Desktop.Analytics;
using Desktop.GameServices;
using GameLogic.Tests.Save;
using GameLogic.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Storage;

/// <summary>
/// Every file the game keeps in its data folder, written and read by the game's own code on a real folder where
/// someone planted links, FIFOs, directories or huge files: nothing is written through a link, nothing waits on a
/// FIFO, nothing huge is read, and what the game keeps afterwards is a plain file of the user's alone.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class PlayerFilesTests : IDisposable
{
    private readonly Planted _folder = new();
    /// <summary>
    /// A fixed clock, so the game services do not depend on the time the tests run.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 20, 18, 30, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // The save is written in the background; waiting up to 10 s first keeps it from landing in
        // a folder that is being deleted.
        SaveData.PendingWrite.Wait(TimeSpan.FromSeconds(10));
        _folder.Dispose();
    }

    private string Dir => _folder.Dir;

    /// <summary>A start of the game on the folder: the save is read then.</summary>
    private GameHarness StartGame(MemoryLog? log = null) => new(app: SaveFolder.App(Dir, log: log));

    private LocalGameServices Services(MemoryLog log)
    {
        // Each call builds a new client on the same folder, so a second call stands for the next
        // start and can know only what the first one stored.
        var client = new LocalGameServices(new AppServices { PersistentDataPath = Dir, Log = log }, _time, ServiceCatalog.FromGameIds(), () => "sam");
        client.Activate();
        return client;
    }

    // ---- files replaced whole: each one's writer, and what a later start reads back from it

    public static IEnumerable<object[]> ReplacedFiles()
    {
        // Five files, five kinds and two places give 50 cases. Directories are left out because a
        // replacement is refused when one holds the temporary name, so the file could not come
        // back at the next start.
        foreach (string file in new[] { SaveData.FileName, GraphicsSettings.FileName, SoundSettings.FileName, ConsentStore.FileName, GameServicesStore.FileName })
            foreach (string kind in Planted.Kinds)
                if (kind != "directory")
                {
                    // First the entry lies at the temporary name, then at the file's own name.
                    yield return [file, file + DataFiles.TempSuffix, kind];
                    yield return [file, file, kind];
                }
    }

    [Theory]
    [MemberData(nameof(ReplacedFiles))]
    public void A_file_the_game_replaces_is_never_written_through_what_was_planted_and_comes_back_at_the_next_start(string file, string plantedAt, string kind)
    {
        string path = _folder.In(file);
        string planted = _folder.In(plantedAt);
        _folder.Plant(planted, kind);
        // The entry a blocked call would wait on is the planted one, which may be the temporary
        // name, not the final path.
        string? fifo = kind == "FIFO" ? planted : null;

        Planted.Within(() => Write(file), fifo);
        _folder.AssertNothingWrittenThroughLinks();
        Planted.AssertPrivateRegularFile(path);
        Assert.Equal(EntryKind.Missing, DataFiles.KindOf(path + DataFiles.TempSuffix));
        Planted.Within(() => AssertReadBack(file), fifo);
    }

    private void Write(string file)
    {
        // Each branch must have its file finished on return, since the caller inspects it at once;
        // the save and the game services store therefore wait for their pending writes. The values
        // differ from what a failed read gives, such as X2 against Auto, so defaults cannot pass
        // for a read-back.
        switch (file)
        {
            case SaveData.FileName:
                // The start reads the save, so the played state is put after it; put before, it
                // could be overwritten by what the start loaded.
                StartGame().Tick();
                SavedState.Played.Put();
                SaveFolder.SaveAndWait();
                break;
            case GraphicsSettings.FileName:
                GraphicsSettings.Write(new AppServices { PersistentDataPath = Dir, AntiAliasing = AntiAliasing.X2 });
                break;
            case SoundSettings.FileName:
                SoundSettings.ResetClassWide();
                SoundSettings.Set(new AppServices { PersistentDataPath = Dir }, 3, 4, true);
                break;
            case ConsentStore.FileName:
                // Write returns its error, so null means the answer was stored.
                Assert.Null(new ConsentStore(Dir).Write(allowed: true));
                break;
            case GameServicesStore.FileName:
                var client = Services(new MemoryLog());
                client.IncrementAchievement(GPGSIds.DefaultId(6), 3, _ => { });
                Assert.True(client.Store.PendingWrite.Wait(TimeSpan.FromSeconds(10)), "the store was never written");
                break;
        }
    }

    private void AssertReadBack(string file)
    {
        // A file added to ReplacedFiles needs a branch here as well as in Write: a name without
        // one would end the switch with nothing compared.
        switch (file)
        {
            case SaveData.FileName:
                StartGame();
                Assert.Equal(SavedState.Played, SavedState.Current());
                break;
            case GraphicsSettings.FileName:
                Assert.Equal(AntiAliasing.X2, GraphicsSettings.Read(_folder.In(file)));
                break;
            case SoundSettings.FileName:
                Assert.Equal((3, 4, true), SoundSettings.Read(_folder.In(file)));
                break;
            case ConsentStore.FileName:
                // The answer has three values: true is the stored consent, while null, as in the
                // test of bad files below, means none was found.
                Assert.True(new ConsentStore(Dir).Read(out string? error));
                Assert.Null(error);
                break;
            case GameServicesStore.FileName:
                // This client is new, so the 3 steps can come only from the file.
                Assert.Equal(3, Services(new MemoryLog()).Store.Achievement(GPGSIds.DefaultId(6)).Steps);
                break;
        }
    }

    // ---- files appended to: refused unless plain files, the game going on

    public static IEnumerable<object[]> AppendedFiles()
    {
        // Directories stay in this table, since a refusal is an expected outcome here: two files
        // by six kinds, 12 cases.
        foreach (string file in new[] { LocalAnalytics.FileName, FeedbackFile.FileName })
            foreach (string kind in Planted.Kinds)
                yield return [file, kind];
    }

    [Theory]
    [MemberData(nameof(AppendedFiles))]
    public void A_file_the_game_appends_to_takes_lines_only_when_it_is_a_plain_file_and_a_refusal_is_one_logged_line(string file, string kind)
    {
        string path = _folder.In(file);
        _folder.Plant(path, kind);
        var log = new MemoryLog();
        var app = new AppServices { PersistentDataPath = Dir, Log = log };

        Planted.Within(() => Append(file, app), kind == "FIFO" ? path : null);

        _folder.AssertNothingWrittenThroughLinks();
        if (kind == "stale file")
        {
            string[] lines = File.ReadAllLines(path);
            // The old line must still come first and the new one last; what lies between is not
            // checked. The file was planted with ordinary permissions, so the append must also
            // have closed it to others.
            Assert.Equal(Planted.StaleText.TrimEnd('\n'), lines[0]);
            Assert.Contains("hello", lines[^1]);
            Planted.AssertPrivateRegularFile(path);
        }
        else
        {
            // Exactly one error line may name the path, though other lines may be logged. For
            // analytics this covers two failed events.
            Assert.Single(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
            // A refusal leaves the planted entry where it was, rather than putting a regular file
            // in its place.
            if (kind == "directory") Assert.True(Directory.Exists(path));
            else Assert.NotEqual(EntryKind.Regular, DataFiles.KindOf(path));
        }
    }

    private static void Append(string file, AppServices app)
    {
        if (file == FeedbackFile.FileName)
        {
            new FeedbackFile(app).Send("hello");
            return;
        }
        // The dependency check has to finish before the first event is logged.
        var sdk = new LocalAnalytics(app);
        var check = sdk.CheckAndFixDependenciesAsync();
        Assert.True(check.Wait(TimeSpan.FromSeconds(10)));
        sdk.LogEvent("hello", [sdk.Parameter("n", 1)]);
        // Waiting between the events makes the second one meet a writer that has already failed,
        // instead of sharing a single attempt with the first.
        Assert.True(sdk.File!.Drained.Wait(TimeSpan.FromSeconds(10)), "the writer never finished");
        sdk.LogEvent("hello", [sdk.Parameter("n", 2)]); // a second failure is not logged again
        Assert.True(sdk.File!.Drained.Wait(TimeSpan.FromSeconds(10)), "the writer never finished");
    }

    // ---- files read at start: only plain files, only so big, none waited on

    public static IEnumerable<object[]> ReadFiles()
    {
        // The huge file is named here because Planted.Kinds does not hold it; with five files and
        // five kinds there are 25 cases.
        foreach (string file in new[] { SaveData.FileName, GraphicsSettings.FileName, SoundSettings.FileName, ConsentStore.FileName, GameServicesStore.FileName })
            foreach (string kind in new[] { "link to a file", "link to /dev/zero", "FIFO", "directory", "huge file" })
                yield return [file, kind];
    }

    [Theory]
    [MemberData(nameof(ReadFiles))]
    public void A_file_read_at_start_that_is_not_a_plain_file_of_its_size_is_handled_as_a_bad_one(string file, string kind)
    {
        string path = _folder.In(file);
        _folder.Plant(path, kind);
        var log = new MemoryLog();
        string? fifo = kind == "FIFO" ? path : null;

        switch (file)
        {
            case SaveData.FileName:
                // The start must get through without an exception and fall back to the default
                // state.
                Planted.Within(() => StartGame(log), fifo);
                Assert.Equal(SavedState.Defaults, SavedState.Current());
                // the game saves again, into a plain file of its own
                SavedState.Played.Put();
                SaveFolder.SaveAndWait();
                // With a directory in the way the save must still run without throwing, but no
                // plain file is expected at the path.
                if (kind != "directory")
                {
                    Planted.AssertPrivateRegularFile(path);
                    StartGame();
                    Assert.Equal(SavedState.Played, SavedState.Current());
                }
                break;
            case GraphicsSettings.FileName:
                // Links and FIFOs are refused for their kind, "not a regular file"; the 3 GB file
                // is a regular one and is refused for its size, "past the" limit. Either wording
                // passes below.
                Assert.Equal(AntiAliasing.Auto, Planted.Within(() => GraphicsSettings.Read(path, log), fifo));
                // a directory is no file at all; the rest are named
                if (kind != "directory")
                    Assert.Contains(log.Lines, l => l.Contains("not a regular file", StringComparison.Ordinal) || l.Contains("past the", StringComparison.Ordinal));
                break;
            case SoundSettings.FileName:
                var levels = Planted.Within(() => SoundSettings.Read(path, log), fifo);
                Assert.Equal((SoundSettings.DefaultEffects, SoundSettings.DefaultMusic, false), levels);
                if (kind != "directory")
                    Assert.Contains(log.Lines, l => l.Contains("not a regular file", StringComparison.Ordinal) || l.Contains("past the", StringComparison.Ordinal));
                break;
            case ConsentStore.FileName:
                string? error = null;
                // The lambda fills the outer variable, so the error can be checked once the timed
                // call is over.
                Assert.Null(Planted.Within(() => new ConsentStore(Dir).Read(out error), fifo));
                Assert.Null(error); // no answer: the question is asked again
                break;
            case GameServicesStore.FileName:
                var client = Planted.Within(() => Services(log), fifo);
                // No steps may be invented from a bad store. Unlike the two settings files above,
                // a directory has to be logged here too, as one line.
                Assert.Equal(0, client.Store.Achievement(GPGSIds.DefaultId(6)).Steps);
                Assert.Single(log.Lines, l => l.StartsWith("error: game services: ", StringComparison.Ordinal));
                break;
        }
        // Checked last so that it also covers the save written again above: a planted link must
        // have been replaced, not followed.
        _folder.AssertNothingWrittenThroughLinks();
    }
}
