namespace Lumenkey.Engine.Tweening;

/// <summary>
/// A timeline of tweens, pauses and callbacks, played as one tween (with its own delay, loops,
/// ease-free timing, id and callbacks). A tween added here leaves the standalone list.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Entry
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;       // reached its end in the current pass direction
        public bool Fired;      // callback already ran in this loop
        public float End => At + (Tween?.Span ?? 0);
    }

    readonly List<Entry> _entries = new();
    float _lastStartAt;          // where the last appended item began (Join inserts there)
    float _pos = -1;             // last shown position within the current loop
    bool _backwards;

    public Sequence() { _ease = Ease.Linear; }

    public int Count => _entries.Count;

    /// <summary>Adds at the end of the timeline.</summary>
    public Sequence Append(Tween t)
    {
        float at = _duration;
        return InsertAt(at, t);
    }

    /// <summary>Adds at the same start as the last appended or inserted item.</summary>
    public Sequence Join(Tween t) => InsertAt(_lastStartAt, t);

    /// <summary>Adds at <paramref name="at"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float at, Tween t) => InsertAt(Sanitize(at), t);

    public Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        float shift = t.Span;
        foreach (var e in _entries) e.At += shift;
        _entries.Insert(0, new Entry { At = 0, Tween = t });
        _lastStartAt = 0;
        Recalculate();
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStartAt = _duration;
        _duration += Sanitize(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        float s = Sanitize(seconds);
        foreach (var e in _entries) e.At += s;
        Recalculate();
        _duration = Math.Max(_duration, s);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _lastStartAt = _duration;
        _entries.Add(new Entry { At = _duration, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        _entries.Add(new Entry { At = Sanitize(at), Callback = callback });
        _entries.Sort((a, b) => a.At.CompareTo(b.At));
        _duration = Math.Max(_duration, Sanitize(at));
        return this;
    }

    Sequence InsertAt(float at, Tween t)
    {
        if (!Adopt(t)) return this;
        _entries.Add(new Entry { At = at, Tween = t });
        // Keep the timeline ordered by start; equal starts keep the order they were added in.
        var ordered = _entries.OrderBy(e => e.At).ToList();
        _entries.Clear();
        _entries.AddRange(ordered);
        _lastStartAt = at;
        Recalculate();
        return this;
    }

    bool Adopt(Tween t)
    {
        if (t == null || ReferenceEquals(t, this) || t._killed) return false;
        if (t._parent != null)
        {
            Log.Warn("Tween: a tween can be in one sequence only");
            return false;
        }
        t._parent = this;
        Tweens.Detach(t);
        return true;
    }

    void Recalculate()
    {
        foreach (var e in _entries) _duration = Math.Max(_duration, e.End);
    }

    protected override void CaptureStart() { }

    internal override void OnLoopBegin(int loop)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (!backwards && LoopType != LoopType.Yoyo)
        {
            // Restart: put every child back at its start, last first, so the earliest start wins.
            for (int i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween?.SequenceRewind();
        }
        foreach (var e in _entries) { e.Done = false; e.Fired = false; }
        _pos = backwards ? _duration : -1;
        _backwards = backwards;
    }

    internal override void Apply(float raw, int loop, bool backwards, bool jumping)
    {
        float to = raw * _duration;
        if (_backwards != backwards)
        {
            foreach (var e in _entries) e.Done = false;
            _backwards = backwards;
        }
        if (!backwards)
        {
            if (to < _pos)
            {
                // Moved back inside a loop (Goto/Restart): rewind what lies after the new position.
                for (int i = _entries.Count - 1; i >= 0; i--)
                {
                    var e = _entries[i];
                    if (e.At >= to) { e.Fired = false; e.Done = false; e.Tween?.SequenceRewind(); }
                    else if (e.End > to) { e.Done = false; }
                }
            }
            for (int i = 0; i < _entries.Count && !_killed; i++)
            {
                var e = _entries[i];
                if (e.Callback != null)
                {
                    if (!e.Fired && e.At <= to)
                    {
                        e.Fired = true;
                        try { e.Callback(); }
                        catch (Exception ex) { Log.Error("Tween: sequence callback failed: " + ex.Message); }
                    }
                    continue;
                }
                if (e.Tween == null || e.Done || e.At > to) continue;
                float local = to - e.At;
                e.Tween.SequenceGoto(Math.Min(local, e.Tween.Span), jumping);
                if (local >= e.Tween.Span) e.Done = true;
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && !_killed; i--)
            {
                var e = _entries[i];
                if (e.Tween == null || e.Done || e.End < to) continue;
                float local = Math.Max(0, to - e.At);
                e.Tween.SequenceGoto(local, jumping);
                if (local <= 0) e.Done = true;
            }
        }
        _pos = to;
    }
}
