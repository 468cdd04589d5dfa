using System.Numerics;
using Quibbet.Engine.Tests.Core;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

/// <summary>
/// A host with helpers to build small menus in screen pixels (540 × 960, canvas scale 1) and to
/// feed pointer events frame by frame.
/// </summary>
public abstract class UIFixture : HostFixture
{
    private double _clock;

    /// <summary>Pointer event records, "object:event", from every <see cref="Recorder"/>.</summary>
    protected List<string> events { get; } = new();

    protected Canvas MakeCanvas(string name, int sortingOrder = 0, Transform? parent = null, bool overrideSorting = false)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.overrideSorting = overrideSorting;
        if (parent is not null)
        {
            // A nested canvas fills its parent.
            Stretch((RectTransform)go.transform);
        }

        return canvas;
    }

    protected static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A rectangle at (x, y) from its parent's lower-left corner, w × h, pivot lower-left.</summary>
    protected static RectTransform Box(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A box with an image (a raycast target) and a recorder of its pointer events.</summary>
    protected Image Panel(string name, Component parent, float x, float y, float w, float h, bool record = true)
    {
        var rt = Box(name, parent, x, y, w, h);
        var image = rt.gameObject.AddComponent<Image>();
        if (record)
        {
            Record(rt.gameObject);
        }

        return image;
    }

    protected Recorder Record(GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        r.log = events;
        return r;
    }

    protected void Queue(InputEventKind kind, float x, float y, int pointer = 0)
    {
        _clock += 0.001;
        host.input.Enqueue(new InputEvent(kind, _clock, pointer, new Vector2(x, y)));
    }

    /// <summary>Runs a frame so the UI is drawn (and so can be hit) before the pointer arrives.</summary>
    protected void Settle() => Frame();

    protected void Down(float x, float y, int pointer = 0)
    {
        Queue(InputEventKind.PointerDown, x, y, pointer);
        Frame();
    }

    protected void MoveTo(float x, float y, int pointer = 0)
    {
        Queue(InputEventKind.PointerMove, x, y, pointer);
        Frame();
    }

    protected void Up(float x, float y, int pointer = 0)
    {
        Queue(InputEventKind.PointerUp, x, y, pointer);
        Frame();
    }

    protected void Click(float x, float y, int pointer = 0)
    {
        Down(x, y, pointer);
        Up(x, y, pointer);
    }

    protected IEnumerable<string> ErrorsLogged() =>
        host.log.entries.Where(e => e.kind is LogKind.Error or LogKind.Exception).Select(e => e.text);

    /// <summary>Records every pointer event it gets as "object:event".</summary>
    protected sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> log = new();

        public void OnPointerDown(PointerEventData e) => log.Add($"{name}:down");

        public void OnPointerUp(PointerEventData e) => log.Add($"{name}:up");

        public void OnPointerClick(PointerEventData e) => log.Add($"{name}:click");

        public void OnPointerEnter(PointerEventData e) => log.Add($"{name}:enter");

        public void OnPointerExit(PointerEventData e) => log.Add($"{name}:exit");

        public void OnBeginDrag(PointerEventData e) => log.Add($"{name}:begin");

        public void OnDrag(PointerEventData e) => log.Add($"{name}:drag");

        public void OnEndDrag(PointerEventData e) => log.Add($"{name}:end");
    }
}
