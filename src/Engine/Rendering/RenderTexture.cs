namespace Quibbet.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera draws into (<see cref="Camera.targetTexture"/>), shown by sprites or
/// read back into a <see cref="Texture2D"/> and saved as PNG (share pictures, screenshots).
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
        : base(width, height)
    {
    }

    /// <summary>Colour the last camera that cleared it used (the headless read-back gives it).</summary>
    public Color lastClearColor { get; internal set; } = Color.clear;

    /// <summary>Copies what the texture shows now into a new texture of the same size.</summary>
    public Texture2D ReadPixels()
    {
        var copy = new Texture2D(width, height) { name = name + " (read back)" };
        if (!RenderSystem.current.device.ReadPixels(this, copy))
        {
            copy.Fill(Color.clear);
            copy.Apply();
        }

        return copy;
    }

    /// <summary>What the texture shows now as a PNG file (top row first).</summary>
    public byte[] EncodeToPNG() => ReadPixels().EncodeToPNG();
}
