using System.Buffers.Binary;

namespace IconGen;

/// <summary>The icon containers the packages need, each holding PNG pictures as Windows (Vista on) and macOS read them.</summary>
internal static class IconFiles
{
    /// <summary>A Windows .ico of the given PNGs, keyed by their size (1 to 256 pixels square).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        if (images.Count == 0 || images.Count > ushort.MaxValue) throw new ArgumentException("an icon holds 1 to 65535 pictures");
        using var ico = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);     // reserved
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        ico.Write(b[..6]);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            if (size < 1 || size > 256) throw new ArgumentException($"an .ico picture is 1 to 256 pixels, not {size}");
            b.Clear();
            b[0] = b[1] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(b[12..], offset);
            ico.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in images) ico.Write(png);
        return ico.ToArray();
    }

    /// <summary>The macOS .icns element types for PNG pictures by pixel size; the Retina ones repeat a size at twice a point size.</summary>
    public static IEnumerable<(string Type, int Size)> IcnsTypes { get; } =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>A macOS .icns with every element of <see cref="IcnsTypes"/> whose size is among the PNGs.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in IcnsTypes)
        {
            if (!pngBySize.TryGetValue(size, out var png)) continue;
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + png.Length);
            body.Write(head);
            body.Write(png);
        }
        if (body.Length == 0) throw new ArgumentException("none of the pictures has a size an .icns holds");
        using var icns = new MemoryStream();
        head[0] = (byte)'i'; head[1] = (byte)'c'; head[2] = (byte)'n'; head[3] = (byte)'s';
        BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + (int)body.Length);
        icns.Write(head);
        body.WriteTo(icns);
        return icns.ToArray();
    }
}
