/*
 * Runs state that is kept between frames through a series of changes and compares the outcome with
 * one worked out afresh or written out by hand. Sprite order is checked against a full sort, a
 * reused text against a newly made one, touches against a fixed list, and a recycling list against
 * a delegate that hands out one view for all rows. Two further tests feed tags straight to the
 * text parser and need no frame. Elsewhere, changes and injected touches take effect in the next
 * Step, so the order of edits, steps and checks matters.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.Drawing;

/// <summary>
/// The frame keeps its lists, layouts and draw order from one frame to the next: what it shows must
/// still follow every change made between frames.
/// </summary>
public class FrameReuseTests : InterfaceTestBase
{
    [Fact]
    public void World_draw_order_follows_order_z_and_tree_changes_from_frame_to_frame()
    {
        new Entity("cam").AddComponent<Camera>();
        var tex = Tex(4, 4);
        var sprites = new List<SpriteRenderer>();
        var group = new Entity("group");
        // Even sprites go under the group and odd ones are roots, with eight sprites on each
        // sorting order. The many ties make the hierarchy decide much of the order.
        for (int i = 0; i < 40; i++)
        {
            var e = new Entity("s" + i, i % 2 == 0 ? group.Transform : null);
            var s = e.AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(tex);
            s.SortingOrder = i % 5;
            sprites.Add(s);
        }

        void Check()
        {
            Step();
            // expected: sorting order, then larger z further back, then hierarchy order
            var tree = new List<Transform>();
            // Lists a parent before its children and siblings in their order, so an index in tree
            // is the hierarchy rank.
            void Walk(Transform t) { tree.Add(t); foreach (var c in t.Children) Walk(c); }
            foreach (var root in World.Roots) Walk(root.Transform);
            // The test as a bool drops destroyed renderers, which stay in the sprites list after
            // their entity is gone.
            var live = sprites.Where(s => s).ToList();
            var expected = live.OrderBy(s => s.SortingOrder).ThenByDescending(s => s.Transform.Position.Z)
                .ThenBy(s => tree.IndexOf(s.Transform)).ToList();
            var drawn = Frame.Items.Select(i => i.Owner).OfType<SpriteRenderer>().ToList();
            Assert.Equal(expected, drawn);
        }

        Check();
        Check();                                             // nothing changed
        // Mirrors the order of every third sprite: 0 and 4 swap, 1 and 3 swap, 2 stays. Sprite 3,
        // for example, goes from 3 to 1.
        for (int i = 0; i < 40; i += 3) sprites[i].SortingOrder = 4 - sprites[i].SortingOrder;
        Check();
        // Sprite 7 becomes the rearmost of order 2 and sprite 8 the foremost of order 3, as the
        // others are all at z 0.
        sprites[7].Transform.Position = new Vector3(0, 0, 2);
        sprites[8].Transform.Position = new Vector3(0, 0, -2);
        Check();
        group.Transform.SetAsLastSibling();                  // the group's half now comes after the roots
        Check();
        sprites[11].Transform.SetParent(group.Transform);
        EngineObject.Destroy(sprites[20].Entity);
        Step();                                              // gone at the end of this frame
        var added = new Entity("late").AddComponent<SpriteRenderer>();
        added.Sprite = Sprite.Create(tex);
        sprites.Add(added);
        Check();
        Check();
    }

    /// <summary>
    /// Each text gets a canvas of its own, so two texts never share a parent. The set action runs
    /// last and can override the font size.
    /// </summary>
    Text MakeText(string content, float w, float h, Action<Text>? set = null)
    {
        var canvas = MakeCanvas();
        return With<Text>(Rect("text", canvas.Transform, 0, 0, w, h), t => { t.Content = content; t.FontSize = 30; set?.Invoke(t); });
    }

    [Fact]
    public void A_text_laid_out_again_after_changes_matches_a_new_text_with_the_same_content()
    {
        // The short line comes back after a longer text, after an empty one and after a tagged one
        // with two lines, so lines or glyphs left over from the previous layout would show up as a
        // difference.
        var contents = new[]
        {
            "một dòng", "bài hát mới bài hát mới bài hát mới", "một dòng", "",
            "<b>đậm</b> và <color=#FF0000>đỏ</color>\ndòng hai", "một dòng",
        };
        foreach (bool fit in new[] { false, true })
        {
            var reused = MakeText("", 260, 90, t => { t.BestFit = fit; t.MinSize = 8; t.MaxSize = 60; });
            foreach (var content in contents)
            {
                reused.Content = content;
                // Built with the same settings as the reused text, so the only difference between
                // the two is what the reused one held before.
                var fresh = MakeText(content, 260, 90, t => { t.BestFit = fit; t.MinSize = 8; t.MaxSize = 60; });
                Step();
                var a = reused.Layout(); var b = fresh.Layout();
                Assert.Equal(b.Lines, a.Lines);
                Assert.Equal(b.LineWidths, a.LineWidths);
                Assert.Equal(b.Glyphs, a.Glyphs);
                Assert.Equal(b.Size, a.Size);
                Assert.Equal(b.Height, a.Height);
                // For the empty content Find may return null; the null-conditional calls then
                // compare null with null, so both texts must agree on whether they are drawn at
                // all.
                Assert.Equal(Frame.Find(fresh)?.Text, Frame.Find(reused)?.Text);
                Assert.Equal(Frame.Find(fresh)?.Vertices.Count, Frame.Find(reused)?.Vertices.Count);
                EngineObject.Destroy(fresh.Entity);
            }
        }
    }

    [Theory]
    [InlineData("<COLOR=#F00>a", "#F00", false, null)]
    [InlineData("<color='#00FF0080'>a", "#00FF0080", false, null)]
    [InlineData("<color=\"Grey\">a", "grey", false, null)]
    [InlineData("<color=#abc>a", "#abc", false, null)]
    [InlineData("<B><size=\"20\">a", null, true, 20f)]
    [InlineData("<b></B>a", null, false, null)]
    [InlineData("<Size=12.5>a", null, false, 12.5f)]
    public void Tags_are_read_in_any_case_with_quotes(string text, string? color, bool bold, float? size)
    {
        // Single also proves that no character of the tags is left in the result.
        var c = Assert.Single(TextLayout.Parse(text, true));
        Assert.Equal('a', c.Codepoint);
        Assert.Equal(bold, c.Bold);
        Assert.Equal(size, c.Size);
        // The wanted colour comes from TryParseColor on the plain lower-case value, so what is
        // checked is that case and quotes in the tag make no difference.
        if (color == null) Assert.Null(c.Color);
        else { Assert.True(TextLayout.TryParseColor(color.ToLowerInvariant(), out var want)); Assert.Equal(want, c.Color); }
    }

    [Theory]
    [InlineData("<color=#12>a")]
    [InlineData("<color=#ggg>a")]
    [InlineData("< b>a")]
    [InlineData("<size=-3>a")]
    [InlineData("<colour=red>a")]
    [InlineData("<color=>a")]
    public void A_tag_that_cannot_be_read_stays_text(string text)
    {
        var chars = TextLayout.Parse(text, true);
        // Joining the code points must give back the whole input, brackets included, so a refused
        // tag loses nothing.
        Assert.Equal(text, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        Assert.All(chars, c => { Assert.Null(c.Color); Assert.False(c.Bold); Assert.Null(c.Size); });
    }

    [Fact]
    public void Fingers_are_reported_in_finger_order_whatever_order_they_came_in()
    {
        InputState.InjectTouch(20, TouchPhase.Began, new Vector2(5, 5));
        InputState.InjectTouch(5, TouchPhase.Began, new Vector2(6, 6));
        InputState.InjectTouch(11, TouchPhase.Began, new Vector2(8, 8));
        InputState.InjectTouch(0, TouchPhase.Began, new Vector2(7, 7));
        Step();
        Assert.Equal(new[] { 0, 5, 11, 20 }, InputState.Touches.Select(t => t.FingerId).ToArray());
        Assert.All(InputState.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        InputState.InjectTouch(5, TouchPhase.Ended, new Vector2(6, 6));
        InputState.InjectTouch(20, TouchPhase.Moved, new Vector2(9, 5));
        Step();
        // Fingers 0 and 11 got no event since the last frame and turn Stationary. The lifted
        // finger 5 is still listed for this one frame, so that its end can be seen, and is gone
        // after the next Step.
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (5, TouchPhase.Ended), (11, TouchPhase.Stationary), (20, TouchPhase.Moved) },
            InputState.Touches.Select(t => (t.FingerId, t.Phase)).ToArray());
        Step();
        Assert.Equal(new[] { 0, 11, 20 }, InputState.Touches.Select(t => t.FingerId).ToArray());
    }

    sealed class OneView : IRecyclingListDelegate
    {
        /// <summary>
        /// Must be set before the list loads its rows, since CellView returns it as it is.
        /// </summary>
        public Entity Shared = null!;
        public int CellCount() => 100;
        public float CellSize(int i) => 100;
        public Entity CellView(RecyclingListView list, int i) => Shared;   // the same view for every row
    }

    [Fact]
    public void A_view_given_for_two_rows_belongs_to_the_later_one_and_is_hidden_when_it_leaves()
    {
        var canvas = MakeCanvas();
        var view = Rect("list", canvas.Transform, 0, 0, 540, 300);
        With<Image>(view);
        var shared = Rect("shared", canvas.Transform, 0, 0, 540, 100);
        With<Image>(shared);
        var list = With<RecyclingListView>(view, l => l.Delegate = new OneView { Shared = shared });
        list.ReloadData();
        Step();
        // The list is 300 high and rows are 100, so several rows are visible and each asks for a
        // view. As all get the same entity, only the last row to ask may keep it; an entry left
        // for an earlier row would make two.
        var cell = Assert.Single(list.ActiveCells);
        Assert.Same(shared, cell.Value);
        Assert.Equal(list.LastVisibleIndex, cell.Key);
        Assert.True(shared.ActiveSelf);
        // The row that held the view scrolls away while a new row takes the same view, so hiding
        // it for the old row must not leave it hidden for the new one.
        list.JumpTo(50);
        Step();
        cell = Assert.Single(list.ActiveCells);
        Assert.Equal(list.LastVisibleIndex, cell.Key);
        Assert.True(shared.ActiveSelf);
        Assert.Same(shared, list.CellViewAt(cell.Key));
    }
}
