using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.UI;

/// <summary>What a recycling list asks of its owner.</summary>
public interface IRecyclingListDelegate
{
    int CellCount();
    /// <summary>Size of a cell along the scroll axis, in canvas units.</summary>
    float CellSize(int i);
    /// <summary>The view of a cell: usually list.GetCellView(template) followed by filling it in.</summary>
    Entity CellView(RecyclingListView list, int i);
}

/// <summary>Optional base of a cell view's component; the list tells it which row it shows.</summary>
public class ListCellView : Behaviour
{
    /// <summary>The row this view shows (-1 while recycled).</summary>
    public int DataIndex { get; internal set; } = -1;
    /// <summary>Called when the view is taken out of sight to be reused.</summary>
    public virtual void OnRecycled() { }
    /// <summary>Called by RefreshActiveCellViews: redraw from the data.</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>
/// A scroll view that makes views only for the rows in sight. The delegate gives the number of
/// rows, each row's size and each row's view; views that scroll out of sight are deactivated and
/// handed out again by GetCellView for the same template. Vertical lists start at the top,
/// horizontal ones at the left.
/// </summary>
public sealed class RecyclingListView : ScrollRect
{
    IRecyclingListDelegate? _delegate;
    public IRecyclingListDelegate? Delegate { get => _delegate; set { _delegate = value; } }
    /// <summary>Space between cells and at both ends, canvas units.</summary>
    public float Spacing { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    /// <summary>Extra distance beyond each end of the view where cells are made ahead of time.</summary>
    public float LookAhead { get; set; }
    /// <summary>Raised after the list moved (scroll position in canvas units from the start).</summary>
    public UiEvent<float> OnScrolled { get; } = new();

    readonly List<float> _offsets = new();   // start of each cell from the content's start
    readonly List<float> _sizes = new();
    readonly Dictionary<int, Entity> _active = new();
    // The row of each live view (the reverse of _active), so a view is found without a search.
    readonly Dictionary<Entity, int> _rowOf = new(ReferenceEqualityComparer.Instance);
    // Reused copies of the live cells, taken before callbacks that may change them.
    readonly Stack<List<KeyValuePair<int, Entity>>> _cellCopies = new();
    static readonly Stack<List<ListCellView>> _viewCopies = new();
    readonly Dictionary<Entity, Entity> _templateOf = new();
    readonly Dictionary<Entity, Stack<Entity>> _pools = new();
    int _first = -1, _last = -1;
    float _total;
    bool _loaded;

    public RecyclingListView()
    {
        Horizontal = false;
        Vertical = true;
    }

    public bool IsVertical => !Horizontal || Vertical;
    public int CellCount => _sizes.Count;
    /// <summary>First and last rows with a view in sight (-1 when none).</summary>
    public int FirstVisibleIndex => _first;
    public int LastVisibleIndex => _last;
    public bool IsScrolling => IsDragging || Velocity != Vector2.Zero;
    public IReadOnlyDictionary<int, Entity> ActiveCells => _active;
    /// <summary>Total length of the content along the scroll axis.</summary>
    public float ContentLength => _total;

    float ViewLength
    {
        get
        {
            var v = ViewRect;
            if (v == null) return 0;
            var s = v.Size;
            return IsVertical ? s.Y : s.X;
        }
    }

    float MaxScroll => MathF.Max(0, _total - ViewLength);

    /// <summary>Distance scrolled from the start of the list, canvas units.</summary>
    public float ScrollPosition
    {
        get
        {
            if (Content == null) return 0;
            return IsVertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        }
        set
        {
            if (Content == null || !float.IsFinite(value)) return;
            var p = Content.AnchoredPosition;
            if (IsVertical) p.Y = value; else p.X = -value;
            Content.AnchoredPosition = p;
            Refresh();
        }
    }

    /// <summary>Start of a row from the top (or left) of the content.</summary>
    public float CellOffset(int i) => i >= 0 && i < _offsets.Count ? _offsets[i] : 0;

    void EnsureContent()
    {
        if (Content != null) return;
        var view = ViewRect;
        if (view == null) return;
        var e = new Entity("Content", view, rect: true);
        Content = e.RectTransform;
    }

    void LayContent()
    {
        var c = Content!;
        if (IsVertical)
        {
            c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(1, 1); c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = new Vector2(0, _total);
        }
        else
        {
            c.AnchorMin = new Vector2(0, 0); c.AnchorMax = new Vector2(0, 1); c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(_total, 0);
        }
    }

    /// <summary>Asks the delegate again for the rows and their sizes and rebuilds the views in sight, keeping the scroll position.</summary>
    public void ReloadData()
    {
        EnsureContent();
        if (Content == null) return;
        RecycleAll();
        _offsets.Clear(); _sizes.Clear();
        int n = 0;
        try { n = Math.Max(0, _delegate?.CellCount() ?? 0); }
        catch (Exception e) { Log.Exception(e, "list delegate CellCount"); }
        float pos = PaddingStart;
        for (int i = 0; i < n; i++)
        {
            float s = 0;
            try { s = _delegate!.CellSize(i); }
            catch (Exception e) { Log.Exception(e, "list delegate CellSize"); }
            if (!float.IsFinite(s) || s < 0) s = 0;
            _offsets.Add(pos); _sizes.Add(s);
            pos += s + (i + 1 < n ? Spacing : 0);
        }
        _total = pos + PaddingEnd;
        _loaded = true;
        LayContent();
        // Keep the position, but never past the new end.
        var sp = Math.Clamp(ScrollPosition, 0, MaxScroll);
        var p = Content.AnchoredPosition;
        if (IsVertical) p = new Vector2(0, sp); else p = new Vector2(-sp, 0);
        Content.AnchoredPosition = p;
        Refresh();
    }

    /// <summary>Moves at once so that a row is at the start of the view (as far as the end allows).</summary>
    public void JumpTo(int index, float offset = 0)
    {
        if (!_loaded) ReloadData();
        if (Content == null) return;
        StopMovement();
        float target = _offsets.Count == 0 ? 0 : CellOffset(Math.Clamp(index, 0, _offsets.Count - 1)) + offset;
        target = Math.Clamp(target, 0, MaxScroll);
        ScrollPosition = target;
    }

    /// <summary>Lets every view in sight redraw itself from the data (ListCellView.RefreshCellView).</summary>
    public void RefreshActiveCellViews()
    {
        var cells = CopyCells();
        try
        {
            foreach (var kv in cells)
            {
                var views = CellViewsOf(kv.Value);
                try
                {
                    foreach (var cv in views)
                        try { cv.RefreshCellView(); } catch (Exception e) { Log.Exception(e, "list cell refresh"); }
                }
                finally { Return(views); }
            }
        }
        finally { Return(cells); }
    }

    List<KeyValuePair<int, Entity>> CopyCells()
    {
        var list = _cellCopies.Count > 0 ? _cellCopies.Pop() : new List<KeyValuePair<int, Entity>>();
        foreach (var kv in _active) list.Add(kv);
        return list;
    }

    void Return(List<KeyValuePair<int, Entity>> list) { list.Clear(); _cellCopies.Push(list); }

    /// <summary>The live list-cell components of a view, copied (callbacks may change the view).</summary>
    static List<ListCellView> CellViewsOf(Entity view)
    {
        var list = _viewCopies.Count > 0 ? _viewCopies.Pop() : new List<ListCellView>();
        var comps = view.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ListCellView cv && !cv.IsDestroyed) list.Add(cv);
        return list;
    }

