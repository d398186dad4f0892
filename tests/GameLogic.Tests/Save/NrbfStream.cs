/*
 * Builds a binary stream in the MS-NRBF format by hand, holding one class record whose names,
 * types and values the caller chooses. Of turns a save record into the member list, which a test
 * can reorder or alter before Class writes it out as bytes. The order of the writes is the format
 * itself: header, library, class description, member values, the arrays they refer to, and the end
 * mark.
 */
using System.Text;

namespace GameLogic.Tests.Save;

/// <summary>
/// Writes MS-NRBF streams of one class record laid out as the test wants (member order, class name, member
/// types), to check what the reader takes and what it refuses.
/// </summary>
public static class NrbfStream
{
    /// <summary>
    /// Primitive type codes as the format numbers them; they are written into the stream, so they
    /// must not be renumbered.
    /// </summary>
    public const byte Byte = 2, Int32 = 8, Int64 = 9, Single = 11, UInt32 = 15;

    /// <summary>A member: its primitive type and value; a byte[] value becomes a byte array, null an ObjectNull.</summary>
    public sealed record Member(string Name, byte Type, object? Value);

    public static Member[] Of(SaveData.SaveLoadGameDate r) =>
    [
        new("_s1", Byte, r._s1), new("_s2", Byte, r._s2), new("_s3", UInt32, r._s3), new("_s4", Single, r._s4),
        new("_s5", Byte, r._s5), new("_s6", Int64, r._s6), new("_s7", Int64, r._s7), new("_s8", Int64, r._s8),
        new("_s9", Byte, r._s9), new("_s10", Single, r._s10),
    ];

    public static byte[] Class(string className, IReadOnlyList<Member> members,
        string library = "GameLogic, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
    {
        var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, new UTF8Encoding(false));
        // Stream header: the root object has id 1, and the format version is 1.0.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(library);
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Count);
        foreach (var m in members) w.Write(m.Name);
        // The format wants names, kinds and type codes as three separate runs, all in member
        // order. Kind 7 is a primitive array and 0 a primitive; both are followed by a primitive
        // type code, so one loop serves for the two.
        foreach (var m in members) w.Write((byte)(IsArray(m) ? 7 : 0));
        foreach (var m in members) w.Write(m.Type);
        w.Write(2);
        var arrays = new List<(int Id, byte[] Bytes)>();
        foreach (var m in members)
        {
            switch (m.Value)
            {
                case null: w.Write((byte)10); break; // ObjectNull
                case byte[] bytes:
                    // Ids 1 and 2 belong to the class record and the library, so arrays count from
                    // 3. The member holds just a reference; the bytes follow after the whole class
                    // record.
                    int id = 3 + arrays.Count;
                    w.Write((byte)9); w.Write(id);
                    arrays.Add((id, bytes));
                    break;
                case byte b: w.Write(b); break;
                case uint u: w.Write(u); break;
                case int i: w.Write(i); break;
                case long l: w.Write(l); break;
                case float f: w.Write(f); break;
                default: throw new ArgumentException("no writer for " + m.Value.GetType());
            }
        }
        foreach (var (id, bytes) in arrays)
        {
            w.Write((byte)15); w.Write(id); w.Write(bytes.Length); w.Write(Byte); w.Write(bytes);
        }
        w.Write((byte)11);
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// A null value has no type to go by, so the member name decides that a missing _s9 is still
    /// declared as an array.
    /// </summary>
    private static bool IsArray(Member m) => m.Value is byte[] || (m.Value == null && m.Name == "_s9");
}
