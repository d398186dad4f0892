using System.Globalization;

namespace GameLogic;

/// <summary>
/// The player's sound levels (effects and music, 0 to 10) and the mute switch, kept in their own small file beside
/// the save, as the graphics choice is, so the save's bytes never change for them. A missing or unreadable file, or
/// a line it does not understand, leaves the defaults for what it does not say.
/// </summary>
public static class SoundSettings
{
    public const string FileName = "sound.txt";
    public const int MaxLevel = 10;
    public const int DefaultEffects = 8, DefaultMusic = 5;
    public const int MaxFileBytes = 4096;

    private const string EffectsKey = "effects=", MusicKey = "music=", MutedKey = "muted=";

    public static int Effects { get; private set; } = DefaultEffects;
    public static int Music { get; private set; } = DefaultMusic;
    public static bool Muted { get; private set; }

    internal static void ResetClassWide()
    {
        Effects = DefaultEffects;
        Music = DefaultMusic;
        Muted = false;
    }

    /// <summary>The file's path, or null when the game keeps no files.</summary>
    public static string? FilePath(AppServices app) =>
        app.PersistentDataPath.Length == 0 ? null : Path.Combine(app.PersistentDataPath, FileName);

    /// <summary>Reads the levels from the data directory and hands them to the sound.</summary>
    public static void Load(AppServices app)
    {
        (Effects, Music, Muted) = Read(FilePath(app), app.Log);
        Apply();
    }

    /// <summary>The levels in the file; the defaults for what it lacks or does not understand.</summary>
    public static (int effects, int music, bool muted) Read(string? path, ILog? log = null)
    {
        int effects = DefaultEffects, music = DefaultMusic;
        bool muted = false;
        if (path == null || !File.Exists(path)) return (effects, music, muted);
        try
        {
            // a settings file is a few bytes: anything long is not ours, nor a link, FIFO or device
            foreach (string raw in DataFiles.ReadAllText(path, MaxFileBytes).Split('\n'))
            {
                string line = raw.Trim();
                if (line.Length == 0) continue;
                if (line.StartsWith(EffectsKey, StringComparison.Ordinal) && Level(line[EffectsKey.Length..]) is int e) effects = e;
                else if (line.StartsWith(MusicKey, StringComparison.Ordinal) && Level(line[MusicKey.Length..]) is int m) music = m;
                else if (line.StartsWith(MutedKey, StringComparison.Ordinal) && bool.TryParse(line[MutedKey.Length..].Trim(), out bool mu)) muted = mu;
                else log?.Debug($"{FileName}: \"{line}\" not understood, left out");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Debug($"{FileName} could not be read ({e.Message}); the sound keeps its default levels");
        }
        return (effects, music, muted);
    }

    private static int? Level(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v is >= 0 and <= MaxLevel ? v : null;

    /// <summary>Sets the levels (held to 0–10), hands them to the sound and keeps them in the file.</summary>
    public static void Set(AppServices app, int effects, int music, bool muted)
    {
        effects = Math.Clamp(effects, 0, MaxLevel);
        music = Math.Clamp(music, 0, MaxLevel);
        if (effects == Effects && music == Music && muted == Muted) return;
        (Effects, Music, Muted) = (effects, music, muted);
        Apply();
        Write(app);
    }

    private static void Apply() => GameSound.SetLevels(Effects / (float)MaxLevel, Music / (float)MaxLevel, Muted);

    /// <summary>
    /// Writes the levels beside the save: a temporary file first, then moved over the old one, so an interrupted
    /// write leaves the old levels whole. A failure is logged; the levels still hold for this run.
    /// </summary>
    private static void Write(AppServices app)
    {
        string? path = FilePath(app);
        if (path == null) return;
        try
        {
            DataFiles.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
                $"{EffectsKey}{Effects}\n{MusicKey}{Music}\n{MutedKey}{(Muted ? "true" : "false")}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            app.Log.Error($"the sound levels could not be saved: {e.Message}");
        }
    }
}
