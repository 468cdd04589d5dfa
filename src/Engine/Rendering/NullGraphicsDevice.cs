namespace Quibbet.Engine.Rendering;

/// <summary>
/// The device of headless runs: nothing is drawn, and reading a render texture back gives the
/// background colour of the last camera that cleared it (transparent if none did).
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public bool ReadPixels(RenderTexture source, Texture2D destination)
    {
        if (destination.width != source.width || destination.height != source.height)
        {
            Log.Error($"Reading {source.name} ({source.width}x{source.height}) into {destination.name} ({destination.width}x{destination.height}): the sizes differ.");
            return false;
        }

        destination.Fill(source.lastClearColor);
        destination.Apply();
        return true;
    }
}
