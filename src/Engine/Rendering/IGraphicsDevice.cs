namespace Quibbet.Engine.Rendering;

/// <summary>What the render model asks of the backend that draws it.</summary>
public interface IGraphicsDevice
{
    /// <summary>
    /// Copies what <paramref name="source"/> shows now, including this frame's camera passes into it,
    /// into <paramref name="destination"/> (same size), bottom row first, and applies it. Returns false
    /// (and logs why) when it cannot.
    /// </summary>
    bool ReadPixels(RenderTexture source, Texture2D destination);
}
