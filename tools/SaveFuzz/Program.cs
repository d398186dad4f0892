/*
 * Runs the game's save loader on mutated files and checks each outcome, or tells whether a real
 * folder's save loads. A first argument of "check" goes to Check; anything else goes to Fuzz, with
 * or without the word "fuzz". Both build and start a scene over a temporary folder, put a save
 * file there and call SaveData.Reload, then read the result from SaveData's static members, so the
 * scene must be started before the first load. Fuzz signs random records as valid seeds, mutates
 * them through Make and judges each load with Inconsistent. Both delete their folder at the end,
 * and the exit code carries the verdict.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Desktop;
using GameLogic.SceneContent;

// Feeds the game's real save loader mutated save files, and checks a real data folder's save.
//   dotnet run --project tools/SaveFuzz -c Release -- fuzz [--inputs N] [--seed N] [--dir DIR] [--out DIR]
//   dotnet run --project tools/SaveFuzz -c Release -- check DATA_DIR [--settings FILE]

return args.Length > 0 && args[0] == "check" ? Check.Run(args[1..]) : Fuzz.Run(args.Length > 0 && args[0] == "fuzz" ? args[1..] : args);

/// <summary>A log that only counts, so millions of refused files cost no memory.</summary>
internal sealed class CountingLog : ILog
{
    public long Debugs, Errors;
    public string? LastError;
    public void Debug(string message) => Debugs++;
    public void Error(string message) { Errors++; LastError = message; }
}

internal static class Fuzz
{
    /// <summary>
    /// Loop signs its seeds under these three values and Replay loads under the same ones. If the
    /// two differed, an input saved by one run would fail its digest in a replay and take another
    /// path through the loader.
    /// </summary>
    private const string Head = "FuzzHead-0001", Tail = "4242", Device = "fuzz-device";

    /// <summary>
    /// The index here is the kind number that Make switches on, so both must keep one order. The
    /// last two must also stay last: a stacked input draws its steps from the kinds below 12.
    /// </summary>
    private static readonly string[] Kinds =
    [
        "bit flips", "byte set", "int32 set", "string length", "record type", "truncate", "insert", "delete",
        "append", "duplicate range", "splice two saves", "random bytes", "re-signed odd values", "stacked",
    ];

    private static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 10, 32, 127, 128, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, int.MaxValue - 1, 1 << 20, 1 << 30, -2];
    private static readonly byte[] InterestingBytes = [0, 1, 2, 0x7F, 0x80, 0xFF, 0xFE, 5, 9, 10, 11, 12, 15, 16, 17, 21, 22];
    /// <summary>
    /// Kind 3 writes one of these over the place where a string's length stands. They run from one
    /// to five bytes, so a longer one also overwrites bytes that follow.
    /// </summary>
    private static readonly byte[][] Lengths =
    [
        [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF], [0x80, 0x80, 0x80, 0x80, 0x08], [0x00], [0x7F],
        [0xE8, 0x07], [0xFF, 0x0F], [0x80, 0x00], [0xFF, 0xFF, 0xFF, 0x7F],
    ];
    // where the file's records and strings start (header, library, class, member names, values, array, end)
    private static readonly int[] RecordStarts = [0, 17, 87, 222, 231, 273];
    /// <summary>
    /// These offsets, like the record starts, are fixed positions in the file SaveDataFile.Encode
    /// writes. If that layout moves, kinds 3 and 4 still run but hit other bytes, so update both
    /// tables with it.
    /// </summary>
    private static readonly int[] StringStarts = [22, 92, 122, 126, 130, 134, 138, 142, 146, 150, 154, 158];

    /// <summary>
    /// Returns 2 for an unknown argument, otherwise the result of Loop or Replay. With --replay,
    /// the --inputs number becomes how many times the one file is loaded.
    /// </summary>
    public static int Run(string[] args)
    {
        long inputs = 1_000_000;
        int seed = 1;
        string? dir = null, outDir = null, replay = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs": inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--dir": dir = args[++i]; break;
                case "--out": outDir = args[++i]; break;
                case "--replay": replay = args[++i]; break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
            }
        }
        string root = dir ?? (Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());
        string data = Directory.CreateTempSubdirectory("save-fuzz-").FullName;
        // A folder in /dev/shm lives in memory on Linux, which keeps a million small writes off
        // the disk. When that or --dir is used, the folder just made is swapped for one under the
        // root, named by process id so that parallel runs do not share a save.
        if (dir != null || Directory.Exists("/dev/shm"))
        {
            Directory.Delete(data);
            data = Path.Combine(root, $"save-fuzz-{Environment.ProcessId}");
            Directory.CreateDirectory(data);
        }
        string file = Path.Combine(data, SaveData.FileName);
        // The data folder goes away even when the run throws, so whatever should outlive it has to
        // be written to the --out folder.
        try { return replay != null ? Replay(File.ReadAllBytes(replay), inputs, data, file) : Loop(inputs, seed, data, file, outDir); }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static int Loop(long inputs, int seed, string data, string file, string? outDir)
    {
        var log = new CountingLog();
        var clock = TimeProvider.System;
        var app = new AppServices { PersistentDataPath = data, DeviceUniqueIdentifier = Device, Log = log, Clock = clock };
        // The keys go in before the scene is built and started, and Sign is called only after
        // that, since the digest is taken over the scene's keys and device.
        app.Settings[SaveData.V0Setting] = Head;
        app.Settings[SaveData.V00Setting] = Tail;
        var scene = new Scene(seed, app);
        MainScene.Build(scene);
        scene.Start();
        scene.Tick(1f / 60f);

        // One generator drives the seeds, the kinds and the mutations, so adding, removing or
        // reordering a draw changes every later input of a given seed.
        var rng = new Random(seed);
        var valid = new List<byte[]>();
        for (int i = 0; i < 16; i++) valid.Add(Sign(RandomRecord(rng, odd: false)));

        // Indexed by the outcome's numeric value, which needs LoadOutcome to count up from 0
        // without gaps.
        var counts = new long[Enum.GetValues<LoadOutcome>().Length];
        var perKind = new long[Kinds.Length];
        long escaped = 0, stopped = 0, wrong = 0;
        string? firstEscape = null, firstWrong = null;
        double slowest = 0; int slowestKind = 0; byte[] slowestInput = [];
        long largest = 0; int largestKind = 0; byte[] largestInput = [];
        var times = new float[Math.Min(inputs, 2_000_000)];
        // A tenth of the inputs, at most 20,000: 1,000 inputs get 100 and 1,000,000 get 20,000.
        // The warm-up draws from the same generator, so the same seed with another --inputs can
        // measure different files.
        long warmUp = Math.Min(20_000, inputs / 10);
        var total = Stopwatch.StartNew();

        for (long n = -warmUp; n < inputs; n++)
        {
            int kind = rng.Next(Kinds.Length);
            byte[] input = Make(kind, rng, valid);
            File.WriteAllBytes(file, input);

            LoadOutcome outcome = default;
            bool threw = false;
            // The file is written before the readings start, so time and allocation cover the load
            // alone. The allocation figure counts this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            try { outcome = SaveData.Reload(); }
            catch (Exception e)
            {
                threw = true;
                if (n >= 0) { escaped++; firstEscape ??= $"{Kinds[kind]}: {e}"; }
            }
            double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Warm-up loads and loads that threw stay out of the outcome counts, the times and the
            // checks below; a throw is already counted in escaped.
            if (n < 0 || threw) continue;

            counts[(int)outcome]++;
            perKind[kind]++;
            if (n < times.Length) times[n] = (float)micros;
            if (micros > slowest) { slowest = micros; slowestKind = kind; slowestInput = input; }
            if (allocated > largest) { largest = allocated; largestKind = kind; largestInput = input; }
            // No mutated file may leave the game unable to save, so a missing path, a file kept
            // aside as unreadable or unchecked, or a reported problem each counts here, once per
            // input.
            if (SaveData.FilePath == null || outcome is LoadOutcome.KeptUnreadable or LoadOutcome.KeptUnchecked || SaveData.Problem != SaveProblem.None)
                stopped++;
            if (Inconsistent(outcome, file, clock) is { } why) { wrong++; firstWrong ??= $"{Kinds[kind]}: {why}"; }
            if ((n + 1) % 200_000 == 0) Console.WriteLine($"{n + 1} inputs, {total.Elapsed.TotalSeconds:F0} s");
        }
        total.Stop();

        long measured = Math.Min(inputs, times.Length);
        // Only the filled part is sorted, in rising order, as Percentile picks by position. Past
        // 2,000,000 inputs the percentiles cover the first 2,000,000, while slowest still covers
        // them all.
        Array.Sort(times, 0, (int)measured);
        Console.WriteLine($"inputs: {inputs} (seed {seed}; {warmUp} more first to warm up, not counted), {total.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine("outcomes: " + string.Join(", ", Enum.GetValues<LoadOutcome>().Select(o => $"{o} {counts[(int)o]}")));
        Console.WriteLine($"exceptions escaping the loader: {escaped}");
        Console.WriteLine($"inputs that stop saving: {stopped}");
        Console.WriteLine($"outcomes that do not match the file left or the values loaded: {wrong}");
        Console.WriteLine($"load time: median {Percentile(times, measured, 0.5):F1} us, 99.9% {Percentile(times, measured, 0.999):F1} us, slowest {slowest:F1} us ({Kinds[slowestKind]}, {slowestInput.Length} bytes)");
        Console.WriteLine($"largest allocation of one load: {largest} bytes ({Kinds[largestKind]}, {largestInput.Length} bytes)");
        if (firstEscape != null) Console.WriteLine("first escape: " + firstEscape);
        if (firstWrong != null) Console.WriteLine("first mismatch: " + firstWrong);
        if (outDir != null)
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllBytes(Path.Combine(outDir, "slowest.bin"), slowestInput);
            File.WriteAllBytes(Path.Combine(outDir, "largest-allocation.bin"), largestInput);
        }
        // Success needs all three counts at zero; slow loads and large allocations are reported
        // but do not fail the run.
        return escaped == 0 && stopped == 0 && wrong == 0 ? 0 : 1;
    }

    /// <summary>Loads one input again and again: is a slow load the input's or the machine's?</summary>
    private static int Replay(byte[] input, long times, string data, string file)
    {
        var app = new AppServices { PersistentDataPath = data, DeviceUniqueIdentifier = Device, Log = new CountingLog() };
        app.Settings[SaveData.V0Setting] = Head;
        app.Settings[SaveData.V00Setting] = Tail;
        var scene = new Scene(1, app);
        MainScene.Build(scene);
        scene.Start();
        int n = (int)Math.Min(times, 100_000);
        var micros = new float[n];
        LoadOutcome outcome = default;
        // The first 100 loads warm up and are not timed. The file is written anew each round
        // because a refused load is expected to delete it.
        for (int i = -100; i < n; i++)
        {
            File.WriteAllBytes(file, input);
            long start = Stopwatch.GetTimestamp();
            outcome = SaveData.Reload();
            if (i >= 0) micros[i] = (float)Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(micros);
        Console.WriteLine($"{input.Length} bytes, {outcome}, {n} loads: median {Percentile(micros, n, 0.5):F1} us, 99% {Percentile(micros, n, 0.99):F1} us, slowest {micros[^1]:F1} us");
        return 0;
    }

    /// <summary>
    /// Takes the element at p times count, so 1,000 sorted times give index 500 as the median. The
    /// cap keeps p = 1 inside the array, and no times at all give 0.
    /// </summary>
    private static double Percentile(float[] sorted, long count, double p) => count == 0 ? 0 : sorted[(int)Math.Min(count - 1, (long)(p * count))];

    /// <summary>What is wrong with an outcome given the file left behind and the values the game now holds; null when nothing.</summary>
    private static string? Inconsistent(LoadOutcome outcome, string file, TimeProvider clock)
    {
        // A refused file must be gone and a loaded one must remain with finite, plausible values;
        // other outcomes are not judged here. The clock is the one the game was given and is read
        // after the load, so a time equal to the load's own second passes.
        switch (outcome)
        {
            case LoadOutcome.Refused when File.Exists(file): return "a refused file was kept";
            case LoadOutcome.Loaded:
                float best = SaveData.UnmaskDistance(Distance.MaxDistance);
                long now = clock.GetUtcNow().ToUnixTimeSeconds();
                if (!float.IsFinite(best) || best < -0.01f) return $"best distance {best}";
                if (!float.IsFinite(SaveData.LoadDistance) || SaveData.LoadDistance < 0f) return $"run distance {SaveData.LoadDistance}";
                if (SaveData.TimeGetMoneyShop > now || SaveData.TimeGetAdvShop > now || SaveData.TimeGetAdvLose > now) return "a reward time after now";
                if (!File.Exists(file)) return "a loaded file was deleted";
                return null;
            default: return null;
        }
    }

    private static SaveData.SaveLoadGameDate RandomRecord(Random rng, bool odd)
    {
        // With odd set, the bytes and the integer span their full range, and each float or time
        // has an even chance of coming from these lists. Mixing in ordinary values lets one bad
        // field reach the loader among good ones.
        float[] oddFloats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, -0f, float.MaxValue, float.Epsilon, 1e30f, -1e30f];
        long[] oddTimes = [long.MaxValue, long.MinValue, -1, 0, 4_102_444_800, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1];
        return new SaveData.SaveLoadGameDate
        {
            _s1 = (byte)rng.Next(odd ? 256 : 2),
            _s2 = (byte)rng.Next(odd ? 256 : 21),
            _s3 = (uint)rng.NextInt64(odd ? uint.MaxValue + 1L : 1_000_000),
            _s4 = odd && rng.Next(2) == 0 ? oddFloats[rng.Next(oddFloats.Length)] : rng.Next(100_000) / 10f,
            _s5 = (byte)rng.Next(odd ? 256 : 2),
            _s6 = odd && rng.Next(2) == 0 ? oddTimes[rng.Next(oddTimes.Length)] : rng.NextInt64(1_700_000_000, 1_760_000_000),
            _s7 = odd && rng.Next(2) == 0 ? oddTimes[rng.Next(oddTimes.Length)] : rng.NextInt64(1_700_000_000, 1_760_000_000),
            _s8 = odd && rng.Next(2) == 0 ? oddTimes[rng.Next(oddTimes.Length)] : 0,
            _s10 = odd && rng.Next(2) == 0 ? oddFloats[rng.Next(oddFloats.Length)] : rng.Next(10_000) / 10f,
        };
    }

    /// <summary>The record as the game writes it, with the digest of the scene's keys and device.</summary>
    private static byte[] Sign(SaveData.SaveLoadGameDate record)
    {
        // The digest is taken once the other fields are filled in. Kind 12 relies on this: its odd
        // values carry a matching digest, so the loader has to judge the values themselves.
        record._s9 = record.Digest();
        return SaveDataFile.Encode(record);
    }

    private static byte[] Make(int kind, Random rng, List<byte[]> valid)
    {
        // The clone keeps the shared seeds intact, as several kinds change the bytes in place.
        byte[] b = (byte[])valid[rng.Next(valid.Count)].Clone();
        switch (kind)
        {
            case 0:
                // One to eight flips; two can hit the same bit and undo each other, so the result
                // may still be a valid save.
                for (int i = rng.Next(1, 9); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1:
                b[rng.Next(b.Length)] = rng.Next(2) == 0 ? InterestingBytes[rng.Next(InterestingBytes.Length)] : (byte)rng.Next(256);
                return b;
            case 2:
                // Four bytes are written, so the last start is length minus 4; Next excludes its
                // bound, hence the minus 3.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(rng.Next(b.Length - 3)), InterestingInts[rng.Next(InterestingInts.Length)]);
                return b;
            case 3:
            {
                var length = Lengths[rng.Next(Lengths.Length)];
                int at = StringStarts[rng.Next(StringStarts.Length)];
                if (at >= b.Length) return b;
                // Writes only what fits: with two bytes left, a five-byte length is cut to two.
                length.AsSpan(0, Math.Min(length.Length, b.Length - at)).CopyTo(b.AsSpan(at));
                return b;
            }
            case 4:
            {
                int at = RecordStarts[rng.Next(RecordStarts.Length)];
                if (at < b.Length) b[at] = (byte)rng.Next(24);
                return b;
            }
            case 5:
                // The cut is below the full length, so at least one byte goes, and the result can
                // be empty.
                return b[..rng.Next(b.Length)];
            case 6:
            {
                int at = rng.Next(b.Length + 1);
                var extra = new byte[rng.Next(1, 64)];
                rng.NextBytes(extra);
                return [.. b[..at], .. extra, .. b[at..]];
            }
            case 7:
            {
                // The count stops at the end of the file: starting at the last byte, it can only
                // be 1.
                int at = rng.Next(b.Length), count = rng.Next(1, Math.Min(64, b.Length - at) + 1);
                return [.. b[..at], .. b[(at + count)..]];
            }
            case 8:
            {
                var extra = new byte[rng.Next(1, 2048)];
                // Half the time the tail stays all zeros, otherwise it is random.
                if (rng.Next(2) == 0) rng.NextBytes(extra);
                return [.. b, .. extra];
            }
            case 9:
            {
                int from = rng.Next(b.Length), count = rng.Next(1, Math.Min(80, b.Length - from) + 1), to = rng.Next(b.Length);
                return [.. b[..to], .. b.AsSpan(from, count), .. b[to..]];
            }
            case 10:
            {
                byte[] other = valid[rng.Next(valid.Count)];
                // The start of one save meets the end of another at unrelated cuts, so the length
                // varies too; both picks can be the same seed.
                int cut = rng.Next(b.Length), cut2 = rng.Next(other.Length);
                return [.. b[..cut], .. other[cut2..]];
            }
            case 11:
            {
                var bytes = new byte[rng.Next(0, 600)];
                rng.NextBytes(bytes);
                if (bytes.Length > 17 && b.Length >= 17 && rng.Next(2) == 0) b.AsSpan(0, 17).CopyTo(bytes); // a good header
                return bytes;
            }
            case 12:
                return Sign(RandomRecord(rng, odd: true));
            default:
            {
                // Two to four steps, each fed the last result as its only seed. A truncation can
                // leave too few bytes for the next step's random positions, so stacking stops
                // below 8.
                for (int i = rng.Next(2, 5); i > 0 && b.Length >= 8; i--)
                {
                    int k = rng.Next(12);
                    b = Make(k, rng, [b]);
                }
                return b;
            }
        }
    }
}

/// <summary>Says whether a real data folder holds a save the game would load, without touching it.</summary>
internal static class Check
{
    /// <summary>
    /// Returns 0 for a valid save, 1 for one that does not load, 2 for bad arguments or settings
    /// and 3 when there is no save.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("check needs a data folder"); return 2; }
        string source = Path.Combine(args[0], SaveData.FileName);
        // The --settings option counts only directly after the folder; otherwise the settings.json
        // beside the program is used.
        string settings = args.Length >= 3 && args[1] == "--settings" ? args[2] : Path.Combine(AppContext.BaseDirectory, "settings.json");
        if (!File.Exists(source)) { Console.WriteLine("no save"); return 3; }
        string copy = Directory.CreateTempSubdirectory("save-check-").FullName;
        try
        {
            var log = new CountingLog();
            // The digest depends on the device and the keys, so the real device id and settings
            // are needed here, unlike the fixed ones of the fuzzer.
            var app = new AppServices { PersistentDataPath = copy, DeviceUniqueIdentifier = DesktopPlatform.DeviceId(), Log = log };
            if (DesktopPlatform.ReadSettings(app, settings) is { } problem) { Console.Error.WriteLine(problem); return 2; }
            var scene = new Scene(1, app);
            MainScene.Build(scene);
            scene.Start();
            // The copy arrives after Start, so the scene starts on an empty folder and the outcome
            // is that of this Reload. A refused save is deleted from the temporary folder, never
            // from the player's.
            File.Copy(source, Path.Combine(copy, SaveData.FileName));
            var outcome = SaveData.Reload();
            if (outcome != LoadOutcome.Loaded) { Console.WriteLine($"not a valid save: {outcome}"); return 1; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"valid save: {Gold.Coins} coins, best {Distance.RoundTenth(SaveData.UnmaskDistance(Distance.MaxDistance))}, run {SaveData.LoadDistance}"));
            return 0;
        }
        finally { Directory.Delete(copy, recursive: true); }
    }
}
