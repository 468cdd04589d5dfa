using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The one input route of the UI. Routes the frame's events, in the order they happened: pointer
/// down, up, click, enter, exit, begin-drag, drag and end-drag to the topmost target under the
/// pointer; and the keyboard and gamepad to the control with the focus (see <see cref="currentSelectedGameObject"/>):
/// the arrows and the d-pad step the focus, Enter, Space and pad A submit, Escape, pad B and pad
/// start cancel. A pointer hits the topmost graphic that takes
/// it (see <see cref="UISystem.Raycast"/>); an event goes to the nearest object from the one hit
/// upwards that handles it, and to every handler on that object. Mouse wheel turns go to the
/// nearest scroll handler under the mouse.
/// </summary>
/// <remarks>
/// A press goes to the nearest down handler (or, without one, the nearest click handler); a drag to
/// the nearest drag handler, which is told when the pointer has moved <see cref="pixelDragThreshold"/>
/// pixels from the press. A release sends up to the pressed object and a click when it is still
/// under the pointer and the pointer never moved past the threshold; when a drag begins on another
/// object than the pressed one, the pressed one gets its up at once (a button in a scroll view lets
/// go when the view starts moving). A press and release in the same frame still click. The mouse
/// (pointer 0) hovers; a touch enters on its press and exits on its release. A cancelled press
/// (<see cref="InputEventKind.PointerCancel"/>) lets go and clicks nothing.
/// <para>
/// Keys go to the focused object and up its parents to the nearest handler, like pointer events.
/// With no focus (none given, or its object gone or switched off) a key first gives the focus to
/// <see cref="firstSelectedGameObject"/>, or else to the first control that can react; a step
/// then stops there, a submit or cancel goes on to it. A press on a control that takes steps
/// (<see cref="NavigationMode.Automatic"/>) gives it the focus. Handlers that throw are logged and
/// routing goes on. One per host, created with the first canvas.
/// </para>
/// </remarks>
public sealed class EventSystem : IInputSystem
{
    /// <summary>Default distance in pixels the pointer must move from its press before a drag begins.</summary>
    public const int DefaultDragThreshold = 10;

