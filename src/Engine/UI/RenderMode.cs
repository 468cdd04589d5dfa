namespace Quibbet.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything else, in screen pixels (1 canvas unit = <see cref="Canvas.scaleFactor"/> pixels).</summary>
    ScreenSpaceOverlay,

    /// <summary>Through a camera, filling its view, sorted with the camera's sprites by sorting order.</summary>
    ScreenSpaceCamera,
}
