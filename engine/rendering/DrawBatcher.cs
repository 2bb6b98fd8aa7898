namespace Engine;

/// <summary>
/// What a backend draws a draw with: shapes share one texture, and a draw of a texture or of a
/// picture names its own; the greyscale shader; and the scissor when it is clipped. Two draws in
/// the same state can go to the backend in one batch.
/// </summary>
public readonly record struct DrawState(DrawState.Source From, uint Texture, bool Grey, bool Clipped, PixelBox Scissor)
{
    public enum Source : byte { Shape, Texture, Picture }

    /// <summary>The state, with what does not tell draws apart left out (a shape's texture, an unclipped draw's scissor).</summary>
    public static DrawState Of(Source from, uint texture, bool grey, bool clipped, in PixelBox scissor) =>
        new(from, from == Source.Shape ? 0 : texture, grey, clipped, clipped ? scissor : default);
}

/// <summary>
/// The order a frame's draws are handed over in. Draws that overlap keep the order they were made
/// in; a draw that overlaps none of the draws since the last one in its state goes right after
/// that one, so the backend hands them over in one batch (a change of texture costs a software
/// renderer as much as a few thousand pixels). Draws <see cref="CoveredDraws"/> hid are left out,
/// and a banded one (drawn band by band under a scissor) neither joins a batch nor takes one in.
/// Nothing is allocated once the lists have grown to a frame's size.
/// </summary>
public sealed class DrawBatcher
{
    // How far back a draw looks for its batch: the draws of a screen's parts lie near each other in the list.
    public const int BatchesLookedBack = 16;

    /// <summary>Draws handed over together, linked through <see cref="_next"/>; open when later ones may join.</summary>
    struct Batch
    {
        public int First, Last;
        public PixelBox Bounds;
        public bool Open;
    }

    readonly List<DrawState> _states = new(CoveredDraws.Room);
    readonly List<Batch> _batches = new(CoveredDraws.Room);
    int[] _next = new int[CoveredDraws.Room];
    int[] _order = new int[CoveredDraws.Room];
    int _ordered;

    public int Count => _states.Count;

    /// <summary>Draws <see cref="Plan"/> left out as hidden.</summary>
    public int Hidden { get; private set; }

    /// <summary>The draws to hand over, by index, in the order planned.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _ordered);

    /// <summary>Notes the next draw's state; draws are numbered as <see cref="CoveredDraws"/> numbers them.</summary>
    public void Add(in DrawState state) => _states.Add(state);

    public void Clear()
    {
        _states.Clear();
        _batches.Clear();
        _ordered = 0;
        Hidden = 0;
    }

    /// <summary>
    /// Plans the order from the decided fates and reaches of <paramref name="covered"/>; without
    /// <paramref name="batch"/> every draw goes whole and in the order made (the reference for what
    /// culling and batching may change), and the fates are not read.
    /// </summary>
    public void Plan(CoveredDraws covered, bool batch)
    {
        _batches.Clear();
        Hidden = 0;
        int count = _states.Count;
        if (_next.Length < count)
        {
            _next = new int[Math.Max(count, 2 * _next.Length)];
            _order = new int[_next.Length];
        }
        for (int i = 0; i < count; i++)
        {
            _next[i] = -1;
            if (!batch)
            {
                _batches.Add(new Batch { First = i, Last = i });
                continue;
            }
            var fate = covered.FateOf(i);
            if (fate == CoveredDraws.Fate.Hidden) { Hidden++; continue; }
            var reach = covered.ReachOf(i);
            int into = -1;
            if (fate == CoveredDraws.Fate.Drawn)
                for (int b = _batches.Count - 1; b >= 0 && b >= _batches.Count - BatchesLookedBack; b--)
                {
                    var last = _batches[b];
                    if (last.Open && _states[last.First] == _states[i]) { into = b; break; }
                    if (Overlaps(covered, last, reach)) break;
                }
            if (into < 0)
            {
                // A banded draw changes the scissor band by band: nothing joins it.
                _batches.Add(new Batch { First = i, Last = i, Bounds = reach, Open = fate == CoveredDraws.Fate.Drawn });
                continue;
            }
            var joined = _batches[into];
            _next[joined.Last] = i;
            joined.Last = i;
            joined.Bounds = joined.Bounds.Union(reach);
            _batches[into] = joined;
        }
        _ordered = 0;
        foreach (var b in _batches)
            for (int i = b.First; i >= 0; i = _next[i])
                _order[_ordered++] = i;
    }

    bool Overlaps(CoveredDraws covered, in Batch batch, in PixelBox reach)
    {
        if (batch.Bounds.Intersect(reach).IsEmpty) return false;
        for (int k = batch.First; k >= 0; k = _next[k])
            if (!covered.ReachOf(k).Intersect(reach).IsEmpty) return true;
        return false;
    }
}
