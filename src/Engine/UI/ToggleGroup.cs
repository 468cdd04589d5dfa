namespace Quibbet.Engine.UI;

/// <summary>
/// Keeps at most one of its switches on: turning one on turns the others off (running their change
/// handlers). Unless <see cref="allowSwitchOff"/>, clicking the switch that is on leaves it on.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the switch that is on may be clicked off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    /// <summary>The enabled switches of the group.</summary>
    public IReadOnlyList<Toggle> toggles => _toggles;

    /// <summary>Whether any switch of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns every switch off (even when switching off is not allowed to the player).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback)
            {
                _toggles[i].isOn = false;
            }
            else
            {
                _toggles[i].SetIsOnWithoutNotify(false);
            }
        }
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other switch off because <paramref name="toggle"/> came on.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            Toggle other = _toggles[i];
            if (other == toggle || !other.isOn)
            {
                continue;
            }

            if (sendCallback)
            {
                other.isOn = false;
            }
            else
            {
                other.SetIsOnWithoutNotify(false);
            }
        }
    }
}
