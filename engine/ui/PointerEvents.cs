using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer as one press sees it. Positions are in UI space (window pixels, y up from the
/// bottom-left), the space of <see cref="RectTransformUtility"/>. One object is reused: read it
/// inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous pointer event of this press.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object under the pointer now, or null.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public bool dragging { get; internal set; }
    public int button { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A press and release over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>The pointer events a <see cref="EventTrigger"/> can answer.</summary>
public enum EventTriggerType { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>
/// Callbacks for pointer events on its object, added at run time: a click on a backdrop, a button
/// held down, a stick dragged. Events are found by walking up from the graphic
/// under the pointer to the first object that answers them.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    readonly UIEvent<PointerEventData>[] _events = new UIEvent<PointerEventData>[6];

    UIEvent<PointerEventData> Get(EventTriggerType type) => _events[(int)type] ??= new UIEvent<PointerEventData>();

    public void AddListener(EventTriggerType type, Action<PointerEventData> callback) => Get(type).AddListener(callback);
    public void AddListener(EventTriggerType type, Action callback) => Get(type).AddListener(_ => callback());
    public void RemoveListener(EventTriggerType type, Action<PointerEventData> callback) => Get(type).RemoveListener(callback);
    public void RemoveAllListeners() { foreach (var e in _events) e?.RemoveAllListeners(); }

    /// <summary>Whether anything listens for the event (a trigger without drag listeners does not take drags).</summary>
    internal bool Has(EventTriggerType type) => _events[(int)type] is { listenerCount: > 0 };

    void Fire(EventTriggerType type, PointerEventData data) => _events[(int)type]?.Invoke(data);

    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
}
