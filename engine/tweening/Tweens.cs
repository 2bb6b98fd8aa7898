using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tween manager. Every tween made (by <see cref="To(Func{float}, Action{float}, float, float)"/>,
/// <see cref="Sequence"/>, <see cref="DelayedCall"/> or the <c>DO...</c> extension methods) starts at
/// once and is stepped once a frame, before the frame's updates, by game time: it waits while
/// <see cref="Time.timeScale"/> is 0 unless set to real time. A tween made during a step first
/// moves in the next one. Tweens outlive scene changes (those whose targets go with the old scene
/// end silently). The manager hooks itself into the loop on first use after the engine is
/// (re)initialised, forgetting tweens of an earlier run, so tests that reset the engine start clean.
/// A steady step allocates nothing.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> Active = new();
    static readonly Action StepAction = Step;
    static bool _hooked;
    static object? _token;

    /// <summary>The ease of tweens that set none: out-quad, a quick start that settles.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Prepares the manager with its default settings (start-up calls it once).</summary>
    public static void Init()
    {
        defaultEase = Ease.OutQuad;
        EnsureHooked();
    }

    /// <summary>Tweens running now (sequences count once, not their parts).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active) if (!t.killed && !t.nested) n++;
            return n;
        }
    }

    // --- making ----------------------------------------------------------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, LerpFloat));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, LerpVector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, LerpVector3));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, LerpColor));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls back once after a delay of game time (a tween of nothing, killable like any other).</summary>
    public static Sequence DelayedCall(float delay, Action callback)
    {
        var s = Sequence().AppendInterval(delay);
        s.onComplete = callback;
        return s;
    }

    static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => Color.Lerp(a, b, t);

    static T Add<T>(T tween) where T : Tween
    {
        EnsureHooked();
        Active.Add(tween);
        return tween;
    }

    // --- scales in motion ---------------------------------------------------------------------

    static readonly List<(Tweener<Vector3> tween, Transform transform)> Scales = new();

    internal static Tweener<Vector3> Scaling(Tweener<Vector3> tween, Transform transform)
    {
        Scales.Add((tween, transform));
        return tween;
    }

    /// <summary>Whether any scale tween may be moving a transform (false: none is, nothing to look up).</summary>
    public static bool AnyScaleMoving => Scales.Count > 0;

    /// <summary>
    /// The local scale a transform that a scale tween moves now settles at: of each moving tween's
    /// two ends the larger, component by component (a pop-in's end, a pop-out's start, a pulse's
    /// peak). False when no scale tween moves it.
    /// </summary>
    public static bool SettledScale(Transform transform, out Vector3 settled)
    {
        settled = default;
        bool found = false;
        foreach (var (tween, t) in Scales)
        {
            if (!ReferenceEquals(t, transform) || !tween.Moving) continue;
            var ends = Vector3.Max(Vector3.Abs(tween.startValue), Vector3.Abs(tween.endValue));
            settled = found ? Vector3.Max(settled, ends) : ends;
            found = true;
        }
        return found;
    }

    // --- killing ---------------------------------------------------------------------------------

    /// <summary>Kills every running tween of that target; with <paramref name="complete"/> each ends first. Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0, count = Active.Count; // tweens made by completion callbacks live on
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (t.killed || t.nested || !Equals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every running tween; with <paramref name="complete"/> each ends first. Returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0, count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (t.killed || t.nested) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Active)
            if (!t.killed && !t.nested && Equals(t.target, target)) return true;
        return false;
    }

    // --- the frame ---------------------------------------------------------------------------------

    static void EnsureHooked()
    {
        if (_hooked && ReferenceEquals(_token, GameLoop.Context)) return;
        Active.Clear();
        Scales.Clear();
        _hooked = true;
        _token = GameLoop.Context;
        GameLoop.BeforeUpdate -= StepAction;
        GameLoop.BeforeUpdate += StepAction;
    }

    static void Step()
    {
        if (!ReferenceEquals(_token, GameLoop.Context)) { Active.Clear(); Scales.Clear(); return; }
        float dt = Time.deltaTime, real = Time.unscaledDeltaTime;
        int n = Active.Count; // tweens made by callbacks wait for the next step
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (t.killed || t.nested) continue;
            try { t.Advance(t.unscaled ? real : dt); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                t.killed = true;
            }
        }
        int w = 0;
        for (int r = 0; r < Active.Count; r++)
        {
            var t = Active[r];
            if (t.killed || t.nested) continue;
            Active[w++] = t;
        }
        if (w < Active.Count) Active.RemoveRange(w, Active.Count - w);
        // A scale tween is forgotten once it and the sequence playing it are over.
        Scales.RemoveAll(static s => s.tween.killed || Over(s.tween.parent));
    }

    static bool Over(Tween? sequence)
    {
        for (; sequence != null; sequence = sequence.parent)
            if (sequence.killed) return true;
        return false;
    }
}
