namespace Quibbet.UI;

/// <summary>One level button of the chooser: what it shows and whether it opens.</summary>
public readonly record struct LevelChooserEntry(int episode, int level, string name, bool unlocked, int keys, int bestScore, bool hasReplay)
{
    /// <summary>The button's text: "3 Name" then "locked", or the keys and the best score.</summary>
    public string label => unlocked
        ? FormattableString.Invariant($"{level} {name}\nkeys {keys}/3  best {bestScore}")
        : FormattableString.Invariant($"{level} {name}\nlocked");
}
