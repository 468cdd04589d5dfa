using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The base of the controls: whether it reacts (<see cref="interactable"/>, and every canvas group
/// above it interactable), and its look per state (normal, highlighted under the mouse, pressed
/// while held, disabled, selected while it has the keyboard and gamepad focus) shown on its
/// target graphic by tint or sprite swap. The look follows state changes in the frame they
/// happen, including groups turning non-interactable.
/// </summary>
/// <remarks>
/// The focus steps (<see cref="OnMove"/>) to the nearest control in the direction asked that can
/// react, takes steps, and sits on the same root canvas as this one, so a panel on its own canvas
/// keeps the focus inside it. Only controls within 45° of the direction count (so a step right
/// along a row of tabs ends at the last tab instead of dropping into a grid below), and of those
/// the nearest wins: the largest distance along the direction over the squared distance between
/// the rectangles' centres.
/// </remarks>
[Presentation]
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IMoveHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    [NonSerialized]
    private bool _pointerInside;
    [NonSerialized]
    private bool _pointerDown;
    [NonSerialized]
    private SelectionState _shown = (SelectionState)(-1);
    private Graphic? _targetGraphic;
    private bool _targetGraphicSet;

    /// <summary>Whether the control reacts (a disabled control still takes the pointer but does nothing).</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value)
            {
                _pointerDown = false;
            }

            RefreshLook(false);
        }
    }

    /// <summary>Whether the keyboard and gamepad focus steps onto this control.</summary>
    public NavigationMode navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>Whether this control has the keyboard and gamepad focus.</summary>
    public bool isSelected => isAttached && EventSystem.For(gameObject.host).currentSelectedGameObject == gameObject;

    /// <summary>How the state is shown.</summary>
    public Transition transition { get; set; } = Transition.ColorTint;

    /// <summary>Tints per state.</summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>Sprites per state for <see cref="Transition.SpriteSwap"/>.</summary>
    public SpriteState spriteState { get; set; }

    /// <summary>The graphic that shows the state (the one on the same object unless set, whenever it was added).</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (_targetGraphic is null && !_targetGraphicSet && isAttached)
            {
                _targetGraphic = gameObject.GetComponent<Graphic>();
            }

            return _targetGraphic;
        }

        set
        {
            _targetGraphic = value;
            _targetGraphicSet = true;
        }
    }

    /// <summary>The target graphic as an image, for sprite swaps.</summary>
    public Image? image => targetGraphic as Image;

    /// <summary>The state now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }

            if (isSelected)
            {
                return SelectionState.Selected;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Whether the pointer is held on this control.</summary>
    protected bool isPointerDown => _pointerDown;

    /// <summary>Whether the pointer is over this control.</summary>
    protected bool isPointerInside => _pointerInside;

    /// <summary>Whether the control reacts now: enabled, active, interactable and not in a non-interactable group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled)
        {
            return false;
        }

        CanvasGroup.Evaluate(transform, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        _pointerDown = true;
        if (navigation == NavigationMode.Automatic)
        {
            EventSystem.For(gameObject.host).SetSelectedGameObject(gameObject, eventData);
        }

        RefreshLook(false);
    }

    /// <summary>Steps the focus to the nearest control in the direction asked, if there is one.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        if (navigation == NavigationMode.None)
        {
            return;
        }

        Vector2 direction = eventData.moveDir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        if (FindSelectable(direction) is { } next)
        {
            EventSystem.For(gameObject.host).SetSelectedGameObject(next.gameObject, eventData);
        }
    }

    public virtual void OnSelect(BaseEventData eventData) => RefreshLook(false);

    public virtual void OnDeselect(BaseEventData eventData) => RefreshLook(false);

    /// <summary>
    /// The control the focus steps to from this one in <paramref name="direction"/> (screen space,
    /// y up), or null: see the class remarks.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            return null;
        }

        direction = Vector2.Normalize(direction);
        Vector2 from = Centre(this);
        Canvas? root = RootCanvas(transform);
        Selectable? best = null;
        float bestScore = 0f;
        var all = EventSystem.For(gameObject.host).selectables;
        for (int i = 0; i < all.Count; i++)
        {
            Selectable other = all[i];
            if (other == this || other.navigation == NavigationMode.None || !other.IsInteractable() || RootCanvas(other.transform) != root)
            {
                continue;
            }

            Vector2 offset = Centre(other) - from;
            float along = Vector2.Dot(direction, offset);
            float across = MathF.Abs((direction.X * offset.Y) - (direction.Y * offset.X));
            if (along <= 0f || across > along)
            {
                continue;
            }

            float score = along / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }

        return best;
    }

    private static Vector2 Centre(Selectable s) =>
        s.transform is RectTransform rect ? rect.worldRect.center : new Vector2(s.transform.position.X, s.transform.position.Y);

    private static Canvas? RootCanvas(Transform? t)
    {
        Canvas? root = null;
        for (; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }

        return root;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshLook(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshLook(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshLook(false);
    }

    protected override void OnEnable()
    {
        EventSystem.For(gameObject.host).Register(this);
        RefreshLook(true);
    }

    protected override void OnDisable()
    {
        EventSystem.For(gameObject.host).Unregister(this);
        _pointerDown = false;
        _pointerInside = false;
        _shown = (SelectionState)(-1);
        ShowState(SelectionState.Normal, true);
    }

    protected override void Update() => RefreshLook(false);

    /// <summary>Shows the current state if it changed (at once when <paramref name="instant"/>).</summary>
    protected void RefreshLook(bool instant)
    {
        SelectionState state = currentSelectionState;
        if (state == _shown && !instant)
        {
            return;
        }

        _shown = state;
        ShowState(state, instant);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic.</summary>
    protected virtual void ShowState(SelectionState state, bool instant)
    {
        switch (transition)
        {
            case Transition.ColorTint when targetGraphic is not null:
                {
                    ColorBlock block = colors;
                    Color tint = block.For(state);
                    float m = block.colorMultiplier;
                    targetGraphic.CrossFadeColor(new Color(tint.r * m, tint.g * m, tint.b * m, tint.a * m), instant ? 0f : block.fadeDuration, true);
                    break;
                }

            case Transition.SpriteSwap when image is not null:
                image.overrideSprite = spriteState.For(state);
                break;
        }
    }
}
