using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>The pictures a motion comic may name: the game hands in its own art and characters.</summary>
public interface IMotionComicArt
{
    /// <summary>The picture called <paramref name="name"/>, or false when there is none.</summary>
    bool TryGetPicture(string name, out Sprite sprite);
}
