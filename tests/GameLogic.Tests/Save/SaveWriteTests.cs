/*
 * Pins down the save file byte by byte and the way save requests turn into writes. The format
 * tests share SavePlayed and read its bytes twice, once through the library's decoder and once by
 * hand, with a separate check of the digest. The request and failure tests swap
 * SaveData.OpenWriteStream to hold or break a write, then start the game again on the same folder
 * to see what was kept. The last tests play until the game saves by itself. Game state is static,
 * so values are put in after a start, which sets them from the file or the defaults.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Save;

/// <summary>What a save writes, and how requests and failed writes behave.</summary>
public class SaveWriteTests
{
    /// <summary>
    /// The assembly name as it is written into the file. Its 64 characters count towards the fixed
    /// offsets below, so a change of name or version moves every later record.
    /// </summary>
    private const string Library = "GameLogic, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The put must follow the start, because starting loads the values and would replace them.
    /// SaveAndWait returns when the write is over, so the file can be read at once.
    /// </summary>
    private static byte[] SavePlayed(SaveFolder folder)
    {
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        return File.ReadAllBytes(folder.FilePath);
    }

    [Fact]
    public void The_file_decodes_as_the_record_class_of_the_game_library_with_its_ten_members_in_order()
    {
        using var folder = new SaveFolder();
        byte[] file = SavePlayed(folder);
        Assert.Equal(274, file.Length);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(file));
        ClassRecord record = NrbfDecoder.DecodeClassRecord(new MemoryStream(file));
        Assert.Equal("SaveData+SaveLoadGameDate", record.TypeName.FullName);
        Assert.Equal(Library, record.TypeName.AssemblyName!.FullName);
        Assert.Equal(["_s1", "_s2", "_s3", "_s4", "_s5", "_s6", "_s7", "_s8", "_s9", "_s10"], record.MemberNames.ToArray());
        Assert.Equal(0, record.GetByte("_s1"));
        Assert.Equal(17, record.GetByte("_s2"));
        Assert.Equal(123456u, record.GetUInt32("_s3"));
        Assert.Equal(88.8f, record.GetSingle("_s4"));
        Assert.Equal(1, record.GetByte("_s5"));
        Assert.Equal(1_766_500_000L, record.GetInt64("_s6"));
        Assert.Equal(1_766_500_123L, record.GetInt64("_s7"));
        Assert.Equal(1_766_499_999L, record.GetInt64("_s8"));
        // The decoder returns its own subclass of SZArrayRecord<byte>, so an exact type match
        // would fail.
        var digest = Assert.IsType<SZArrayRecord<byte>>(record.GetArrayRecord("_s9"), exactMatch: false);
        Assert.Equal(32, digest.Length);
        Assert.Equal(12.3f, record.GetSingle("_s10"));
    }

    /// <summary>Reads the file record by record, field by field, as the format lays it out.</summary>
    [Fact]
    public void The_file_holds_exactly_the_five_records_in_their_layout()
    {
        using var folder = new SaveFolder();
        var r = new BinaryReader(new MemoryStream(SavePlayed(folder)), Encoding.UTF8);

        // SerializationHeaderRecord
        Assert.Equal(0, r.ReadByte());
        // Array elements are evaluated from left to right, so the four reads follow the order of
        // the file. One type byte and four 4-byte integers bring the position to 17.
        Assert.Equal([1, -1, 1, 0], new[] { r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32() });
        Assert.Equal(17, r.BaseStream.Position);

        // BinaryLibrary
        Assert.Equal(12, r.ReadByte());
        Assert.Equal(2, r.ReadInt32());
        Assert.Equal(Library, r.ReadString());

        // ClassWithMembersAndTypes
        Assert.Equal(5, r.ReadByte());
        Assert.Equal(1, r.ReadInt32());
        Assert.Equal("SaveData+SaveLoadGameDate", r.ReadString());
        Assert.Equal(10, r.ReadInt32());
        var names = new string[10];
        for (int i = 0; i < 10; i++) names[i] = r.ReadString();
        Assert.Equal(["_s1", "_s2", "_s3", "_s4", "_s5", "_s6", "_s7", "_s8", "_s9", "_s10"], names);
        // One kind byte for each member: 0 for the plain values and 7 for the ninth, the digest
        // array. The next ten bytes give the element types, in step with the reads below: 2 a
        // byte, 15 a uint, 11 a float, 9 a long.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 7, 0 }, r.ReadBytes(10));
        Assert.Equal(new byte[] { 2, 2, 15, 11, 2, 9, 9, 9, 2, 11 }, r.ReadBytes(10));
        // The library id again, the same 2 as in the BinaryLibrary record, which ties the class to
        // its assembly.
        Assert.Equal(2, r.ReadInt32());
        Assert.Equal(187, r.BaseStream.Position);
        Assert.Equal(0, r.ReadByte());
        Assert.Equal(17, r.ReadByte());
        Assert.Equal(123456u, r.ReadUInt32());
        Assert.Equal(88.8f, r.ReadSingle());
        Assert.Equal(1, r.ReadByte());
        Assert.Equal([1_766_500_000L, 1_766_500_123L, 1_766_499_999L], new[] { r.ReadInt64(), r.ReadInt64(), r.ReadInt64() });
        Assert.Equal(9, r.ReadByte());   // MemberReference
        Assert.Equal(3, r.ReadInt32());  // to the digest array
        Assert.Equal(12.3f, r.ReadSingle());

        // ArraySinglePrimitive
        Assert.Equal(15, r.ReadByte());
        Assert.Equal(3, r.ReadInt32());
        Assert.Equal(32, r.ReadInt32());
        Assert.Equal(2, r.ReadByte());
        // Just the length is checked here; the digest's content has a test of its own.
        Assert.Equal(32, r.ReadBytes(32).Length);

        // MessageEnd, and nothing after it
        Assert.Equal(11, r.ReadByte());
        Assert.Equal(274, r.BaseStream.Position);
        Assert.Equal(r.BaseStream.Length, r.BaseStream.Position);
    }

    [Fact]
    public void The_digest_is_sha256_over_the_keys_the_device_and_the_values_as_plain_text()
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        byte[] file = File.ReadAllBytes(folder.FilePath);
        // The values are joined in file order with no separators, vibration and slider first and
        // coins third, between the device id with its head and the tail. A changed order or number
        // format gives another digest.
        string text = SaveFolder.Head + SaveFolder.DeviceA
            + "0" + "17" + "123456" + "88.8" + "1" + "1766500000" + "1766500123" + "1766499999" + "12.3"
            + SaveFolder.Tail;
        // The values start at 187 and end at 231; the array's 10-byte head follows, so the 32
        // digest bytes are 241 to 272, and the closing byte is 273.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(text)), file[241..273]);
    }

    /// <summary>
    /// The digest is taken over this text, so one differing digit changes the hash. Seven digits
    /// round 1234567.8 to 1234568, and very large or small values switch to an exponent.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, "0.3333333")]   // the runtime's own text would be 0.33333334
    [InlineData(57.3f, "57.3")]
    [InlineData(0f, "0")]
    [InlineData(100f, "100")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(1e10f, "1E+10")]
    [InlineData(1.5e-7f, "1.5E-07")]
    [InlineData(-2.25f, "-2.25")]
    public void Floats_go_into_the_digest_with_at_most_seven_digits_and_a_point(float value, string expected) =>
        Assert.Equal(expected, SaveData.FloatText(value));

    [Fact]
    public void Two_requests_in_one_frame_give_one_write_with_the_first_values_and_a_later_one_writes_again()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick();
        int opens = 0;
        using var gate = new ManualResetEventSlim(false);
        // The gate keeps the first write unfinished while more requests arrive. The test thread
        // itself opens the gate later, so the write has to run on another thread, hence the
        // interlocked counter.
        SaveData.OpenWriteStream = path =>
        {
            Interlocked.Increment(ref opens);
            return new FaultyStream(new FileStream(path, FileMode.Create)) { Gate = gate };
        };
        (SavedState.Played with { Coins = 1111 }).Put();
        SaveData.CreateFile();
        (SavedState.Played with { Coins = 2222 }).Put();
        // Asked for while the first save is under way, so it starts no write of its own. The first
        // request had already taken 1111, before 2222 was put in.
        SaveData.CreateFile();
        game.Tick();
        SaveData.CreateFile();
        Assert.True(SaveData._saveStarted);
        gate.Set();
        SaveFolder.WaitForWrite();
        Assert.Equal(1, Volatile.Read(ref opens));
        // Coins lie at offset 189: the values begin at 187, after which come the vibration and
        // slider bytes.
        Assert.Equal(1111u, BinaryPrimitives.ReadUInt32LittleEndian(File.ReadAllBytes(folder.FilePath).AsSpan(189)));

        // The game still holds 2222, so a request made after the first write has ended opens a
        // second stream and stores them.
        SaveFolder.SaveAndWait();
        Assert.Equal(2, Volatile.Read(ref opens));
        folder.Start();
        Assert.Equal(2222u, Gold.Coins);
    }

    public static TheoryData<string> Faults => new() { "disk full part-way", "flush fails", "temporary file blocked" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_write_that_fails_leaves_the_previous_file_loadable_and_the_next_save_works(string fault)
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick();
        (SavedState.Played with { Coins = 5000 }).Put();
        SaveFolder.SaveAndWait();
        byte[] before = File.ReadAllBytes(folder.FilePath);
        string temp = folder.FilePath + ".tmp";

        var normal = SaveData.OpenWriteStream;
        switch (fault)
        {
            case "disk full part-way":
                SaveData.OpenWriteStream = path => new FaultyStream(new FileStream(path, FileMode.Create)) { FailAfter = 100 };
                break;
            case "flush fails":
                SaveData.OpenWriteStream = path => new FaultyStream(new FileStream(path, FileMode.Create)) { FailOnFlush = true };
                break;
            default:
                // A directory under the temporary file's name keeps the file from being created,
                // so this case fails with the normal writer in place.
                Directory.CreateDirectory(temp);
                break;
        }
        (SavedState.Played with { Coins = 7000 }).Put();
        SaveFolder.SaveAndWait();
        Assert.Equal(before, File.ReadAllBytes(folder.FilePath));
        if (fault != "temporary file blocked") Assert.False(File.Exists(temp), "the half-written file was left behind");
        game.Tick();
        Assert.Single(folder.Log.Lines, l => l.StartsWith("error: the game could not be saved", StringComparison.Ordinal));

        SaveData.OpenWriteStream = normal;
        if (Directory.Exists(temp)) Directory.Delete(temp);
        // Nothing is put in again: the failed save left 7000 in the running game, and the retry
        // writes that.
        SaveFolder.SaveAndWait();
        folder.Start();
        Assert.Equal(7000u, Gold.Coins);
    }

    [Fact]
    public void A_scene_without_a_data_directory_keeps_nothing()
    {
        // With no data directory there is no file path, so a request must not mark a save as
        // started.
        var game = new GameHarness();
        game.Tick();
        SaveData.CreateFile();
        Assert.False(SaveData._saveStarted);
        Assert.Null(SaveData.FilePath);
        Assert.Equal(SavedState.Defaults, SavedState.Current());
    }

    private static readonly Vector2 Road = GameHarness.RoadPoint;


    [Fact]
    public void Setting_the_ball_down_after_repair_mode_saves_the_game()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick(120);
        game.DoubleTap(Road);
        // Waits until repair mode is on and its button click is over, for at most 600 ticks,
        // before the second double tap. The check after it shows that entering the mode writes no
        // file.
        game.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
        Assert.False(File.Exists(folder.FilePath));
        game.DoubleTap(Road);
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 1200);
        SaveFolder.WaitForWrite();
        // Rounded to tenths because the save keeps the run that way; without it the exact
        // comparison after the restart could fail.
        float run = Distance.RoundTenth(SaveData.UnmaskDistance(Distance.GameDistance));
        Assert.True(run > 0f);

        folder.Start();
        Assert.Equal(run, SaveData.LoadDistance);
    }

    [Fact]
    public void Destroying_the_ball_saves_the_game()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick(60);
        // knock off the lower half of the four outer layers: the probe finds no ground
        int perLayer = CreatePlayer._templateTriangles.Length / 3;
        var tri = CreatePlayer._templateTriangles;
        var v = CreatePlayer._templateVertices;
        for (int layer = 0; layer < 4; layer++)
        for (int i = 0; i < perLayer; i++)
        {
            var centre = (v[tri[3 * i]] + v[tri[3 * i + 1]] + v[tri[3 * i + 2]]) / 3f;
            // The centre is the mean of the triangle's three corners, moved into world space,
            // since the ball may have rolled. Triangles level with or above the ball's middle
            // stay.
            if (game.Ball.TransformPoint(centre).Y >= game.Ball.Position.Y) continue;
            // The layers share one template, so a triangle's number is its template index plus a
            // whole layer for each layer before it. With 80 to a layer, index 5 in layer 2 is 165.
            int t = layer * perLayer + i;
            if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
        }
        Event.StartEvUpdateSphereMesh();
        Assert.False(File.Exists(folder.FilePath));
        // Destruction is found in the tick, not when the triangles go, which is why no file exists
        // just before it.
        game.Tick();
        Assert.True(RayFromPlayer.PlayerDestroyed);
        SaveFolder.WaitForWrite();
        Assert.True(File.Exists(folder.FilePath));
        float best = Distance.RoundTenth(SaveData.UnmaskDistance(Distance.MaxDistance));

        folder.Start();
        Assert.Equal(best, Distance.RoundTenth(SaveData.UnmaskDistance(Distance.MaxDistance)));
    }
}
