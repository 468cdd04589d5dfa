namespace Quibbet.Progress;

/// <summary>
/// The authored facts about one level, one data asset per level in the level catalogue:
/// its title, where it sits, the keys its gate needs, its par time and its key price.
/// </summary>
public sealed class LevelInformation
{
    /// <summary>Share of the key price a level costs with the lower key requirements of assist mode.</summary>
    public const float AssistPriceScalar = 0.75f;

    /// <summary>The level's title, shown on the level card.</summary>
    public string Name = "Level Name";

    public int Episode = 1;

    /// <summary>Level number, 1 to 25.</summary>
    public int LevelNumber = 1;

    /// <summary>Keys the finish gate needs.</summary>
    public int MinKeys = 1;

    /// <summary>Par time in seconds: drives the score and the marathon medal goals.</summary>
    public float ParTime = 5f;

    /// <summary>Keys the player must hold to open the level.</summary>
    public int Price;

    /// <summary>The price with assist mode's lower key requirements, rounded up.</summary>
    public int AssistPrice => (int)MathF.Ceiling(Price * AssistPriceScalar);

    /// <summary>The price that applies now, by the settings record.</summary>
    public int CurrentPrice => Storage.GameSettings.AssistLowerKeyRequirements ? AssistPrice : Price;
}
