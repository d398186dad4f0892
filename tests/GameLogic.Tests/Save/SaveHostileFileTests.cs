/*
 * Starts the game on damaged or extreme save files and checks what it makes of them. A first
 * session writes a valid save through SaveFolder; the test then patches its bytes at fixed
 * offsets, or decodes it, changes values and signs it again, and a second start loads the result.
 * Files that cannot be decoded must be logged and deleted and leave saving usable, a locked file
 * must be kept, and odd values must be brought into range. The offsets hold for one exact layout,
 * which the last test pins down.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Save;

/// <summary>Saves the decoder refuses in every way it can, and valid saves that hold values play never makes.</summary>
public class SaveHostileFileTests
{
    // where things sit in the 274-byte file
    private const int LibraryNameAt = 22, ClassRecordAt = 87, ClassNameAt = 92, MemberCountAt = 118, BestAt = 193,
        FreeCoinsAtAt = 198, AdCoinsAtAt = 206, AdRepairAtAt = 214, ReferenceIdAt = 223, RunAt = 227,
        ArrayRecordAt = 231, ArrayLengthAt = 236, DigestAt = 241, EndAt = 273, CoinsTypeAt = 175;

    /// <summary>
    /// Writes over a clone at the given offset, so the valid bytes stay intact and the length stays
    /// the same.
    /// </summary>
    private static byte[] Patch(byte[] file, int at, params byte[] bytes)
    {
        var copy = (byte[])file.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Overwrites four bytes in little-endian order, as the stream stores its integers.
    /// </summary>
    private static byte[] Int32At(byte[] file, int at, int value)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// A valid save broken the way each case says, and the exception the decoder throws for it: the bad string
    /// length is the one it reports as an IOException, which once cost the player every later save.
    /// </summary>
    public static TheoryData<string, string> DecoderFailures => new()
    {
        { "string length FF FF FF FF 0F", nameof(IOException) },
        { "string length of five 7-bit bytes", "SerializationException" },
        { "string running on into the values", nameof(DecoderFallbackException) },
        { "cut inside the values", nameof(EndOfStreamException) },
        { "unknown record type", "SerializationException" },
        { "stream version 2", "SerializationException" },
        { "negative array length", "SerializationException" },
        { "duplicate object id", "SerializationException" },
        { "reference to no object", "SerializationException" },
        { "class name not UTF-8", nameof(DecoderFallbackException) },
        { "member count of two billion", "SerializationException" },
        { "digest array of Int32s", nameof(EndOfStreamException) },
        { "coins typed Int32", nameof(InvalidOperationException) },
    };

    /// <summary>
    /// String lengths are stored seven bits to a byte, low bits first, with the high bit meaning
    /// that more follows. FF FF FF FF 0F thus sets all 32 bits and reads as -1, while a fifth FF
    /// never ends the number. E8 07 is 0x68 + 7 * 128 = 1000. The cut leaves two of the four bytes
    /// of the best distance. C3 opens a two-byte UTF-8 character that 28 cannot finish. A digest of
    /// 32 Int32s needs 128 bytes where 33 are left.
    /// </summary>
    private static byte[] Broken(string kind, byte[] valid) => kind switch
    {
        "string length FF FF FF FF 0F" => Patch(valid, LibraryNameAt, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F),
        "string length of five 7-bit bytes" => Patch(valid, LibraryNameAt, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF),
        "string running on into the values" => Patch(valid, ClassNameAt, 0xE8, 0x07), // 1000 bytes
        "cut inside the values" => valid[..(BestAt + 2)],
        "unknown record type" => Patch(valid, ClassRecordAt, 0x63),
        "stream version 2" => Int32At(valid, 9, 2),
        "negative array length" => Int32At(valid, ArrayLengthAt, -5),
        "duplicate object id" => Int32At(valid, ArrayRecordAt + 1, 1), // the digest array takes the class's id
        "reference to no object" => Int32At(valid, ReferenceIdAt, 99),
        "class name not UTF-8" => Patch(valid, ClassNameAt + 1, 0xC3, 0x28),
        "member count of two billion" => Int32At(valid, MemberCountAt, 2_000_000_000),
        "digest array of Int32s" => Patch(valid, ArrayLengthAt + 4, 8),
        "coins typed Int32" => Patch(valid, CoinsTypeAt, 8), // same size, so only reading it fails
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(DecoderFailures))]
    public void Bytes_the_decoder_refuses_are_a_bad_file_whatever_it_throws_and_the_session_saves_again(string kind, string thrown)
    {
        using var folder = new SaveFolder();
        byte[] valid = folder.SaveState(SavedState.Played);
        File.WriteAllBytes(folder.FilePath, Broken(kind, valid));

        var game = folder.Start();
        Assert.Equal(SavedState.Defaults, SavedState.Current());
        Assert.False(File.Exists(folder.FilePath), "a file that is not a save was kept");
        // Exactly one such line, and it must name the exception type, which shows that the case
        // failed in the decoder in the way it was meant to.
        string line = Assert.Single(folder.Log.Lines, l => l.StartsWith("save file unreadable", StringComparison.Ordinal));
        Assert.True(line.Contains(thrown + ":", StringComparison.Ordinal), kind + " => " + line);
        // No problem may be left standing, since the file is gone and the session has to be able
        // to write a new one.
        Assert.Equal(SaveProblem.None, SaveData.Problem);
        Assert.DoesNotContain(folder.Log.Lines, l => l.Contains("does not save", StringComparison.Ordinal));

        // this session and the next keep their progress again
        game.Tick();
        (SavedState.Played with { Coins = 4321 }).Put();
        SaveFolder.SaveAndWait();
        folder.Start();
        Assert.Equal(4321u, Gold.Coins);
    }

    [Fact]
    public void A_file_the_disk_will_not_hand_over_is_a_disk_problem_kept_with_a_notice()
    {
        using var folder = new SaveFolder();
        byte[] valid = folder.SaveState(SavedState.Played);
        // An exclusive handle held over the start makes opening the file fail, although its bytes
        // are valid. It is released before the comparison below, which has to open the file
        // itself.
        using (new FileStream(folder.FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            folder.Start().Tick();
            Assert.Equal(SaveProblem.FileInaccessible, SaveData.Problem);
        }
        Assert.Equal(valid, File.ReadAllBytes(folder.FilePath));
    }

    /// <summary>
    /// The fixed time must lie between the times used in the cases: NowSeconds is 1,799,064,000,
    /// after 1,766,500,000, which is kept, and before 1,900,000,000, which is pulled back. Static
    /// fields are set in textual order, so Now has to stay above NowSeconds.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private static readonly long NowSeconds = Now.ToUnixTimeSeconds();

    /// <summary>The values a start may have to bring into range: distances in tenths, reward times in Unix seconds.</summary>
    public sealed record Held(float Best, float Run, long FreeCoinsAt, long AdCoinsAt, long AdRepairAt);

    /// <summary>What a valid save holds, and what a start makes of it.</summary>
    public static TheoryData<string, Held, Held> OutOfRange => new()
    {
        { "NaN distances", new(float.NaN, float.NaN, 0, 0, 0), new(0f, 0f, 0, 0, 0) },
        { "infinite distances", new(float.PositiveInfinity, float.PositiveInfinity, 1, 2, 3), new(0f, 0f, 1, 2, 3) },
        { "minus infinity", new(float.NegativeInfinity, 5f, 1, 2, 3), new(0f, 5f, 1, 2, 3) },
        { "negative distances", new(-12.5f, -0.1f, 1, 2, 3), new(0f, 0f, 1, 2, 3) },
        { "reward times in 2030", new(10f, 5f, 1_900_000_000, 1_900_000_000, 1_900_000_000), new(10f, 5f, NowSeconds, NowSeconds, NowSeconds) },
        { "one time a second ahead", new(10f, 5f, NowSeconds + 1, NowSeconds - 60, 0), new(10f, 5f, NowSeconds, NowSeconds - 60, 0) },
        { "times as late as can be", new(10f, 5f, long.MaxValue, long.MaxValue, long.MaxValue), new(10f, 5f, NowSeconds, NowSeconds, NowSeconds) },
        { "all in range already", new(88.8f, 12.3f, NowSeconds, 1_766_500_000, 0), new(88.8f, 12.3f, NowSeconds, 1_766_500_000, 0) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_of_a_valid_save_are_brought_into_range(string kind, Held saved, Held loaded)
    {
        using var folder = new SaveFolder();
        // a file with a valid digest over those values, as a forger with the keys would make it
        var record = SaveDataFile.Decode(new MemoryStream(folder.SaveState(SavedState.Played)));
        record._s4 = saved.Best;
        record._s10 = saved.Run;
        record._s6 = saved.FreeCoinsAt;
        record._s7 = saved.AdCoinsAt;
        record._s8 = saved.AdRepairAt;
        // Worked out last because it covers the fields set above. With the old digest the file
        // would be rejected as altered, and the start would show defaults instead of values
        // brought into range.
        record._s9 = Digest(record);
        File.WriteAllBytes(folder.FilePath, SaveDataFile.Encode(record));

        // The fake clock makes "now" exact, so a time one second ahead can be expected to come
        // back as NowSeconds precisely.
        var game = folder.Start(clock: new FakeTimeProvider(Now));
        // Only the five values of the case may differ; everything else must come back as it was
        // played, which also shows that the file was accepted.
        Assert.Equal(SavedState.Played with
        {
            Best = loaded.Best, Run = loaded.Run, FreeCoinsAt = loaded.FreeCoinsAt, AdCoinsAt = loaded.AdCoinsAt, AdRepairAt = loaded.AdRepairAt,
        }, SavedState.Current());

        // and what the next save writes is in range too
        game.Tick();
        SaveFolder.SaveAndWait();
        // Reads the file itself, since values corrected in memory alone would pass the check above
        // and still leave bad ones on disk.
        var written = SaveDataFile.Decode(new MemoryStream(File.ReadAllBytes(folder.FilePath)));
        Assert.True(float.IsFinite(written._s4) && written._s4 >= 0f && float.IsFinite(written._s10) && written._s10 >= 0f, kind);
        Assert.True(written._s6 <= NowSeconds && written._s7 <= NowSeconds && written._s8 <= NowSeconds, kind);
    }

    /// <summary>The digest as the game's keys make it, worked out here from the plain text it covers.</summary>
    private static byte[] Digest(SaveData.SaveLoadGameDate r)
    {
        // Order and formats must match the game's exactly: distances as G7, everything in the
        // invariant culture, and _s9 left out because it is the digest. Head, DeviceA and Tail are
        // the defaults of SaveFolder, so the result fits only sessions started with them.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string text = SaveFolder.Head + SaveFolder.DeviceA + r._s1.ToString(inv) + r._s2.ToString(inv) + r._s3.ToString(inv)
            + r._s4.ToString("G7", inv) + r._s5.ToString(inv) + r._s6.ToString(inv) + r._s7.ToString(inv) + r._s8.ToString(inv)
            + r._s10.ToString("G7", inv) + SaveFolder.Tail;
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Guards the patches above: if the layout moves, this fails first and says which offset is
    /// off, instead of cases that break some other byte than the one they name.
    /// </summary>
    [Fact]
    public void The_offsets_used_above_are_where_the_file_has_them()
    {
        using var folder = new SaveFolder();
        byte[] file = folder.SaveState(SavedState.Played);
        Assert.Equal(SaveDataFile.LibraryName.Length, file[LibraryNameAt]);
        Assert.Equal(5, file[ClassRecordAt]);
        Assert.Equal(SaveDataFile.ClassName.Length, file[ClassNameAt]);
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(MemberCountAt)));
        Assert.Equal(15, file[CoinsTypeAt]); // UInt32
        Assert.Equal(88.8f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(BestAt)));
        Assert.Equal(SavedState.Played.FreeCoinsAt, BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(FreeCoinsAtAt)));
        Assert.Equal(SavedState.Played.AdCoinsAt, BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(AdCoinsAtAt)));
        Assert.Equal(SavedState.Played.AdRepairAt, BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(AdRepairAtAt)));
        // The byte before the id marks a reference record; the id 3 then points to the digest
        // array stored after the class.
        Assert.Equal(9, file[ReferenceIdAt - 1]);
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(ReferenceIdAt)));
        Assert.Equal(12.3f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(RunAt)));
        Assert.Equal(15, file[ArrayRecordAt]);
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(ArrayLengthAt)));
        // Four bytes of length and one of element type come before the digest. Its 32 bytes run
        // from 241 to 272, which puts the end record at 273, the last byte of the 274.
        Assert.Equal(DigestAt, ArrayLengthAt + 5);
        Assert.Equal(11, file[EndAt]);
    }
}
