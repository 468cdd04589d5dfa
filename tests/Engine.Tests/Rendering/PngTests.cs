/*
 * Checks PNG writing and reading against the file format itself, not just one against the other.
 * Encoded files are taken apart by InflateImageData and BitwiseCrc32, which don't use the engine's
 * own decoder or checksum, so an error shared by encoder and decoder would still show. The damage
 * tests alter a good file one way at a time and expect the decoder to name that reason. The header
 * helpers rely on the fixed layout at the start of a PNG: an 8-byte signature, then the IHDR
 * chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class PngTests
{
    [Fact]
    public void A_texture_saves_top_row_first_and_reads_back_the_same()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, Color.red);     // bottom-left
        texture.SetPixel(2, 1, Color.blue);    // top-right
        texture.SetPixel(1, 1, new Color(0f, 1f, 0f, 0.5f));

        byte[] png = texture.EncodeToPNG();

        // Decoded independently of our decoder: the file's first row is the texture's top row.
        byte[] rows = InflateImageData(png, out int width, out int height);
        Assert.Equal((3, 2), (width, height));
        // A row is one filter byte plus 3 pixels of 4 bytes, 13 in all. The third pixel of the top
        // row therefore starts at 1 + 8, and the first pixel of the bottom row at 13 + 1.
        Assert.Equal(0, rows[0]); // filter byte of the top row
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rows.AsSpan(1 + 8, 4).ToArray()); // top-right blue
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rows.AsSpan(13 + 1, 4).ToArray()); // bottom-left red

        var back = Texture2D.FromPng(png, "back");
        Assert.Equal(texture.rawData.ToArray(), back.rawData.ToArray());
        Assert.Equal(Color.red, back.GetPixel(0, 0));
        // An alpha of 0.5 is 127.5 in bytes and is stored as 128.
        Assert.Equal(128, (int)MathF.Round(back.GetPixel(1, 1).a * 255));
    }

    [Fact]
    public void Every_chunk_carries_a_correct_checksum()
    {
        byte[] png = new Texture2D(5, 5).EncodeToPNG();
        // Chunks begin after the 8-byte signature.
        int at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            types.Add(System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the chunk type and data but not the length field, hence the
            // start at 4 and the 4 extra bytes.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, 4 + length)), stored);
            // Length, type and checksum take 4 bytes each, which makes 12 on top of the data.
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    /// <summary>Damaged or unsupported files, and the reason the decoder must give.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "not a PNG" },
        { "truncated", "ends inside a chunk" },
        { "bad checksum", "checksum" },
        { "16-bit", "only 8-bit" },
        { "short data", "shorter than its size" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_files_are_rejected_with_the_reason(string damage, string reason)
    {
        byte[] good = new Texture2D(4, 4).EncodeToPNG();
        // Byte 40 lies 7 bytes into the IDAT chunk, which starts at 33. The flipped byte is part
        // of the width and keeps its old checksum. The last two cases repair the checksum, as the
        // decoder would otherwise stop there and never reach the check under test; a height of 40
        // then asks for 40 rows where the data holds 4.
        byte[] bad = damage switch
        {
            "empty" => [],
            "truncated" => good[..40],
            "bad checksum" => Flip(good, 8 + 8 + 2),
            "16-bit" => WithHeaderByte(good, 8, 16),
            "short data" => WithHeaderSize(good, 4, 40),
            _ => throw new ArgumentException(damage),
        };

        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bad, out _, out _));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_picture_that_fails_to_load_is_logged_and_drawn_as_the_placeholder()
    {
        // The host has to exist before the load, so that the error lands in its log.
        using var host = new EngineHost();
        string path = Path.Combine(Path.GetTempPath(), $"quibbet-missing-{Guid.NewGuid():N}.png");

        var texture = Texture2D.LoadPng(path);

        Assert.True(texture.isPlaceholder);
        Assert.Equal(Texture2D.PlaceholderA, texture.GetPixel(0, 0));
        // The placeholder is a checker pattern, so one check's width to the right the other colour
        // begins.
        Assert.Equal(Texture2D.PlaceholderB, texture.GetPixel(Texture2D.PlaceholderCheck, 0));
        Assert.Contains(host.log.entries, e => e.kind == LogKind.Error && e.text.Contains(path));
    }

    [Fact]
    public void Encoding_rejects_pixels_that_do_not_fill_the_size()
    {
        // A 2x2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short. The 0x0 case is refused
        // although its empty array would match the size.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[15], 2, 2));
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode([], 0, 0));
    }

    private static byte[] InflateImageData(byte[] png, out int width, out int height)
    {
        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        // The IHDR chunk is 25 bytes, 12 of framing and 13 of data, so the next chunk starts at
        // 33. This expects the whole picture in a single IDAT directly after the header.
        int idat = 8 + 25;
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 8, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        return rows.ToArray();
    }

    private static byte[] Flip(byte[] data, int index)
    {
        var copy = (byte[])data.Clone();
        // Inverting all eight bits guarantees that the byte changes, whatever it was.
        copy[index] ^= 0xFF;
        return copy;
    }

    private static byte[] WithHeaderByte(byte[] png, int offset, byte value)
    {
        var copy = (byte[])png.Clone();
        // The offset counts from the start of the IHDR data at byte 16, after signature, length
        // and type. Offset 8 is the bit depth.
        copy[16 + offset] = value;
        FixHeaderChecksum(copy);
        return copy;
    }

    private static byte[] WithHeaderSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        FixHeaderChecksum(copy);
        return copy;
    }

    /// <summary>
    /// Must run after the header has been edited. It sums the 17 bytes of type and data from byte
    /// 12 and writes the result right behind them, at byte 29.
    /// </summary>
    private static void FixHeaderChecksum(byte[] png) =>
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8 + 8 + 13), BitwiseCrc32(png.AsSpan(12, 17)));

    /// <summary>A plain bitwise CRC-32, written apart from the encoder's table version.</summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Works from the lowest bit up with the reflected polynomial: a set bit shifts and
                // mixes it in, a clear bit only shifts.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
