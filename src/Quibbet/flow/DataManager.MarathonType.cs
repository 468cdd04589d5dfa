namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>The four kinds of marathon run. Stored by value in the progress record.</summary>
    public enum MarathonType
    {
        /// <summary>One episode, levels finished with their usual key requirement.</summary>
        anyKeySingle = 0,

        /// <summary>Episodes 1 up to a given episode, usual key requirement.</summary>
        anyKeyMultiple = 1,

        /// <summary>One episode, every level finished with three keys.</summary>
        threeKeySingle = 2,

        /// <summary>Episodes 1 up to a given episode, three keys per level.</summary>
        threeKeyMultiple = 3,
    }
}
