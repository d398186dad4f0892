using System.Runtime.InteropServices;

namespace GameLogic.Tests.Storage;

/// <summary>
/// A real temporary data folder and what someone may leave in it where the game keeps a file: links (to another
/// of the user's files, to /dev/zero, to nowhere), a FIFO, a directory, a stale file, a huge one.
/// </summary>
public sealed class Planted : IDisposable
{
    public const string VictimText = "the user's own file\n";
    public const string StaleText = "left over from a crash\n";

    public Planted()
    {
        Dir = Directory.CreateTempSubdirectory("rolling-ball-planted-").FullName;
        Elsewhere = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Dir)!, Path.GetFileName(Dir) + "-elsewhere")).FullName;
        Victim = Path.Combine(Elsewhere, "victim.txt");
        File.WriteAllText(Victim, VictimText);
    }

    /// <summary>The data folder.</summary>
    public string Dir { get; }
    /// <summary>Where a link points out of the data folder.</summary>
    public string Elsewhere { get; }
    /// <summary>A file of the user's that a link names.</summary>
    public string Victim { get; }
    /// <summary>What a dangling link names: must never come to exist.</summary>
    public string Nowhere => Path.Combine(Elsewhere, "made-through-a-link.txt");

    public string In(string name) => Path.Combine(Dir, name);

    /// <summary>The kinds of entry a table of cases plants.</summary>
    public static readonly string[] Kinds = ["link to a file", "link to /dev/zero", "dangling link", "FIFO", "directory", "stale file"];

    public void Plant(string path, string kind)
    {
        switch (kind)
        {
            case "link to a file": File.CreateSymbolicLink(path, Victim); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, Nowhere); break;
            case "FIFO": MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "stale file": File.WriteAllText(path, StaleText); break;
            case "huge file":
                // sparse: 3 GB that take no disk
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(3L << 30);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Nothing was written through a link: the user's file is as it was and nothing appeared where a dangling one pointed.</summary>
    public void AssertNothingWrittenThroughLinks()
    {
        Assert.Equal(VictimText, File.ReadAllText(Victim));
        Assert.False(File.Exists(Nowhere), "a file was made through a dangling link");
    }

    /// <summary>A regular file (not a link), the user's alone.</summary>
    public static void AssertPrivateRegularFile(string path)
    {
        var info = new FileInfo(path);
        Assert.True(info.Exists, $"{path} is missing");
        Assert.Null(info.LinkTarget);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Runs what might wait on a FIFO for ever: a regression fails here after a few seconds rather than hanging the
    /// suite (the FIFO is then opened from this side, which lets the waiting call go).
    /// </summary>
    public static T Within<T>(Func<T> work, string? fifo = null, int seconds = 10)
    {
        var task = Task.Run(work);
        if (!task.Wait(TimeSpan.FromSeconds(seconds)) && fifo != null)
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite)) { }
            task.Wait(TimeSpan.FromSeconds(5));
            Assert.Fail($"still waiting after {seconds} s: it opened the FIFO {fifo}");
        }
        Assert.True(task.IsCompleted, $"still running after {seconds} s");
        return task.GetAwaiter().GetResult();
    }

    public static void Within(Action work, string? fifo = null) => Within(() => { work(); return 0; }, fifo);

    /// <summary>The exception a call throws (null when none), waited for as <see cref="Within{T}"/> does.</summary>
    public static Exception? Thrown(Action work, string? fifo = null) => Within(() =>
    {
        try { work(); return null; }
        catch (Exception e) { return e; }
    }, fifo);

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x180) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public void Dispose()
    {
        foreach (string dir in new[] { Dir, Elsewhere })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
