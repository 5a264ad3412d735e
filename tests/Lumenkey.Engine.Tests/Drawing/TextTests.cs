/*
 * Checks how text is measured, wrapped, cleared of tags and turned into glyph quads, from the
 * font's metrics up to the drawn item. Tests build a text on its own canvas through one helper,
 * change its properties, then read its layout or the drawn frame. Preferred sizes and layouts are
 * read straight after a change, while glyphs, vertices and bounds are read from the frame once a
 * step has drawn it. Expected widths are computed from the font's own advances instead of being
 * written down as numbers.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tests.Drawing;

public class TextTests : InterfaceTestBase
{
    /// <summary>
    /// Lower case only; the glyph test adds the capitals itself with ToUpperInvariant.
    /// </summary>
    const string VietnameseLetters =
        "aàáảãạăằắẳẵặâầấẩẫậbcdđeèéẻẽẹêềếểễệghiìíỉĩịklmnoòóỏõọôồốổỗộơờớởỡợpqrstuùúủũụưừứửữựvxyỳýỷỹỵ";

    /// <summary>
    /// Puts a text of size 30 in a w x h rect on a canvas made for it. The callback runs after the
    /// defaults, so it can override them.
    /// </summary>
    Text MakeText(string content, float w = 300, float h = 200, Action<Text>? set = null)
    {
        var canvas = MakeCanvas();
        return With<Text>(Rect("text", canvas.Transform, 0, 0, w, h), t => { t.Content = content; t.FontSize = 30; set?.Invoke(t); });
    }

    [Fact]
    public void Every_Vietnamese_letter_has_a_real_glyph_in_both_faces()
    {
        foreach (var font in new[] { Font.Default, Font.DefaultBold })
        {
            foreach (var ch in (VietnameseLetters + VietnameseLetters.ToUpperInvariant()).EnumerateRunes())
            {
                Assert.True(font.HasGlyph(ch.Value), $"{font.Name} lacks {ch}");
                Assert.True(font.Advance(ch.Value, 30) > 0, $"{font.Name}: {ch} has no width");
            }
            Assert.True(font.Advance('m', 30) > font.Advance('i', 30));
        }
        // Letters outside the preloaded set are loaded when a text first needs them.
        Assert.False(Font.Default.HasGlyph('Ж'));
        // The step is what brings the glyph in, so the false check above holds only while no
        // earlier text has needed this letter.
        var t = MakeText("Ж");
        Step();
        Assert.True(Font.Default.HasGlyph('Ж'));
        Assert.Single(Frame.Find(t)!.Glyphs);
    }

    [Fact]
    public void Measured_size_matches_the_glyph_advances_and_the_line_height()
    {
        var f = Font.Default;
        var t = MakeText("Bật mạng", set: x => x.Wrap = false);
        // The expected width is the plain sum of advances, so any spacing adjusted between pairs
        // of letters would break this check. Wrapping is off to keep the text on one line.
        float expected = "Bật mạng".EnumerateRunes().Sum(r => f.Advance(r.Value, 30));
        Near(expected, t.PreferredWidth, 1e-3f);
        Near(f.LineHeight(30), t.PreferredHeight, 1e-3f);
        // Descent is subtracted, so the formula takes it as a signed distance from the baseline.
        Near(30 * (f.Ascent - f.Descent + f.LineGap), f.LineHeight(30), 1e-3f);
        // Twice the size measures twice as wide; a second line adds one line height.
        t.FontSize = 60;
        Near(expected * 2, t.PreferredWidth, 1e-2f);
        t.FontSize = 30; t.Content = "Bật mạng\nđể tải";
        Near(2 * f.LineHeight(30), t.PreferredHeight, 1e-3f);
        // Bold is wider.
        t.Content = "Bật mạng"; t.Bold = true;
        Assert.True(t.PreferredWidth > expected);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_words_longer_than_a_line()
    {
        var f = Font.Default;
        // The limit is the wider of the two word pairs plus 5, so either pair fits on a line but a
        // third word does not.
        float word = MathF.Max(f.MeasureLine("bài hát", 30), f.MeasureLine("mới bài", 30));
        var t = MakeText("bài hát mới bài hát", w: word + 5);
        var lay = t.Layout();
        Assert.Equal(new[] { "bài hát", "mới bài", "hát" }, lay.Lines);
        Assert.All(lay.LineWidths, w => Assert.True(w <= word + 5));

        t.Content = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"; // one word, wider than the rect
        // Room for ten letters plus 1 unit of slack: the 30-letter word has no space to break at
        // and is cut into 10 + 10 + 10.
        t.RectTransform!.SizeDelta = new Vector2(f.MeasureLine("aaaaaaaaaa", 30) + 1, 200);
        lay = t.Layout();
        Assert.Equal(3, lay.Lines.Count);
        Assert.All(lay.Lines, l => Assert.Equal(10, l.Length));

        t.Wrap = false;
        Assert.Single(t.Layout().Lines);
    }

    [Fact]
    public void Rich_text_tags_colour_their_part_and_are_not_drawn()
    {
        // The half-transparent base colour shows whether a colour tag replaces the alpha or keeps
        // it. The unknown tag at the end has to stay as ordinary text.
        var t = MakeText("Nhạc: <color=#FBAF5E>ON</color> <b>x</b> <foo>", set: x => x.Color = new Color(1, 1, 1, 0.5f));
        Step();
        var item = Frame.Find(t)!;
        Assert.Equal("Nhạc: ON x <foo>", item.Text);
        Assert.Equal("Nhạc: ON x <foo>", t.VisibleText);
        // Glyph quads in order: N h ạ c : O N x < f o o >  (spaces draw nothing)
        var glyphs = item.Glyphs.Select(g => g.codepoint).ToArray();
        Assert.Equal("Nhạc:ONx<foo>".EnumerateRunes().Select(r => r.Value).ToArray(), glyphs);
        // A quad has six vertices, so its first one is at quad * 6. Spaces take no quad, which
        // makes 5 the O, and 7 the x inside the bold tag.
        Color ColorOf(int quad) => item.Vertices[quad * 6].Color;
        var orange = ColorOf(5);
        Near(0xFB / 255f, orange.R, 1e-3f); Near(0xAF / 255f, orange.G, 1e-3f); Near(0x5E / 255f, orange.B, 1e-3f);
        Near(0.5f, orange.A, 1e-3f);                       // the text's alpha still applies
        Assert.Equal(new Color(1, 1, 1, 0.5f), ColorOf(0));
        Assert.Equal(new Color(1, 1, 1, 0.5f), ColorOf(7)); // after </color>
        Assert.True(item.Glyphs[7].bold);
        Assert.False(item.Glyphs[0].bold);

        // An unclosed tag runs to the end and a stray closing tag is dropped. A colour that cannot
        // be read leaves its opening tag visible while the closing one still goes. Size tags are
        // removed, and lone surrogates become U+FFFD.
        var cases = new (string text, string visible)[]
        {
            ("<color=#FF0000>open", "open"),
            ("a</color>b", "ab"),
            ("<color=nonsense>x</color>", "<color=nonsense>x"),
            ("<size=50>big</size>small", "bigsmall"),
            ("a < b > c", "a < b > c"),
            ("a\uD800b\uDC00", "a\uFFFDb\uFFFD"),               // broken surrogates from outside data
        };
        foreach (var (text, visible) in cases) Assert.Equal(visible, TextLayout.StripTags(text));
        t.RichText = false;
        Assert.Equal("Nhạc: <color=#FBAF5E>ON</color> <b>x</b> <foo>", t.VisibleText);
    }

    [Fact]
    public void Outline_and_shadow_draw_copies_behind_the_glyphs_in_their_own_colours()
    {
        var t = MakeText("Ab", set: x => x.Color = new Color(1, 1, 1, 0.5f));
        Step();
        var plain = Frame.Find(t)!;
        Assert.Equal(2, plain.Glyphs.Count);
        // Kept from the plain drawing as the reference for how far the shadow and outline copies
        // are moved.
        var at = plain.Vertices[0].Position;

        var ink = new Color(0.1f, 0.2f, 0.3f, 1f);
        t.OutlineSize = 3; t.OutlineColor = ink;
        t.ShadowOffset = new Vector2(0, 4); t.ShadowColor = new Color(0, 0, 0, 0.6f);
        Step();
        var item = Frame.Find(t)!;
        // Shadow (2 quads), then eight outline copies (16), then the glyphs last, on top.
        Assert.Equal(2 + 16 + 2, item.Glyphs.Count);
        Color ColorOf(int quad) => item.Vertices[quad * 6].Color;
        Vector2 At(int quad) => item.Vertices[quad * 6].Position;
        // Alphas multiply: 0.6 * 0.5 = 0.3 for the shadow, and 1 * 0.5 for the outline at quad 2.
        Near(0.6f * 0.5f, ColorOf(0).A, 1e-3f);                 // the shadow fades with the text
        Near(at.Y + 4, At(0).Y, 1e-3f);                          // and drops down the screen
        Near(at.X, At(0).X, 1e-3f);
        Assert.Equal(new Color(ink.R, ink.G, ink.B, 0.5f), ColorOf(2));
        // Measured as a distance, so the check holds whichever direction the first outline copy
        // takes.
        float moved = Vector2.Distance(at, At(2));
        Near(3, moved, 1e-3f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), ColorOf(18));
        Assert.Equal(at, At(18));
        // Nonsense sizes draw no outline.
        t.OutlineSize = float.NaN; t.ShadowOffset = Vector2.Zero;
        Step();
        Assert.Equal(2, Frame.Find(t)!.Glyphs.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_alignment_places_lines()
    {
        var t = MakeText("Bật mạng để tải bài hát mới...", w: 200, h: 60, set: x => { x.BestFit = true; x.MinSize = 8; x.MaxSize = 60; });
        var lay = t.Layout();
        // The range stops at 59, below the maximum of 60, so that the limit is the rect and the
        // next size up is still an allowed one.
        Assert.InRange(lay.Size, 8, 59);
        Assert.True(lay.Height <= 60 && lay.Width <= 200);
        // Lays the same content out one size larger in the same width; it has to overflow, or the
        // chosen size was not the largest.
        var bigger = TextLayout.Layout(TextLayout.Parse(t.Content, true), Font.Default, Font.DefaultBold, lay.Size + 1, 200, true);
        Assert.True(bigger.Height > 60 || bigger.Width > 200);
        t.MinSize = 100; t.MaxSize = 120;                     // nothing fits: the minimum is used
        Near(100, t.ResolvedFontSize, 0);

        var canvas = MakeCanvas("c2");
        var centre = With<Text>(Rect("centre", canvas.Transform, 0, 0, 400, 200), x => { x.Content = "OK"; x.Alignment = TextAnchor.MiddleCenter; });
        var right = With<Text>(Rect("right", canvas.Transform, 0, 0, 400, 200), x => { x.Content = "OK"; x.Alignment = TextAnchor.LowerRight; });
        Step();
        var cb = Frame.Find(centre)!.Bounds;
        // The 400 x 200 rect is centred at (270, 480), which puts its right edge at 270 + 200 =
        // 470 and its lower edge at 480 + 100 = 580.
        Near(270, cb.X + cb.Width / 2, 2);
        Near(480, cb.Y + cb.Height / 2, 4);
        var rb = Frame.Find(right)!.Bounds;
        Near(470, rb.X + rb.Width, 3);
        Assert.True(rb.Y + rb.Height <= 580 + 0.5f && rb.Y > 480);
    }
}
