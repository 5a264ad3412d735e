using System.Numerics;
using System.Runtime.CompilerServices;
using Rl = Raylib_cs;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// Builds the frame's draw list after the late update (with or without a window) and renders it
/// in the window. Order, back to front: the world (sprite renderers and world-space canvases by
/// sorting layer, sorting order, z with smaller z in front, then hierarchy order), then the
/// screen-space canvases by sorting layer and sorting order; inside a canvas, hierarchy order.
/// </summary>
public sealed class DrawingSystem : EngineSystem
{
    public override int Order => 1000;
    public DrawList List { get; } = new();

    /// <summary>The drawing system of the running engine.</summary>
    public static DrawingSystem? Current => Engine.Current?.GetSystem<DrawingSystem>();

    /// <summary>Runs once a frame before the draw list is built (layouts of the interface).</summary>
    internal static event Action? BeforeBuild;

    [ModuleInitializer]
    internal static void Register() => Engine.SystemFactories.Add(() => new DrawingSystem());

    readonly DrawContext _ctx = new();
    readonly Action<Graphic, GraphicState> _emitGraphic;

    public DrawingSystem() { _emitGraphic = EmitGraphic; }

    public override void OnEngineStart() => Display.Reset();

    /// <summary>Frames since the last scene load, while its collections are still to come (-1: none).</summary>
    int _sinceLoad = -1;

    // The old scene's pictures go before the new scene's are uploaded, so the two are never held
    // together: in the new scene's first frame, once its updates and first loads ran (it holds what
    // both scenes show) and the draw list holds it alone, a full collection lets the old scene's
    // textures die and the sweep frees their GPU copies, before this frame's drawing uploads any new
    // picture. A collection a few frames later (and one more after a second and a half, for what the
    // old scene's last routines and tweens held) catches the rest. The heap is small, so a full
    // collection costs a millisecond or two of a loading frame.
    public override void OnSceneUnloading() => _sinceLoad = 0;

    /// <summary>
    /// Headless nothing is decoded or on a GPU, so the first frame's collection is skipped (a test
    /// run loads hundreds of scenes in one big process); a test of that ordering turns it on.
    /// </summary>
    public static bool CollectHeadless { get; set; }

    /// <summary>
    /// Something big of the scene was destroyed without a scene load (a stage taken off mid-song):
    /// the asset cache holds only what is still in use, and the same collections as after a load
    /// let the pictures of the rest go. Steady frames make no garbage, so
    /// without them nothing would run the collector until the next scene.
    /// </summary>
    public void ReleaseUnusedSoon()
    {
        Assets.HoldOnlyWhatIsUsed();
        _sinceLoad = 0;
    }

    void CollectAfterSceneLoad()
    {
        if (_sinceLoad < 0) return;
        _sinceLoad++;
        if (_sinceLoad != 3 && _sinceLoad != 90) return;
        CollectNow();
        if (_sinceLoad == 90) _sinceLoad = -1;
    }

    public override void OnShutdown() => Texture.ReleaseAll();

    public override void AfterLateUpdate()
    {
        Build();
        if (_sinceLoad == 0 && (Texture.UploadsHappen || CollectHeadless)) CollectNow();
    }

