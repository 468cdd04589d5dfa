namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>
    /// How a turning piece turns: not at all, counter-clockwise as the camera sees it (a positive
    /// angle about the axis into the screen) or clockwise.
    /// </summary>
    public enum Rotation
    {
        stationary = 0,
        rotateLeft = 1,
        rotateRight = 2,
    }
}
