using System.Numerics;

namespace Lumenkey.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the others still run; listeners added or removed while it runs take effect at the next call.
/// </summary>
[FreshOnCopy]
public class UiEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

/// <summary>A list of listeners that take one value.</summary>
[FreshOnCopy]
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

/// <summary>One finger's pointer as the interface sees it.</summary>
public sealed class PointerEvent
{
    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event, screen pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }
    public int FingerId { get; internal set; }
    /// <summary>Wheel steps (y positive away from the user) for scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The entity that received the press, the drag, and the one first hit.</summary>
    public Entity? PressTarget { get; internal set; }
    public Entity? DragTarget { get; internal set; }
    public Entity? HitTarget { get; internal set; }
    /// <summary>Set by a handler to stop the event travelling further.</summary>
    public bool Used { get; set; }
    public void Use() => Used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Mouse wheel over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }
/// <summary>Told when another element was pressed while this one had the focus.</summary>
public interface IDeselectHandler { void OnDeselect(); }
