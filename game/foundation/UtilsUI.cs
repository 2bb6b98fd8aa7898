using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

public static partial class Utils
{
    public const string LoadingTag = "LOADING";

    /// <summary>Puts the half-black loading overlay with its spinning sprite over the parent.</summary>
    public static void PushLoadingLayer(Transform parent)
    {
        var overlay = velmora.UiKit.ScreenCover("LoadingLayer", parent, new Color(0, 0, 0, 0.5019608f));
        overlay.tag = LoadingTag;
        var spinner = velmora.UiKit.Icon("Loading", overlay.transform, "Prefabs/loading-sheet/loading-0", size: new Vector2(156, 156));
        spinner.rectTransform.localPosition = new Vector3(1, 1, 1);
        var animator = spinner.gameObject.AddComponent<Animator>();
        animator.loop = true;
        var clip = Resources.Load<AnimationClip>("Prefabs/loading-sheet/Loading");
        if (clip != null) animator.Play(clip);
    }

    /// <summary>The overlay, or null; the caller destroys it.</summary>
    public static GameObject? PopLoadingLayer() => GameObject.FindWithTag(LoadingTag);

    /// <summary>Scales a UI image down from full size over time seconds, then calls back.</summary>
    public static IEnumerator Fade(Image fadeOutUIImage, Action? callback, float time)
    {
        fadeOutUIImage.transform.localScale = new Vector3(1, 1, 0);
        fadeOutUIImage.enabled = true;
        fadeOutUIImage.transform.DOScale(Vector3.Zero, time).SetEase(Ease.InOutSine);
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }

    /// <summary>Scales a UI image up from nothing over time seconds, then calls back.</summary>
    public static IEnumerator FadeOut(Image fadeOutUIImage, Action? callback, float time)
    {
        fadeOutUIImage.transform.localScale = Vector3.Zero;
        fadeOutUIImage.enabled = true;
        fadeOutUIImage.transform.DOScale(Vector3.One, time).SetEase(Ease.InOutSine);
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }
}
