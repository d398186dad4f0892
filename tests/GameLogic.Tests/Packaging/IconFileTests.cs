/*
 * Checks the PNG, ICO and ICNS writers by decoding their output with StbImageSharp and by walking
 * the bytes at fixed offsets. Picture supplies noise for the plain PNG test, while IconPngs draws
 * real icons with GameArt.AppIcon and encodes them with PngFile. The ICO and ICNS tests wrap those
 * PNGs, so a fault in PngFile shows up in them as well. Each container walk must end exactly on
 * the last byte, which rules out gaps and trailing data.
 */
using System.Buffers.Binary;
using System.Text;
using GameLogic.SceneContent;
using IconGen;
using StbImageSharp;

namespace GameLogic.Tests.Packaging;

/// <summary>The icon files the packages carry, read back by an independent decoder and by their documented layouts.</summary>
public sealed class IconFileTests
{
    /// <summary>
    /// The seed makes the bytes the same on each run, so a failure can be repeated. The flat run is
    /// width * 8 bytes, which is two rows of four-byte pixels, cut short when the picture has fewer
    /// rows: at 1 by 1 all four bytes become 200.
    /// </summary>
    private static byte[] Picture(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        // a few flat runs too, so the filter and the packing see both kinds of rows
        for (int i = 0; i < Math.Min(rgba.Length, width * 8); i++) rgba[i] = 200;
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 16)]
    [InlineData(3, 7)]
    [InlineData(257, 5)]
    public void A_png_decodes_to_the_same_pixels(int width, int height)
    {
        var rgba = Picture(width, height, width * 31 + height);
        var png = PngFile.Encode(width, height, rgba);
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // SourceComp is the channel count found in the file itself. Without this check a PNG
        // stored without alpha could pass on an opaque picture, because the decoder is asked to
        // fill in four channels.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, decoded.SourceComp);
        Assert.Equal(rgba, decoded.Data);
    }

    [Fact]
    public void The_png_chunks_carry_the_standard_crc()
    {
        // the CRC-32 check value of "123456789", and the constant every PNG's IEND chunk ends with
        Assert.Equal(0xCBF43926u, Crc32.Update(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu);
        var png = PngFile.Encode(2, 2, new byte[16]);
        // IEND has no data, so its twelve bytes are a zero length, the type and the CRC.
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
        // and every chunk's CRC covers its type and data
        int pos = 8;
        // The walk starts after the 8-byte signature. A chunk is length, type, data and CRC, so it
        // takes 12 + length bytes.
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // Crc32.Update works on the running state only, so the caller supplies the all-ones
            // start and the final inversion. The span begins at the type, leaving the length field
            // out of the sum.
            Assert.Equal(stored, Crc32.Update(0xFFFFFFFFu, png.AsSpan(pos + 4, 4 + length)) ^ 0xFFFFFFFFu);
            pos += 12 + length;
        }
        Assert.Equal(png.Length, pos);
    }

    [Fact]
    public void A_picture_that_does_not_fit_its_size_is_refused()
    {
        // 4 by 4 pixels need 64 bytes, so 60 is one pixel short. In the next case the empty array
        // does match 0 * 4 * 4, so only a check on the width itself can refuse it.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(4, 4, new byte[60]));
        Assert.Throws<ArgumentException>(() => PngFile.Encode(0, 4, []));
    }

    private static List<(int Size, byte[] Png)> IconPngs(params int[] sizes)
    {
        var list = new List<(int, byte[])>();
        foreach (int size in sizes)
        {
            var level = GameArt.AppIcon(size).Levels[0];
            list.Add((size, PngFile.Encode(size, size, level.Rgba)));
        }
        return list;
    }

    [Fact]
    public void The_ico_directory_points_at_each_picture_with_its_size()
    {
        var images = IconPngs(16, 32, 48, 256);
        var ico = IconFiles.Ico(images);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(images.Count, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Picture data begins after the 6-byte header and one 16-byte entry per picture: 70 for
        // these four.
        int end = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The size field is a single byte, so 256 is stored as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(images[i].Size, size);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Pictures must lie back to back in directory order, each starting where the one
            // before it ended.
            Assert.Equal(end, offset);
            var decoded = ImageResult.FromMemory(ico.AsSpan(offset, length).ToArray(), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (decoded.Width, decoded.Height));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
        // 512 is a size AppIcon does draw, so the refusal comes from Ico, whose one-byte size
        // field cannot hold it.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(IconPngs(512)));
    }

    [Fact]
    public void The_icns_holds_each_element_at_the_size_its_type_names()
    {
        // Keyed by size because several element types share one picture: six PNGs fill ten
        // elements.
        var pngs = new Dictionary<int, byte[]>();
        foreach (var (size, png) in IconPngs(16, 32, 64, 128, 256, 512)) pngs[size] = png;
        var icns = IconFiles.Icns(pngs);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        var seen = new HashSet<string>();
        int pos = 8;
        while (pos < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, pos, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            // An element's length counts its own 8-byte header, so the PNG is length - 8 bytes
            // long.
            var decoded = ImageResult.FromMemory(icns.AsSpan(pos + 8, length - 8).ToArray(), ColorComponents.RedGreenBlueAlpha);
            Assert.True(expected.TryGetValue(type, out int size), $"unexpected element {type}");
            Assert.Equal((size, size), (decoded.Width, decoded.Height));
            Assert.True(seen.Add(type), $"{type} twice");
            pos += length;
        }
        Assert.Equal(icns.Length, pos);
        // Unknown and repeated types have already failed above, so equal counts prove that no
        // expected element is missing.
        Assert.Equal(expected.Count, seen.Count);
    }
}
