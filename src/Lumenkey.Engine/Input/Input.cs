using System.Numerics;
using Raylib_cs;

namespace Lumenkey.Engine.Input;

/// <summary>
/// Touches, keys and text for this frame. The mouse's left button is finger 0. Every key that goes
/// down or up is also a <see cref="KeyEvent"/> of the frame, stamped with the real clock of the read
/// that saw it. Esc is the back key. Injected input (tests, scripts) is applied at the next frame's
/// input read; a press and release injected for the same frame are spread over two frames so both are seen.
/// </summary>
public static class Input
{
    public const int MouseFinger = 0;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position, Previous;
        public bool WasDown;       // reported down last frame
        public bool Canceled;
    }

    private enum EvKind { Touch, Key, Text, Drop }
    private readonly record struct Ev(EvKind Kind, int Finger, TouchPhase Phase, Vector2 Pos, Key Key, bool Down, string? Text);

    private static readonly Dictionary<int, Finger> Fingers = new();
    private static readonly List<Touch> _touches = new(FramePresize);
    private static readonly HashSet<Key> _held = new(FramePresize), _heldPrev = new(FramePresize);
    private static readonly HashSet<Key> _injectedHeld = new(FramePresize);
    private static readonly Dictionary<int, (bool down, Vector2 pos)> _injectedFingers = new();
    private static readonly List<Ev> _queue = new(FramePresize);
    private static readonly System.Text.StringBuilder _text = new();
    private static readonly List<string> _drops = new();
    private static string _frameText = "";
    private static string[] _frameDrops = Array.Empty<string>();
    private static Vector2 _mouse;
    private static bool _mouseDown;
    private static readonly HashSet<Key> _windowHeld = new(FramePresize);
    private static readonly List<KeyEvent> _keyEvents = new(FramePresize);

    /// <summary>Room made up front in each list of a frame's events: a frame of presses grows none of them.</summary>
    private const int FramePresize = 16;

    public static IReadOnlyList<Touch> Touches => _touches;
    public static int TouchCount => _touches.Count;
    public static Touch GetTouch(int i) => _touches[i];
    public static Vector2 MousePosition => _mouse;
    public static bool MouseHeld => _mouseDown;
    /// <summary>Wheel movement this frame (y positive: away from the user, scrolls up; x: sideways).</summary>
    public static Vector2 MouseWheel => _frameWheel;
    private static Vector2 _frameWheel, _wheel;

    public static void InjectMouseWheel(Vector2 amount) { if (float.IsFinite(amount.X) && float.IsFinite(amount.Y)) _wheel += amount; }

    public static bool GetKey(Key k) => _held.Contains(k);
    public static bool GetKeyDown(Key k) => _held.Contains(k) && !_heldPrev.Contains(k);
    public static bool GetKeyUp(Key k) => !_held.Contains(k) && _heldPrev.Contains(k);
    public static bool AnyKeyDown { get { foreach (var k in _held) if (!_heldPrev.Contains(k)) return true; return false; } }
    /// <summary>This frame's key presses and releases (releases first), each stamped with <see cref="Time.RealSeconds"/> of the read.</summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => _keyEvents;

    /// <summary>Esc was pressed this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);
    /// <summary>Text typed this frame (Unicode).</summary>
    public static string InputString => _frameText;
    /// <summary>Files dropped on the window this frame (full paths).</summary>
    public static IReadOnlyList<string> DroppedFiles => _frameDrops;

    public static void InjectTouch(int fingerId, TouchPhase phase, Vector2 position) =>
        _queue.Add(new Ev(EvKind.Touch, fingerId, phase, position, Key.None, false, null));

    /// <summary>Finger 0 down (true) or up (false) at a position.</summary>
    public static void InjectTouch(int fingerId, Vector2 position, bool down) =>
        InjectTouch(fingerId, down ? TouchPhase.Began : TouchPhase.Ended, position);

    public static void InjectKey(Key key, bool down) => _queue.Add(new Ev(EvKind.Key, 0, default, default, key, down, null));

    /// <summary>Down this frame, up the next.</summary>
    public static void InjectKeyPress(Key key) { InjectKey(key, true); InjectKey(key, false); }

    /// <summary>A tap: down at the next frame, up the one after.</summary>
    public static void InjectTap(Vector2 position, int fingerId = MouseFinger)
    {
        InjectTouch(fingerId, TouchPhase.Began, position);
        InjectTouch(fingerId, TouchPhase.Ended, position);
    }

    public static void InjectText(string text) { if (!string.IsNullOrEmpty(text)) _queue.Add(new Ev(EvKind.Text, 0, default, default, Key.None, false, text)); }
    public static void InjectDroppedFile(string path) { if (!string.IsNullOrEmpty(path)) _queue.Add(new Ev(EvKind.Drop, 0, default, default, Key.None, false, path)); }

    /// <summary>
    /// Runs the code of a frame with key presses, releases and fingers once on the frame's own lists,
    /// each put back as it was: the first press of a session then compiles nothing in its frame (the
    /// collections of our event types are compiled on their first use). Changes no input.
    /// </summary>
    public static void PrepareFirstPress()
    {
        _keyEvents.Add(default);
        _ = _keyEvents[^1];
        _keyEvents.RemoveAt(_keyEvents.Count - 1);
        _touches.Add(default);
        _ = _touches[^1];
        _touches.RemoveAt(_touches.Count - 1);
        foreach (var e in _later) _ = e;
        _queue.AddRange(_later);
        // A key no keyboard has: added to and taken from the scratch sets of the queue, and looked up.
        _changedKeys.Add(Key.None);
        _changedKeys.Remove(Key.None);
        _changedFingers.Clear();
        _blockedFingers.Clear();
        _ = _injectedHeld.Remove(Key.None) | _held.Contains(Key.None);
        foreach (var k in _heldPrev) _ = k;
    }

    internal static void Reset()
    {
        Fingers.Clear(); _touches.Clear(); _held.Clear(); _heldPrev.Clear(); _injectedHeld.Clear(); _injectedFingers.Clear();
        _queue.Clear(); _text.Clear(); _drops.Clear(); _windowHeld.Clear(); _keyEvents.Clear();
        _frameText = ""; _frameDrops = Array.Empty<string>();
        _mouse = default; _mouseDown = false; _wheel = _frameWheel = Vector2.Zero; _fromWindow = false;
    }

    // ---- window polling (Raylib) ----

    private static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    private static bool _windowMouseDown;
    private static Vector2 _windowMouse;

    /// <summary>Reads the window's keyboard, mouse, text and dropped files (window mode, once a frame).</summary>
    internal static void PollWindow()
    {
        _windowHeld.Clear();
        foreach (var (k, rl) in KeyMap)
            if (Raylib.IsKeyDown(rl)) _windowHeld.Add(k);
        _windowMouse = Raylib.GetMousePosition();
        _windowMouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _wheel += Raylib.GetMouseWheelMoveV();
        int ch;
        while ((ch = Raylib.GetCharPressed()) > 0)
        {
            if (ch <= 0x10FFFF && !(ch >= 0xD800 && ch <= 0xDFFF)) _text.Append(char.ConvertFromUtf32(ch));
        }
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            foreach (var f in files) _drops.Add(f);
        }
        _fromWindow = true;
    }

    private static bool _fromWindow;

    // ---- the frame's read ----

    /// <summary>Builds this frame's touches and keys from the window and the injected events.</summary>
    internal static void BeginFrame()
    {
        _heldPrev.Clear();
        foreach (var k in _held) _heldPrev.Add(k);

        ApplyQueue();

        // keys: window keys or injected keys held
        _held.Clear();
        if (_fromWindow) foreach (var k in _windowHeld) _held.Add(k);
        foreach (var k in _injectedHeld) _held.Add(k);
        _keyEvents.Clear();
        double now = Time.RealSeconds;
        foreach (var k in _heldPrev) if (!_held.Contains(k)) _keyEvents.Add(new KeyEvent(k, false, now));
        foreach (var k in _held) if (!_heldPrev.Contains(k)) _keyEvents.Add(new KeyEvent(k, true, now));

        _frameText = _text.Length == 0 ? "" : _text.ToString(); _text.Clear();
        _frameWheel = _wheel; _wheel = Vector2.Zero;
        _frameDrops = _drops.Count == 0 ? Array.Empty<string>() : _drops.ToArray(); _drops.Clear();

        // sources of finger state, kept in finger order
        var want = _want;
        want.Clear();
        bool mouseDown = false; Vector2 mousePos = _mouse;
        if (_fromWindow) { mouseDown = _windowMouseDown; mousePos = _windowMouse; }
        // An injected release happens where it was injected (the entry is forgotten once reported).
        if (_injectedFingers.TryGetValue(MouseFinger, out var inj0)) { mouseDown |= inj0.down; mousePos = inj0.pos; }
        _mouse = mousePos; _mouseDown = mouseDown;
        Want(MouseFinger, mouseDown, mousePos);
        foreach (var (id, st) in _injectedFingers) if (id != MouseFinger) Want(id, st.down, st.pos);
        _touches.Clear();
        // fingers that ended last frame are gone now
        var gone = _gone;
        gone.Clear();
        foreach (var (id, f) in Fingers) if (!f.WasDown) gone.Add(id);
        foreach (var id in gone) { _spareFingers.Push(Fingers[id]); Fingers.Remove(id); }

        foreach (var (id, down, pos) in want)
        {
            Fingers.TryGetValue(id, out var f);
            if (down)
            {
                if (f is null || !f.WasDown)
                {
                    f ??= _spareFingers.Count > 0 ? _spareFingers.Pop() : new Finger();
                    f.Id = id; f.Position = f.Previous = pos; f.WasDown = true; f.Canceled = false;
                    Fingers[id] = f;
                    _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
                }
                else
                {
                    f.Previous = f.Position; f.Position = pos;
                    var d = f.Position - f.Previous;
                    _touches.Add(new Touch(id, f.Position, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
            }
            else if (f is not null && f.WasDown)
            {
                f.WasDown = false;
                var phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                f.Previous = f.Position; f.Position = pos;
                _touches.Add(new Touch(id, f.Position, f.Position - f.Previous, phase));
            }
        }
        want.Clear();
        // injected fingers that are up are forgotten once reported
        gone.Clear();
        foreach (var (id, st) in _injectedFingers) if (!st.down) gone.Add(id);
        foreach (var id in gone) _injectedFingers.Remove(id);
        gone.Clear();
    }

    // Reused by every frame's read so a frame makes no garbage (fingers lifted wait for the next press).
    private static readonly Stack<Finger> _spareFingers = new();
    private static readonly List<(int id, bool down, Vector2 pos)> _want = new(FramePresize);
    private static readonly List<int> _gone = new();

    private static int IndexOfWant(int id)
    {
        for (int i = 0; i < _want.Count; i++) if (_want[i].id == id) return i;
        return -1;
    }

    /// <summary>Sets a finger's wanted state, keeping the list ordered by finger id.</summary>
    private static void Want(int id, bool down, Vector2 pos)
    {
        int at = IndexOfWant(id);
        if (at >= 0) { _want[at] = (id, down, pos); return; }
        int i = _want.Count;
        while (i > 0 && _want[i - 1].id > id) i--;
        _want.Insert(i, (id, down, pos));
    }

    /// <summary>
    /// Applies queued events in order. An event that would undo a change made to the same finger or
    /// key this frame waits for the next frame, and so does everything after it for that finger or key.
    /// </summary>
    private static void ApplyQueue()
    {
        if (_queue.Count == 0) return;
        var changedFingers = _changedFingers; var changedKeys = _changedKeys;
        var blockedFingers = _blockedFingers; var blockedKeys = _blockedKeys;
        var later = _later;
        changedFingers.Clear(); changedKeys.Clear(); blockedFingers.Clear(); blockedKeys.Clear(); later.Clear();
        foreach (var e in _queue)
        {
            if (e.Kind == EvKind.Touch)
            {
                if (blockedFingers.Contains(e.Finger)) { later.Add(e); continue; }
                bool down = e.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
                bool wasDown = _injectedFingers.TryGetValue(e.Finger, out var cur) && cur.down;
                if (down != wasDown && !changedFingers.Add(e.Finger)) { blockedFingers.Add(e.Finger); later.Add(e); continue; }
                _injectedFingers[e.Finger] = (down, e.Pos);
                if (e.Phase == TouchPhase.Canceled && Fingers.TryGetValue(e.Finger, out var f)) f.Canceled = true;
            }
            else if (e.Kind == EvKind.Key)
            {
                if (blockedKeys.Contains(e.Key)) { later.Add(e); continue; }
                bool wasDown = _injectedHeld.Contains(e.Key);
                if (e.Down != wasDown && !changedKeys.Add(e.Key)) { blockedKeys.Add(e.Key); later.Add(e); continue; }
                if (e.Down) _injectedHeld.Add(e.Key); else _injectedHeld.Remove(e.Key);
            }
            else if (e.Kind == EvKind.Text) _text.Append(e.Text);
            else if (e.Kind == EvKind.Drop) _drops.Add(e.Text!);
        }
        _queue.Clear();
        _queue.AddRange(later);
        later.Clear();
    }

    private static readonly HashSet<int> _changedFingers = new(FramePresize), _blockedFingers = new(FramePresize);
    private static readonly HashSet<Key> _changedKeys = new(FramePresize), _blockedKeys = new(FramePresize);
    private static readonly List<Ev> _later = new(FramePresize);
}
