using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using InputState = Lumenkey.Engine.Input.Input;
using Lumenkey.Platform;

namespace Lumenkey.Gameplay;

/// <summary>
/// Which keys play which of the four lanes. The setting "laneKeys" (or LUMENKEY_LANE_KEYS) lists the
/// lanes left to right, separated by '|', each as key names separated by spaces, for example
/// "D Left | F Down | J Up | K Right" (the default). A setting that cannot be read is said in the log
/// and the default holds.
/// </summary>
public sealed class LaneKeys
{
    public const string Setting = "laneKeys";
    public const string EnvironmentName = "LUMENKEY_LANE_KEYS";
    public const string DefaultText = "D Left | F Down | J Up | K Right";

    readonly Key[][] _keys;

    LaneKeys(Key[][] keys) => _keys = keys;

    public static LaneKeys Default { get; } = Parse(DefaultText, out _)!;

    /// <summary>The keys of a lane (0..3), the first being the one the test driver presses.</summary>
    public IReadOnlyList<Key> KeysOf(int lane) => _keys[lane];

    /// <summary>The lane a key plays, or -1.</summary>
    public int LaneOf(Key key)
    {
        for (int lane = 0; lane < _keys.Length; lane++)
            if (Array.IndexOf(_keys[lane], key) >= 0) return lane;
        return -1;
    }

    /// <summary>The bindings of the settings; the default when the setting is missing or wrong.</summary>
    public static LaneKeys FromSettings()
    {
        var text = Settings.Get(Setting, EnvironmentName, DefaultText);
        var keys = Parse(text, out var error);
        if (keys != null) return keys;
        Log.Warn($"setting {Setting} \"{text}\": {error}; the lanes keep {DefaultText}");
        return Default;
    }

    /// <summary>Reads "D Left | F Down | J Up | K Right"; null with the reason when it is not four lanes of known, distinct keys.</summary>
    public static LaneKeys? Parse(string text, out string? error)
    {
        var lanes = text.Split('|');
        if (lanes.Length != LaneInput.LaneCount) { error = $"needs {LaneInput.LaneCount} lanes separated by '|'"; return null; }
        var keys = new Key[lanes.Length][];
        var seen = new HashSet<Key>();
        for (int lane = 0; lane < lanes.Length; lane++)
        {
            var names = lanes[lane].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (names.Length == 0) { error = $"lane {lane + 1} has no key"; return null; }
            keys[lane] = new Key[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!Enum.TryParse<Key>(names[i], ignoreCase: true, out var k) || k == Key.None || !Enum.IsDefined(k) || int.TryParse(names[i], out _))
                { error = $"no key \"{names[i]}\""; return null; }
                if (k == Key.Escape) { error = "Escape is the back key"; return null; }
                if (!seen.Add(k)) { error = $"{k} plays two lanes"; return null; }
                keys[lane][i] = k;
            }
        }
        error = null;
        return new LaneKeys(keys);
    }
}

/// <summary>
/// The run's input, lane by lane. Each frame (<see cref="Update"/>) it reads the engine's fingers and
/// the lane keys: a lane key held is a finger (id <see cref="FirstKeyFinger"/> + lane) on the tap line
/// of its lane, so a keyboard plays chords and long tiles as fingers do. A finger whose touch began
/// on an interface element (the pause button, a panel) is that element's, not the lanes', to its end.
/// Every lane press and release of the keys is kept with the time the engine read it.
/// </summary>
public sealed class LaneInput
{
    public const int LaneCount = 4;
    /// <summary>Lane key fingers are 10..13, after the fingers of the screen.</summary>
    public const int FirstKeyFinger = 10;

    /// <summary>A lane key's press (Down) or release, at the engine's real clock of the read that saw it.</summary>
    public readonly record struct LaneKeyEvent(int Lane, bool Down, double Time);

    sealed class KeyFinger
    {
        public bool Down;
        public Vector2 Position;
        public double PressedAt;
    }

    readonly KeyFinger[] _keyFingers = new KeyFinger[LaneCount];
    readonly Vector2[] _laneScreen = new Vector2[LaneCount];
    Transform?[] _markers = Array.Empty<Transform?>();
    // Room for every lane's key and a hand of fingers: a frame of presses grows neither list.
    readonly List<Touch> _touches = new(LaneCount * 4);
    readonly List<LaneKeyEvent> _events = new(LaneCount * 4);
    readonly HashSet<int> _interfaceFingers = new();
    bool _started;

    /// <summary>The keys of the four lanes, fixed for the life of the run.</summary>
    public LaneKeys Keys { get; }

    public LaneInput(LaneKeys? keys = null)
    {
        Keys = keys ?? LaneKeys.Default;
        int w = Engine.Engine.Current?.ScreenWidth ?? 540, h = Engine.Engine.Current?.ScreenHeight ?? 960;
        for (int i = 0; i < LaneCount; i++)
        {
            _keyFingers[i] = new KeyFinger();
            _laneScreen[i] = new Vector2(w * (i + 0.5f) / LaneCount, h * 0.85f);
        }
    }

