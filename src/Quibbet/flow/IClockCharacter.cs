using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>One character place of the HUD clock (a digit or a separator), as the clock drives it.</summary>
public interface IClockCharacter
{
    /// <summary>The text shown in the place.</summary>
    string text { get; set; }

    /// <summary>The colour of the text.</summary>
    Color color { get; set; }

    /// <summary>Whether the place is shown (its scene object is active).</summary>
    bool visible { get; set; }
}
