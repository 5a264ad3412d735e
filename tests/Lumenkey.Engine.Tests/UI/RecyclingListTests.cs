/*
 * Checks a scrolling list that makes views only for the rows in sight and reuses them as it moves.
 * MakeList builds a 540 x 600 view, two inactive templates and a delegate, then calls ReloadData
 * and steps once. From then on the list asks the delegate for row counts, sizes and views. Rows
 * alternate between 100 and 150 long, so the tests can work out offsets and visible ranges by
 * hand. Jumps and reloads act at once, while drawn output is read after a step.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tests.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Engine.Tests.UI;

/// <summary>
/// A cell that counts its creations, by which a test can tell how many views were built for a long
/// list.
/// </summary>
public class RowCell : ListCellView
{
    /// <summary>
    /// Static, so it adds up over all cells; MakeList sets it back to 0 for each list.
    /// </summary>
    public static int Made;
    public Text? Label;
    public int Recycled;
    protected internal override void OnCreate() => Made++;
    public override void OnRecycled() => Recycled++;
}

public class RecyclingListTests : InterfaceTestBase
{
    /// <summary>
    /// Supplies the rows and logs in Asked each index the list wants a view for. Count and Notice
    /// may be changed between reloads; the list takes them up at the next ReloadData.
    /// </summary>
    sealed class Rows : IRecyclingListDelegate
    {
        public int Count = 1000;
        public int Notice = -1;                 // a short row of another template
        public Entity Song = null!, NoticeTemplate = null!;
        public readonly List<int> Asked = new();
        public int CellCount() => Count;
        /// <summary>
        /// A pair of ordinary rows is 250 long, an average of 125. A notice replaces the usual size
        /// with 120, so at index 3 it shortens the list by 30.
        /// </summary>
        public float CellSize(int i) => i == Notice ? 120 : i % 2 == 0 ? 100 : 150;
        public Entity CellView(RecyclingListView list, int i)
        {
            Asked.Add(i);
            if (i == Notice) return list.GetCellView(NoticeTemplate);
            var v = list.GetCellView(Song);
            // The label is written on each request, because a reused view still carries the text
            // of the row it showed before.
            v.GetComponent<RowCell>()!.Label!.Content = "row " + i;
            return v;
        }
    }

    (RecyclingListView list, Rows rows) MakeList(int count = 1000, int notice = -1)
    {
        var canvas = MakeCanvas();
        var view = Rect("list", canvas.Transform, 0, 0, 540, 600);
        With<Image>(view);
        With<RectMask>(view);
        var song = Rect("song template", canvas.Transform, 0, 0, 540, 100);
        var label = With<Text>(Rect("label", song.Transform, 0, 0, 500, 80));
        With<RowCell>(song, c => c.Label = label);
        // Inactive templates are not drawn as rows of their own.
        song.SetActive(false);
        // Reset only after the template has its RowCell, so that setting up the template cannot
        // count as a row view.
        RowCell.Made = 0;
        var noticeT = Rect("notice template", canvas.Transform, 0, 0, 540, 120);
        With<Text>(noticeT, t => t.Content = "notice");
        noticeT.SetActive(false);
        var rows = new Rows { Count = count, Notice = notice, Song = song, NoticeTemplate = noticeT };
        var list = With<RecyclingListView>(view, l => l.Delegate = rows);
        // The delegate is in place before this call, which reads the count and sizes from it.
        list.ReloadData();
        Step();
        return (list, rows);
    }

    /// <summary>
    /// Sorts by row index, since the order in which ActiveCells lists its entries need not be row
    /// order. A cell without a RowCell comes from the other template and is reported as "notice".
    /// </summary>
    static string[] Shown(RecyclingListView list)
        => list.ActiveCells.OrderBy(k => k.Key).Select(k => k.Value.GetComponent<RowCell>()?.Label?.Content ?? "notice").ToArray();

    [Fact]
    public void Only_rows_in_sight_get_views_and_views_are_reused_while_scrolling()
    {
        var (list, rows) = MakeList();
        // 600 high: rows 0..4 (100, 150, 100, 150, 100) end at 600.
        Assert.Equal((0, 4), (list.FirstVisibleIndex, list.LastVisibleIndex));
        Assert.Equal(new[] { "row 0", "row 1", "row 2", "row 3", "row 4" }, Shown(list));
        Near(125 * 1000, list.ContentLength, 0.01f);

        // Scroll through the whole list with drags: views are recycled, never piled up.
        for (int i = 0; i < 40; i++) Drag(Screen(0, -250), Screen(0, 250), steps: 4);
        // Gives the last fling time to run out, so the list rests when the rows are compared.
        Step(200);
        Assert.True(list.ScrollPosition > 10000);
        // The first screen needs five views. At most six rows can be in sight, four whole ones
        // between two that are cut, so the upper bound leaves a few spare views and still fails if
        // views are built per row.
        Assert.InRange(RowCell.Made, 5, 9);
        var shown = Shown(list);
        Assert.Equal(Enumerable.Range(list.FirstVisibleIndex, list.LastVisibleIndex - list.FirstVisibleIndex + 1).Select(i => "row " + i), shown);
        // No row is drawn twice, and only rows in sight are drawn.
        var drawn = Frame.TextsContaining("row ").Select(t => t.Text!).ToList();
        Assert.NotEmpty(drawn);
        Assert.Equal(drawn.Distinct().Count(), drawn.Count);
        Assert.All(drawn, t => Assert.Contains(t, shown));
    }

    [Fact]
    public void Jump_puts_a_row_at_the_top_and_stops_at_the_end()
    {
        var (list, rows) = MakeList();
        list.JumpTo(501);
        Assert.Equal(501, list.FirstVisibleIndex);
        // Rows 0 to 500 are 251 of 100 and 250 of 150, which puts row 501 at 62600.
        Near(list.CellOffset(501), list.ScrollPosition, 0.01f);
        Step();
        var cell = list.CellViewAt(501)!;
        Assert.Equal("row 501", cell.GetComponent<RowCell>()!.Label!.Content);
        var top = Frame.Find(cell.GetComponentInChildren<Text>()!)!;
        // The 600 high view is centred at 480, so its top edge is at 180.
        Assert.InRange(top.Bounds.Y, 180, 180 + 150);            // inside the first row of the view
        Assert.Equal(180, Frame.Find(list.GetComponent<Image>()!)!.Bounds.Y, 1);

        list.JumpTo(999);
        // Row 999 begins at 124850, but the position stops at 125000 - 600 = 124400, where the
        // last row touches the bottom edge.
        Near(list.ContentLength - 600, list.ScrollPosition, 0.01f);
        Assert.Equal(999, list.LastVisibleIndex);
        list.JumpTo(-5);
        Assert.Equal(0, list.ScrollPosition, 3);
    }

    [Fact]
    public void Reload_asks_again_and_keeps_the_position_within_the_new_length()
    {
        var (list, rows) = MakeList(count: 30, notice: 3);
        Assert.Contains("notice", Shown(list));
        Assert.Equal(120, list.CellOffset(4) - list.CellOffset(3), 3);
        list.JumpTo(20);
        float pos = list.ScrollPosition;
        // Cleared so that only the requests of the coming reload are counted.
        rows.Asked.Clear();
        list.ReloadData();
        Assert.Equal(pos, list.ScrollPosition, 3);
        Assert.Equal(list.LastVisibleIndex - list.FirstVisibleIndex + 1, rows.Asked.Count);   // every row in sight asked anew

        // Three rows are 350 long, shorter than the view, so the old position cannot be kept and
        // falls to 0.
        rows.Count = 3;
        list.ReloadData();
        Assert.Equal(0, list.ScrollPosition, 3);                 // three rows fit: back at the top
        Assert.Equal((0, 2), (list.FirstVisibleIndex, list.LastVisibleIndex));
        rows.Count = 0;
        list.ReloadData();
        Assert.Empty(list.ActiveCells);
        // With no rows both indices are -1, which is not a valid row.
        Assert.Equal((-1, -1), (list.FirstVisibleIndex, list.LastVisibleIndex));
        list.JumpTo(3);                                          // nothing to jump to: no harm
    }

    [Fact]
    public void A_horizontal_list_runs_from_the_left_and_scrolls_with_a_sideways_drag()
    {
        var (list, rows) = MakeList(count: 50);
        list.Horizontal = true; list.Vertical = false;
        list.RectTransform!.SizeDelta = new Vector2(540, 200);
        // The axis and view size were changed on a list already filled, so the rows are laid out
        // anew, their sizes now taken as widths.
        list.ReloadData();
        Step();
        Assert.Equal((0, 4), (list.FirstVisibleIndex, list.LastVisibleIndex));   // 100+150+100+150+100 > 540
        var first = list.CellViewAt(0)!.RectTransform!;
        Span<Vector3> corners = stackalloc Vector3[4];
        first.GetWorldCorners(corners);                          // screen-space world: pixels, y up
        // Corner 0 is the bottom left, 1 the top left and 2 the top right. Row 0 is 100 wide, and
        // the 200 high view centred at 480 spans 380 to 580.
        Near(0, corners[0].X, 0.01f); Near(100, corners[2].X, 0.01f);
        Near(380, corners[0].Y, 0.01f); Near(580, corners[1].Y, 0.01f);
        list.JumpTo(10);
        Step();
        Near(list.CellOffset(10), list.ScrollPosition, 0.01f);
        Assert.Equal(10, list.FirstVisibleIndex);
        Drag(Screen(100, 0), Screen(-100, 0), steps: 4);        // finger to the left: later cells come in
        // Stops the fling that follows the release, so the position checked comes from the drag.
        list.StopMovement();
        Assert.True(list.ScrollPosition > list.CellOffset(10) + 150);
        Assert.Equal(0, list.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Scrolling_is_reported_for_drags_the_wheel_and_jumps_and_not_while_still()
    {
        var (list, _) = MakeList();
        var reported = new List<float>();
        list.OnScrolled.AddListener(reported.Add);
        Step(5);
        Assert.Empty(reported);

        // held after moving: only the drag itself moved the list
        Drag(Screen(0, -100), Screen(0, 100), steps: 2, release: false);
        // Two drag steps give two reports, the last one with the full 200 px.
        Assert.Equal(2, reported.Count);
        Near(200, reported[^1], 0.01f);
        Lumenkey.Engine.Input.Input.InjectTouch(0, Lumenkey.Engine.Input.TouchPhase.Ended, Screen(0, 100));
        // Lets the movement after the release die out before the list is cleared, or its reports
        // would mix with those of the wheel.
        Step(120);

        reported.Clear();
        float at = list.ScrollPosition;
        Engine.GetSystem<PointerSystem>()!.Scroll(Screen(0, 0), new Vector2(0, -3));
        Step(3);
        // Three frames pass but the wheel moved the list once, so there is one report.
        Assert.Single(reported);
        Near(at + 3 * list.ScrollSensitivity, reported[0], 0.01f);

        reported.Clear();
        list.JumpTo(500);
        Step(3);
        // A jump reports its final position once, with no steps in between.
        Assert.Equal(new[] { list.CellOffset(500) }, reported);
    }
}