    static void Return(List<ListCellView> list) { list.Clear(); _viewCopies.Push(list); }

    static void SetDataIndex(Entity view, int index)
    {
        var comps = view.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ListCellView cv && !cv.IsDestroyed) cv.DataIndex = index;
    }

    void Forget(int index)
    {
        if (_active.Remove(index, out var view) && _rowOf.TryGetValue(view, out var row) && row == index) _rowOf.Remove(view);
    }

    /// <summary>A view made from a template: a recycled one when there is one, else a new copy.</summary>
    public Entity GetCellView(Entity template)
    {
        EnsureContent();
        if (_pools.TryGetValue(template, out var pool))
        {
            while (pool.Count > 0)
            {
                var e = pool.Pop();
                if (!e) continue;
                if (!e.ActiveSelf) e.SetActive(true);
                return e;
            }
        }
        var copy = Instantiate(template, Content);
        if (!copy.ActiveSelf) copy.SetActive(true);
        _templateOf[copy] = template;
        return copy;
    }

    /// <summary>The view of a row while it is in sight.</summary>
    public Entity? CellViewAt(int index) => _active.TryGetValue(index, out var e) && e ? e : null;

    void Recycle(int index, Entity view)
    {
        Forget(index);
        if (!view) return;
        var views = CellViewsOf(view);
        try
        {
            foreach (var cv in views)
            {
                cv.DataIndex = -1;
                try { cv.OnRecycled(); } catch (Exception e) { Log.Exception(e, "list cell recycle"); }
            }
        }
        finally { Return(views); }
        if (_templateOf.TryGetValue(view, out var template))
        {
            if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Stack<Entity>();
            if (!pool.Contains(view)) pool.Push(view);
            view.SetActive(false);
        }
        else if (!_rowOf.ContainsKey(view))
        {
            // A view that the list did not make: hide it; the delegate owns it.
            view.SetActive(false);
        }
    }

