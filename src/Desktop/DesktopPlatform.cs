using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Desktop.Analytics;
using Desktop.GameServices;

namespace Desktop;

/// <summary>What the desktop tells the game about itself: version, device, data folder, display.</summary>
internal static class DesktopPlatform
{
    // Mixed into the machine id so the identifier is ours alone and the raw id never leaves the machine.
    private const string DeviceIdSalt = "RollingBall.Desktop.device-id.v1";

    /// <summary>Fills in what the desktop knows; the data folder comes from <see cref="PrepareDataDirectory"/>.</summary>
    public static void Fill(AppServices app, string dataDir)
    {
        app.Platform = "Desktop";
        app.Vibrator = new DesktopVibrator();
        app.Audio = new DesktopAudio();
        app.Feedback = new FeedbackFile(app);
        app.Ads = new Ads.DesktopAdService(dataDir);
        app.GameServices = new LocalGameServices(app);
        app.Review = new LocalReviewService(app);
        app.Analytics = new LocalAnalytics(app);
        app.Version = VersionText();
        app.DeviceModel = Environment.MachineName;
        app.DeviceUniqueIdentifier = DeviceId();
        LoadSettings(app);
        app.PersistentDataPath = dataDir;
    }

    /// <summary>The desktop's services draw in the scene and hand their answers to its main thread.</summary>
    public static void Attach(Scene scene)
    {
        var app = scene.App;
        if (app.GameServices is LocalGameServices services) services.Attach(scene);
        if (app.Review is LocalReviewService review) review.Attach(scene);
        if (app.Analytics is LocalAnalytics analytics) analytics.Attach(scene);
        ScreenOpener.AddIfAsked(scene);
    }

    /// <summary>Waits a little for the services' files to be written before the process ends.</summary>
    public static void FinishWrites(AppServices app)
    {
        var pending = new List<Task>();
        if (app.GameServices is LocalGameServices { Active: true } services) pending.Add(services.Store.PendingWrite);
        if (app.Analytics is LocalAnalytics { File: { } file }) pending.Add(file.Drained);
        try { Task.WaitAll(pending.ToArray(), TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { } // the writers report their own failures
    }

    /// <summary>
    /// The folder the game keeps its data in (the option's, or the per-user one), created and checked for
    /// writing; null with a one-line message when the game could not keep its data there.
    /// </summary>
    public static string? PrepareDataDirectory(string? option, out string? error)
    {
        error = null;
        string label;
        string path;
        if (option != null)
        {
            label = "--data-dir";
            path = Path.GetFullPath(option);
        }
        else
        {
            label = "data folder";
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(appData))
            {
                error = "no per-user folder to keep the game's data in (is HOME set?); give --data-dir DIR";
                return null;
            }
            // never make up a home directory that is not there: the data would land somewhere nobody looks
            if (!string.IsNullOrEmpty(home) && IsWithin(appData, home) && !Directory.Exists(home))
            {
                error = $"the home directory {home} does not exist; give --data-dir DIR";
                return null;
            }
            path = Path.GetFullPath(Path.Combine(appData, "RollingBall"));
        }

        string? problem = WritableDirectoryProblem(path);
        if (problem == null) return path;
        error = option != null ? $"{label}: {problem}" : $"{label}: {problem}; give --data-dir DIR";
        return null;
    }

    /// <summary>Creates the directory if need be and writes a file in it; null when that worked, else why not.</summary>
    internal static string? WritableDirectoryProblem(string path)
    {
        if (File.Exists(path)) return $"{path} is a file, not a directory";
        if (FileAbove(path) is { } file) return $"{path} lies below {file}, which is a file";
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot create {path} ({OneLine(e.Message)})";
        }
        string probe = Path.Combine(path, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in {path} ({OneLine(e.Message)})";
        }
    }

    /// <summary>The nearest existing ancestor of a path when it is a file rather than a directory.</summary>
    internal static string? FileAbove(string path)
    {
        for (string? dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    private static bool IsWithin(string path, string directory)
    {
        string full = Path.GetFullPath(path), dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(dir + Path.DirectorySeparatorChar, comparison) || string.Equals(full, dir, comparison);
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>The settings file shipped beside the program; without it the game runs on built-in values.</summary>
    private static void LoadSettings(AppServices app)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "settings.json");
        try
        {
            using var file = File.OpenRead(path);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(file);
            if (values == null) return;
            foreach (var (key, value) in values) app.Settings[key] = value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"settings file {path} not read ({e.Message}); built-in values are used");
        }
    }

    private static string VersionText()
    {
        var asm = typeof(DesktopPlatform).Assembly;
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static string DeviceId()
    {
        string machine = "";
        try
        {
            if (File.Exists("/etc/machine-id")) machine = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (machine.Length == 0) machine = Environment.MachineName;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + DeviceIdSalt));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The display's refresh rate in Hz from SDL, or 0 when it does not say (Xvfb reports 0).</summary>
    public static int RefreshRate(IntPtr sdlWindow)
    {
        try
        {
            int display = sdlWindow == IntPtr.Zero ? 0 : SdlNative.SDL_GetWindowDisplayIndex(sdlWindow);
            if (display < 0) display = 0;
            if (SdlNative.SDL_GetCurrentDisplayMode(display, out var mode) == 0 && mode.RefreshRate > 0) return mode.RefreshRate;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return 0;
    }
}
