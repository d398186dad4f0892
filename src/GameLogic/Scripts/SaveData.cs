using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Events;

/// <summary>
/// Owner of the player's persisted state and of the per-run mask with which coins and distances are held in memory.
/// Loads the save file once at creation; writes it on a worker thread when asked.
/// </summary>
public partial class SaveData : Component
{
    /// <summary>Coins are held as plain + mask − this, in wrapping unsigned arithmetic.</summary>
    public const uint CoinMaskOffset = 4217u;
    /// <summary>Distances are held as plain + mask − this; below the smallest mask so every masked distance ≥ 0 is positive.</summary>
    public const float DistanceMaskOffset = 2749f;
    public const uint DefaultCoins = 1000u;

    public const string FileName = "SaveData.dat";
    /// <summary>Settings that hold the digest's first (13 characters) and last (16-bit number) ingredient.</summary>
    public const string V0Setting = "SaveDigestHead";
    public const string V00Setting = "SaveDigestTail";
    public const int V0Length = 13;
    // Only the shape of the real keys: the game's own come from its settings file.
    public const string DefaultV0 = "RollingBall-0";
    public const ushort DefaultV00 = 1;

    /// <summary>1 while a write is in progress; claimed with a compare-and-swap so two requests never both start one.</summary>
    private static int _saveState;
    /// <summary>A write is in progress. Set on the main thread, cleared by the worker.</summary>
    public static bool _saveStarted
    {
        get => Volatile.Read(ref _saveState) != 0;
        set => Volatile.Write(ref _saveState, value ? 1 : 0);
    }
    /// <summary>The file the save in progress writes to (the temporary one beside the save), or none; owned by the worker.</summary>
    public static FileStream? _file;
    /// <summary>First digest ingredient (13 characters), from the settings at creation.</summary>
    public static string V0 = DefaultV0;
    /// <summary>Last digest ingredient, from the settings at creation.</summary>
    public static ushort V00 = DefaultV00;
    /// <summary>The device's unique identifier as the platform reports it (plain text); read by the creation step.</summary>
    public static string _v000 = "";
    /// <summary>Vibration switch as the save file holds it, 1 on, 0 off (plain); as loaded until the settings panel hands it over at save time.</summary>
    public static byte VibStatus;
    /// <summary>Vibration strength slider as the save file holds it (plain); as loaded until the settings panel hands it over at save time.</summary>
    public static byte VibValueSlider;
    /// <summary>Coin total, masked (plain + RandomUshort - CoinMaskOffset, wrapping); set to the masked default at creation, changed only by Gold.Gain and Gold.Spend.</summary>
    public static uint QuantityMoney;
    /// <summary>Best distance, masked like Distance.MaxDistance; copied from it when a save is gathered.</summary>
    public static float MaxDistance;
    /// <summary>Banner switched off, 1 removed, 0 shown (plain); as loaded until the settings panel hands it over at save time.</summary>
    public static byte RemoveAdsBanner;
    /// <summary>Unix time in seconds (UTC, plain) of the last free-coins claim; 0 never; written by the shop when a claim is granted.</summary>
    public static long TimeGetMoneyShop;
    /// <summary>Unix time in seconds (UTC, plain) of the last coins-for-an-advertisement grant; 0 never; written by the shop.</summary>
    public static long TimeGetAdvShop;
    /// <summary>Unix time in seconds (UTC, plain) of the last repair or revive after an advertisement; 0 never; written by the shop.</summary>
    public static long TimeGetAdvLose;
    /// <summary>The run's mask for coins and distances, drawn once by the creation step from the scene's random source in [6500, 64000); 0 before.</summary>
    public static ushort RandomUshort;
    /// <summary>Plain distance of the run in progress as the save file holds it, in tenths (filled when a save is gathered or loaded); Distance reads it at load.</summary>
    public static float LoadDistance;

    /// <summary>
    /// The values a replay's scene starts from instead of a file (set after the scene is built, before it starts);
    /// such a scene never writes a save.
    /// </summary>
    public static GameLogic.Replays.ReplayStartState? Preset;
    /// <summary>
    /// The scene plays the day's road (set after it is built, before it starts): it starts from no distance and
    /// no best, and its saves keep the normal run's resumed distance and best as they were loaded.
    /// </summary>
    public static bool DailyRun;
    private static float _normalBest, _normalResume;
    /// <summary>The save's values as this scene loaded them (null: it found none and started from the defaults); a replay starts from them.</summary>
    public static GameLogic.Replays.ReplayStartState? LoadedState { get; private set; }