    /// <summary>Two clicks on the same object closer together than this many seconds count as a double click.</summary>
    public const double MultiClickSeconds = 0.3;

    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> s_potential = static (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> s_scroll = static (h, e) => h.OnScroll(e);
    private static readonly Action<ISubmitHandler, BaseEventData> s_submit = static (h, e) => h.OnSubmit(e);
    private static readonly Action<ICancelHandler, BaseEventData> s_cancel = static (h, e) => h.OnCancel(e);
    private static readonly Action<ISelectHandler, BaseEventData> s_select = static (h, e) => h.OnSelect(e);
    private static readonly Action<IDeselectHandler, BaseEventData> s_deselect = static (h, e) => h.OnDeselect(e);
    private static readonly Action<IMoveHandler, AxisEventData> s_move = static (h, e) => h.OnMove(e);

    private readonly EngineHost _host;
    private readonly UISystem _ui;
    private readonly List<PointerEventData> _pointers = new();
    private readonly List<Selectable> _selectables = new();
    private readonly BaseEventData _keyData = new();
    private readonly AxisEventData _axisData = new();
    private GameObject? _selected;
    private bool _selecting;
    private int _dragThreshold = DefaultDragThreshold;
    private int _onlyTouch = -1;

    private EventSystem(EngineHost host)
    {
        _host = host;
        _ui = UISystem.For(host);
    }

    /// <summary>The event system of the current host, created on first use.</summary>
    public static EventSystem current => For(EngineHost.Current);

    /// <summary>The event system of <paramref name="host"/>, created and plugged in on first use.</summary>
    public static EventSystem For(EngineHost host) => host.GetOrAddSystem(h => new EventSystem(h));

    /// <summary>Whether events (pointer, keyboard and gamepad) are routed at all.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Whether the keyboard and gamepad step, submit and cancel (off: keys reach no control).</summary>
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>The object given the focus when a key arrives and nothing has it.</summary>
    public GameObject? firstSelectedGameObject { get; set; }

    /// <summary>The object with the keyboard and gamepad focus, or null (also when its object is gone or switched off).</summary>
    public GameObject? currentSelectedGameObject => Usable(_selected) ? _selected : null;

    /// <summary>The controls that can take the focus now (enabled ones), in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> selectables => _selectables;

    /// <summary>
    /// Gives the focus to <paramref name="selected"/> (null: to nothing): the old object is told it
    /// lost it, the new one that it has it. Giving it from inside a select or deselect handler is
    /// refused with a logged error.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, _keyData);

    /// <inheritdoc cref="SetSelectedGameObject(GameObject?)"/>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData eventData)
    {
        if (_selecting)
        {
            Log.Error($"The focus cannot move to '{selected?.name ?? "nothing"}' while it is moving.");
            return;
        }

        if (selected == _selected)
        {
            return;
        }

        _selecting = true;
        try
        {
            GameObject? old = _selected;
            _selected = selected;
            if (old is not null && !old.isDestroyed)
            {
                Execute(old, eventData, s_deselect);
            }

            if (selected is not null)
            {
                Execute(selected, eventData, s_select);
            }
        }
        finally
        {
            _selecting = false;
        }
    }

    internal void Register(Selectable selectable)
    {
        if (!_selectables.Contains(selectable))
        {
            _selectables.Add(selectable);
        }
    }

    internal void Unregister(Selectable selectable) => _selectables.Remove(selectable);

    /// <summary>
    /// Whether several touches are routed at once. When off, only the first touch that goes down
    /// while no other is held is routed until it lifts; the others are ignored (the mouse always is routed).
    /// </summary>
    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from its press before a drag begins and a click is off; 0 or more.</summary>
    public int pixelDragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (value < 0)
            {
                Log.Error($"Drag threshold must not be negative, not {value}; it stays {_dragThreshold}.");
                return;
            }

            _dragThreshold = value;
        }
    }

    /// <summary>Whether pointer <paramref name="pointerId"/> is over a graphic that takes the pointer.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        var data = Find(pointerId);
        return data?.pointerCurrentRaycast is not null;
    }

    /// <summary>The state of pointer <paramref name="pointerId"/>, or null before its first event.</summary>
    public PointerEventData? GetPointer(int pointerId) => Find(pointerId);

    /// <inheritdoc/>
    public void ProcessInput()
    {
        if (!enabled)
        {
            return;
        }

        var events = _host.input.events;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            if (!TakesTouch(e))
            {
                continue;
            }

            switch (e.kind)
            {
                case InputEventKind.PointerMove:
                    Move(Get(e.pointerId, e.position), e.position, e.time);
                    break;
                case InputEventKind.PointerDown:
                    {
                        var data = Get(e.pointerId, e.position);
                        Move(data, e.position, e.time);
                        Press(data);
                        break;
                    }

                case InputEventKind.PointerUp:
                    {
                        var data = Get(e.pointerId, e.position);
                        Move(data, e.position, e.time);
                        Release(data);
                        break;
                    }

                case InputEventKind.PointerCancel:
                    {
                        var data = Get(e.pointerId, e.position);
                        Move(data, e.position, e.time);
                        Release(data, cancelled: true);
                        break;
                    }

                case InputEventKind.Scroll:
                    Scroll(e);
                    break;
                case InputEventKind.KeyDown when sendNavigationEvents:
                    Key(e.key, e.time);
                    break;
            }
        }
    }

    /// <summary>With multi-touch off, whether the event belongs to the one touch being routed.</summary>
    private bool TakesTouch(in InputEvent e)
    {
        if (multiTouchEnabled || e.pointerId == 0 || e.kind is not (InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerCancel or InputEventKind.PointerMove))
        {
            return true;
        }

        if (_onlyTouch < 0)
        {
            if (e.kind != InputEventKind.PointerDown)
            {
                return false;
            }

            _onlyTouch = e.pointerId;
        }

        if (e.pointerId != _onlyTouch)
        {
            return false;
        }

        if (e.kind is InputEventKind.PointerUp or InputEventKind.PointerCancel)
        {
            _onlyTouch = -1;
        }

        return true;
    }

    private PointerEventData? Find(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].pointerId == pointerId)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    private PointerEventData Get(int pointerId, Vector2 position)
    {
        var data = Find(pointerId);
        if (data is null)
        {
            data = new PointerEventData { pointerId = pointerId, position = position };
            _pointers.Add(data);
        }

        return data;
    }

    private void Move(PointerEventData data, Vector2 position, double time)
    {
        data.Reset();
        data.time = time;
        data.delta = position - data.position;
        data.position = position;
        GameObject? hit = _ui.Raycast(position)?.gameObject;
        data.pointerCurrentRaycast = hit;
        EnterExit(data, hit);
        if (data.pressed)
        {
            Drag(data);
        }
    }

    private void Scroll(in InputEvent e)
    {
        // The wheel belongs to the mouse: it turns where the mouse is (or where the event says, when it says).
        var data = Get(0, e.position);
        if (e.position != Vector2.Zero)
        {
            Move(data, e.position, e.time);
        }

        data.Reset();
        data.scrollDelta = e.scroll;
        ExecuteHierarchy(data.pointerCurrentRaycast, data, s_scroll);
        data.scrollDelta = Vector2.Zero;
    }

    private void Press(PointerEventData data)
    {
        data.pressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        GameObject? hit = data.pointerCurrentRaycast;
        GameObject? press = ExecuteHierarchy(hit, data, s_down) ?? GetHandler<IPointerClickHandler>(hit);
        if (press is not null && press == data.lastPress && data.time - data.clickTime < MultiClickSeconds)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = data.time;
        data.lastPress = press;
        data.pointerPress = press;
        data.rawPointerPress = hit;
        data.pointerDrag = GetHandler<IDragHandler>(hit);
        if (data.pointerDrag is not null)
        {
            Execute(data.pointerDrag, data, s_potential);
        }
    }

    private void Drag(PointerEventData data)
    {
        float threshold = _dragThreshold;
        bool pastThreshold = Vector2.DistanceSquared(data.position, data.pressPosition) >= threshold * threshold
            && data.position != data.pressPosition;
        if (pastThreshold)
        {
            data.eligibleForClick = false;
        }

        if (data.pointerDrag is null)
        {
            return;
        }

        if (!data.dragging && (pastThreshold || (!data.useDragThreshold && data.delta != Vector2.Zero)))
        {
            Execute(data.pointerDrag, data, s_beginDrag);
            data.dragging = true;
            if (data.pointerPress is not null && data.pointerPress != data.pointerDrag)
            {
                // The drag takes over: the pressed control lets go and will not click.
                Execute(data.pointerPress, data, s_up);
                data.pointerPress = null;
                data.rawPointerPress = null;
                data.eligibleForClick = false;
            }
        }

        if (data.dragging && data.delta != Vector2.Zero && data.pointerDrag is not null)
        {
            Execute(data.pointerDrag, data, s_drag);
        }
    }

    /// <summary>What a key does: a focus step, a submit, a cancel, or nothing.</summary>
    public static (bool submit, bool cancel, MoveDirection? move) KeyAction(KeyCode key) => key switch
    {
        KeyCode.Enter or KeyCode.Space or KeyCode.GamepadA => (true, false, null),
        KeyCode.Escape or KeyCode.GamepadB or KeyCode.GamepadStart => (false, true, null),
        KeyCode.Left or KeyCode.GamepadLeft => (false, false, MoveDirection.Left),
        KeyCode.Right or KeyCode.GamepadRight => (false, false, MoveDirection.Right),
        KeyCode.Up or KeyCode.GamepadUp => (false, false, MoveDirection.Up),
        KeyCode.Down or KeyCode.GamepadDown => (false, false, MoveDirection.Down),
        _ => (false, false, null),
    };

    private void Key(KeyCode key, double time)
    {
        var (submit, cancel, move) = KeyAction(key);
        if (!submit && !cancel && move is null)
        {
            return;
        }

        _keyData.Reset();
        _keyData.time = time;
        _keyData.key = key;
        GameObject? target = currentSelectedGameObject;
        if (target is null)
        {
            target = DefaultSelection();
            if (target is null)
            {
                return;
            }

            SetSelectedGameObject(target, _keyData);
            if (move is not null)
            {
                return; // the first step shows where the focus is
            }
        }

        if (submit)
        {
            ExecuteHierarchy(target, _keyData, s_submit);
        }
        else if (cancel)
        {
            ExecuteHierarchy(target, _keyData, s_cancel);
        }
        else
        {
            _axisData.Reset();
            _axisData.time = time;
            _axisData.key = key;
            _axisData.moveDir = move!.Value;
            Execute(target, _axisData, s_move);
        }
    }

    /// <summary>Where the focus goes when a key arrives and nothing has it.</summary>
    private GameObject? DefaultSelection()
    {
        if (Usable(firstSelectedGameObject))
        {
            return firstSelectedGameObject;
        }

        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i].IsInteractable() && _selectables[i].navigation == NavigationMode.Automatic)
            {
                return _selectables[i].gameObject;
            }
        }

        return null;
    }

    private static bool Usable(GameObject? go) => go is not null && !go.isDestroyed && go.activeInHierarchy;

    private void Release(PointerEventData data, bool cancelled = false)
    {
        if (data.pointerPress is not null)
        {
            Execute(data.pointerPress, data, s_up);
        }

        GameObject? clickHandler = GetHandler<IPointerClickHandler>(data.pointerCurrentRaycast);
        if (!cancelled && data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
        {
            Execute(data.pointerPress, data, s_click);
        }

        if (data.pointerDrag is not null && data.dragging)
        {
            Execute(data.pointerDrag, data, s_endDrag);
        }

        data.pressed = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        if (data.pointerId != 0)
        {
            // A lifted finger hovers over nothing.
            EnterExit(data, null);
        }
    }

    private void EnterExit(PointerEventData data, GameObject? target)
    {
        GameObject? old = data.pointerEnter;
        if (old == target)
        {
            return;
        }

        Transform? common = CommonRoot(old, target);
        if (old is not null && !old.isDestroyed)
        {
            for (Transform? t = old.transform; t is not null && t != common; t = t.parent)
            {
                Execute(t.gameObject, data, s_exit);
            }
        }

        data.pointerEnter = target;
        if (target is not null)
        {
            for (Transform? t = target.transform; t is not null && t != common; t = t.parent)
            {
                Execute(t.gameObject, data, s_enter);
            }
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.isDestroyed || b.isDestroyed)
        {
            return null;
        }

        for (Transform? t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an active handler of type T.</summary>
    public static GameObject? GetHandler<T>(GameObject? start)
        where T : class, IEventSystemHandler
    {
        for (Transform? t = start?.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(GameObject go)
        where T : class
    {
        if (go.isDestroyed)
        {
            return false;
        }

        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsActive(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsActive(Component c) =>
        !c.isDestroyed && c.gameObject.activeInHierarchy && (c is not Behaviour b || b.isActiveAndEnabled);

    private static GameObject? ExecuteHierarchy<T, TData>(GameObject? start, TData data, Action<T, TData> call)
        where T : class
        where TData : BaseEventData
    {
        for (Transform? t = start?.transform; t is not null; t = t.parent)
        {
            if (Execute(t.gameObject, data, call))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>Calls every active handler of type T on <paramref name="go"/>; whether there was one.</summary>
    private static bool Execute<T, TData>(GameObject go, TData data, Action<T, TData> call)
        where T : class
        where TData : BaseEventData
    {
        if (go.isDestroyed)
        {
            return false;
        }

        bool any = false;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && IsActive(components[i]))
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }
            }
        }

        return any;
    }
}
