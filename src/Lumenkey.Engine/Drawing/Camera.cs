using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// An orthographic world camera at its transform's position. OrthographicSize is half the visible
/// height in world units; the width follows the screen's aspect. Screen pixels have their origin at
/// the top-left, world y points up.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = TextLayout.Rgba(0.08f, 0.07f, 0.12f, 1);
    /// <summary>Cameras with a higher depth win Camera.Main.</summary>
    public int Depth { get; set; }

    static readonly List<Camera> _enabled = new();
    static Camera? _main;

    /// <summary>The camera set as main, else the enabled camera with the highest depth (first enabled on ties).</summary>
    public static Camera? Main
    {
        get
        {
            if (_main != null && _main.IsActiveAndEnabled) return _main;
            Camera? best = null;
            foreach (var c in _enabled)
                if (c != null && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
        set => _main = value;
    }

    protected internal override void OnEnable() { if (!_enabled.Contains(this)) _enabled.Add(this); }
    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroyed() { _enabled.Remove(this); if (ReferenceEquals(_main, this)) _main = null; }

    public static float ScreenW => Display.Width;
    public static float ScreenH => Display.Height;

    public float Aspect => ScreenH > 0 ? ScreenW / ScreenH : 1;
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenH / (2 * MathF.Max(OrthographicSize, 1e-4f));
    public Vector2 Center => new(Transform.Position.X, Transform.Position.Y);

    public Vector2 WorldToScreen(Vector3 world) => Map(Center, PixelsPerUnit, new Vector2(world.X, world.Y));
    public Vector2 WorldToScreen(Vector2 world) => Map(Center, PixelsPerUnit, world);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        var c = Center;
        return new Vector3(c.X + (screen.X - ScreenW / 2) / ppu, c.Y - (screen.Y - ScreenH / 2) / ppu, 0);
    }

    /// <summary>Visible world rectangle.</summary>
    public Rect WorldBounds
    {
        get
        {
            float h = OrthographicSize * 2, w = h * Aspect;
            var c = Center;
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    internal static Vector2 Map(Vector2 center, float ppu, Vector2 world)
        => new(ScreenW / 2 + (world.X - center.X) * ppu, ScreenH / 2 - (world.Y - center.Y) * ppu);

    /// <summary>The mapping used when there is no camera: size 5 at the origin.</summary>
    internal static (Vector2 center, float ppu) CurrentMapping()
    {
        var m = Main;
        if (m != null) return (m.Center, m.PixelsPerUnit);
        return (Vector2.Zero, ScreenH / 10f);
    }
}

/// <summary>The screen's size, safe area and resize event.</summary>
public static class Display
{
    public static int Width => Engine.Current?.ScreenWidth ?? 540;
    public static int Height => Engine.Current?.ScreenHeight ?? 960;

    /// <summary>Set to test a notch; null means the whole window.</summary>
    public static Rect? SafeAreaOverride { get; set; }

    /// <summary>The safe area in pixels, y from the bottom (the whole window on a desktop).</summary>
    public static Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);

    /// <summary>Raised once a frame, before the update, after the window's size changed (width, height).</summary>
    public static event Action<int, int>? Resized;
    /// <summary>Raised after the safe area changed.</summary>
    public static event Action<Rect>? SafeAreaChanged;

    static int _lastW = -1, _lastH = -1;
    static Rect _lastSafe;

    internal static void Poll()
    {
        int w = Width, h = Height;
        if (_lastW < 0) { _lastW = w; _lastH = h; _lastSafe = SafeArea; return; }
        if (w != _lastW || h != _lastH)
        {
            _lastW = w; _lastH = h;
            Resized?.Invoke(w, h);
        }
        var s = SafeArea;
        if (s != _lastSafe)
        {
            _lastSafe = s;
            SafeAreaChanged?.Invoke(s);
        }
    }

    internal static void Reset() { _lastW = _lastH = -1; }
}
