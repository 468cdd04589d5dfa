using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Story;

/// <summary>
/// A character of the story dialogues (data in <c>content/Characters</c>): its number, by which
/// dialogue lines name their speaker, its name, and the look its portraits are drawn in. The
/// eight portraits, one per <see cref="Emotion"/>, are drawn in code, each the first time it is asked for.
/// </summary>
public sealed class DialogueCharacter
{
    /// <summary>The faces a character can make in a line.</summary>
    public enum Emotion
    {
        Neutral = 0,
        NeutralAlt = 1,
        Scared = 2,
        Confident = 3,
        Annoyed = 4,
        Shrug = 5,
        Eager = 6,
        Smug = 7,
    }

    /// <summary>Number of emotions, and so of portraits.</summary>
    public const int EmotionCount = 8;

    private readonly Sprite?[] _emotionSprites = new Sprite?[EmotionCount];

    /// <summary>The number by which entries name their speaker.</summary>
    public int characterNumber;

    /// <summary>The character's name (shown in the gallery, not in the bubbles).</summary>
    public string displayName = "Character Name";

    /// <summary>The short name by which motion comics call its portraits ("{key}.{emotion}").</summary>
    public string key = "";

    /// <summary>What the character is: <c>ball</c>, <c>magnet</c> or <c>professor</c> (see <see cref="PortraitArt"/>).</summary>
    public string look = PortraitArt.BallLook;

    /// <summary>Main colour of the portraits, "#rrggbb".</summary>
    public string colour = "#e52929";

    /// <summary>One portrait per emotion, indexed by the emotion's number.</summary>
    public Sprite[] emotionSprites
    {
        get
        {
            var all = new Sprite[EmotionCount];
            for (int e = 0; e < all.Length; e++)
            {
                all[e] = GetSprite((Emotion)e);
            }

            return all;
        }
    }

    /// <summary>The main colour as a colour (red when the text is not one).</summary>
    public Color mainColour => Color.TryParseHex(colour, out var c) ? c : Play.Art.ComicArt.Red;

    /// <summary>The portrait of <paramref name="emotion"/>; the neutral one for a number outside the eight.</summary>
    public Sprite GetSprite(Emotion emotion)
    {
        int e = (int)emotion is >= 0 and < EmotionCount ? (int)emotion : (int)Emotion.Neutral;
        return _emotionSprites[e] ??= PortraitArt.Portrait(this, (Emotion)e);
    }
}
