namespace Quibbet.Engine.Audio;

/// <summary>
/// A band-limited interpolation kernel: a Kaiser-windowed sinc of <see cref="HalfTaps"/> taps on
/// each side, tabulated at <see cref="Phases"/> + 1 fractional positions (polyphase), low-passed
/// at <see cref="Cutoff"/> of the source's Nyquist frequency. A value between samples i and i + 1
/// at fraction t is Σₖ s[i − H + 1 + k] · row(t)[k] for k = 0 … 2H − 1; every row sums to 1, so a
/// constant passes unchanged. Kernels are built once and shared; reading them allocates nothing.
/// </summary>
internal sealed class SincKernel
{
    /// <summary>Fractional positions tabulated between two samples.</summary>
    public const int Phases = 1024;

    /// <summary>Taps each side of the mixer's kernels (16 in all): cheap enough for every pitched voice.</summary>
    public const int MixerHalfTaps = 8;

    /// <summary>Taps each side when converting a file's rate (64 in all): quality over speed.</summary>
    public const int FileHalfTaps = 32;

    /// <summary>Kaiser window shape of the mixer's kernels (stop band about −70 dB).</summary>
    private const double MixerBeta = 7.0;

    /// <summary>Kaiser window shape of the file kernels (stop band about −100 dB).</summary>
    private const double FileBeta = 10.0;

    /// <summary>Share of the Nyquist frequency passed by an upsampling kernel; the rest is the transition band.</summary>
    public const double MixerPassBand = 0.88;

    public const double FilePassBand = 0.93;

    // Playback rates up to each bound use the kernel whose cutoff suits the highest of them.
    private static readonly float[] s_rateBounds = [1f, 1.12f, 1.25f, 1.41f, 1.6f, 1.8f, 2f, 2.4f, 2.8f, 3.4f, MixerCore.MaxPlaybackRate];
    private static readonly SincKernel[] s_mixer = BuildMixerBank();
    private static readonly Dictionary<int, SincKernel> s_files = [];

    private SincKernel(int halfTaps, double cutoff, double beta)
    {
        HalfTaps = halfTaps;
        Taps = 2 * halfTaps;
        Cutoff = cutoff;
        Table = new float[(Phases + 1) * Taps];
        double i0Beta = BesselI0(beta);
        for (int p = 0; p <= Phases; p++)
        {
            double frac = (double)p / Phases;
            double sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double x = k - (halfTaps - 1) - frac; // distance from the wanted position to tap k
                double w = Math.Abs(x) >= halfTaps ? 0 : BesselI0(beta * Math.Sqrt(1 - ((x / halfTaps) * (x / halfTaps)))) / i0Beta;
                double s = x == 0 ? 1 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
                double value = cutoff * s * w;
                Table[(p * Taps) + k] = (float)value;
                sum += value;
            }

            for (int k = 0; k < Taps; k++)
            {
                Table[(p * Taps) + k] = (float)(Table[(p * Taps) + k] / sum);
            }
        }
    }

    /// <summary>Taps each side of the wanted position.</summary>
    public int HalfTaps { get; }

    /// <summary>Taps in a row (2 × <see cref="HalfTaps"/>).</summary>
    public int Taps { get; }

    /// <summary>Cutoff as a share of the source's Nyquist frequency.</summary>
    public double Cutoff { get; }

    /// <summary>The rows, one after another.</summary>
    public float[] Table { get; }

    /// <summary>The mixer kernel for a playback rate (source frames per output frame).</summary>
    public static SincKernel ForRate(float rate)
    {
        for (int i = 0; i < s_rateBounds.Length; i++)
        {
            if (rate <= s_rateBounds[i])
            {
                return s_mixer[i];
            }
        }

        return s_mixer[^1];
    }

    /// <summary>The file kernel that converts <paramref name="sourceRate"/> to the output rate.</summary>
    public static SincKernel ForFile(int sourceRate)
    {
        lock (s_files)
        {
            if (!s_files.TryGetValue(sourceRate, out var kernel))
            {
                double ratio = Math.Min(1.0, (double)AudioFormat.SampleRate / sourceRate);
                kernel = new SincKernel(FileHalfTaps, ratio * FilePassBand, FileBeta);
                s_files[sourceRate] = kernel;
            }

            return kernel;
        }
    }

    /// <summary>
    /// Tap <paramref name="k"/> at fraction <paramref name="frac"/> (0 to 1), blended linearly
    /// between the two nearest rows for sub-phase accuracy (file conversion).
    /// </summary>
    public float Blended(double frac, int k)
    {
        double p = frac * Phases;
        int rowA = Math.Min((int)p, Phases - 1);
        float t = (float)(p - rowA);
        int a = (rowA * Taps) + k;
        return Table[a] + ((Table[a + Taps] - Table[a]) * t);
    }

    /// <summary>The first tap of the row nearest to fraction <paramref name="frac"/> (0 to 1).</summary>
    public int Row(float frac) => (int)((frac * Phases) + 0.5f) * Taps;

    private static SincKernel[] BuildMixerBank()
    {
        var bank = new SincKernel[s_rateBounds.Length];
        for (int i = 0; i < bank.Length; i++)
        {
            bank[i] = new SincKernel(MixerHalfTaps, MixerPassBand / Math.Max(1f, s_rateBounds[i]), MixerBeta);
        }

        return bank;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, half = x / 2;
        for (int k = 1; k < 50; k++)
        {
            term *= half / k;
            sum += term * term;
            if (term * term < sum * 1e-17)
            {
                break;
            }
        }

        return sum;
    }
}
