using System.Runtime.Versioning;

namespace GameLogic.Tests.Storage;

/// <summary>
/// The helper as it works where the Linux calls are not there (macOS, Windows): the same checks made by path just
/// before the open. FIFOs are left out: .NET cannot tell one from a file by path there.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DataFilesByPathTests : IDisposable
{
    private readonly Planted _folder = new();

    public DataFilesByPathTests() => UnixCalls.UseByPathChecks(true);

    public void Dispose()
    {
        UnixCalls.UseByPathChecks(false);
        _folder.Dispose();
    }

    private string Path_ => _folder.In("kept.txt");

    [Theory]
    [InlineData("link to a file", true, false, "is a link")]
    [InlineData("link to /dev/zero", true, false, "is a link")]
    [InlineData("dangling link", true, false, "is a link")]
    [InlineData("directory", false, false, "is a directory")]
    [InlineData("stale file", true, true, null)]
    public void Links_and_directories_are_neither_written_through_appended_to_nor_read(string planted, bool replaced, bool appended, string? readRefusal)
    {
        string temp = Path_ + DataFiles.TempSuffix;
        _folder.Plant(temp, planted);
        var write = Planted.Thrown(() => DataFiles.WriteAllText(Path_, "new\n"));
        Assert.Equal(replaced, write == null);
        _folder.AssertNothingWrittenThroughLinks();

        if (File.Exists(Path_) || Directory.Exists(Path_)) File.Delete(Path_);
        _folder.Plant(Path_, planted);
        var append = Planted.Thrown(() =>
        {
            using var file = DataFiles.OpenAppend(Path_);
            file.Write("line\n"u8);
        });
        Assert.Equal(appended, append == null);
        _folder.AssertNothingWrittenThroughLinks();

        var read = Planted.Thrown(() => DataFiles.ReadAllBytes(Path_, 1024));
        if (readRefusal != null) Assert.Contains(readRefusal, Assert.IsType<InvalidDataException>(read).Message);
        else Assert.Null(read);
    }
}
