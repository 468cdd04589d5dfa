/*
 * Checks that DataManager.FormatTime cuts times down instead of rounding them, that its string and
 * buffer forms agree, and that the longest results fit MaxFormattedTimeLength.
 */
using Quibbet.Flow;

namespace Quibbet.Tests.Flow;

public class FormatTimeTests
{
    /// <summary>
    /// Hundredths are cut from the float as stored: 1.15f is slightly below 1.15, so it gives
    /// 01.14, while 12.35f is slightly above and keeps 12.35. The hour form drops seconds: 3725 is
    /// 1 h 2 min 5 s and gives "1h 02m".
    /// </summary>
    [Theory]
    [InlineData(75.5f, DataManager.timeType.rawSec, "7550")]
    [InlineData(75.5f, DataManager.timeType.sec, "75.50")]
    [InlineData(75.5f, DataManager.timeType.rawMin, "011550")]
    [InlineData(75.5f, DataManager.timeType.min, "01:15.50")]
    [InlineData(75.5f, DataManager.timeType.hour, "0h 01m")]
    [InlineData(75.5f, (DataManager.timeType)9, "75")]
    [InlineData(1.15f, DataManager.timeType.sec, "01.14")]
    [InlineData(10.07f, DataManager.timeType.sec, "10.06")]
    [InlineData(12.35f, DataManager.timeType.sec, "12.35")]
    [InlineData(5f, DataManager.timeType.sec, "05.00")]
    [InlineData(0f, DataManager.timeType.rawSec, "0000")]
    [InlineData(125f, DataManager.timeType.rawSec, "12500")]
    [InlineData(3725f, DataManager.timeType.hour, "1h 02m")]
    [InlineData(59.999f, DataManager.timeType.min, "00:59.99")]
    [InlineData(5999.99f, DataManager.timeType.rawMin, "995999")]
    [InlineData(36000f, DataManager.timeType.hour, "10h 00m")]
    public void Times_are_written_with_cut_hundredths(float seconds, DataManager.timeType type, string expected)
    {
        Assert.Equal(expected, DataManager.FormatTime(seconds, type));

        Span<char> buffer = stackalloc char[DataManager.MaxFormattedTimeLength];
        // The return value is the number of characters written, so only that much of the buffer is
        // compared.
        int length = DataManager.FormatTime(seconds, type, buffer);
        Assert.Equal(expected, new string(buffer[..length]));
    }

    [Fact]
    public void The_longest_time_fits_the_buffer()
    {
        foreach (var type in Enum.GetValues<DataManager.timeType>())
        {
            // The largest float gives the most digits, and its negative leaves room for the sign
            // as well.
            Assert.True(DataManager.FormatTime(float.MaxValue, type).Length <= DataManager.MaxFormattedTimeLength);
            Assert.True(DataManager.FormatTime(-float.MaxValue, type).Length <= DataManager.MaxFormattedTimeLength);
        }
    }
}