    /// <summary>The save file's full path; null while no data directory is known (nothing is kept then).</summary>
    private static string? _path;
    /// <summary>The scene's app services (log, paths), kept by the creation step.</summary>
    private static AppServices? _app;
    // the worker may not touch the log (it is the main thread's): it leaves its message here
    private static string? _writeError;
    /// <summary>What the last write ran into (a <see cref="SaveProblem"/>, set by the worker), read by the main thread.</summary>
    private static int _writeProblem;
    /// <summary>The save's keys could not be read from the settings: no save can be checked or written.</summary>
    private static bool _keysUnreadable;

    /// <summary>Why the session's progress is not being kept, or None while saves go through; the notice shows it.</summary>
    public static SaveProblem Problem { get; private set; }

    /// <summary>Opens the stream a save is written to. Tests swap it to make the disk fail or stall.</summary>
    internal static Func<string, Stream> OpenWriteStream = DefaultOpenWriteStream;
    /// <summary>The latest write; tests wait for it.</summary>
    internal static Task PendingWrite { get; private set; } = Task.CompletedTask;

    internal static void ResetClassWide()
    {
        // a write left over from an earlier scene must not land in this one
        PendingWrite?.Wait(TimeSpan.FromSeconds(10));
        PendingWrite = Task.CompletedTask;
        _saveStarted = false;
        _file = null;
        V0 = DefaultV0;
        V00 = DefaultV00;
        _v000 = "";
        VibStatus = VibValueSlider = RemoveAdsBanner = 0;
        QuantityMoney = 0;
        MaxDistance = 0f;
        TimeGetMoneyShop = TimeGetAdvShop = TimeGetAdvLose = 0;
        RandomUshort = 0;
        LoadDistance = 0f;
        Preset = null;
        LoadedState = null;
        DailyRun = false;
        _normalBest = _normalResume = 0f;
        _path = null;
        _app = null;
        _writeError = null;
        _writeProblem = 0;
        _keysUnreadable = false;
        Problem = SaveProblem.None;
        OpenWriteStream = DefaultOpenWriteStream;
    }

    public static uint MaskCoins(uint plain) => unchecked(plain + RandomUshort - CoinMaskOffset);
    public static uint UnmaskCoins(uint masked) => unchecked(masked - RandomUshort + CoinMaskOffset);
    public static float MaskDistance(float plain) => plain + RandomUshort - DistanceMaskOffset;
    public static float UnmaskDistance(float masked) => masked - RandomUshort + DistanceMaskOffset;

    /// <summary>Where the save file lives, or null when there is no data directory.</summary>
    public static string? FilePath => _path;

    protected override void Create()
    {
        var app = Scene.App;
        _v000 = app.DeviceUniqueIdentifier;
        RandomUshort = (ushort)Scene.Random.Range(6500, 64000);
        QuantityMoney = MaskCoins(DefaultCoins);
        _app = app;
        _path = app.PersistentDataPath.Length == 0 ? null : Path.Combine(app.PersistentDataPath, FileName);
        if (_path != null) _keysUnreadable = !ReadDigestKeys(app);
        SaveLoadGameDate.Loading();
        // what is there was loaded; nothing is written over it (the host has said why)
        if (_path != null && app.PersistentDataReadOnly) StopSaving(SaveProblem.NoPermission);
    }

    protected override void Update()
    {
        // a write runs only while the session saves, so the last one's outcome is the state to show
        if (Volatile.Read(ref _writeProblem) != 0)
        {
            int problem = Interlocked.Exchange(ref _writeProblem, 0);
            if (problem != 0) Problem = problem < 0 ? SaveProblem.None : (SaveProblem)problem;
        }
        if (Volatile.Read(ref _writeError) == null) return;
        string? message = Interlocked.Exchange(ref _writeError, null);
        if (message != null) Scene.App.Log.Error(message);
    }

