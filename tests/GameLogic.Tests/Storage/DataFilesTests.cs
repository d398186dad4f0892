/*
 * Runs DataFiles' write, append, read and folder calls against entries planted in a real temporary
 * folder, checking both what is left on disk and which error came back. The theories plant an
 * entry by its kind name, make one call through Planted.Thrown or Planted.Within, then inspect the
 * folder. xUnit makes a new instance for each case, so no case sees another's Planted folder, and
 * Dispose deletes it. Where a FIFO is planted its path goes along with the call, so that a call
 * blocked on it can be released and reported.
 */
using System.Runtime.Versioning;

namespace GameLogic.Tests.Storage;

/// <summary>
/// The one helper every file of the game goes through, on a real folder with what someone may plant in it: a
/// replaced file never goes through a link, an appended one is refused unless it is a plain file, a read takes
/// only a plain file and only so much of it, and nothing waits on a FIFO.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DataFilesTests : IDisposable
{
    private const string Name = "kept.txt";
    private readonly Planted _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Path_ => _folder.In(Name);

    public static TheoryData<string, bool> WriteCases() => new()
    {
        // what lies at the temporary name, and whether the file is written
        { "link to a file", true },
        { "link to /dev/zero", true },
        { "dangling link", true },
        { "FIFO", true },
        { "stale file", true },
        { "directory", false },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void A_replaced_file_is_made_new_whatever_was_left_at_its_temporary_name(string planted, bool written)
    {
        // The old text goes in first, so the directory case can show that a failed replacement
        // leaves the earlier file whole.
        File.WriteAllText(Path_, "old\n");
        string temp = Path_ + DataFiles.TempSuffix;
        _folder.Plant(temp, planted);

        // The FIFO's path is given only when one was planted: after 10 s Planted opens it to let
        // the write go, then fails the test.
        var error = Planted.Thrown(() => DataFiles.WriteAllText(Path_, "new\n"), planted == "FIFO" ? temp : null);

        _folder.AssertNothingWrittenThroughLinks();
        if (written)
        {
            Assert.Null(error);
            Assert.Equal("new\n", File.ReadAllText(Path_));
            Planted.AssertPrivateRegularFile(Path_);
            // The temporary name must be free again, so neither the planted entry nor the write's
            // own temporary file outlasts a success.
            Assert.Equal(EntryKind.Missing, DataFiles.KindOf(temp));
        }
        else
        {
            Assert.True(error is IOException or UnauthorizedAccessException, $"{error}");
            Assert.Equal("old\n", File.ReadAllText(Path_));
        }
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("link to /dev/zero")]
    [InlineData("dangling link")]
    [InlineData("FIFO")]
    public void A_file_that_is_itself_a_link_or_a_FIFO_is_replaced_by_a_plain_file_and_what_it_named_is_untouched(string planted)
    {
        _folder.Plant(Path_, planted);
        // Within catches nothing, unlike Thrown, so an exception from the write fails the test
        // here.
        Planted.Within(() => DataFiles.WriteAllText(Path_, "new\n"), planted == "FIFO" ? Path_ : null);
        _folder.AssertNothingWrittenThroughLinks();
        // Reading follows links, so the right text alone would not prove a replacement; the next
        // check also requires that the path is no link.
        Assert.Equal("new\n", File.ReadAllText(Path_));
        Planted.AssertPrivateRegularFile(Path_);
    }

    public static TheoryData<string, bool> AppendCases() => new()
    {
        // what lies at the appended file's name, and whether the line is added
        { "link to a file", false },
        { "link to /dev/zero", false },
        { "dangling link", false },
        { "FIFO", false },
        { "directory", false },
        { "stale file", true },
    };

    [Theory]
    [MemberData(nameof(AppendCases))]
    public void An_appended_file_takes_lines_only_when_it_is_a_plain_file(string planted, bool appended)
    {
        _folder.Plant(Path_, planted);
        var error = Planted.Thrown(() =>
        {
            // Opened and disposed inside the lambda, so a failure to open, write or close is
            // caught alike, and the file is closed before it is read back.
            using var file = DataFiles.OpenAppend(Path_);
            file.Write("line\n"u8);
        }, planted == "FIFO" ? Path_ : null);

        _folder.AssertNothingWrittenThroughLinks();
        if (appended)
        {
            Assert.Null(error);
            Assert.Equal(Planted.StaleText + "line\n", File.ReadAllText(Path_));
        }
        else
        {
            // Subclasses of IOException pass too, but the message has to name the refused path.
            var refused = Assert.IsAssignableFrom<IOException>(error);
            Assert.Contains(Path_, refused.Message);
        }
    }

    [Fact]
    public void An_appended_file_is_made_for_the_user_alone_and_one_open_to_others_is_closed_to_them()
    {
        using (var file = DataFiles.OpenAppend(Path_)) file.Write("one\n"u8);
        Planted.AssertPrivateRegularFile(Path_);

        // Widens the mode from 0600 to 0644. The second open must narrow it again, which setting a
        // mode only at creation would not do.
        File.SetUnixFileMode(Path_, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var file = DataFiles.OpenAppend(Path_)) file.Write("two\n"u8);
        Assert.Equal("one\ntwo\n", File.ReadAllText(Path_));
        Planted.AssertPrivateRegularFile(Path_);
    }

    /// <summary>
    /// The 64 in the refusals is the limit set in the test below, so the two change together. The
    /// link to /dev/zero is listed twice: unfollowed it is refused as a link, followed as the
    /// device it reaches.
    /// </summary>
    public static TheoryData<string, bool, string?> ReadCases() => new()
    {
        // what lies at the name, whether links are followed, and what the read gives: the bytes, or the refusal
        { "small file", false, null },
        { "file one byte past the limit", false, "bytes or more, past the 64" },
        { "huge file", false, "bytes or more, past the 64" },
        { "link to a file", false, "is a link, not a regular file" },
        { "link to a file", true, null },
        { "link to /dev/zero", false, "is a link, not a regular file" },
        { "link to /dev/zero", true, "is a FIFO, device or socket, not a regular file" },
        { "FIFO", false, "is a FIFO, device or socket, not a regular file" },
        { "FIFO", true, "is a FIFO, device or socket, not a regular file" },
        { "directory", false, "is a directory, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void A_read_takes_only_a_plain_file_within_its_limit(string planted, bool followLinks, string? refusal)
    {
        const int limit = 64;
        switch (planted)
        {
            // Kinds that depend on the limit or hold plain text are made here: VictimText is 20
            // bytes, well inside 64, and the next case is 65, the smallest size to refuse. Other
            // names go to Plant, which throws on one it does not know.
            case "small file": File.WriteAllText(Path_, Planted.VictimText); break;
            case "file one byte past the limit": File.WriteAllBytes(Path_, new byte[limit + 1]); break;
            default: _folder.Plant(Path_, planted); break;
        }
        byte[]? read = null;
        var error = Planted.Thrown(() => read = DataFiles.ReadAllBytes(Path_, limit, followLinks), planted == "FIFO" ? Path_ : null);

        if (refusal == null)
        {
            Assert.Null(error);
            // The small file and the followed link hold the same text, so one comparison serves
            // both.
            Assert.Equal(Planted.VictimText, System.Text.Encoding.UTF8.GetString(read!));
        }
        else
        {
            var refused = Assert.IsType<InvalidDataException>(error);
            Assert.Contains(refusal, refused.Message);
            Assert.StartsWith(Path_, refused.Message);
        }
    }

    [Fact]
    public void A_device_named_directly_and_a_missing_file_are_told_apart_from_a_bad_one()
    {
        // /dev/zero never ends, so the refusal has to come from its kind and not from the 1 MiB
        // limit.
        Assert.Contains("not a regular file", Assert.IsType<InvalidDataException>(Planted.Thrown(() => DataFiles.ReadAllBytes("/dev/zero", 1 << 20, followLinks: true))).Message);
        Assert.IsType<FileNotFoundException>(Planted.Thrown(() => DataFiles.ReadAllBytes(_folder.In("none"), 64)));
        // The leading U+FEFF is stored as the three bytes EF BB BF; ReadAllText must drop it and
        // return only "text".
        File.WriteAllText(Path_, "\uFEFFtext");
        Assert.Equal("text", DataFiles.ReadAllText(Path_, 64));
    }

    [Fact]
    public void A_file_another_program_holds_for_itself_is_in_use_not_bad()
    {
        File.WriteAllText(Path_, "busy");
        using var holder = new FileStream(Path_, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var error = Planted.Thrown(() => DataFiles.ReadAllBytes(Path_, 64));
        // told apart exactly as .NET's own refusal of the same file
        var framework = Planted.Thrown(() => new FileStream(Path_, FileMode.Open, FileAccess.Read, FileShare.Read).Dispose());
        // Without a refusal from .NET itself there would be nothing to compare with.
        Assert.NotNull(framework);
        Assert.Equal(framework!.GetType(), error?.GetType());
        Assert.Equal(framework.HResult, error!.HResult);
        Assert.Equal(framework.Message, error.Message);
    }

    [Fact]
    public void A_folder_made_for_the_data_is_the_users_alone()
    {
        // Neither "made" nor "a" exists yet, so CreateFolder has to make the parents too; the mode
        // is checked on the innermost folder, as 0700.
        string inner = Path.Combine(_folder.In("made"), "a", "data");
        DataFiles.CreateFolder(inner);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(inner));
    }
}
