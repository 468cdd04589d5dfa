using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>The level card that names the level as it opens: its title and "episode-level".</summary>
public class LevelIndicator : Behaviour
{
    /// <summary>Format of the level number line: episode and level.</summary>
    public const string NumberFormat = "{0}-{1}";

    public static readonly int Play = Animator.StringToHash("Play");

    /// <summary>The card's state machine, on its parent object.</summary>
    public Animator? anim;

    /// <summary>The title shown.</summary>
    public string levelName = "";

    /// <summary>The number line shown, e.g. "2-14".</summary>
    public string levelNumber = "";

    /// <summary>Fills the card from the current level's catalogue entry and plays it.</summary>
    public void PlayAnimation()
    {
        var info = DataManager.script?.CurrentLevelInformation();
        if (info is null)
        {
            return;
        }

        levelName = info.Name;
        levelNumber = string.Format(CultureInfo.InvariantCulture, NumberFormat, info.Episode, info.LevelNumber);
        anim?.SetTrigger(Play);
    }

    protected override void Start() => anim ??= transform.parent?.gameObject.GetComponent<Animator>();
}
