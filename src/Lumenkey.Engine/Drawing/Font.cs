using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// A TrueType font. Glyphs are rasterised on the CPU at one base size when a text first needs them
/// (so measuring works the same with and without a window); the atlas texture is built lazily when
/// a window draws with it. Sizes are em sizes in pixels.
/// </summary>
public sealed class Font
{
    public const int BaseSize = 64;

    public string Name { get; }
    /// <summary>Ascender, descender (negative) and line gap in ems.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    public float LineHeightEm => Ascent - Descent + LineGap;

    internal readonly struct Glyph
    {
        public readonly float Advance, OffsetX, OffsetY;  // base-size pixels; offsets from the line top
        public readonly int Width, Height;
        public Glyph(float advance, float ox, float oy, int w, int h) { Advance = advance; OffsetX = ox; OffsetY = oy; Width = w; Height = h; }
    }

    readonly byte[] _data;
    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly Dictionary<int, int> _atlasIndex = new();
    readonly List<Rl.GlyphInfo> _infos = new();       // CPU images (unmanaged), kept for atlas rebuilds
    readonly float _baseScale;                        // em px per base px: BaseSize is raylib's pixel height
    Rl.Texture2D _atlas;
    Rl.Rectangle[] _atlasRects = Array.Empty<Rl.Rectangle>();
    bool _atlasDirty = true, _hasAtlas;
    int _atlasCount;

    /// <summary>The regular face of the running engine's <see cref="EngineOptions.Fonts"/>.</summary>
    public static Font Default => Faces().Regular;
    /// <summary>The bold face of the running engine's <see cref="EngineOptions.Fonts"/>.</summary>
    public static Font DefaultBold => Faces().Bold;

    static FontFaces Faces() => Engine.Current?.Options.Fonts
        ?? throw new InvalidOperationException("no default font: the application passes its faces in EngineOptions.Fonts");

    public static Font FromFile(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public Font(string name, byte[] ttf)
    {
        Name = name;
        _data = ttf;
        (Ascent, Descent, LineGap) = ReadVerticalMetrics(ttf);
        // raylib sizes glyphs so that ascent - descent spans BaseSize pixels.
        _baseScale = 1f / (BaseSize / (Ascent - Descent));
        Require(PreloadSet());
    }

    /// <summary>Every letter of Vietnamese, Latin-1 and common punctuation, loaded up front.</summary>
    static IEnumerable<int> PreloadSet()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 256; c++) yield return c;
        foreach (var c in "ĂăĐđĨĩŨũƠơƯư“”‘’…–—•€") yield return c;
        for (int c = 0x1EA0; c <= 0x1EF9; c++) yield return c;
        foreach (var c in new[] { 0x300, 0x301, 0x303, 0x309, 0x323 }) yield return c;
    }

    static (float asc, float desc, float gap) ReadVerticalMetrics(byte[] f)
    {
        try
        {
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            int head = -1, hhea = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
                if (tag == "head") head = off;
                else if (tag == "hhea") hhea = off;
            }
            if (head < 0 || hhea < 0) return (0.8f, -0.2f, 0);
            float upm = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(head + 18));
            float asc = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 4));
            float desc = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 6));
            float gap = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 8));
            return (asc / upm, desc / upm, gap / upm);
        }
        catch (Exception) { return (0.8f, -0.2f, 0); }
    }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Makes sure the glyphs of these code points are loaded (missing ones are rasterised now).</summary>
    public unsafe void Require(IEnumerable<int> codepoints)
    {
        var need = new List<int>();
        foreach (var c in codepoints)
            if (c >= 32 && !_glyphs.ContainsKey(c) && !need.Contains(c)) need.Add(c);
        if (need.Count == 0) return;
        var cps = need.ToArray();
        Rl.GlyphInfo* infos;
        fixed (byte* data = _data)
        fixed (int* cp = cps)
            infos = Rl.Raylib.LoadFontData(data, _data.Length, BaseSize, cp, cps.Length, Rl.FontType.Default);
        for (int i = 0; i < cps.Length; i++)
        {
            var gi = infos == null ? default : infos[i];
            _glyphs[cps[i]] = new Glyph(gi.AdvanceX, gi.OffsetX, gi.OffsetY, gi.Image.Width, gi.Image.Height);
            if (infos != null)
            {
                gi.Value = cps[i];
                _atlasIndex[cps[i]] = _infos.Count;
                _infos.Add(gi);
            }
        }
        // The per-glyph images stay alive in _infos; only the array itself is released.
        if (infos != null) Rl.Raylib.MemFree(infos);
        _atlasDirty = true;
    }

    public void Require(string text)
    {
        List<int>? need = null;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            { c = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (c >= 32 && !_glyphs.ContainsKey(c)) (need ??= new()).Add(c);
        }
        if (need != null) Require(need);
    }

    internal Glyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        if (codepoint < 32) return default;
        Require(new[] { codepoint });
        return _glyphs[codepoint];
    }

    /// <summary>Advance of one code point at an em size in pixels.</summary>
    public float Advance(int codepoint, float size) => GetGlyph(codepoint).Advance * _baseScale * size;

    /// <summary>Scale from base-size glyph pixels to a given em size.</summary>
    internal float ScaleFor(float size) => _baseScale * size;

    public float LineHeight(float size) => LineHeightEm * size;

    /// <summary>Width of one line of plain text at an em size.</summary>
    public float MeasureLine(string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    /// <summary>The atlas texture and the pixel rectangle of a glyph in it (window only).</summary>
    /// <summary>The atlas texture will be made again (or first made) at the next glyph asked for.</summary>
    internal bool AtlasOutdated => (_atlasDirty || !_hasAtlas) && Rl.Raylib.IsWindowReady();

    internal unsafe bool TryGetAtlasGlyph(int codepoint, out Rl.Texture2D atlas, out Rl.Rectangle rect)
    {
        atlas = default; rect = default;
        if (!_atlasIndex.TryGetValue(codepoint, out var idx)) return false;
        if (_atlasDirty || !_hasAtlas) RebuildAtlas();
        if (!_hasAtlas || idx >= _atlasCount) return false;
        atlas = _atlas; rect = _atlasRects[idx];
        return true;
    }

    unsafe void RebuildAtlas()
    {
        _atlasDirty = false;
        if (!Rl.Raylib.IsWindowReady()) return;
        if (_hasAtlas) { Rl.Raylib.UnloadTexture(_atlas); _hasAtlas = false; }
        var arr = _infos.ToArray();
        Rl.Rectangle* recs = null;
        Rl.Image img;
        fixed (Rl.GlyphInfo* p = arr)
            img = Rl.Raylib.GenImageFontAtlas(p, &recs, arr.Length, BaseSize, 2, 0);
        _atlasRects = new Rl.Rectangle[arr.Length];
        for (int i = 0; i < arr.Length; i++) _atlasRects[i] = recs[i];
        Rl.Raylib.MemFree(recs);
        _atlas = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        Rl.Raylib.SetTextureFilter(_atlas, Rl.TextureFilter.Bilinear);
        _atlasCount = arr.Length;
        _hasAtlas = true;
    }

    public override string ToString() => "Font(" + Name + ")";
}
