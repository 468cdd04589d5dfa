namespace Quibbet.Engine.Rendering;

/// <summary>Where each line of a text sits across its width.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
