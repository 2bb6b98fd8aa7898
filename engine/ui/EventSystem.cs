using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the pointer (the left mouse button of <see cref="Input"/>) to the UI once a frame, before
/// the frame's updates.
///
/// - The pointer is hit-tested against raycast targets in reverse draw order across all canvases;
///   only the topmost target takes an event, and canvas groups that do not block raycasts are
///   passed through.
/// - An event goes to the first object, from the target up through its parents, that answers it.
///   A press on a target under a non-interactable canvas group is taken and goes nowhere.
/// - Down goes to the pressed object; up goes to that same object wherever the pointer is; a click
///   only when the release is over the object that took the press (a press dragged off a button
///   and released elsewhere is no click).
/// - A drag starts once the pointer has moved <see cref="dragThreshold"/> pixels from the press.
///   If the dragged object is not the pressed one, the pressed one gets its up then and no click.
/// - Losing the window's focus, or a release the backend never reported, ends the press at once.
/// - A press that does not land on the focused text field ends its entry; then the focused field
///   takes the frame's keys.
/// - <see cref="pointerActedThisFrame"/> tells the frame's other input that the pointer pressed or
///   clicked something in it; <see cref="CancelPress"/> lets go of a press in flight without a click;
///   <see cref="TakePressesThrough"/> makes presses go nowhere for a frame or two (something opening
///   over the screen that cannot take them yet).
/// </summary>
public static class EventSystem
{
    static readonly PointerEventData Data = new();
    static bool _pressing;
    static GameObject? _pressObject, _dragObject, _hoverObject;
    static bool _hoverInteractable;
    static Vector2 _lastPosition;
    static int _actedFrame = -1;
    static object? _actedIn;

    /// <summary>Whether this frame's routing pressed down on, or clicked, an object that answers the pointer.</summary>
    public static bool pointerActedThisFrame => _actedFrame == Time.frameCount && ReferenceEquals(_actedIn, GameLoop.Context);

    static void Acted()
    {
        _actedFrame = Time.frameCount;
        _actedIn = GameLoop.Context; // frame numbers start again when the engine is reset
    }

    /// <summary>
    /// Lets go of the press in flight, if any: its object hears its up (and a drag its end) now, and
    /// the release that follows clicks nothing.
    /// </summary>
    public static void CancelPress()
    {
        if (_pressing) Release(pointerPosition, false);
    }

    static int _takenThrough = -1;
    static object? _takenIn;

    /// <summary>Presses that go down from now until the end of frame <paramref name="frame"/> are taken and go nowhere.</summary>
    public static void TakePressesThrough(int frame)
    {
        _takenThrough = frame;
        _takenIn = GameLoop.Context;
    }

    static bool PressesTaken => _takenThrough >= Time.frameCount && ReferenceEquals(_takenIn, GameLoop.Context);

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public static float dragThreshold { get; set; } = 5f;

    /// <summary>The pointer in UI space (pixels, y up from the window's bottom-left).</summary>
    public static Vector2 pointerPosition => ToUI(Input.mousePosition);

    /// <summary>Converts a position from the input facade (y down from the top-left) to UI space.</summary>
    public static Vector2 ToUI(Vector2 inputPosition) => new(inputPosition.X, Screen.height - inputPosition.Y);

    /// <summary>Whether the pointer is over a UI raycast target now.</summary>
    public static bool IsPointerOverUI() => UIRoot.Raycast(pointerPosition, out _);

    /// <summary>The object of the topmost raycast target at a UI-space point, or null.</summary>
    public static GameObject? RaycastObject(Vector2 uiPoint) => UIRoot.Raycast(uiPoint, out var e) ? e.graphic.gameObject : null;

    internal static void Forget()
    {
        _pressing = false;
        _pressObject = _dragObject = _hoverObject = null;
        Data.pointerPress = Data.pointerEnter = null;
        Data.dragging = false;
        _actedFrame = -1;
        _actedIn = null;
        _takenThrough = -1;
        _takenIn = null;
        InputField.Forget();
    }

    internal static bool IsPressing(Selectable s) =>
        _pressing && _pressObject == s.gameObject && _hoverObject != null && _hoverInteractable && FirstUp<Selectable>(_hoverObject) == s;

    internal static bool IsHovering(Selectable s) =>
        _hoverObject != null && _hoverInteractable && FirstUp<Selectable>(_hoverObject) == s;

