namespace Quibbet.UI;

/// <summary>The menu's sounds, by the names the sound set knows them by.</summary>
public static class MenuSounds
{
    /// <summary>A forward action or a switch.</summary>
    public const string Generic = "menuGeneric";

    /// <summary>Closing something.</summary>
    public const string Back = "menuBack";

    /// <summary>A level or marathon modal opens.</summary>
    public const string LevelOpen = "menuLevelOpen";

    /// <summary>A level or marathon starts.</summary>
    public const string PlayLevel = "menuPlayLevel";

    /// <summary>An episode book opens.</summary>
    public const string EpisodeOpen = "menuEpisodeOpen";

    /// <summary>A book unlocks after its announcement.</summary>
    public const string EpisodeUnlock = "episodeUnlock";

    /// <summary>An episode's bonus ribbon appears.</summary>
    public const string BonusUnlock = "bonusUnlock";
}
