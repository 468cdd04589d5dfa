using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video.MotionComic;
using Quibbet.Play.Art;

namespace Quibbet.Story;

/// <summary>
/// The pictures motion comics may name: the game's own art ("ball-red", "magnet-blue", "key",
/// "gate", "lock", "tesla", "finish", "boost", "switch", "hologram", "bumper", "wall", "backdrop",
/// "star", "tap") and every character's portraits as "{key}.{emotion}" ("quib.eager").
/// </summary>
public sealed class StoryArt(IReadOnlyList<DialogueCharacter> characters) : IMotionComicArt
{
    private static readonly Dictionary<string, Func<Sprite>> GameArt = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ball-red"] = () => ComicArt.Ball("red"),
        ["ball-blue"] = () => ComicArt.Ball("blue"),
        ["magnet-red"] = () => ComicArt.Magnet("red"),
        ["magnet-blue"] = () => ComicArt.Magnet("blue"),
        ["key"] = ComicArt.Key,
        ["gate"] = ComicArt.GatePost,
        ["lock"] = ComicArt.Lock,
        ["tesla"] = ComicArt.Tesla,
        ["finish"] = ComicArt.FinishLine,
        ["boost"] = ComicArt.BoostPad,
        ["switch"] = ComicArt.SwitchButton,
        ["hologram"] = ComicArt.Hologram,
        ["bumper"] = ComicArt.Bumper,
        ["wall"] = ComicArt.Wall,
        ["backdrop"] = ComicArt.Backdrop,
        ["star"] = StoryPictures.Star,
        ["tap"] = StoryPictures.Tap,
        ["pow"] = StoryPictures.Pow,
    };

    /// <summary>The names of the game's own pictures.</summary>
    public static IEnumerable<string> gameArtNames => GameArt.Keys;

    public bool TryGetPicture(string name, out Sprite sprite)
    {
        if (GameArt.TryGetValue(name, out var make))
        {
            sprite = make();
            return true;
        }

        int dot = name.IndexOf('.');
        if (dot > 0 && Enum.TryParse<DialogueCharacter.Emotion>(name[(dot + 1)..], true, out var emotion) && Enum.IsDefined(emotion))
        {
            foreach (var c in characters)
            {
                if (string.Equals(c.key, name[..dot], StringComparison.OrdinalIgnoreCase))
                {
                    sprite = c.GetSprite(emotion);
                    return true;
                }
            }
        }

        sprite = null!;
        return false;
    }
}
