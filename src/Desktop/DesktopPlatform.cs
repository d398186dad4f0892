using System.Runtime.InteropServices;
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
        app.DeviceModel = DeviceModel();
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
    /// writing; null with a one-line message when the game could not keep its data there. The player's own
    /// folder that cannot be written is still returned, <paramref name="readOnly"/> and with the message: the
    /// game plays on what is there and saves nothing. A folder given on the command line must be writable.
    /// </summary>
    public static string? PrepareDataDirectory(string? option, out string? error) => PrepareDataDirectory(option, out error, out _);

    /// <inheritdoc cref="PrepareDataDirectory(string?, out string?)"/>
    public static string? PrepareDataDirectory(string? option, out string? error, out bool readOnly)
    {
        error = null;
        readOnly = false;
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
            // likewise a config folder named in the environment: a typo there must not grow a tree of folders
            if (ConfigHomeProblem(appData) is { } configProblem)
            {
                error = configProblem;
                return null;
            }
            path = Path.GetFullPath(Path.Combine(appData, "RollingBall"));
        }

        string? problem = WritableDirectoryProblem(path);
        if (problem == null)
        {
            // the game's own folder is the user's alone, even when an older version made it open to others
            if (option == null) DataFiles.MakePrivate(path);
            return path;
        }
        if (option == null && !File.Exists(path) && FileAbove(path) == null)
        {
            // a read-only disk or folder: the save there is read and kept as it is, and the window says so
            readOnly = true;
            error = $"{label}: {problem}; the game runs without saving";
            return path;
        }
        error = option != null ? $"{label}: {problem}" : $"{label}: {problem}; give --data-dir DIR";
        return null;
    }

    /// <summary>Creates the directory if need be and writes a file in it; null when that worked, else why not.</summary>
    internal static string? WritableDirectoryProblem(string path)
    {
        if (File.Exists(path)) return $"{path} is a file, not a directory";
        if (FileAbove(path) is { } file) return $"{path} lies below {file}, which is a file";
        // what the game makes is the user's alone: it holds feedback text and play history
        try { DataFiles.CreateFolder(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot create {path} ({OneLine(e.Message)})";
        }
        string probe = Path.Combine(path, $".write-check-{Environment.ProcessId}");
        try
        {
            using (DataFiles.CreateNew(probe, FileOptions.DeleteOnClose)) { }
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

    /// <summary>
    /// Why a config folder set in XDG_CONFIG_HOME cannot be used: it must exist, as a missing home must. Null when
    /// it is there or not set (the default under the home is made as needed).
    /// </summary>
    internal static string? ConfigHomeProblem(string appData)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome)) return null;
        if (!string.Equals(Path.GetFullPath(configHome), Path.GetFullPath(appData), StringComparison.Ordinal)) return null;
        if (Directory.Exists(configHome)) return null;
        return $"the config folder {configHome} (XDG_CONFIG_HOME) does not exist; create it or give --data-dir DIR";
    }

    /// <summary>The device model analytics reports: the system and the processor, naming no person or machine.</summary>
    internal static string DeviceModel()
    {
        string system = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsFreeBSD() ? "FreeBSD" : "Desktop";
        return $"{system} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>Far above the few ids and keys the settings file holds.</summary>
    internal const int MaxSettingsBytes = 256 * 1024;

    /// <summary>The settings file shipped beside the program; without it the game runs on built-in values.</summary>
    private static void LoadSettings(AppServices app)
    {
        string? problem = ReadSettings(app, Path.Combine(AppContext.BaseDirectory, "settings.json"));
        if (problem != null) Console.Error.WriteLine("RollingBall: " + problem);
    }

    /// <summary>
    /// Takes every text value of the settings file; a field that is not text is left out, so it falls back to its
    /// built-in value as a missing one does. Null when all was well, else one line that names the file and what
    /// was wrong with it.
    /// </summary>
    internal static string? ReadSettings(AppServices app, string path)
    {
        JsonDocument document;
        try
        {
            // a package may link it in; a FIFO or an endless file there is refused rather than waited on
            using var file = new MemoryStream(DataFiles.ReadAllBytes(path, MaxSettingsBytes, followLinks: true), writable: false);
            // from a stream, which skips a byte-order mark
            document = JsonDocument.Parse(file, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"settings file {path} is missing; built-in values are used";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"settings file {path} could not be read ({OneLine(e.Message)}); built-in values are used";
        }
        catch (InvalidDataException e)
        {
            return $"settings file {path} is not read ({OneLine(e.Message)}); built-in values are used";
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return $"settings file {path} is damaged, not JSON ({OneLine(e.Message)}); built-in values are used";
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"settings file {path} is damaged: it holds {Kind(root.ValueKind)}, not an object of settings; built-in values are used";
            List<string>? bad = null;
            foreach (var field in root.EnumerateObject())
            {
                if (field.Value.ValueKind != JsonValueKind.String) (bad ??= []).Add($"{field.Name} is {Kind(field.Value.ValueKind)}");
                else if (TextOf(field.Value) is { } text) app.Settings[field.Name] = text;
                else (bad ??= []).Add($"{field.Name} is not UTF-8");
            }
            return bad == null ? null : $"settings file {path} is damaged: {string.Join(", ", bad)} instead of text; built-in values are used for them";
        }
    }

    // the parser leaves the bytes inside a string unchecked until they are asked for
    private static string? TextOf(JsonElement value)
    {
        try { return value.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "text",
    };

    /// <summary>The game's version as the build gives it: the settings panel's label and --version show it.</summary>
    internal static string VersionText()
    {
        var asm = typeof(DesktopPlatform).Assembly;
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    internal static string DeviceId()
    {
        string machine = "";
        try
        {
            if (File.Exists("/etc/machine-id")) machine = DataFiles.ReadAllText("/etc/machine-id", 4096, followLinks: true).Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (InvalidDataException) { }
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
