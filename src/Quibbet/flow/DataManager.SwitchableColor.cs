namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>Colour of a switch group: its buttons, tracks and node markers.</summary>
    public enum SwitchableColor
    {
        Cyan = 0,
        Magenta = 1,
        Yellow = 2,
        Green = 3,
        Neutral = 4,
    }
}
