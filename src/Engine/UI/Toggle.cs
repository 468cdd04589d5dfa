namespace Quibbet.Engine.UI;

/// <summary>
/// An on/off switch: a click, or a submit while it has the focus (Enter, Space, pad A), flips it (a switch in a group that must keep one on does not turn
/// off), changes run the <see cref="onValueChanged"/> handlers with the new state, and the
/// <see cref="graphic"/> (a check mark) shows only while on. In a <see cref="ToggleGroup"/>,
/// turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Runs with the new state whenever it changes (not for <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off; optional.</summary>
    public Graphic? graphic { get; set; }

    /// <summary>The group it belongs to, or null.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }

            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>On or off; setting it runs the change handlers when it changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without running the change handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData) => Flip();

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    /// <summary>Flips the switch as a click does (nothing unless it can react).</summary>
    private void Flip()
    {
        if (!IsInteractable())
        {
            return;
        }

        if (_isOn && _group is not null && !_group.allowSwitchOff)
        {
            return; // a group that must keep one on
        }

        isOn = !_isOn;
    }

    protected override void Start()
    {
        if (_group is not null && _isOn)
        {
            _group.NotifyToggleOn(this, false);
        }

        ShowGraphic();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value && _group is not null && isActiveAndEnabled)
        {
            _group.NotifyToggleOn(this, notify);
        }

        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null)
        {
            graphic.enabled = _isOn;
        }
    }
}
