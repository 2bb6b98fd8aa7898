namespace Engine;

/// <summary>A rectangle of whole pixels, [X0, X1) x [Y0, Y1), y down.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public PixelBox Intersect(in PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public PixelBox Union(in PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Contains(in PixelBox o) => o.IsEmpty || (!IsEmpty && X0 <= o.X0 && Y0 <= o.Y0 && X1 >= o.X1 && Y1 >= o.Y1);

    /// <summary>Every pixel a rectangle touches at all (where a draw may reach).</summary>
    public static PixelBox Around(Rect r) =>
        new((int)MathF.Floor(r.xMin), (int)MathF.Floor(r.yMin), (int)MathF.Ceiling(r.xMax), (int)MathF.Ceiling(r.yMax));

    /// <summary>The pixels a rectangle holds whole: a draw over it sets each of them, whatever the rasteriser rounds.</summary>
    public static PixelBox Within(Rect r) =>
        new((int)MathF.Ceiling(r.xMin), (int)MathF.Ceiling(r.yMin), (int)MathF.Floor(r.xMax), (int)MathF.Floor(r.yMax));
}

/// <summary>
/// Which of a frame's draws the window needs. On a software renderer a frame pays for every pixel
/// it fills, so a draw that a later opaque one covers whole is left out, a large draw mostly
/// covered, or mostly clear itself (a frame round a hollow middle), is kept only around that part
/// (drawn again under a scissor for each band, so what it puts there is unchanged), and the clear
/// is left out when an opaque draw covers the window. What reaches the window is the same, pixel
/// for pixel. Each draw is given as where it may reach, which pixels it makes opaque (empty when it
/// leaves any pixel showing what is under it), which it leaves as they were (its clear middle) and
/// its clip, which cuts the first two. Nothing is allocated once the lists have grown to a frame's size.
/// </summary>
public sealed class CoveredDraws
{
    /// <summary>What becomes of a draw.</summary>
    public enum Fate : byte { Drawn, Hidden, Banded }

    // Only large opaque draws are worth testing everything under them against: few in a frame.
    public const long SmallestCover = 64 * 64;
    // Splitting a draw into bands costs draw calls; it pays only for a large one mostly covered.
    public const long SmallestBanded = 128 * 128;

    /// <summary>
    /// Draws a frame holds room for from the start (a busy screen's, several times over), so the
    /// frame in which a battle first draws more than before grows nothing. Past it the lists grow
    /// once, to the new most.
    /// </summary>
    public const int Room = 512;

    readonly List<(PixelBox reach, PixelBox cover, PixelBox hole)> _draws = new(Room);
    readonly List<int> _covers = new(Room);
    Fate[] _fates = new Fate[Room];
    // A banded draw's part left out: a cover's above it, or its own clear middle.
    PixelBox[] _cut = new PixelBox[Room];

    public int Count => _draws.Count;

    /// <summary>Whether the window must be cleared first (no opaque draw covers it whole).</summary>
    public bool ClearNeeded { get; private set; } = true;

    public void Clear()
    {
        _draws.Clear();
        _covers.Clear();
        ClearNeeded = true;
    }

    /// <summary>Adds the next draw; a clipped one reaches and covers only what its clip lets through.</summary>
    public int Add(in PixelBox reach, in PixelBox cover, in PixelBox hole = default, in PixelBox? clip = null)
    {
        if (clip is { } c) return Add(reach.Intersect(c), cover.Intersect(c), hole);
        _draws.Add((reach, cover, hole));
        if (cover.Area >= SmallestCover) _covers.Add(_draws.Count - 1);
        return _draws.Count - 1;
    }

    /// <summary>Decides every draw's fate against the window's pixels.</summary>
    public void Decide(in PixelBox window)
    {
        int n = _draws.Count;
        if (_fates.Length < n)
        {
            _fates = new Fate[Math.Max(n, 2 * _fates.Length)];
            _cut = new PixelBox[_fates.Length];
        }
        ClearNeeded = true;
        foreach (int c in _covers)
            if (_draws[c].cover.Contains(window)) { ClearNeeded = false; break; }

        // Back to front: the covers above draw i are those of the list past i.
        int above = _covers.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            while (above > 0 && _covers[above - 1] > i) above--;
            var (reach, _, hole) = _draws[i];
            reach = reach.Intersect(window);
            _fates[i] = Fate.Drawn;
            if (reach.IsEmpty) { _fates[i] = Fate.Hidden; continue; }
            _cut[i] = hole.Intersect(reach);
            long best = _cut[i].Area;
            for (int k = above; k < _covers.Count; k++)
            {
                var cover = _draws[_covers[k]].cover;
                if (cover.Contains(reach)) { _fates[i] = Fate.Hidden; break; }
                var overlap = cover.Intersect(reach);
                if (overlap.Area > best) { best = overlap.Area; _cut[i] = overlap; }
            }
            _draws[i] = (reach, _draws[i].cover, hole);
            if (_fates[i] == Fate.Drawn && reach.Area >= SmallestBanded && 2 * best >= reach.Area) _fates[i] = Fate.Banded;
        }
    }

    public Fate FateOf(int draw) => _fates[draw];

    /// <summary>Where a draw may reach, within the window once decided.</summary>
    public PixelBox ReachOf(int draw) => _draws[draw].reach;

    /// <summary>
    /// The parts of a banded draw's reach that must still be drawn: above, below, left and right of
    /// the part left out (up to four); the count written.
    /// </summary>
    public int Bands(int draw, Span<PixelBox> bands)
    {
        var reach = _draws[draw].reach;
        var k = _cut[draw];
        int n = 0;
        void Put(Span<PixelBox> into, PixelBox b)
        {
            if (!b.IsEmpty) into[n++] = b;
        }
        Put(bands, new PixelBox(reach.X0, reach.Y0, reach.X1, k.Y0));
        Put(bands, new PixelBox(reach.X0, k.Y1, reach.X1, reach.Y1));
        Put(bands, new PixelBox(reach.X0, k.Y0, k.X0, k.Y1));
        Put(bands, new PixelBox(k.X1, k.Y0, reach.X1, k.Y1));
        return n;
    }
}
