/*
 * Checks how an XML atlas is cut into sprites and how the flip book plays them. The converter is
 * tested first through its static methods, on a 64 by 32 sheet and the Atlas text, and then as a
 * component that FlipBook sets up on an inactive entity and switches on. Both ways use the same
 * atlas, so the flip book must show just the frames that the direct conversion returns, in the
 * same order.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Services;

namespace Lumenkey.Tests.Gameplay.Extras;

[Collection("Engine")]
public class SpriteSheetTests : ExtrasFixture
{
    /// <summary>
    /// Only the size matters here, since regions are checked against it; the pixels are left at
    /// their default.
    /// </summary>
    static Texture Sheet() => Texture.FromPixels(64, 32, new Color[64 * 32], "sheet");

    /// <summary>
    /// Apart from a0 and a1, the entries are special cases: a repeated region, one nested in a
    /// group, one that runs over the sheet's edge and one with no region at all.
    /// </summary>
    const string Atlas = """
        <TextureAtlas imagePath="sheet.png">
          <SubTexture name="a0" x="0" y="0" width="16" height="32" frameX="-3" frameY="-2" frameWidth="20" frameHeight="36"/>
          <SubTexture name="a1" x="10.7" y="4" width="20" height="10"/>
          <SubTexture name="a1-again" x="10.2" y="4.9" width="8" height="8"/>
          <Group><SubTexture name="nested" x="40" y="16" width="24" height="16"/></Group>
          <SubTexture name="outside" x="50" y="20" width="30" height="30"/>
          <SubTexture name="plain"/>
        </TextureAtlas>
        """;

    [Fact]
    public void An_atlas_is_cut_into_distinct_frames_with_bottom_centre_pivots()
    {
        var frames = RvxSpriteConverter.Convert(Sheet(), Atlas);
        Assert.Equal(new[] { "a0", "a1", "nested" }, frames.Select(f => f.Name).ToArray());
        Assert.Equal(new Rect(0, 0, 16, 32), frames[0].SourceRect);       // frame offsets are ignored
        Assert.Equal(new Vector2(16, 32), frames[0].FrameSize);
        // For comparing regions the fractions are cut off, so 10.7, 4 and 10.2, 4.9 both become
        // 10, 4. The first entry wins although the sizes differ, and its rectangle keeps the
        // fraction.
        Assert.Equal(new Rect(10.7f, 4, 20, 10), frames[1].SourceRect);   // 10.2 / 4.9 is the same region key
        Assert.Equal(new Rect(40, 16, 24, 16), frames[2].SourceRect);
        Assert.All(frames, f => Assert.Equal(new Vector2(0.5f, 0), f.Pivot));
        Assert.All(frames, f => Assert.Equal(100, f.PixelsPerUnit));
        // 50 + 30 is 80 and 20 + 30 is 50, both beyond the 64 by 32 sheet, so the region is
        // skipped with a warning.
        Assert.Equal(1, Count(LogLevel.Warn, "outside"));

        Assert.Empty(RvxSpriteConverter.Convert(Sheet(), "<TextureAtlas/>"));
        // The static method lets the XML error reach its caller, whereas the component logs it, as
        // the flip book test shows.
        Assert.ThrowsAny<System.Xml.XmlException>(() => RvxSpriteConverter.Convert(Sheet(), "<TextureAtlas><SubTexture"));
    }

    /// <summary>
    /// NaN can be parsed as a float but is still refused in favour of the fallback. A null value
    /// stands for an absent attribute.
    /// </summary>
    [Theory]
    [InlineData("3.5", 9f, 3.5f)]
    [InlineData("1e1", 9f, 10f)]
    [InlineData("2,5", 9f, 9f)]      // not an invariant-culture number
    [InlineData("NaN", 9f, 9f)]
    [InlineData(null, 9f, 9f)]
    public void Number_attributes_read_in_the_invariant_culture(string? value, float fallback, float expected)
    {
        var el = new System.Xml.Linq.XElement("SubTexture");
        if (value != null) el.SetAttributeValue("x", value);
        // Presence is judged apart from the content: an unreadable number still counts as an
        // attribute, and its raw text is returned.
        Assert.Equal(value != null, RvxSpriteConverter.HasAttribute(el, "x"));
        Assert.Equal(expected, RvxSpriteConverter.GetFloatAttribute(el, "x", fallback));
        Assert.Equal(value ?? "d", RvxSpriteConverter.GetAttribute(el, "x", "d"));
    }

    RvxSpriteConverter FlipBook(string atlas)
    {
        var e = new Entity("FlipBook");
        e.SetActive(false);
        var r = e.AddComponent<SpriteRenderer>();
        var c = e.AddComponent<RvxSpriteConverter>();
        c.spriteRenderer = r;
        c.texture = Sheet();
        c.textAsset = new TextAsset { Name = "atlas", Text = atlas };
        c.animTime = 0.1f;
        e.SetActive(true);
        return c;
    }

    [Fact]
    public void The_flip_book_shows_each_frame_once_and_keeps_the_last()
    {
        var c = FlipBook(Atlas);
        var shown = new List<string>();
        // 60 steps of 0.01 seconds are twice the 0.3 seconds that three frames need, so a second
        // round would be noticed.
        for (int i = 0; i < 60; i++)
        {
            Frames(1, 0.01f);
            var name = c.spriteRenderer!.Sprite?.Name;
            if (name != null && (shown.Count == 0 || shown[^1] != name)) shown.Add(name);
        }
        Assert.Equal(new[] { "a0", "a1", "nested" }, shown);
        Assert.Equal("nested", c.spriteRenderer!.Sprite!.Name);

        // An unreadable atlas leaves the renderer without a sprite and the frame list empty, and
        // no exception reaches the frame loop.
        var broken = FlipBook("<TextureAtlas><SubTexture");
        Frames(5);
        Assert.Null(broken.spriteRenderer!.Sprite);
        Assert.Empty(broken.Frames);
        Assert.Equal(1, Count(LogLevel.Error, "atlas is not readable"));
    }
}