    /// <summary>This frame's touches for the lanes, in finger order: the screen's (less those the interface has) and the lane keys'.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>This frame's lane key presses and releases, stamped.</summary>
    public IReadOnlyList<LaneKeyEvent> KeyEvents => _events;

    /// <summary>Whether a lane's key is held.</summary>
    public bool IsKeyDown(int lane) => _keyFingers[lane].Down;

    /// <summary>When the held key of a lane went down (engine real clock).</summary>
    public double KeyPressedAt(int lane) => _keyFingers[lane].PressedAt;

    /// <summary>Where a lane's key presses from the next frame on: its marker on the tap line, in screen pixels.</summary>
    public void SetKeyPosition(int lane, Vector2 screen) => _laneScreen[lane] = screen;

    /// <summary>Where a lane's key presses, in screen pixels.</summary>
    public Vector2 KeyPosition(int lane) => _laneScreen[lane];

    /// <summary>The board's lane markers, left to right (their local x is the lane's board x).</summary>
    public void SetMarkers(Transform?[] markers) => _markers = markers ?? Array.Empty<Transform?>();

    /// <summary>The lane whose marker is nearest a touch's board x, or -1 when the board has no markers.</summary>
    public int LaneAt(float boardX)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _markers.Length; i++)
        {
            var m = _markers[i];
            if (m == null) continue;
            float d = MathF.Abs(m.LocalPosition.X - boardX);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The count-down's rehearsal of a press: the lanes' lists take an entry and give it back, a key no
    /// lane has is looked up, and the engine's input does the same (<see cref="InputState.PrepareFirstPress"/>),
    /// so the first press of the run compiles nothing in its frame. Nothing read from the lanes changes.
    /// </summary>
    public void Rehearse()
    {
        _events.Add(default);
        _ = _events[^1];
        _events.RemoveAt(_events.Count - 1);
        _touches.Add(default);
        _ = _touches[^1];
        _touches.RemoveAt(_touches.Count - 1);
        _ = Keys.LaneOf(Key.None);
        InputState.PrepareFirstPress();
    }

    /// <summary>Reads this frame's input (once a frame, after the engine's input read and the interface's dispatch).</summary>
    public void Update()
    {
        _events.Clear();
        if (!_started) HoldKeysAlreadyDown();
        _started = true;

        var events = InputState.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            int lane = Keys.LaneOf(events[i].Key);
            if (lane >= 0) _events.Add(new LaneKeyEvent(lane, events[i].Down, events[i].Time));
        }

        _touches.Clear();
        var pointer = PointerSystem.Current;
        var screen = InputState.Touches;
        int next = 0;
        for (int lane = 0; lane < LaneCount; lane++)
        {
            int id = FirstKeyFinger + lane;
            while (next < screen.Count && screen[next].FingerId <= id) AddScreenTouch(screen[next++], pointer);
            AddKeyTouch(lane);
        }
        while (next < screen.Count) AddScreenTouch(screen[next++], pointer);
    }

    /// <summary>A key already held when the lanes start reading (not pressed this frame) is no press: its finger is down already.</summary>
    void HoldKeysAlreadyDown()
    {
        for (int lane = 0; lane < LaneCount; lane++)
        {
            bool down = false, pressedNow = false;
            var keys = Keys.KeysOf(lane);
            for (int i = 0; i < keys.Count; i++)
            {
                if (!InputState.GetKey(keys[i])) continue;
                down = true;
                pressedNow |= InputState.GetKeyDown(keys[i]);
            }
            if (down && !pressedNow)
            {
                var f = _keyFingers[lane];
                f.Down = true; f.Position = _laneScreen[lane]; f.PressedAt = Time.RealSeconds;
            }
        }
    }

    void AddScreenTouch(in Touch t, PointerSystem? pointer)
    {
        if (t.Phase == TouchPhase.Began)
        {
            if (pointer != null && pointer.IsPointerOverInterface(t.FingerId)) _interfaceFingers.Add(t.FingerId);
            else _interfaceFingers.Remove(t.FingerId);
        }
        bool taken = _interfaceFingers.Contains(t.FingerId);
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _interfaceFingers.Remove(t.FingerId);
        if (!taken) _touches.Add(t);
    }

    void AddKeyTouch(int lane)
    {
        var f = _keyFingers[lane];
        bool down = false;
        var keys = Keys.KeysOf(lane);
        for (int i = 0; i < keys.Count && !down; i++) down = InputState.GetKey(keys[i]);
        var pos = _laneScreen[lane];
        int id = FirstKeyFinger + lane;
        if (down)
        {
            if (!f.Down)
            {
                f.Down = true; f.Position = pos; f.PressedAt = Time.RealSeconds;
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                var d = pos - f.Position;
                f.Position = pos;
                _touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        else if (f.Down)
        {
            f.Down = false;
            var d = pos - f.Position;
            f.Position = pos;
            _touches.Add(new Touch(id, pos, d, TouchPhase.Ended));
        }
    }
}
