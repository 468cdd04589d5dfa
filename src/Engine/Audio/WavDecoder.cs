/*
 * Turns the bytes of a WAVE file into float samples. Decode walks the chunks in file order, keeps
 * the fields of the format chunk and stops at the first data chunk, which it hands to Convert.
 * Convert checks the encoding, reads each frame through Sample and passes the stereo result to the
 * Resampler. The format chunk must come before the data; other chunks are skipped, and nothing
 * after the data is read.
 */
using System.Buffers.Binary;

namespace Quibbet.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits, IEEE float of 32 or 64 bits,
/// plain or in the extensible format, any channel count (the first two are used; mono is
/// copied to both sides) and any sample rate (converted to 48 kHz). A file that is not a WAVE
/// file, uses another encoding, or is cut short throws <see cref="InvalidDataException"/>.
/// </summary>
public static class WavDecoder
{
    private const ushort PcmFormat = 1;
    private const ushort FloatFormat = 3;
    /// <summary>
    /// Says that the real format code stands further on in the chunk, at ExtensibleSubFormatOffset.
    /// </summary>
    private const ushort ExtensibleFormat = 0xFFFE;
    private const int RiffHeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;
    private const int MinFormatBytes = 16;
    private const int ExtensibleSubFormatOffset = 24;

    /// <summary>Decodes a whole file's bytes into 48 kHz interleaved stereo samples.</summary>
    public static float[] Decode(ReadOnlySpan<byte> file)
    {
        // The length test must come first, or the slices would throw a range exception on a very
        // short file.
        if (file.Length < RiffHeaderBytes || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        int at = RiffHeaderBytes;
        // Fewer than 8 bytes left cannot hold a chunk header, so they end the walk.
        while (at + ChunkHeaderBytes <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + ChunkHeaderBytes;
            // Compared unsigned, because a size above 2147483647 would turn negative as an int and
            // pass. After this test the casts of size to int are exact.
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException($"the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk is cut short ({file.Length - body} of {size} bytes)");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < MinFormatBytes)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                // The byte rate and block size at offsets 8 to 13 are not read; Convert works out
                // the frame size from channels and bits.
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Reading the sub-format takes 26 bytes. In a shorter chunk the code stays 0xFFFE,
                // which Convert refuses as unsupported.
                if (format == ExtensibleFormat && chunk.Length >= ExtensibleSubFormatOffset + 2)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[ExtensibleSubFormatOffset..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }

                return Convert(chunk, format, channels, bits, rate);
            }

            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits, int rate)
    {
        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"{channels} channels at {rate} Hz");
        }

        bool supported = (format == PcmFormat && bits is 8 or 16 or 24 or 32) || (format == FloatFormat && bits is 32 or 64);
        if (!supported)
        {
            throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");
        }

        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // A 16-bit stereo frame takes 4 bytes, so 10 bytes of data are refused, while 0 bytes give
        // no frames.
        if (data.Length % frameBytes != 0)
        {
            throw new InvalidDataException($"the data ends in the middle of a frame ({data.Length} bytes, {frameBytes} per frame)");
        }

        int frames = data.Length / frameBytes;
        var stereo = new float[frames * AudioFormat.Channels];
        for (int f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * frameBytes, frameBytes);
            float left = Sample(frame, format, bytesPerSample);
            // The second channel starts one sample into the frame; channels beyond it are skipped.
            float right = channels > 1 ? Sample(frame[bytesPerSample..], format, bytesPerSample) : left;
            stereo[2 * f] = left;
            stereo[(2 * f) + 1] = right;
        }

        return Resampler.ToOutputRate(stereo, rate);
    }

    /// <summary>
    /// Reads the sample at the start of b. Integers are scaled to the range from -1 to just below
    /// 1; floats are passed on unscaled and unclamped.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> b, ushort format, int bytes)
    {
        if (format == FloatFormat)
        {
            return bytes == 4 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        }

        // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992. The
        // 24-bit case puts its bytes at the top of an int and shifts back down to carry the sign:
        // FF FF FF becomes -1 before the division.
        return bytes switch
        {
            1 => (b[0] - 128) / 128f,
            2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            3 => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }
}
