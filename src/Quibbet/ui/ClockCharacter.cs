using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>One character place of the HUD clock drawn as a UI text: the clock component writes it, the HUD canvas draws it.</summary>
public sealed class ClockCharacter : IClockCharacter
{
    private readonly Text _label;

    public ClockCharacter(Text label) => _label = label;

    /// <summary>The text drawn for this place.</summary>
    public Text label => _label;

    public string text
    {
        get => _label.text;
        set => _label.text = value;
    }

    public Color color
    {
        get => _label.color;
        set
        {
            if (_label.color != value)
            {
                _label.color = value;
            }
        }
    }

    public bool visible
    {
        get => _label.gameObject.activeSelf;
        set
        {
            if (_label.gameObject.activeSelf != value)
            {
                _label.gameObject.SetActive(value);
            }
        }
    }
}
