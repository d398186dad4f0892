using System.Text.Json;
using System.Text.Json.Serialization;

namespace Desktop.GameServices;

/// <summary>One kept score: its value and when it was reported.</summary>
internal sealed record ScoreRecord(long Value, DateTimeOffset Date);

/// <summary>What the store keeps of one achievement.</summary>
internal sealed record AchievementRecord(int Steps, bool Unlocked, DateTimeOffset? UnlockedAt);

/// <summary>
/// The local game services' memory: each leaderboard's best scores (the player's own, with their dates) and each
/// achievement's steps, kept in one JSON file in the data directory. Changes are made under a lock on the calling
/// thread; the file is written on a worker, the latest state only, atomically (a temporary file, flushed, then
/// put in place), so a crash mid-write leaves the previous file whole.
/// </summary>
internal sealed class GameServicesStore
{
    public const string FileName = "GameServices.json";
    /// <summary>Where a file that could not be read is moved, so starting afresh loses nothing for good.</summary>
    public const string UnreadableSuffix = ".unreadable";
    /// <summary>Scores kept per leaderboard: the best ones.</summary>
    public const int MaxScoresPerBoard = 10;
    /// <summary>A file bigger than this is not ours: it is set aside unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly Dictionary<string, List<ScoreRecord>> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AchievementRecord> _achievements = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly SceneHandOff _handOff;

    // 1 while the writer runs; a change meanwhile sets _dirty and the writer goes round once more
    private int _writing, _dirty;
    private bool _writeFailed;
    // set when the file was there but could not be read: it is not replaced
    private bool _writesOff;
    private Task _pendingWrite = Task.CompletedTask;

    private GameServicesStore(string? path, SceneHandOff handOff)
    {
        _path = path;
        _handOff = handOff;
    }

    /// <summary>The latest write; tests and the host's exit wait on it.</summary>
    public Task PendingWrite => Volatile.Read(ref _pendingWrite);

    /// <summary>Reads the store from <paramref name="dataDir"/>; an empty one without a directory, a file or a readable file.</summary>
    public static GameServicesStore Open(string dataDir, SceneHandOff handOff)
    {
        string? path = dataDir.Length == 0 ? null : Path.Combine(dataDir, FileName);
        var store = new GameServicesStore(path, handOff);
        if (path != null) store.Read(path);
        return store;
    }

    private void Read(string path)
    {
        StoreFile? file;
        try
        {
            if (DataFiles.KindOf(path) == EntryKind.Missing) return;
            // a link, FIFO or oversized file is set aside like a damaged one
            byte[] bytes = DataFiles.ReadAllBytes(path, (int)MaxFileBytes);
            // through a stream, which skips a byte-order mark as reading the file did
            file = JsonSerializer.Deserialize(new MemoryStream(bytes, writable: false), StoreJson.Default.StoreFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // cannot get at it now: leave it be, and never write over what could not be read
            _handOff.Error($"game services: {path} not read ({DesktopPlatform.OneLine(e.Message)}); starting empty, nothing will be kept");
            _writesOff = true;
            return;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            SetAside(path, e.Message);
            return;
        }
        if (file == null)
        {
            SetAside(path, "it holds no store");
            return;
        }
        Take(file);
    }

    private void SetAside(string path, string why)
    {
        string aside = path + UnreadableSuffix;
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = "(could not be moved: " + DesktopPlatform.OneLine(e.Message) + ")";
        }
        _handOff.Error($"game services: {path} is not a store ({DesktopPlatform.OneLine(why)}); starting empty, the old file is {aside}");
    }

    // Values that cannot be right are dropped one by one, so one bad entry does not cost the rest.
    private void Take(StoreFile file)
    {
        if (file.Leaderboards != null)
        {
            foreach (var (id, scores) in file.Leaderboards)
            {
                if (id == null || scores == null) continue;
                var list = new List<ScoreRecord>();
                foreach (var s in scores) if (s != null) list.Add(s);
                list.Sort(BestFirst);
                if (list.Count > MaxScoresPerBoard) list.RemoveRange(MaxScoresPerBoard, list.Count - MaxScoresPerBoard);
                _boards[id] = list;
            }
        }
        if (file.Achievements != null)
        {
            foreach (var (id, a) in file.Achievements)
                if (id != null && a != null && a.Steps >= 0) _achievements[id] = a;
        }
    }