    void RecycleAll()
    {
        var cells = CopyCells();
        try { foreach (var kv in cells) Recycle(kv.Key, kv.Value); }
        finally { Return(cells); }
        _first = _last = -1;
    }

    /// <summary>The rows overlapping [from, to] along the scroll axis.</summary>
    (int first, int last) RangeFor(float from, float to)
    {
        int n = _offsets.Count;
        if (n == 0) return (-1, -1);
        // First row whose end reaches 'from'.
        int lo = 0, hi = n - 1, first = n;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_offsets[mid] + _sizes[mid] > from) { first = mid; hi = mid - 1; } else lo = mid + 1;
        }
        lo = 0; hi = n - 1; int last = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_offsets[mid] < to) { last = mid; lo = mid + 1; } else hi = mid - 1;
        }
        if (first >= n || last < first) return (-1, -1);
        return (first, last);
    }

    /// <summary>Makes views for rows that came into sight and recycles the ones that left.</summary>
    public void Refresh()
    {
        if (!_loaded || Content == null) return;
        float sp = ScrollPosition;
        var (first, last) = RangeFor(sp - LookAhead, sp + ViewLength + LookAhead);
        var cells = CopyCells();
        try
        {
            foreach (var kv in cells)
                if (kv.Key < first || kv.Key > last || !kv.Value) Recycle(kv.Key, kv.Value);
        }
        finally { Return(cells); }
        if (first >= 0)
        {
            for (int i = first; i <= last; i++)
            {
                if (_active.ContainsKey(i)) continue;
                Entity? view = null;
                try { view = _delegate?.CellView(this, i); }
                catch (Exception e) { Log.Exception(e, "list delegate CellView"); }
                if (view == null || view.RectTransform == null)
                {
                    if (view != null) Log.Warn($"List cell {i}: its view \"{view.Name}\" is not a rect entity");
                    continue;
                }
                if (_rowOf.ContainsKey(view))
                {
                    // The same view for two rows: the earlier row gives it up.
                    var same = CopyCells();
                    try { foreach (var kv in same) if (kv.Value == view) Forget(kv.Key); }
                    finally { Return(same); }
                }
                Place(view, i);
                Forget(i);
                _active[i] = view;
                _rowOf[view] = i;
                SetDataIndex(view, i);
            }
        }
        _first = first; _last = last;
    }

    void Place(Entity view, int i)
    {
        var rt = view.RectTransform!;
        if (rt.Parent != Content) rt.SetParent(Content, false);
        if (!view.ActiveSelf) view.SetActive(true);
        if (IsVertical)
        {
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, _sizes[i]);
            rt.AnchoredPosition = new Vector2(0, -_offsets[i]);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(_sizes[i], 0);
            rt.AnchoredPosition = new Vector2(_offsets[i], 0);
        }
    }

    protected internal override void OnStart()
    {
        base.OnStart();
        if (!_loaded && _delegate != null) ReloadData();
    }

    // The position last reported by OnScrolled: moves made earlier in the frame (a drag, the wheel,
    // a jump) count as well as the inertia of this late update.
    float _reported = float.NaN;

    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (_loaded)
        {
            Refresh();
            float now = ScrollPosition;
            if (float.IsNaN(_reported)) _reported = now;
            else if (now != _reported) { _reported = now; OnScrolled.Invoke(now); }
        }
    }

    public override void OnScroll(PointerEvent e) { base.OnScroll(e); Refresh(); }
    public override void OnDrag(PointerEvent e) { base.OnDrag(e); Refresh(); }
}
