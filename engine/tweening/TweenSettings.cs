namespace Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween. Set them right after making it.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ease = ease; return tween; }

    /// <summary>Sets the ease by name ("OutElastic", "easeInOutSine"...; see <see cref="Easing.ByName"/>).</summary>
    public static T SetEase<T>(this T tween, string easeName) where T : Tween { tween.ease = Easing.ByName(easeName); return tween; }

    /// <summary>Plays <paramref name="loops"/> times in all; -1 loops without end.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float delay) where T : Tween { tween.delay = Math.Max(0f, delay); return tween; }

    /// <summary>With true the tween runs on real time, so it plays on while the game's clock is stopped.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween { tween.unscaled = unscaledTime; return tween; }

    /// <summary>Makes the tween findable by <see cref="Tweens.Kill"/>; an engine object target also ends it when destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.target = target; return tween; }

    /// <summary>Called once when the tween reaches its end (not when killed, unless killed with complete).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween.onComplete = callback; return tween; }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween.onUpdate = callback; return tween; }
}
