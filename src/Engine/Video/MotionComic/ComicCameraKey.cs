using System.Numerics;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>Where the comic's camera looks at one frame: the page point at the picture's centre and the zoom (1 shows the whole page).</summary>
public readonly record struct ComicCameraKey(long frame, Vector2 centre, float zoom);
