namespace Quibbet.Engine.UI;

/// <summary>How a canvas scaler chooses the canvas's scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize,

    /// <summary>A scale that fits the reference resolution to the screen, matching width, height or a blend.</summary>
    ScaleWithScreenSize,
}
