namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>Marathon medals, ordered from none to best. Stored by value in the progress record.</summary>
    public enum Medal
    {
        None = 0,
        Bronze = 1,
        Silver = 2,
        Gold = 3,
    }
}
