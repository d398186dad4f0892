using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

/// <summary>
/// The save file's bytes: one MS-NRBF stream with a single <see cref="SaveData.SaveLoadGameDate"/> record.
/// The writer is ours and always lays out the same 274 bytes; the reader is the safe NRBF decoder, so it also
/// takes other valid streams of the same class, matching members by name.
/// </summary>
internal static class SaveDataFile
{
    /// <summary>The library the stream names, whatever version this assembly carries.</summary>
    public const string LibraryName = "GameLogic, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ClassName = "SaveData+SaveLoadGameDate";
    public const int DigestLength = 32;
    public const int FileLength = 274;
    /// <summary>Far above any stream of this record; a bigger file is not ours and is not read into memory.</summary>
    public const int MaxReadBytes = 64 * 1024;

    public static readonly string[] MemberNames = ["_s1", "_s2", "_s3", "_s4", "_s5", "_s6", "_s7", "_s8", "_s9", "_s10"];

    private const int LibraryId = 2;
    private const int ClassObjectId = 1;
    private const int DigestObjectId = 3;

    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithMembersAndTypes = 5,
        MemberReference = 9,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
    }

    private enum BinaryType : byte { Primitive = 0, PrimitiveArray = 7 }

    private enum PrimitiveType : byte { Byte = 2, Int64 = 9, Single = 11, UInt32 = 15 }

    private static readonly PrimitiveType[] MemberPrimitives =
    [
        PrimitiveType.Byte, PrimitiveType.Byte, PrimitiveType.UInt32, PrimitiveType.Single, PrimitiveType.Byte,
        PrimitiveType.Int64, PrimitiveType.Int64, PrimitiveType.Int64, PrimitiveType.Byte, PrimitiveType.Single,
    ];
    private const int DigestMember = 8;

    public static byte[] Encode(SaveData.SaveLoadGameDate record)
    {
        if (record._s9.Length != DigestLength) throw new ArgumentException("the digest must have 32 bytes", nameof(record));
        var buffer = new MemoryStream(FileLength);
        // BinaryWriter is little-endian and writes strings as a 7-bit length and UTF-8: NRBF's LengthPrefixedString
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write((byte)RecordType.SerializedStreamHeader);
            w.Write(ClassObjectId); // root id
            w.Write(-1);            // header id
            w.Write(1);             // major version
            w.Write(0);             // minor version

            w.Write((byte)RecordType.BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write((byte)RecordType.ClassWithMembersAndTypes);
            w.Write(ClassObjectId);
            w.Write(ClassName);
            w.Write(MemberNames.Length);
            foreach (string name in MemberNames) w.Write(name);
            for (int i = 0; i < MemberNames.Length; i++)
                w.Write((byte)(i == DigestMember ? BinaryType.PrimitiveArray : BinaryType.Primitive));
            foreach (var type in MemberPrimitives) w.Write((byte)type);
            w.Write(LibraryId);

            w.Write(record._s1);
            w.Write(record._s2);
            w.Write(record._s3);
            w.Write(record._s4);
            w.Write(record._s5);
            w.Write(record._s6);
            w.Write(record._s7);
            w.Write(record._s8);
            w.Write((byte)RecordType.MemberReference);
            w.Write(DigestObjectId);
            w.Write(record._s10);

            w.Write((byte)RecordType.ArraySinglePrimitive);
            w.Write(DigestObjectId);
            w.Write(DigestLength);
            w.Write((byte)PrimitiveType.Byte);
            w.Write(record._s9);

            w.Write((byte)RecordType.MessageEnd);
        }
        if (buffer.Length != FileLength) throw new InvalidOperationException($"save stream came out at {buffer.Length} bytes");
        return buffer.ToArray();
    }

    /// <summary>Reads the file; throws on anything that is not a stream of the record's class.</summary>
    public static SaveData.SaveLoadGameDate Read(string path) => Decode(new MemoryStream(ReadBytes(path), writable: false));

    /// <summary>The file's bytes; an IOException here is the disk's, any other exception a file that is not a save.</summary>
    public static byte[] ReadBytes(string path)
    {
        // a link, FIFO, device or oversized file is refused as not being a save (InvalidDataException)
        return DataFiles.ReadAllBytes(path, MaxReadBytes);
    }

    public static SaveData.SaveLoadGameDate Decode(Stream stream)
    {
        ClassRecord c = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
        if (c.TypeName.FullName != ClassName)
            throw new SerializationException($"the stream holds a {c.TypeName.FullName}, not a {ClassName}");
        int count = 0;
        foreach (string name in c.MemberNames)
        {
            if (Array.IndexOf(MemberNames, name) < 0) throw new SerializationException($"unknown member {name}");
            count++;
        }
        if (count != MemberNames.Length) throw new SerializationException($"{count} members instead of {MemberNames.Length}");

        var digest = c.GetArrayRecord("_s9") as SZArrayRecord<byte>
            ?? throw new SerializationException("the digest is missing or not a byte array");
        // a digest of another length simply fails the comparison; only an absurd one is refused here
        if (digest.Length > MaxReadBytes) throw new SerializationException("digest too long");
        return new SaveData.SaveLoadGameDate
        {
            _s1 = c.GetByte("_s1"),
            _s2 = c.GetByte("_s2"),
            _s3 = c.GetUInt32("_s3"),
            _s4 = c.GetSingle("_s4"),
            _s5 = c.GetByte("_s5"),
            _s6 = c.GetInt64("_s6"),
            _s7 = c.GetInt64("_s7"),
            _s8 = c.GetInt64("_s8"),
            _s9 = digest.GetArray(),
            _s10 = c.GetSingle("_s10"),
        };
    }
}
