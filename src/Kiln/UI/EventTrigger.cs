namespace Kiln.UI;

/// <summary>The UI events an <see cref="EventTrigger"/> entry can listen to.</summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    Scroll,
    Select,
    Deselect,
    BeginDrag,
    EndDrag,
    InitializePotentialDrag,
}

/// <summary>
/// A per-object table mapping UI events to callbacks. The object takes every kind of event (so none passes on to
/// its parents); each event runs the callbacks of the entries for its type, in table order.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, IInitializePotentialDragHandler
{
    public EventTriggerTable Triggers { get; private set; } = [];

    /// <summary>Appends an entry for <paramref name="type"/> that runs <paramref name="callback"/>.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> callback)
    {
        var entry = new Entry { EventID = type };
        entry.Callback.AddListener(callback);
        Triggers.Add(entry);
        return entry;
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    private void Run(EventTriggerType type, BaseEventData data)
    {
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventID == type)
            {
                entry.Callback.Invoke(data);
            }
        }
    }

    /// <summary>One row of the table.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; }

        public GameEvent<BaseEventData> Callback { get; private set; } = new();

        internal Entry Copy() => new() { EventID = EventID, Callback = (GameEvent<BaseEventData>)Callback.CopyForInstance() };
    }
}

/// <summary>The entries of an <see cref="EventTrigger"/>; a copied object gets its own table.</summary>
public sealed class EventTriggerTable : List<EventTrigger.Entry>, IInstanceCopyable
{
    public object CopyForInstance()
    {
        var copy = new EventTriggerTable();
        foreach (var entry in this)
        {
            copy.Add(entry.Copy());
        }

        return copy;
    }
}