    private static int BestFirst(ScoreRecord a, ScoreRecord b)
    {
        int byValue = b.Value.CompareTo(a.Value);
        return byValue != 0 ? byValue : a.Date.CompareTo(b.Date);
    }

    /// <summary>Keeps <paramref name="value"/> when it is among the board's best; a value already kept keeps its first date.</summary>
    public void AddScore(string boardId, long value, DateTimeOffset when)
    {
        lock (_gate)
        {
            if (!_boards.TryGetValue(boardId, out var list)) _boards[boardId] = list = new List<ScoreRecord>();
            foreach (var s in list) if (s.Value == value) return;
            if (list.Count >= MaxScoresPerBoard && list[^1].Value >= value) return;
            list.Add(new ScoreRecord(value, when));
            list.Sort(BestFirst);
            if (list.Count > MaxScoresPerBoard) list.RemoveAt(list.Count - 1);
        }
        ScheduleWrite();
    }

    /// <summary>Adds steps (up to <paramref name="target"/>); at the target the achievement unlocks.</summary>
    public void AddSteps(string achievementId, int steps, int target, DateTimeOffset when)
    {
        lock (_gate)
        {
            var a = _achievements.GetValueOrDefault(achievementId) ?? new AchievementRecord(0, false, null);
            if (a.Unlocked && a.Steps >= target) return;
            int next = (int)Math.Clamp((long)a.Steps + steps, 0, target);
            bool unlock = next >= target;
            _achievements[achievementId] = new AchievementRecord(next, a.Unlocked || unlock, a.UnlockedAt ?? (unlock ? when : null));
        }
        ScheduleWrite();
    }

    /// <summary>Unlocks the achievement; an incremental one gets all its steps.</summary>
    public void Unlock(string achievementId, int target, DateTimeOffset when)
    {
        lock (_gate)
        {
            var a = _achievements.GetValueOrDefault(achievementId);
            if (a is { Unlocked: true }) return;
            _achievements[achievementId] = new AchievementRecord(Math.Max(a?.Steps ?? 0, target), true, when);
        }
        ScheduleWrite();
    }

    /// <summary>The board's kept scores, best first (a copy).</summary>
    public List<ScoreRecord> Scores(string boardId)
    {
        lock (_gate) return _boards.TryGetValue(boardId, out var list) ? new List<ScoreRecord>(list) : new List<ScoreRecord>();
    }

    public AchievementRecord Achievement(string achievementId)
    {
        lock (_gate) return _achievements.GetValueOrDefault(achievementId) ?? new AchievementRecord(0, false, null);
    }

    private void ScheduleWrite()
    {
        if (_path == null || _writesOff) return;
        Volatile.Write(ref _dirty, 1);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        Volatile.Write(ref _pendingWrite, Task.Run(WriteWhileDirty));
    }

    private void WriteWhileDirty()
    {
        while (true)
        {
            while (Interlocked.Exchange(ref _dirty, 0) == 1) WriteOnce(_path!);
            Volatile.Write(ref _writing, 0);
            // a change that came in after the last look and found the writer still running
            if (Volatile.Read(ref _dirty) == 0 || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        }
    }

    private void WriteOnce(string path)
    {
        byte[] bytes;
        lock (_gate)
        {
            var file = new StoreFile { Version = 1, Leaderboards = new(_boards, StringComparer.Ordinal), Achievements = new(_achievements, StringComparer.Ordinal) };
            bytes = JsonSerializer.SerializeToUtf8Bytes(file, StoreJson.Default.StoreFile);
        }
        try
        {
            DataFiles.WriteAll(path, bytes);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said once; what is in memory stays right and the next change tries again
            if (_writeFailed) return;
            _writeFailed = true;
            _handOff.Error($"game services: {path} not written ({DesktopPlatform.OneLine(e.Message)}); progress is kept in memory");
        }
    }
}

/// <summary>The store file's shape.</summary>
internal sealed class StoreFile
{
    public int Version { get; set; }
    public Dictionary<string, List<ScoreRecord>>? Leaderboards { get; set; }
    public Dictionary<string, AchievementRecord>? Achievements { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(StoreFile))]
internal sealed partial class StoreJson : JsonSerializerContext;