    static void CollectNow()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        Texture.ReleaseUnused(force: true);
    }

    /// <summary>Lays out canvases and builds the draw list now.</summary>
    public void Build()
    {
        PrepareInterface();
        // Room for every sprite made (a pool filled at set-up shows later without growing the list) and
        // for the interface's items of the last frame once more.
        List.Reserve(SpriteRenderer.Made + Particles.ParticleEmitter.All.Count + List.Items.Count);
        List.Clear();
        List.Frame = Time.FrameCount;
        List.Background = Camera.Main?.Background ?? TextLayout.Rgba(0, 0, 0, 1);
        foreach (var layer in Layers())
        {
            if (layer.Sprite != null) EmitSprite(layer.Sprite);
            else if (layer.Particles != null) Particles.ParticleDrawing.Emit(List, layer.Particles);
            else WalkLayer(layer.Canvas!, _emitGraphic);
        }
    }

    /// <summary>Canvas roots follow the screen, then layouts run.</summary>
    internal static void PrepareInterface()
    {
        Display.Poll();
        Canvas.ForceUpdateCanvases();
        try { BeforeBuild?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "interface layout"); }
    }

    internal readonly struct Layer
    {
        public readonly SpriteRenderer? Sprite;
        public readonly Canvas? Canvas;
        public readonly Particles.ParticleEmitter? Particles;
        public Layer(SpriteRenderer s) { Sprite = s; Canvas = null; Particles = null; }
        public Layer(Canvas c) { Canvas = c; Sprite = null; Particles = null; }
        public Layer(Particles.ParticleEmitter p) { Particles = p; Sprite = null; Canvas = null; }
    }

    /// <summary>A world layer's sort key; Seq (the order it was gathered in) settles ties.</summary>
    struct WorldEntry
    {
        public int SortLayer, Order; public float Z; public int Path, Seq; public Layer L;
        public WorldEntry(int layer, int order, float z, int path, int seq, Layer l) { SortLayer = layer; Order = order; Z = z; Path = path; Seq = seq; L = l; }
    }

    static int CompareWorld(in WorldEntry a, in WorldEntry b)
    {
        int k = a.SortLayer.CompareTo(b.SortLayer); if (k != 0) return k;
        k = a.Order.CompareTo(b.Order); if (k != 0) return k;
        k = b.Z.CompareTo(a.Z); if (k != 0) return k; // larger z is further back
        k = a.Path.CompareTo(b.Path); if (k != 0) return k;
        return a.Seq.CompareTo(b.Seq);
    }

    static readonly Comparison<WorldEntry> _compareWorld = static (a, b) => CompareWorld(a, b);

    // Kept from frame to frame: thousands of sprites would otherwise make new lists every frame.
    static WorldEntry[] _world = new WorldEntry[64], _worldSorted = new WorldEntry[64];
    static int _worldCount;
    // The gathering position of each sorted entry last frame: this frame starts from that order, and
    // a scene that did not reorder is found sorted in one pass instead of sorted again.
    static int[] _lastOrder = new int[64];
    static int _lastCount;
    static readonly List<(int layer, int order, int path, Layer l)> _screenLayers = new();
    static readonly List<Layer> _layers = new();

    /// <summary>Room for <paramref name="n"/> layers in the lists of a frame's gathering (grown in the frame a pool is made, not when its objects show).</summary>
    static void Reserve(int n)
    {
        if (_world.Length >= n) return;
        int size = Math.Max(n, 2 * _world.Length);
        Array.Resize(ref _world, size);
        _worldSorted = new WorldEntry[size];
        var order = new int[size];
        Array.Copy(_lastOrder, order, Math.Min(_lastOrder.Length, size));
        _lastOrder = order;
        if (_layers.Capacity < size) _layers.Capacity = size;
    }

    static void AddWorld(int layer, int order, float z, int path, Layer l)
    {
        if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
        _world[_worldCount] = new WorldEntry(layer, order, z, path, _worldCount, l);
        _worldCount++;
    }

    /// <summary>
    /// Every sprite renderer and canvas layer in draw order (back to front). The list is reused by
    /// the next call: read it before asking again.
    /// </summary>
    internal static List<Layer> Layers()
    {
        var screen = _screenLayers;
        _worldCount = 0; screen.Clear();
        NumberHierarchy();
        Reserve(SpriteRenderer.Made + Particles.ParticleEmitter.All.Count + Canvas.Live.Count);
        var sprites = SpriteRenderer.Live;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s == null || !s.IsActiveAndEnabled || s.Sprite == null) continue;
            AddWorld(s.SortingLayer, s.SortingOrder, s.Transform.Position.Z, HierarchyIndex(s.Transform), new Layer(s));
        }
        // Particle emitters sort among the world's sprites like a sprite renderer.
        var emitters = Particles.ParticleEmitter.All;
        for (int i = 0; i < emitters.Count; i++)
        {
            var p = emitters[i];
            if (p == null || !p.IsActiveAndEnabled || p.ParticleCount == 0) continue;
            AddWorld(p.SortingLayer, p.SortingOrder, p.Transform.Position.Z, HierarchyIndex(p.Transform), new Layer(p));
        }
        var canvases = Canvas.Live;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c == null || !c.IsActiveAndEnabled || !c.IsLayer) continue;
            var root = c.RootCanvas;
            // A nested canvas that overrides sorting keeps its root's space.
            if (root.RenderMode == RenderMode.WorldSpace)
                AddWorld(c.SortingLayer, c.SortingOrder, c.Transform.Position.Z, HierarchyIndex(c.Transform), new Layer(c));
            else
                screen.Add((c.SortingLayer, c.SortingOrder, HierarchyIndex(c.Transform), new Layer(c)));
        }
        var sorted = SortWorld();
        screen.Sort((a, b) =>
        {
            int k = a.layer.CompareTo(b.layer); if (k != 0) return k;
            k = a.order.CompareTo(b.order); if (k != 0) return k;
            return a.path.CompareTo(b.path);
        });
        var res = _layers;
        res.Clear();
        for (int i = 0; i < _worldCount; i++) res.Add(sorted[i].L);
        foreach (var s in screen) res.Add(s.l);
        // no references to destroyed objects kept
        Array.Clear(_world, 0, _worldCount); Array.Clear(sorted, 0, _worldCount);
        _worldCount = 0; screen.Clear();
        return res;
    }

    /// <summary>The gathered world entries in draw order (a total order, so the result never depends on where the sort started).</summary>
    static WorldEntry[] SortWorld()
    {
        int n = _worldCount;
        if (_worldSorted.Length < n) _worldSorted = new WorldEntry[_world.Length];
        var dst = _worldSorted;
        if (_lastCount == n)
        {
            // Same number of layers as last frame: start from last frame's order.
            for (int i = 0; i < n; i++) dst[i] = _world[_lastOrder[i]];
        }
        else Array.Copy(_world, dst, n);
        bool inOrder = true;
        for (int i = 1; i < n && inOrder; i++) inOrder = CompareWorld(dst[i - 1], dst[i]) <= 0;
        if (!inOrder) dst.AsSpan(0, n).Sort(_compareWorld);
        if (_lastOrder.Length < n) _lastOrder = new int[_world.Length];
        for (int i = 0; i < n; i++) _lastOrder[i] = dst[i].Seq;
        _lastCount = n;
        return dst;
    }

    static int _numberedVersion = int.MinValue, _numbering;
    static readonly Stack<Transform> _walk = new();

    /// <summary>
    /// Numbers every transform in hierarchy order (roots in order, each followed by its subtree);
    /// kept while the tree's order has not changed.
    /// </summary>
    static void NumberHierarchy()
    {
        if (_numberedVersion == World.OrderVersion) return;
        _numberedVersion = World.OrderVersion;
        int stamp = ++_numbering;
        int n = 0;
        var roots = World.Roots;
        _walk.Clear();
        for (int r = roots.Count - 1; r >= 0; r--) _walk.Push(roots[r].Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            t._hierarchyIndex = n++;
            t._hierarchyNumbering = stamp;
            var kids = t.Children;
            for (int i = kids.Count - 1; i >= 0; i--) _walk.Push(kids[i]);
        }
    }

    static int HierarchyIndex(Transform t) => t._hierarchyNumbering == _numbering ? t._hierarchyIndex : int.MaxValue;

    /// <summary>What applies to a graphic from the tree above it inside its canvas.</summary>
    internal readonly record struct GraphicState(float Alpha, bool Interactable, bool BlocksRaycasts, Rect? Clip, Canvas Layer);

    /// <summary>Visits the graphics of one canvas layer in hierarchy order (nested layers excluded).</summary>
    internal static void WalkLayer(Canvas layer, Action<Graphic, GraphicState> visit)
    {
        var (a, inter, blocks) = CanvasGroup.Resolve(layer.Transform.Parent);
        Walk(layer.Transform, layer, new GraphicState(a, inter, blocks, null, layer), visit, true);
    }

    static void Walk(Transform t, Canvas layer, GraphicState st, Action<Graphic, GraphicState> visit, bool isLayerRoot)
    {
        var e = t.Entity;
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        float alpha = st.Alpha; bool inter = st.Interactable, blocks = st.BlocksRaycasts; var clip = st.Clip;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isLayerRoot && c.Enabled && c.OverrideSorting:
                    return; // drawn as its own layer
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; inter = g.Interactable; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts; }
                    break;
                case RectMask m when m.Enabled:
                    var r = m.ScreenRect;
                    clip = clip is { } old ? RectMask.Intersect(old, r) : r;
                    break;
            }
        }
        var here = new GraphicState(alpha, inter, blocks, clip, layer);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) visit(g, here);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], layer, here, visit, false);
    }

    void EmitSprite(SpriteRenderer s)
    {
        if (s.Color.A <= 0) return;
        var (c, ppu) = Camera.CurrentMapping();
        var item = List.Add(s);
        item.Texture = s.Sprite!.Texture;
        item.SortingLayer = s.SortingLayer; item.SortingOrder = s.SortingOrder;
        _ctx.Item = item;
        _ctx.LocalToWorld = s.Transform.LocalToWorld;
        _ctx.ThroughCamera = true; _ctx.CamCenter = c; _ctx.CamPpu = ppu; _ctx.ScreenH = Display.Height;
        _ctx.Tint = TextLayout.Rgba(1, 1, 1, 1);
        s.Populate(_ctx);
        item.Color = s.Color;
        if (item.Vertices.Count == 0 || Offscreen(item.Bounds)) List.RemoveLast();
    }

    void EmitGraphic(Graphic g, GraphicState st)
    {
        var tint = Graphic.Mul(g.StateTint, TextLayout.Rgba(1, 1, 1, st.Alpha));
        if (tint.A * g.Color.A <= 0) return;
        if (st.Clip is { } clip && (clip.Width <= 0 || clip.Height <= 0)) return;
        var rt = g.RectTransform;
        if (rt == null) return;
        var item = List.Add(g);
        item.Texture = g.DrawTexture;
        item.Clip = st.Clip;
        item.SortingLayer = st.Layer.SortingLayer; item.SortingOrder = st.Layer.SortingOrder;
        _ctx.Item = item;
        _ctx.LocalToWorld = rt.LocalToWorld;
        _ctx.ThroughCamera = st.Layer.RootCanvas.RenderMode == RenderMode.WorldSpace;
        if (_ctx.ThroughCamera) { var (c, ppu) = Camera.CurrentMapping(); _ctx.CamCenter = c; _ctx.CamPpu = ppu; }
        _ctx.ScreenH = Display.Height;
        _ctx.Tint = tint;
        g.Populate(_ctx, rt.Rect);
        item.Color = Graphic.Mul(g.Color, tint);
        if (item.Vertices.Count == 0) { List.RemoveLast(); return; }
        var b = item.Bounds;
        if (Offscreen(b) || (item.Clip is { } k && !Overlap(b, k))) List.RemoveLast();
    }

    static bool Overlap(Rect a, Rect b) => a.X <= b.X + b.Width && a.X + a.Width >= b.X && a.Y <= b.Y + b.Height && a.Y + a.Height >= b.Y;
    static bool Offscreen(Rect b) => !Overlap(b, new Rect(0, 0, Display.Width, Display.Height));

    // ---- the window ----

    public override void Render()
    {
        if (!Rl.Raylib.IsWindowReady()) return;
        var (br, bg, bb, ba) = List.Background.ToBytes();
        Rl.Raylib.ClearBackground(new Rl.Color(br, bg, bb, ba));
        Rl.Rlgl.DisableBackfaceCulling();
        Rect? scissor = null;
        uint white = Rl.Rlgl.GetTextureIdDefault();
        var items = List.Items;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            if (item.Clip != scissor)
            {
                EndRun();
                Rl.Rlgl.DrawRenderBatchActive();
                if (scissor != null) Rl.Raylib.EndScissorMode();
                scissor = item.Clip;
                if (scissor is { } s)
                    Rl.Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
            }
            if (item.Font != null) DrawGlyphs(item);
            else
            {
                uint id = white;
                Rect? uvMap = null;
                if (item.Texture != null)
                {
                    // A picture still being decoded is left out until it is ready (a failed one shows as white).
                    if (item.Texture.TryGetGpu(out var tex, out bool failed)) { id = tex.Id; uvMap = item.Texture.GpuUvMap; }
                    else if (!failed) continue;
                }
                DrawTriangles(item.Vertices, 0, item.Vertices.Count, id, uvMap);
            }
        }
        EndRun();
        if (scissor != null) { Rl.Rlgl.DrawRenderBatchActive(); Rl.Raylib.EndScissorMode(); }
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        CollectAfterSceneLoad();
        Texture.ReleaseUnused();
    }

    static void DrawGlyphs(DrawItem item)
    {
        // Glyphs go in the open run while they share its atlas (texts of one face share one).
        var v = item.Vertices;
        for (int q = 0; q < item.Glyphs.Count; q++)
        {
            var (cp, bold) = item.Glyphs[q];
            var font = bold ? item.BoldFont ?? item.Font! : item.Font!;
            // A face whose atlas is about to be made again: what the batch holds of the old one is drawn first.
            if (font.AtlasOutdated) { EndRun(); Rl.Rlgl.DrawRenderBatchActive(); }
            if (!font.TryGetAtlasGlyph(cp, out var atlas, out var rect)) continue;
            var uv = new Rect(rect.X / atlas.Width, rect.Y / atlas.Height, rect.Width / atlas.Width, rect.Height / atlas.Height);
            int b = q * 6;
            if (IsQuad(v, b))
            {
                NeedRun(atlas.Id, 1);
                Vertex(v[b], uv); Vertex(v[b + 1], uv); Vertex(v[b + 2], uv); Vertex(v[b + 5], uv);
                _runRoom--;
                continue;
            }
            NeedRun(atlas.Id, 2);
            for (int t = b; t < b + 6; t += 3)
            {
                Vertex(v[t], uv); Vertex(v[t + 1], uv); Vertex(v[t + 2], uv); Vertex(v[t + 2], uv);
                _runRoom--;
            }
        }
    }

    // Quads in one Begin..End run at most; the batch is checked for this much room when a run opens.
    const int RunQuads = 512;

    // The open run of quads: consecutive items on one texture share it.
    static bool _runOpen;
    static uint _runTexture;
    static int _runRoom;

    static void EndRun()
    {
        if (_runOpen) Rl.Rlgl.End();
        _runOpen = false;
    }

    /// <summary>Makes sure a run on the texture is open with room for <paramref name="quads"/> quads (at most RunQuads).</summary>
    static void NeedRun(uint texture, int quads)
    {
        if (_runOpen && _runTexture == texture && _runRoom >= quads) return;
        EndRun();
        Rl.Rlgl.CheckRenderBatchLimit(RunQuads * 4);
        Rl.Rlgl.SetTexture(texture);
        Rl.Rlgl.Begin(7); // quads
        ForgetState();
        _runOpen = true; _runTexture = texture; _runRoom = RunQuads;
    }

    static void DrawTriangles(List<DrawVertex> v, int start, int count, uint texture, Rect? uvMap)
    {
        // Drawn as quads: rlgl keeps the bound texture for quads, while a change of primitive starts
        // a batch entry on the default texture. Two triangles that share a diagonal (a, b, c and
        // a, c, d) go as the quad a b c d, which rlgl splits into those same two triangles; any
        // other triangle goes as a quad whose last corner repeats the third.
        const int Chunk = 3 * RunQuads;
        for (int s = start; s < start + count; s += Chunk)
        {
            int n = Math.Min(Chunk, start + count - s);
            n -= n % 3;
            if (n <= 0) break;
            NeedRun(texture, n / 3);
            int end = s + n;
            for (int i = s; i < end;)
            {
                if (i + 6 <= end && IsQuad(v, i))
                {
                    Vertex(v[i], uvMap); Vertex(v[i + 1], uvMap); Vertex(v[i + 2], uvMap); Vertex(v[i + 5], uvMap);
                    i += 6;
                }
                else
                {
                    Vertex(v[i], uvMap); Vertex(v[i + 1], uvMap); Vertex(v[i + 2], uvMap); Vertex(v[i + 2], uvMap);
                    i += 3;
                }
                _runRoom--;
            }
        }
    }

    /// <summary>Whether the two triangles from <paramref name="i"/> are a, b, c and a, c, d (the layout of a drawn quad).</summary>
    internal static bool IsQuad(List<DrawVertex> v, int i)
        => i + 6 <= v.Count && Same(v[i + 3], v[i]) && Same(v[i + 4], v[i + 2]);

    static bool Same(in DrawVertex a, in DrawVertex b)
        => a.Position == b.Position && a.Uv == b.Uv && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A;

    // rlgl keeps the current colour and texture coordinate for the vertices that follow: each is
    // sent only when it changes (every run of quads starts afresh).
    static byte _r, _g, _b, _a;
    static Vector2 _uv;
    static bool _colorKnown, _uvKnown;

    static void ForgetState() { _colorKnown = false; _uvKnown = false; }

    static void Vertex(in DrawVertex p, Rect? uvMap)
    {
        var (r, g, b, a) = p.Color.ToBytes();
        if (!_colorKnown || r != _r || g != _g || b != _b || a != _a)
        {
            Rl.Rlgl.Color4ub(r, g, b, a);
            _r = r; _g = g; _b = b; _a = a; _colorKnown = true;
        }
        var uv = p.Uv;
        if (uvMap is { } m) uv = new Vector2(m.X + uv.X * m.Width, m.Y + uv.Y * m.Height);
        if (!_uvKnown || uv.X != _uv.X || uv.Y != _uv.Y)
        {
            Rl.Rlgl.TexCoord2f(uv.X, uv.Y);
            _uv = uv; _uvKnown = true;
        }
        Rl.Rlgl.Vertex2f(p.Position.X, p.Position.Y);
    }
}
