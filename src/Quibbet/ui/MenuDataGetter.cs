using Quibbet.Engine;
using Quibbet.Services;

namespace Quibbet.UI;

/// <summary>Fills the menu's statistics panel and the completion panel's rank; found on the main camera object at each scene load.</summary>
public class MenuDataGetter : Behaviour
{
    /// <summary>The rank last shown, and whether it was a marathon's.</summary>
    public LeaderboardRank? shownRank;

    public bool shownRankIsMarathon;

    /// <summary>Shows the player's rank on the completion panel.</summary>
    public virtual void SetRankInfo(LeaderboardRank rank, bool inMarathon)
    {
        shownRank = rank;
        shownRankIsMarathon = inMarathon;
    }
}
