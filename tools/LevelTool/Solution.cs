namespace Quibbet.LevelTool;

/// <summary>One stored run of a level: the keys it finished with, its finish time and its taps in physics steps.</summary>
public sealed class Solution
{
    public int keys { get; set; }

    public float time { get; set; }

    public List<int> taps { get; set; } = new();
}