    internal static void Process()
    {
        var p = pointerPosition;
        bool over = UIRoot.Raycast(p, out var hit);
        _hoverObject = over ? hit.graphic.gameObject : null;
        _hoverInteractable = over && hit.interactable;
        Data.pointerEnter = _hoverObject;

        if (_pressing && (!Input.hasFocus || !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))) Release(p, false);
        if (Input.hasFocus && Input.GetMouseButtonDown(0)) Press(p);
        if (_pressing) Move(p);
        if (_pressing && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))) Release(p, true);

        InputField.ProcessKeys();
    }

    static void Press(Vector2 p)
    {
        _pressing = true;
        _lastPosition = p;
        Data.position = Data.pressPosition = p;
        Data.delta = Vector2.Zero;
        Data.dragging = false;
        Data.button = 0;
        _pressObject = _dragObject = null;
        if (_hoverObject != null && _hoverInteractable && !PressesTaken)
        {
            var down = FindHandler(_hoverObject, Kind.Down);
            _pressObject = down ?? FindHandler(_hoverObject, Kind.Click);
            _dragObject = FindHandler(_hoverObject, Kind.Drag);
        }
        Data.pointerPress = _pressObject;
        InputField.PressedElsewhere(_pressObject);
        if (_pressObject == null) return;
        Acted();
        Execute(_pressObject, Kind.Down);
    }

    static void Move(Vector2 p)
    {
        Data.position = p;
        Data.delta = p - _lastPosition;
        if (_dragObject == null) { _lastPosition = p; return; }
        if (!Data.dragging && Vector2.Distance(p, Data.pressPosition) >= dragThreshold)
        {
            Data.dragging = true;
            if (_pressObject != null && _pressObject != _dragObject)
            {
                Execute(_pressObject, Kind.Up);
                _pressObject = null;
                Data.pointerPress = null;
            }
            Execute(_dragObject, Kind.BeginDrag);
        }
        if (Data.dragging && p != _lastPosition) Execute(_dragObject, Kind.Drag);
        _lastPosition = p;
    }

    static void Release(Vector2 p, bool canClick)
    {
        Data.position = p;
        Data.delta = p - _lastPosition;
        var press = _pressObject;
        var drag = _dragObject;
        bool dragging = Data.dragging;
        _pressing = false;
        _pressObject = _dragObject = null;
        if (press != null)
        {
            Execute(press, Kind.Up);
            if (canClick && _hoverObject != null && _hoverInteractable && FindHandler(_hoverObject, Kind.Click) == press)
            {
                Acted();
                Execute(press, Kind.Click);
            }
        }
        if (dragging && drag != null) Execute(drag, Kind.EndDrag);
        Data.dragging = false;
        Data.pointerPress = null;
    }

    enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    static bool Answers(Component c, Kind kind)
    {
        if (c.IsDestroyed || !c.isActiveAndEnabled) return false;
        bool implements = kind switch
        {
            Kind.Down => c is IPointerDownHandler,
            Kind.Up => c is IPointerUpHandler,
            Kind.Click => c is IPointerClickHandler,
            Kind.BeginDrag => c is IBeginDragHandler,
            Kind.Drag => c is IDragHandler,
            _ => c is IEndDragHandler,
        };
        if (!implements) return false;
        if (c is EventTrigger t)
            return t.Has(kind switch
            {
                Kind.Down => EventTriggerType.PointerDown,
                Kind.Up => EventTriggerType.PointerUp,
                Kind.Click => EventTriggerType.PointerClick,
                Kind.BeginDrag => EventTriggerType.BeginDrag,
                Kind.Drag => EventTriggerType.Drag,
                _ => EventTriggerType.EndDrag,
            });
        return true;
    }

    static GameObject? FindHandler(GameObject from, Kind kind)
    {
        for (var t = from.transform; t != null; t = t._parent)
            foreach (var c in t.gameObject._components)
                if (Answers(c, kind)) return t.gameObject;
        return null;
    }

    static T? FirstUp<T>(GameObject from) where T : Component
    {
        for (var t = from.transform; t != null; t = t._parent)
            foreach (var c in t.gameObject._components)
                if (c is T found && !c.IsDestroyed && c.isActiveAndEnabled) return found;
        return null;
    }

    /// <summary>Runs the event on every component of the object that answers it.</summary>
    static void Execute(GameObject go, Kind kind)
    {
        if (go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A control hidden while pressed hears no more of it; its owner releases it.
            if (!Answers(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: ((IPointerDownHandler)c).OnPointerDown(Data); break;
                    case Kind.Up: ((IPointerUpHandler)c).OnPointerUp(Data); break;
                    case Kind.Click: ((IPointerClickHandler)c).OnPointerClick(Data); break;
                    case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(Data); break;
                    case Kind.Drag: ((IDragHandler)c).OnDrag(Data); break;
                    case Kind.EndDrag: ((IEndDragHandler)c).OnEndDrag(Data); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
            if (go.IsDestroyed) return;
        }
    }
}
