using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace velmora;

/// <summary>
/// Floating text labels that announce a gain (a coin tally, a purchase). Each label grows in
/// 0.15 s after it is made, rises 20 units over 2 s, stays fully opaque, and is gone 2.65 s after
/// it was made, on real time (a gain announced over a stopped game still floats away). Labels are
/// independent: no queue, no limit. Their text is white with a black
/// outline and shadow in the language's font, 16 pixels in the pixel face (12 smears its
/// strokes off the face's 8-pixel grid) and as large in the others (<see cref="TextRole.Popup"/>).
/// </summary>
public static class PopupManager
{
    public const string LabelName = "PopupText";

    /// <summary>A label whose text is the title unchanged.</summary>
    public static GameObject AddPopupText(string popupKey, LabelText title, Vector2 position, Transform? parent) =>
        AddPopupText(popupKey, title, Array.Empty<string>(), position, parent);

    /// <summary>
    /// A label under <paramref name="parent"/>: "+", the first argument and " xu" when there is an
    /// argument, else <paramref name="title"/> (words, or a key in the current language). The popup key
    /// and the position are not used.
    /// </summary>
    public static GameObject AddPopupText(string popupKey, LabelText title, IReadOnlyList<string> titleArgs, Vector2 position, Transform? parent)
    {
        var text = titleArgs.Count > 0 ? "+" + titleArgs[0] + " xu" : title;

        var label = UiKit.FloatingLabel(LabelName, parent, text);
        var go = label.gameObject;
        var rt = label.rectTransform;
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 1f;
        rt.localScale = Vector3.Zero;
        rt.localPosition = Vector3.Zero;

        Tweens.Sequence()
            .Append(group.DOFade(1f, 0.15f).SetEase(Ease.InSine)
                .OnComplete(() => rt.DOScale(new Vector3(1f, 1f, 0f), 0.15f).SetUpdate(true)))
            .Append(rt.DOLocalMove(new Vector3(0f, 20f, 0f), 2f))
            .Append(group.DOFade(1f, 0.5f).SetEase(Ease.OutSine)
                .OnComplete(() => EngineObject.Destroy(go)))
            .SetUpdate(true);
        return go;
    }
}
