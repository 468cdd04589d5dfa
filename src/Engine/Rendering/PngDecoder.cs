/*
 * Decodes a PNG held in memory in three passes. Decode first walks the chunks, checking each
 * checksum, reading the size and channel count from IHDR and gathering the IDAT data until IEND.
 * It then inflates the gathered data into filtered rows, and finally undoes each row's filter with
 * Unfilter and widens its pixels to four bytes. Rows must be handled top to bottom, because a
 * filter may predict from the row above after that row has been restored.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// Reads 8-bit PNG pictures (grey, grey-alpha, RGB, RGBA; not interlaced) into RGBA pixels, top row
/// first. Anything else, or a damaged file, is an <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest side accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes a PNG file into RGBA pixels.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        // 25 bytes is a complete IHDR chunk: 4 of length, 4 of type, 13 of data and 4 of checksum.
        if (png.Length < PngEncoder.Signature.Length + 25 || !png[..8].SequenceEqual(PngEncoder.Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        width = 0;
        height = 0;
        int channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (!ended)
        {
            // Every chunk carries 12 bytes besides its data: length, type and checksum, 4 each.
            if (at + 12 > png.Length)
            {
                throw new InvalidDataException("PNG file ends inside a chunk");
            }

            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // The length is read as signed, so a stored value with its top bit set appears
            // negative and is refused.
            if (length < 0 || at + 12 + length > png.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            }

            ReadOnlySpan<byte> type = png.Slice(at + 4, 4);
            ReadOnlySpan<byte> data = png.Slice(at + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]);
            // The checksum covers the type and the data but not the length field.
            if (Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), data)) != stored)
            {
                throw new InvalidDataException("PNG chunk checksum does not match");
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    throw new InvalidDataException($"PNG size {width}x{height} is out of range");
                }

                // Byte 8 is the bit depth and byte 12 the interlace method.
                if (data[8] != 8 || data[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                }

                // Maps the colour type to samples per pixel, which at 8 bits is also bytes per
                // pixel. Palette pictures, type 3, are refused.
                channels = data[9] switch
                {
                    0 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read"),
                };
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // An encoder may split one zlib stream over several IDAT chunks at any byte, so
                // the pieces are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }

            // Chunks of other types are stepped over, though their checksum has been verified by
            // now.
            at += 12 + length;
        }

        // Zero channels means that no IHDR was met before IEND.
        if (channels == 0)
        {
            throw new InvalidDataException("PNG file has no header");
        }

        int stride = width * channels;
        // Each row has one filter byte in front of its samples. At the largest size with 4
        // channels this is 65,537 x 16,384 = 1,073,758,208 bytes, which still fits an int.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full; zero means the stream has ended early.
                int n = zlib.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG image data is shorter than its size");
                }

                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what PNG filters expect above the first row. The two buffers
        // swap after each row, so the restored row becomes the next one's reference without a new
        // allocation.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Unfilter(filter, raw.AsSpan(rowStart + 1, stride), previous, line, channels);
            for (int x = 0; x < width; x++)
            {
                int s = x * channels;
                int d = ((y * width) + x) * 4;
                switch (channels)
                {
                    case 1:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = line[s];
                        rgba[d + 3] = 255;
                        break;
                    case 2:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = line[s];
                        rgba[d + 3] = line[s + 1];
                        break;
                    case 3:
                        rgba[d] = line[s];
                        rgba[d + 1] = line[s + 1];
                        rgba[d + 2] = line[s + 2];
                        rgba[d + 3] = 255;
                        break;
                    default:
                        rgba[d] = line[s];
                        rgba[d + 1] = line[s + 1];
                        rgba[d + 2] = line[s + 2];
                        rgba[d + 3] = line[s + 3];
                        break;
                }
            }

            (previous, line) = (line, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Restores one row by adding to each byte a prediction from bytes already restored. The left
    /// neighbours are bpp bytes back, the same channel of the previous pixel, and count as 0 in the
    /// first pixel.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> source, byte[] previous, byte[] line, int bpp)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) >> 1,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"PNG row filter {filter} is unknown"),
            };
            // The cast keeps the low 8 bits, as PNG filtering works modulo 256: 200 plus a
            // predictor of 100 is stored as 44.
            line[i] = (byte)(source[i] + predictor);
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper-left is closest to a + b - c. For 10, 20 and 15 the
    /// estimate is 15, so c wins. The order of the comparisons matters: ties must go to a, then b,
    /// or the result would differ from the encoder's.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