    /// <summary>Takes the digest keys from the settings; false when they are missing or not of their shape.</summary>
    private static bool ReadDigestKeys(AppServices app)
    {
        // A save can only be checked with the keys it was written with: made-up ones would fail every digest
        // and cost the player the save, so without the real ones nothing is loaded, deleted or written.
        bool readable = true;
        if (!app.Settings.TryGetValue(V0Setting, out string? head) || head.Length != V0Length)
        {
            app.Log.Error($"setting {V0Setting} needs {V0Length} characters; the save cannot be checked without it");
            head = DefaultV0;
            readable = false;
        }
        V0 = head;
        if (!app.Settings.TryGetValue(V00Setting, out string? tail)
            || !ushort.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out ushort value))
        {
            app.Log.Error($"setting {V00Setting} needs a whole number from 0 to 65535; the save cannot be checked without it");
            value = DefaultV00;
            readable = false;
        }
        V00 = value;
        return readable;
    }

    /// <summary>Nothing more is written this session, and the player is told why.</summary>
    private static void StopSaving(SaveProblem why)
    {
        _path = null;
        Problem = why;
    }

    /// <summary>What a failed write means for the player.</summary>
    internal static SaveProblem ProblemOf(Exception e) => e switch
    {
        UnauthorizedAccessException => SaveProblem.NoPermission,
        IOException io when IsDiskFull(io) => SaveProblem.DiskFull,
        IOException io when IsReadOnlyDisk(io) => SaveProblem.NoPermission,
        _ => SaveProblem.DiskError,
    };

    // errno on Unix (ENOSPC, EDQUOT; EROFS), the Win32 error in the low word on Windows
    private static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x70 or 0x27 : e.HResult is 28 or 122;

    private static bool IsReadOnlyDisk(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x13 : e.HResult is 30;

    /// <summary>
    /// Loads the data folder's file again as a start does, on the scene already running; the fuzz harness runs
    /// the loader this way millions of times without building a scene for each.
    /// </summary>
    internal static LoadOutcome Reload()
    {
        var app = _app ?? throw new InvalidOperationException("no scene has created the save data");
        _path = Path.Combine(app.PersistentDataPath, FileName);
        Problem = SaveProblem.None;
        return SaveLoadGameDate.Loading();
    }

    /// <summary>Waits for a write under way to end, at most <paramref name="timeout"/>; true when none is left running.</summary>
    public static bool WaitForWrite(TimeSpan timeout)
    {
        try { return PendingWrite.Wait(timeout); }
        catch (AggregateException) { return true; } // the write ended, badly; it has logged why
    }

    /// <summary>Asks for a save. Returns at once; dropped while a write is still running.</summary>
    public static void CreateFile()
    {
        if (_path == null) return;
        if (Interlocked.CompareExchange(ref _saveState, 1, 0) != 0) return;
        // The values are taken here, on the main thread, so the worker never reads what the game is changing.
        GetDataSave();
        var record = SaveLoadGameDate.Gather();
        PendingWrite = Task.Run(() => SaveLoadGameDate.Save(record));
    }

    private static void GetDataSave()
    {
        VibStatus = MenuSettings.VibStatus ? (byte)1 : (byte)0;
        VibValueSlider = MenuSettings.VibValueSlider;
        RemoveAdsBanner = MenuSettings.RemoveAdsBanner ? (byte)1 : (byte)0;
        MaxDistance = Distance.GetMaxDistance();
        // distances are kept in tenths; unmasking in single precision leaves a few thousandths that would
        // otherwise go into the file and pile up from one start to the next
        LoadDistance = Distance.RoundTenth(UnmaskDistance(Distance.GameDistance));
    }

    /// <summary>SHA-256 over the keys, the device and the record's values, each as invariant text.</summary>
    internal static byte[] CreateHash256(byte s1, byte s2, uint s3, float s4, byte s5, long s6, long s7, long s8, float s10)
    {
        var inv = CultureInfo.InvariantCulture;
        string text = string.Concat(
        [
            V0, _v000,
            s1.ToString(inv), s2.ToString(inv), s3.ToString(inv), FloatText(s4), s5.ToString(inv),
            s6.ToString(inv), s7.ToString(inv), s8.ToString(inv), FloatText(s10),
            V00.ToString(inv),
        ]);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>At most 7 significant digits, "." whatever the locale (the runtime's default text is longer).</summary>
    internal static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// A failure to get at the file (no permission, locked, in another program's way), as opposed to a file that
    /// is not there any more or whose bytes are not a save.
    /// </summary>
    private static bool IsAccessFailure(Exception e) =>
        e is UnauthorizedAccessException
        || (e is IOException && e is not (EndOfStreamException or FileNotFoundException or DirectoryNotFoundException));

    /// <summary>A first start's values; the file there is deleted unless <paramref name="keepFile"/>.</summary>
    private static void NoSave(bool keepFile = false)
    {
        if (!keepFile) DeleteFile();
        LoadSettings(true, 4, false);
        Distance.MaxDistance = MaskDistance(0f);
        Gold.LoadGold();
        MenuButton.LoadBestDistance();
        Distance.FirstUpdateLoadDistance();
    }

    private static void DeleteFile()
    {
        if (_path == null || !File.Exists(_path)) return;
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _app?.Log.Debug("save file not deleted: " + e.Message);
        }
    }

    // The settings panel owns these from here on; a save takes them back from it (GetDataSave).
    private static void LoadSettings(bool vibration, byte slider, bool bannerRemoved)
    {
        VibStatus = vibration ? (byte)1 : (byte)0;
        VibValueSlider = slider;
        RemoveAdsBanner = bannerRemoved ? (byte)1 : (byte)0;
        MenuSettings.LoadSave(vibration, slider, bannerRemoved);
    }

    // made new for the user alone: never through a link or into a file someone left at the name
    private static Stream DefaultOpenWriteStream(string path) => DataFiles.CreateNew(path);

    /// <summary>The record the file holds: the plain values and their digest.</summary>
    public class SaveLoadGameDate
    {
        public byte _s1;
        public byte _s2;
        public uint _s3;
        public float _s4;
        public byte _s5;
        public long _s6;
        public long _s7;
        public long _s8;
        public byte[] _s9 = [];
        public float _s10;

        internal byte[] Digest() => CreateHash256(_s1, _s2, _s3, _s4, _s5, _s6, _s7, _s8, _s10);

        internal static SaveLoadGameDate Gather() => new()
        {
            _s1 = VibStatus,
            _s2 = VibValueSlider,
            _s3 = UnmaskCoins(QuantityMoney),
            _s4 = DailyRun ? _normalBest : Distance.RoundTenth(UnmaskDistance(MaxDistance)),
            _s5 = RemoveAdsBanner,
            _s6 = TimeGetMoneyShop,
            _s7 = TimeGetAdvShop,
            _s8 = TimeGetAdvLose,
            _s10 = DailyRun ? _normalResume : LoadDistance,
        };

        /// <summary>Reads, checks and hands out the save file, or starts from the defaults.</summary>
        internal static LoadOutcome Loading()
        {
            if (Preset is { } preset)
            {
                _path = null;
                Apply(new SaveLoadGameDate
                {
                    _s1 = preset.Vibration, _s2 = preset.VibrationLevel, _s3 = preset.Coins, _s4 = preset.BestDistance,
                    _s5 = preset.BannerRemoved, _s6 = preset.FreeCoinsTime, _s7 = preset.AdCoinsTime, _s8 = preset.AdReviveTime,
                    _s10 = preset.ResumedDistance,
                });
                return LoadOutcome.Loaded;
            }
            string? path = _path;
            if (path != null && _keysUnreadable)
            {
                // the file may be fine: it is only that nothing here can tell
                _app?.Log.Error("the save's keys are not in the settings file; the save is left as it is, and this session does not save");
                StopSaving(SaveProblem.KeysUnreadable);
                NoSave(keepFile: true);
                return LoadOutcome.KeptUnchecked;
            }
            if (path == null || !File.Exists(path))
            {
                NoSave();
                return LoadOutcome.NoFile;
            }
            byte[] bytes;
            try
            {
                bytes = SaveDataFile.ReadBytes(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                NoSave(); // gone between the look and the read
                return LoadOutcome.NoFile;
            }
            catch (Exception e) when (IsAccessFailure(e))
            {
                // The bytes may be fine and only the disk or another program in the way: keep the file, and keep
                // this session from writing over it, so the progress in it is there at the next start.
                _app?.Log.Error($"the save file could not be read ({e.Message}); it is kept, and this session does not save");
                StopSaving(e is UnauthorizedAccessException ? SaveProblem.NoPermission : SaveProblem.FileInaccessible);
                NoSave(keepFile: true);
                return LoadOutcome.KeptUnreadable;
            }
            catch (Exception e)
            {
                return Refuse(e); // too large, not a regular file
            }
            SaveLoadGameDate record;
            try
            {
                // Once the bytes are in memory, whatever goes wrong is in the bytes, even where the decoder calls it
                // an IOException (a bad string length): never a reason to keep the file and stop saving.
                record = SaveDataFile.Decode(new MemoryStream(bytes, writable: false));
            }
            catch (Exception e)
            {
                return Refuse(e);
            }
            if (!record._s9.AsSpan().SequenceEqual(record.Digest()))
            {
                NoSave();
                return LoadOutcome.Refused;
            }
            record.BringIntoRange(Clock());
            Apply(record);
            return LoadOutcome.Loaded;
        }

        private static void Apply(SaveLoadGameDate record)
        {
            LoadedState = new GameLogic.Replays.ReplayStartState(record._s1 == 1 ? (byte)1 : (byte)0, record._s2, record._s3, record._s4,
                record._s5 == 1 ? (byte)1 : (byte)0, record._s6, record._s7, record._s8, record._s10);
            LoadSettings(record._s1 == 1, record._s2, record._s5 == 1);
            QuantityMoney = MaskCoins(record._s3);
            if (DailyRun)
            {
                // the day's road starts at zero, and gives the normal run back its own when it saves
                _normalBest = record._s4;
                _normalResume = record._s10;
                record._s4 = record._s10 = 0f;
            }
            Distance.MaxDistance = MaskDistance(record._s4);
            TimeGetMoneyShop = record._s6;
            TimeGetAdvShop = record._s7;
            TimeGetAdvLose = record._s8;
            LoadDistance = record._s10;
            Gold.LoadGold();
            MenuButton.LoadBestDistance();
            Distance.FirstUpdateLoadDistance();
        }

        private static LoadOutcome Refuse(Exception e)
        {
            // whatever the bytes are, a bad file only costs the saved state
            _app?.Log.Debug($"save file unreadable, starting afresh: {e.GetType().Name}: {e.Message}");
            NoSave();
            return LoadOutcome.Refused;
        }

        private static TimeProvider Clock() => _app?.Clock ?? TimeProvider.System;

        /// <summary>
        /// A forged file or a clock set wrong can carry values play never makes: distances that are not finite or
        /// below zero start at zero, and a reward time after now counts as now, so no offer stays locked for years.
        /// </summary>
        internal void BringIntoRange(TimeProvider clock)
        {
            _s4 = InRange(_s4);
            _s10 = InRange(_s10);
            long now = clock.GetUtcNow().ToUnixTimeSeconds();
            _s6 = Math.Min(_s6, now);
            _s7 = Math.Min(_s7, now);
            _s8 = Math.Min(_s8, now);

            static float InRange(float value) => float.IsFinite(value) && value > 0f ? value : 0f;
        }

        /// <summary>
        /// On the worker: digests and writes the record. The new file is written beside the old one, flushed to
        /// disk and then swapped in, so a failed or interrupted write leaves the previous save whole.
        /// </summary>
        internal static void Save(SaveLoadGameDate record)
        {
            string path = _path!;
            string temp = path + ".tmp";
            try
            {
                record._s9 = record.Digest();
                byte[] bytes = SaveDataFile.Encode(record);
                using (var file = OpenWriteStream(temp))
                {
                    _file = file as FileStream;
                    file.Write(bytes);
                    if (file is FileStream onDisk) onDisk.Flush(flushToDisk: true);
                    else file.Flush();
                }
                DataFiles.MoveIntoPlace(temp, path);
                Volatile.Write(ref _writeProblem, -1);
            }
            catch (Exception e)
            {
                Volatile.Write(ref _writeProblem, (int)ProblemOf(e));
                Volatile.Write(ref _writeError, $"the game could not be saved: {e.GetType().Name}: {e.Message}");
                try { File.Delete(temp); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
            finally
            {
                _file = null;
                _saveStarted = false;
            }
        }
    }
}

/// <summary>Why progress is not being kept.</summary>
public enum SaveProblem
{
    None,
    /// <summary>The disk has no room for the save.</summary>
    DiskFull,
    /// <summary>The data folder or the save file may not be written (or read), or its disk is read-only.</summary>
    NoPermission,
    /// <summary>Another failure of the disk while writing.</summary>
    DiskError,
    /// <summary>The save file is there but the disk would not hand it over (locked, in use).</summary>
    FileInaccessible,
    /// <summary>The save's keys are missing from the settings file, so no save can be checked.</summary>
    KeysUnreadable,
}

/// <summary>What a start made of the save file.</summary>
public enum LoadOutcome
{
    /// <summary>No file (or no data folder): a first start.</summary>
    NoFile,
    /// <summary>A valid save, loaded.</summary>
    Loaded,
    /// <summary>Not a save or a failed digest: deleted, a first start.</summary>
    Refused,
    /// <summary>The disk would not hand the file over: kept, and the session does not save.</summary>
    KeptUnreadable,
    /// <summary>The keys to check it are missing: kept as it is, and the session does not save.</summary>
    KeptUnchecked,
}
