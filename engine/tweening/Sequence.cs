namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts one with the last appended, <see cref="Insert"/> at a time;
/// <see cref="AppendInterval"/> waits and <see cref="AppendCallback"/> calls at the current end.
/// A tween put in a sequence is played by it (its own loops count once if endless) and takes its
/// start value when the sequence first reaches it. The sequence's own ease (linear unless set)
/// bends its whole timeline; its loops restart every tween from those start values, or play the timeline back.
/// Callbacks and the tweens' <c>OnComplete</c> run when the timeline passes them going forward.
/// If any tween's target is destroyed the whole sequence ends silently.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float start;
        public Tween? tween;
        public Action? callback;
    }

    readonly List<Item> _items = new();
    float _lastStart;
    float _time = -1f; // timeline position last shown, -1 before anything
    int _loop;

    // A sequence's own timeline is linear unless eased on purpose; its tweens keep their own eases.
    internal Sequence() => ease = Ease.Linear;

    public Sequence Append(Tween tween)
    {
        float at = duration;
        Add(at, tween);
        _lastStart = at;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        Add(Math.Max(0f, atPosition), tween);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        _lastStart = duration;
        duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item { start = duration, callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        _items.Add(new Item { start = Math.Max(0f, atPosition), callback = callback });
        duration = Math.Max(duration, atPosition);
        return this;
    }

    void Add(float at, Tween tween)
    {
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself");
        if (tween.nested) throw new InvalidOperationException("That tween is already in a sequence");
        tween.nested = true; // the manager stops stepping it; this sequence plays it
        tween.parent = this;
        if (tween.loops < 0) tween.loops = 1;
        _items.Add(new Item { start = at, tween = tween });
        duration = Math.Max(duration, at + tween.Duration());
    }

    internal override bool HasDeadTarget()
    {
        if (base.HasDeadTarget()) return true;
        foreach (var it in _items)
            if (it.tween != null && (it.tween.HasDeadTarget() || it.tween.killed)) return true;
        return false;
    }

    internal override void Goto(float time, bool fireCallbacks)
    {
        if (time < delay)
        {
            if (started) Render(0f, false);
            return;
        }
        started = true;
        Locate(time, out int loop, out float pos, out bool done);
        while (_loop < loop && !killed)
        {
            // Finish the loop being played, then turn round or start over.
            Render(EndPosition(_loop), fireCallbacks);
            _loop++;
            if (loopType == LoopType.Restart) RewindChildren();
        }
        if (killed) return;
        Render(pos, fireCallbacks);
        if (killed) return;
        FireUpdate();
        if (done && fireCallbacks) FireComplete();
        else if (done) completed = true;
    }

    /// <summary>Shows the timeline at a linear position of the loop (the sequence's ease applied).</summary>
    void Render(float linear, bool fire)
    {
        float to = duration <= 0f ? 0f : Math.Clamp(Easing.Evaluate(ease, linear), 0f, 1f) * duration;
        float from = _time;
        bool forward = to >= from;
        int n = _items.Count;
        for (int k = 0; k < n && !killed; k++)
        {
            var it = _items[forward ? k : n - 1 - k];
            if (it.tween is { } tw)
            {
                float span = tw.Duration();
                float a = Math.Clamp(from - it.start, 0f, span), b = Math.Clamp(to - it.start, 0f, span);
                // Only tweens whose stretch of the timeline was crossed move, so two tweens of one
                // target one after the other never fight.
                if (a != b || (b > 0f && !tw.started) || (from < it.start && to >= it.start && span == 0f)) tw.Goto(b, fire && forward);
            }
            else if (it.callback != null && fire && forward && from < it.start && it.start <= to)
            {
                try { it.callback(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        _time = to;
    }

    void RewindChildren()
    {
        for (int k = _items.Count - 1; k >= 0; k--)
            _items[k].tween?.Rewind();
        _time = -1f;
    }

    internal override void Rewind()
    {
        RewindChildren();
        _loop = 0;
        completed = false;
    }

    internal override void CompleteNow()
    {
        started = true;
        if (loops >= 0) Goto(Duration(), true);
        else
        {
            Render(EndPosition(_loop), true);
            FireComplete();
        }
    }
}
