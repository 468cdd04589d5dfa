namespace Quibbet.Services;

/// <summary>The player's place on a leaderboard, as shown on the completion panel.</summary>
public sealed class LeaderboardRank
{
    /// <summary>Ranks up to this count are "in the top 10".</summary>
    public const int TopCount = 10;

    /// <summary>Added to a time distance so a tie still reads as a gap.</summary>
    public const float TimeDistanceMargin = 0.02f;

    /// <summary>Milliseconds per second, for marathon boards.</summary>
    public const float MillisecondsPerSecond = 1000f;

    /// <summary>
    /// Builds the rank from the board's answer. When the player's own value beats the loaded top
    /// value the player counts as first with the top value being theirs.
    /// </summary>
    public LeaderboardRank(int rank, long score, long topScore, bool largerIsBetter)
    {
        bool better = largerIsBetter ? score > topScore : score < topScore;
        Rank = better ? 1 : rank;
        TopScore = better ? score : topScore;
        _score = score;
    }

    /// <summary>The player's rank; 0 when the player has no entry.</summary>
    public int Rank { get; }

    /// <summary>The best value on the board.</summary>
    public long TopScore { get; }

    /// <summary>The player's own best value (milliseconds on marathon boards).</summary>
    public long _score { get; }

    public bool InTop10 => Rank != 0 && Rank <= TopCount;

    public long IntFromTopScore => TopScore - _score + 1;

    public float FloatFromTopScore => TopScore - _score + TimeDistanceMargin;

    public float TopScoreTime => TopScore / MillisecondsPerSecond;
}
