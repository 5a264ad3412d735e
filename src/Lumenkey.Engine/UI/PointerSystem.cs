using System.Numerics;
using System.Runtime.CompilerServices;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.UI;

/// <summary>
/// Sends touches and the mouse to interface elements before the update. A press goes to the
/// topmost raycast target under the finger (the last drawn), and up its parents to the first
/// element that handles it. A click needs the release over the same element; a drag that a parent
/// takes over (a scroll view) cancels the press.
/// </summary>
public sealed class PointerSystem : EngineSystem
{
    public override int Order => -100;
    /// <summary>Pixels a finger must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;
    /// <summary>The element that last took a press (input fields read keys while selected).</summary>
    public Entity? Selected { get; private set; }

    public static PointerSystem? Current => Engine.Current?.GetSystem<PointerSystem>();

    [ModuleInitializer]
    internal static void Register() => Engine.SystemFactories.Add(() => new PointerSystem());

    sealed class Finger
    {
        public readonly PointerEvent Ev = new();
        public Entity? Press, Click, Drag;
        public Vector2 Last;
    }

    readonly Dictionary<int, Finger> _fingers = new();
    // Fingers lifted, kept for the next press: a tap makes no garbage.
    readonly Stack<Finger> _spare = new();

    public override void BeforeUpdate()
    {
        DrawingSystem.PrepareInterface();
        var touches = InputState.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            try { Handle(t.FingerId, t.Phase, t.Position); }
            catch (Exception e) { Log.Exception(e, "pointer dispatch"); }
        }
        var wheel = InputState.MouseWheel;
        if (wheel != Vector2.Zero) Scroll(InputState.MousePosition, wheel);
    }

    /// <summary>Feeds one pointer sample (tests and automation may call it directly).</summary>
    public void Handle(int fingerId, TouchPhase phase, Vector2 pos)
    {
        _fingers.TryGetValue(fingerId, out var f);
        switch (phase)
        {
            case TouchPhase.Began:
            {
                if (f != null) { Release(f, pos, false); _spare.Push(f); }
                f = _spare.Count > 0 ? _spare.Pop() : new Finger();
                f.Last = pos; f.Press = f.Click = f.Drag = null;
                f.Ev.Dragging = false; f.Ev.Used = false;
                _fingers[fingerId] = f;
                var ev = f.Ev;
                ev.FingerId = fingerId; ev.Position = pos; ev.PressPosition = pos; ev.Delta = Vector2.Zero;
                var hit = Raycast(pos)?.Entity;
                ev.HitTarget = hit;
                var down = FindUp<IPointerDownHandler>(hit);
                f.Click = FindUp<IPointerClickHandler>(hit);
                f.Press = down ?? f.Click;
                f.Drag = FindUp<IDragHandler>(hit) ?? FindUp<IBeginDragHandler>(hit);
                ev.PressTarget = f.Press; ev.DragTarget = f.Drag;
                Select(f.Press ?? f.Drag);
                if (down != null) Send<IPointerDownHandler, PointerEvent>(down, ev, static (h, e) => h.OnPointerDown(e));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (f == null) return;
                var ev = f.Ev;
                ev.Delta = pos - f.Last; ev.Position = pos;
                f.Last = pos;
                if (!ev.Dragging && f.Drag != null && Vector2.Distance(pos, ev.PressPosition) >= DragThreshold)
                {
                    ev.Dragging = true;
                    Send<IBeginDragHandler, PointerEvent>(f.Drag, ev, static (h, e) => h.OnBeginDrag(e));
                    if (f.Press != null && f.Press != f.Drag)
                    {
                        // The drag belongs to another element (a scroll view): the press is cancelled.
                        Send<IPointerUpHandler, PointerEvent>(f.Press, ev, static (h, e) => h.OnPointerUp(e));
                        f.Press = null; f.Click = null;
                    }
                }
                if (ev.Dragging && f.Drag != null && ev.Delta != Vector2.Zero) Send<IDragHandler, PointerEvent>(f.Drag, ev, static (h, e) => h.OnDrag(e));
                break;
            }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (f == null) return;
                Release(f, pos, phase == TouchPhase.Ended);
                _fingers.Remove(fingerId);
                _spare.Push(f);
                break;
        }
    }

    void Release(Finger f, Vector2 pos, bool mayClick)
    {
        var ev = f.Ev;
        ev.Delta = pos - f.Last; ev.Position = pos;
        if (ev.Dragging && f.Drag != null && ev.Delta != Vector2.Zero) Send<IDragHandler, PointerEvent>(f.Drag, ev, static (h, e) => h.OnDrag(e));
        if (f.Press != null) Send<IPointerUpHandler, PointerEvent>(f.Press, ev, static (h, e) => h.OnPointerUp(e));
        if (mayClick && f.Click != null && f.Click)
        {
            var over = FindUp<IPointerClickHandler>(Raycast(pos)?.Entity);
            if (over == f.Click) Send<IPointerClickHandler, PointerEvent>(f.Click, ev, static (h, e) => h.OnPointerClick(e));
        }
        if (ev.Dragging && f.Drag != null) Send<IEndDragHandler, PointerEvent>(f.Drag, ev, static (h, e) => h.OnEndDrag(e));
        ev.Dragging = false;
    }

    /// <summary>Sends a wheel movement to the element under a screen point.</summary>
    public void Scroll(Vector2 pos, Vector2 delta)
    {
        var target = FindUp<IScrollHandler>(Raycast(pos)?.Entity);
        if (target == null) return;
        var ev = new PointerEvent { Position = pos, ScrollDelta = delta, FingerId = 0 };
        Send<IScrollHandler, PointerEvent>(target, ev, static (h, e) => h.OnScroll(e));
    }

    void Select(Entity? e)
    {
        if (Selected == e) return;
        var old = Selected;
        Selected = e;
        if (old != null) Send<IDeselectHandler>(old, h => h.OnDeselect());
    }

    /// <summary>Clears the selection (an input field ends its edit).</summary>
    public void ClearSelection(Entity? onlyIf = null)
    {
        if (onlyIf != null && Selected != onlyIf) return;
        Select(null);
    }

    /// <summary>Whether a finger is down on an interface element that takes pointer input.</summary>
    public bool IsPointerOverInterface(int fingerId = 0)
        => _fingers.TryGetValue(fingerId, out var f) && f.Ev.HitTarget != null;

    /// <summary>The topmost graphic under a screen point that takes raycasts, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var hits = _hits;
        hits.Clear();
        Collect(screen, 1, hits);
        var top = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        return top;
    }

    /// <summary>Every graphic under a screen point that takes raycasts, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screen, int max = int.MaxValue)
    {
        var result = new List<Graphic>();
        Collect(screen, max, result);
        return result;
    }

    // Reused by every raycast: a press makes no garbage.
    static readonly List<Graphic> _hits = new();
    static readonly List<(Graphic g, DrawingSystem.GraphicState st)> _graphics = new();
    static readonly Action<Graphic, DrawingSystem.GraphicState> _collectGraphic = static (g, st) => _graphics.Add((g, st));

    static void Collect(Vector2 screen, int max, List<Graphic> result)
    {
        var layers = DrawingSystem.Layers();
        var graphics = _graphics;
        try
        {
            for (int li = layers.Count - 1; li >= 0 && result.Count < max; li--)
            {
                var c = layers[li].Canvas;
                if (c == null) continue;
                graphics.Clear();
                DrawingSystem.WalkLayer(c, _collectGraphic);
                for (int i = graphics.Count - 1; i >= 0 && result.Count < max; i--)
                {
                    var (g, st) = graphics[i];
                    if (!g.RaycastTarget || !st.BlocksRaycasts) continue;
                    if (st.Clip is { } clip && !RectMask.Contains(clip, screen)) continue;
                    var rt = g.RectTransform;
                    if (rt == null) continue;
                    var local = st.Layer.ScreenToLocal(rt, screen);
                    if (g.HitTestLocal(local)) result.Add(g);
                }
            }
        }
        finally { graphics.Clear(); }
    }

    static Entity? FindUp<T>(Entity? e) where T : class
    {
        for (var t = e?.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return t.Entity;
        }
        return null;
    }

    static void Send<T>(Entity target, Action<T> call) where T : class
        => Send<T, Action<T>>(target, call, static (h, c) => c(h));

    static readonly Stack<List<Component>> _copies = new();

    /// <summary>Calls every enabled handler of a kind on the target (a copy of its components: handlers may change them).</summary>
    static void Send<T, TArg>(Entity target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (!target) return;
        var copy = _copies.Count > 0 ? _copies.Pop() : new List<Component>();
        try
        {
            var comps = target.Components;
            for (int i = 0; i < comps.Count; i++) copy.Add(comps[i]);
            foreach (var c in copy)
            {
                if (c is T h && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    try { call(h, arg); }
                    catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} pointer handler"); }
                }
            }
        }
        finally { copy.Clear(); _copies.Push(copy); }
    }

    public override void OnSceneUnloading() { _fingers.Clear(); Selected = null; }
}
