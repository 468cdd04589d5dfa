namespace Quibbet.Play;

public partial class breadcrumbManager
{
    /// <summary>Kinds of crumb the ball leaves: rolling dots, polarity switches to red or blue, a fall, an electrocution.</summary>
    public enum BreadcrumbTypes
    {
        dot = 0,
        red = 1,
        blue = 2,
        fall = 3,
        electrocute = 4,
    }
}
