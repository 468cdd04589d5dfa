/*
 * Writes a 44-byte header and then the samples in blocks of up to 4096 bytes. The sizes are known
 * from the span beforehand, so the stream need not support seeking; it is neither flushed nor
 * closed here.
 */
using System.Buffers.Binary;

namespace Quibbet.Engine.Audio;

/// <summary>Writes interleaved float samples as a RIFF/WAVE file in 32-bit IEEE float format.</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;
    private const ushort FloatFormat = 3;
    private const int BytesPerSample = 4;

    /// <summary>Writes a whole WAV file to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Length * BytesPerSample;
        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        // This size leaves out the first 8 bytes: 4 samples make 16 data bytes, so 52 is written.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], FloatFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        // Bytes per second: 48000 Hz in stereo gives 384000.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], BytesPerSample * 8);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        // The block length must be a multiple of 4, or the test for a full block would never
        // match.
        Span<byte> chunk = stackalloc byte[4096];
        int at = 0;
        foreach (float sample in interleaved)
        {
            BinaryPrimitives.WriteSingleLittleEndian(chunk[at..], sample);
            at += BytesPerSample;
            if (at == chunk.Length)
            {
                stream.Write(chunk);
                at = 0;
            }
        }

        // Writes what is left of the last block, which is nothing when the samples filled it
        // exactly.
        stream.Write(chunk[..at]);
    }
}
