/*
 * Turns samples into RGBA buffers, four bytes a pixel with the top row first, and writes each
 * through PngEncoder. The spectrogram takes one mono signal and colours pixels through Heat; the
 * waveform takes interleaved stereo and draws through Put. The two pictures share no state, so
 * they can be written in either order.
 */
using Quibbet.Engine.Rendering;

namespace Quibbet.SoundTool;

/// <summary>Spectrogram and waveform pictures of rendered sound, as PNG files.</summary>
internal static class Pictures
{
    private const int FftSize = 2048;
    private const int MaxColumns = 1200;
    private const int SpectrogramHeight = 320;
    private const double LowestHz = 30;
    private const double HighestHz = 16000;
    private const double FloorDb = -90;
    private const int WaveWidth = 1200;
    private const int WaveHeight = 160;

    /// <summary>Log-frequency spectrogram (30 Hz to 16 kHz, −90 to 0 dB), time left to right.</summary>
    public static void WriteSpectrogram(string path, float[] mono, int rate)
    {
        // The added 1 keeps the width within MaxColumns: 480000 samples give a hop of 401 and 1197
        // columns. Short sounds use the minimum hop of 256 and get a narrower picture.
        int hop = Math.Max(256, (mono.Length / MaxColumns) + 1);
        int columns = Math.Max(1, mono.Length / hop);
        var rgba = new byte[columns * SpectrogramHeight * 4];
        var window = new FftSharp.Windows.Hanning().Create(FftSize);
        var frame = new double[FftSize];
        for (int c = 0; c < columns; c++)
        {
            int start = c * hop;
            for (int i = 0; i < FftSize; i++)
            {
                // The window is centred on the column's start, so the first and last columns reach
                // past the signal, where zeros stand in.
                int j = start + i - (FftSize / 2);
                frame[i] = (j >= 0 && j < mono.Length ? mono[j] : 0) * window[i];
            }

            var spectrum = FftSharp.FFT.ForwardReal(frame);
            for (int y = 0; y < SpectrogramHeight; y++)
            {
                // Equal row distances are equal frequency ratios: row 0 is HighestHz, the bottom
                // row LowestHz.
                double f = LowestHz * Math.Pow(HighestHz / LowestHz, (double)(SpectrogramHeight - 1 - y) / (SpectrogramHeight - 1));
                int bin = Math.Clamp((int)Math.Round(f * FftSize / rate), 0, spectrum.Length - 1);
                // A full-scale sine peaks at FftSize / 2, halved again by the Hann window's mean
                // of 0.5, so dividing by FftSize / 4 puts it at 0 dB.
                double magnitude = spectrum[bin].Magnitude / (FftSize / 4.0);
                double db = 20 * Math.Log10(Math.Max(magnitude, 1e-9));
                // Maps -90 dB to 0, -45 dB to 0.5 and 0 dB to 1.
                double t = Math.Clamp((db - FloorDb) / -FloorDb, 0, 1);
                Heat(t, rgba, ((y * columns) + c) * 4);
            }
        }

        File.WriteAllBytes(path, PngEncoder.Encode(rgba, columns, SpectrogramHeight));
    }

    /// <summary>Waveform of both sides (left above, right below), with a red line at the loop point when given.</summary>
    public static void WriteWaveform(string path, ReadOnlySpan<float> stereo, int loopFrame)
    {
        int frames = stereo.Length / 2;
        var rgba = new byte[WaveWidth * WaveHeight * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 250;
            rgba[i + 3] = 255;
        }

        int half = WaveHeight / 2;
        for (int x = 0; x < WaveWidth; x++)
        {
            // The product is taken as long because x * frames passes the int range at about 1.8
            // million frames.
            int from = (int)((long)x * frames / WaveWidth);
            // Each column covers at least one frame, so a sound with fewer frames than columns is
            // stretched instead of leaving gaps.
            int to = Math.Max(from + 1, (int)((long)(x + 1) * frames / WaveWidth));
            for (int side = 0; side < 2; side++)
            {
                float lo = 0, hi = 0;
                for (int f = from; f < to && f < frames; f++)
                {
                    float s = stereo[(2 * f) + side];
                    lo = Math.Min(lo, s);
                    hi = Math.Max(hi, s);
                }

                int centre = (side * half) + (half / 2);
                // Each side has 80 rows and a scale of 39, so a sample of 1 in the left half
                // reaches row 1 from centre 40. Rows grow downwards, hence the subtraction.
                int top = centre - (int)(hi * (half / 2 - 1));
                int bottom = centre - (int)(lo * (half / 2 - 1));
                for (int y = top; y <= bottom; y++)
                {
                    Put(rgba, x, y, 30, 60, 140);
                }

                Put(rgba, x, centre, 160, 160, 160);
                if (hi >= Measure.ClipLevel || lo <= -Measure.ClipLevel)
                {
                    Put(rgba, x, side * half, 230, 0, 0);
                }
            }

            if (loopFrame > 0 && from <= loopFrame && loopFrame < to)
            {
                for (int y = 0; y < WaveHeight; y++)
                {
                    Put(rgba, x, y, 220, 40, 40);
                }
            }
        }

        File.WriteAllBytes(path, PngEncoder.Encode(rgba, WaveWidth, WaveHeight));
    }

    /// <summary>
    /// Rows outside the picture are dropped, which samples beyond full scale can ask for; x is not
    /// checked and must lie within WaveWidth.
    /// </summary>
    private static void Put(byte[] rgba, int x, int y, byte r, byte g, byte b)
    {
        if (y < 0 || y >= WaveHeight)
        {
            return;
        }

        int i = ((y * WaveWidth) + x) * 4;
        rgba[i] = r;
        rgba[i + 1] = g;
        rgba[i + 2] = b;
        rgba[i + 3] = 255;
    }

    /// <summary>Black through purple, orange and yellow to white.</summary>
    private static void Heat(double t, byte[] rgba, int i)
    {
        rgba[i] = (byte)(255 * Math.Clamp(t * 1.6, 0, 1));
        rgba[i + 1] = (byte)(255 * Math.Clamp((t - 0.4) * 1.7, 0, 1));
        rgba[i + 2] = (byte)(255 * Math.Clamp(t < 0.4 ? t * 1.5 : 1.4 - (t * 1.4) + (Math.Max(0, t - 0.8) * 5), 0, 1));
        rgba[i + 3] = 255;
    }
}
