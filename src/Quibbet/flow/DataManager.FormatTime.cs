using System.Globalization;

namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>Longest text <see cref="FormatTime(float, timeType, Span{char})"/> writes for any float.</summary>
    public const int MaxFormattedTimeLength = 48;

    private const int SecondsPerMinute = 60;
    private const int SecondsPerHour = 3600;
    private const float HundredthsPerSecond = 100f;

    /// <summary>
    /// Writes a time in seconds the game's way. Whole seconds are floored and hundredths are cut,
    /// not rounded, in single precision (so 1.15 reads 01.14); two-digit fields pad but never cut
    /// (125 s in <see cref="timeType.rawSec"/> is 12500).
    /// </summary>
    public static string FormatTime(float s, timeType type)
    {
        Span<char> buffer = stackalloc char[MaxFormattedTimeLength];
        int length = FormatTime(s, type, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>
    /// The same as <see cref="FormatTime(float, timeType)"/> into <paramref name="destination"/>
    /// (at least <see cref="MaxFormattedTimeLength"/> characters) without allocating; answers
    /// the number of characters written.
    /// </summary>
    public static int FormatTime(float s, timeType type, Span<char> destination)
    {
        int w = (int)MathF.Floor(s);
        int c = (int)((s - w) * HundredthsPerSecond);
        int m = w / SecondsPerMinute;
        int r = w % SecondsPerMinute;
        var at = new TimeWriter(destination);
        switch (type)
        {
            case timeType.rawSec:
                at.Two(w);
                at.Two(c);
                break;
            case timeType.sec:
                at.Two(w);
                at.Char('.');
                at.Two(c);
                break;
            case timeType.rawMin:
                at.Two(m);
                at.Two(r);
                at.Two(c);
                break;
            case timeType.min:
                at.Two(m);
                at.Char(':');
                at.Two(r);
                at.Char('.');
                at.Two(c);
                break;
            case timeType.hour:
                int hours = w / SecondsPerHour;
                at.Plain(hours);
                at.Char('h');
                at.Char(' ');
                at.Two((w / SecondsPerMinute) - (hours * SecondsPerMinute));
                at.Char('m');
                break;
            default:
                at.Plain(w);
                break;
        }

        return at.length;
    }

    /// <summary>Appends numbers and characters to a span.</summary>
    private ref struct TimeWriter(Span<char> destination)
    {
        private readonly Span<char> _destination = destination;

        public int length { get; private set; }

        public void Two(int value) => Number(value, "00");

        public void Plain(int value) => Number(value, default);

        public void Char(char value) => _destination[length++] = value;

        private void Number(int value, ReadOnlySpan<char> format)
        {
            value.TryFormat(_destination[length..], out int written, format, CultureInfo.InvariantCulture);
            length += written;
        }
    }
}
