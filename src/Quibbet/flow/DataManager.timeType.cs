namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>The game's ways of writing a time (see <see cref="FormatTime"/>).</summary>
    public enum timeType
    {
        /// <summary>Seconds and hundredths run together, for the level clock: 7550.</summary>
        rawSec = 0,

        /// <summary>Seconds and hundredths: 75.50.</summary>
        sec = 1,

        /// <summary>Minutes, seconds and hundredths run together, for the marathon clock: 011550.</summary>
        rawMin = 2,

        /// <summary>Minutes, seconds and hundredths: 01:15.50.</summary>
        min = 3,

        /// <summary>Hours and minutes, for play time: 0h 01m.</summary>
        hour = 4,
    }
}
