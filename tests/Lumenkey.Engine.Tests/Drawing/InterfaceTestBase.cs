using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.Tests.Core;
using Lumenkey.TestSupport;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.Drawing;

/// <summary>A headless engine (540 x 960) with helpers to build canvases and drive fingers.</summary>
public abstract class InterfaceTestBase : EngineTestBase
{
    protected DrawList Frame => Engine.GetSystem<DrawingSystem>()!.List;

    /// <summary>A screen-space canvas; without a reference size its units are screen pixels.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0, Vector2? reference = null)
    {
        var e = new Entity(name, null, rect: true);
        var c = e.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (reference is { } r) { var s = e.AddComponent<CanvasScaler>(); s.ReferenceResolution = r; }
        return c;
    }

    /// <summary>A child rect at a position (centre, canvas units, y up from the parent's centre) and size.</summary>
    protected static Entity Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var e = new Entity(name, parent, rect: true);
        var rt = e.RectTransform!;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return e;
    }

    protected static T With<T>(Entity e, Action<T>? set = null) where T : Component, new()
    {
        var c = e.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    protected void Step(int frames = 1) => Engine.StepFrames(frames);

    /// <summary>Screen point (origin top-left) of a canvas-pixel point measured from the screen centre, y up.</summary>
    protected static Vector2 Screen(float x, float y) => new(270 + x, 480 - y);

    protected void Tap(Vector2 p, int finger = 0)
    {
        InputState.InjectTouch(finger, TouchPhase.Began, p); Step();
        InputState.InjectTouch(finger, TouchPhase.Ended, p); Step();
    }

    /// <summary>Presses at a, moves in steps to b (one frame each), releases at b.</summary>
    protected void Drag(Vector2 a, Vector2 b, int steps = 5, int finger = 0, bool release = true)
    {
        InputState.InjectTouch(finger, TouchPhase.Began, a); Step();
        for (int i = 1; i <= steps; i++)
        {
            InputState.InjectTouch(finger, TouchPhase.Moved, Vector2.Lerp(a, b, i / (float)steps)); Step();
        }
        if (release) { InputState.InjectTouch(finger, TouchPhase.Ended, b); Step(); }
    }

    /// <summary>A real PNG file of a plain colour.</summary>
    protected static byte[] Png(int w, int h) => TestPng.Encode(w, h, 200, 100, 50, 255);

    protected static Texture Tex(int w, int h) => Texture.FromPng(Png(w, h), "t")!;

    /// <summary>Area covered by an item's triangles, in screen pixels.</summary>
    protected static float Area(DrawItem item)
    {
        float a = 0;
        var v = item.Vertices;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    protected static void Near(float expected, float actual, float tol = 0.51f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
}
