using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens of engine objects, made from the object: <c>transform.DOMove(to, 0.6f)</c>. Each tween's
/// target is the object it was made from, so it ends silently when that object is destroyed and
/// <see cref="Tweens.Kill"/> with the object finds it.
/// </summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetTarget(t);

    /// <summary>Scales to a local scale; while it moves, texts under the transform keep their settled size's lines (<see cref="Tweens.SettledScale"/>).</summary>
    public static Tweener<Vector3> DOScale(this Transform t, Vector3 to, float duration) =>
        Tweens.Scaling(Tweens.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t), t);

    public static Tweener<Vector3> DOScale(this Transform t, float to, float duration) =>
        t.DOScale(new Vector3(to, to, to), duration);

    /// <summary>Turns to a world rotation (z in degrees; a 2D engine turns about z only).</summary>
    public static Tweener<float> DORotate(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.rotation, v => t.rotation = v, to.Z, duration).SetTarget(t);

    public static Tweener<float> DOLocalRotate(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localRotation, v => t.localRotation = v, to.Z, duration).SetTarget(t);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).SetTarget(t);

    public static Tweener<Color> DOColor(this IColorTarget target, Color to, float duration) =>
        Tweens.To(() => target.color, c => target.color = c, to, duration).SetTarget(target);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener<float> DOFade(this IColorTarget target, float to, float duration) =>
        Tweens.To(() => target.color.a, a => target.color = target.color.WithAlpha(a), to, duration).SetTarget(target);

    public static Tweener<Color> DOColor(this SpriteRenderer renderer, Color to, float duration) =>
        Tweens.To(() => renderer.color, c => renderer.color = c, to, duration).SetTarget(renderer);

    public static Tweener<float> DOFade(this SpriteRenderer renderer, float to, float duration) =>
        Tweens.To(() => renderer.color.a, a => renderer.color = renderer.color.WithAlpha(a), to, duration).SetTarget(renderer);

    public static Tweener<float> DOFade(this CanvasGroup group, float to, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, to, duration).SetTarget(group);

    /// <summary>Kills the object's tweens (those made from it); see <see cref="Tweens.Kill"/>.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
}
