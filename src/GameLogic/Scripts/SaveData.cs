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

    /// <summary>The save file's full path; null while no data directory is known (nothing is kept then).</summary>
    private static string? _path;
    /// <summary>The scene's app services (log, paths), kept by the creation step.</summary>
    private static AppServices? _app;
    // the worker may not touch the log (it is the main thread's): it leaves its message here
    private static string? _writeError;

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
        _path = null;
        _app = null;
        _writeError = null;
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
        ReadDigestKeys(app);
        SaveLoadGameDate.Loading();
    }

    protected override void Update()
    {
        if (Volatile.Read(ref _writeError) == null) return;
        string? message = Interlocked.Exchange(ref _writeError, null);
        if (message != null) Scene.App.Log.Error(message);
    }

    private static void ReadDigestKeys(AppServices app)
    {
        string head = app.Setting(V0Setting, DefaultV0);
        if (head.Length != V0Length)
        {
            app.Log.Error($"setting {V0Setting} needs {V0Length} characters; the built-in one is used");
            head = DefaultV0;
        }
        V0 = head;
        string tail = app.Setting(V00Setting, DefaultV00.ToString(CultureInfo.InvariantCulture));
        if (!ushort.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out ushort value))
        {
            app.Log.Error($"setting {V00Setting} needs a whole number from 0 to 65535; the built-in one is used");
            value = DefaultV00;
        }
        V00 = value;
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

    /// <summary>A failure to get at the file, as opposed to bytes that are not a save (a short file is the latter).</summary>
    private static bool IsAccessFailure(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException && e is not EndOfStreamException);

    private static void NoSave()
    {
        DeleteFile();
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
            _s4 = Distance.RoundTenth(UnmaskDistance(MaxDistance)),
            _s5 = RemoveAdsBanner,
            _s6 = TimeGetMoneyShop,
            _s7 = TimeGetAdvShop,
            _s8 = TimeGetAdvLose,
            _s10 = LoadDistance,
        };

        /// <summary>Reads, checks and hands out the save file, or starts from the defaults.</summary>
        internal static void Loading()
        {
            string? path = _path;
            if (path == null || !File.Exists(path))
            {
                NoSave();
                return;
            }
            SaveLoadGameDate record;
            try
            {
                record = SaveDataFile.Read(path);
            }
            catch (Exception e) when (IsAccessFailure(e))
            {
                // The bytes may be fine and only the disk or another program in the way: keep the file, and keep
                // this session from writing over it, so the progress in it is there at the next start.
                _app?.Log.Error($"the save file could not be read ({e.Message}); it is kept, and this session does not save");
                _path = null;
                NoSave();
                return;
            }
            catch (Exception e)
            {
                // whatever the bytes are, a bad file only costs the saved state
                _app?.Log.Debug($"save file unreadable, starting afresh: {e.GetType().Name}: {e.Message}");
                NoSave();
                return;
            }
            if (!record._s9.AsSpan().SequenceEqual(record.Digest()))
            {
                NoSave();
                return;
            }
            LoadSettings(record._s1 == 1, record._s2, record._s5 == 1);
            QuantityMoney = MaskCoins(record._s3);
            Distance.MaxDistance = MaskDistance(record._s4);
            TimeGetMoneyShop = record._s6;
            TimeGetAdvShop = record._s7;
            TimeGetAdvLose = record._s8;
            LoadDistance = record._s10;
            Gold.LoadGold();
            MenuButton.LoadBestDistance();
            Distance.FirstUpdateLoadDistance();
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
            }
            catch (Exception e)
            {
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
