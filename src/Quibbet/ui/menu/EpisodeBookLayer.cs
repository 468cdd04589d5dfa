using Quibbet.Engine;

namespace Quibbet.UI;

/// <summary>
/// One presentation layer of an episode book with its own state machine (the lock, or the bonus
/// ribbon), on a child of the book: its animation drives <see cref="amount"/> and its events
/// reach the book.
/// </summary>
public class EpisodeBookLayer : Behaviour
{
    /// <summary>The book the layer belongs to.</summary>
    public EpisodeBook? book;

    /// <summary>How far the layer's animation has come: 0 at its start, 1 at its end.</summary>
    public float amount { get; set; }

    /// <summary>Animation event of the unlock: its sound.</summary>
    public void UnlockEpisodeSfx() => book?.UnlockEpisodeSfx();

    /// <summary>Animation event at the end of the unlock.</summary>
    public void UnlockBookAnimationCallback() => book?.UnlockBookAnimationCallback();

    /// <summary>Animation event at the end of the ribbon's entrance.</summary>
    public void RibbonAnimationCallback() => book?.RibbonAnimationCallback();
}
