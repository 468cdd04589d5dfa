namespace Quibbet.LevelTool;

/// <summary>
/// What the third key costs: how much longer the three-key run takes than the fastest run with
/// the keys the gate needs, and whether its taps differ. It is a real detour when it takes at
/// least <see cref="DetourSeconds"/> longer, so that a player has a choice to make; a level whose
/// gate needs all three keys offers none.
/// </summary>
public readonly record struct Choice(float fastest, float threeKeys, bool sameTaps)
{
    /// <summary>Extra time that makes the three-key run a detour, seconds.</summary>
    public const float DetourSeconds = 1f;

    public float extra => threeKeys - fastest;

    public bool detour => extra >= DetourSeconds && !sameTaps;

    /// <summary>The choice of a level's stored runs, or null when it needs all three keys or lacks either run.</summary>
    public static Choice? Of(SolutionFile file, int minKeys)
    {
        if (minKeys >= ContentValidator.KeysPerLevel)
        {
            return null;
        }

        var fastest = SolutionFile.Fastest(file.solutions.FindAll(s => s.keys < ContentValidator.KeysPerLevel), minKeys);

        var three = file.WithKeys(ContentValidator.KeysPerLevel);
        if (three is null)
        {
            return null;
        }

        if (fastest is null || three.time < fastest.time)
        {
            // All three keys come on the fastest way: no detour at all.
            return new Choice(three.time, three.time, true);
        }

        return new Choice(fastest.time, three.time, fastest.taps.SequenceEqual(three.taps));
    }
}
