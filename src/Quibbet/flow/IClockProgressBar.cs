namespace Quibbet.Flow;

/// <summary>The marathon progress bar under the HUD clock, and the HUD's medal-lost marks beside it.</summary>
public interface IClockProgressBar
{
    /// <summary>Filled share of the bar, 0 to 1.</summary>
    float fillAmount { get; set; }

    /// <summary>Shows the medals of the three-key set (every gate asks for all keys) or of the any-key set.</summary>
    void SetMedalSet(bool threeKey);

    /// <summary>Sets one of the HUD's flags "GoldLost", "SilverLost", "BronzeLost".</summary>
    void SetMedalLost(string flag, bool lost);
}
