using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// A plain notice: a finished text (not a key) and up to two buttons, open to any subsystem.
/// <see cref="Create"/> builds it unshown; the caller adds its text and buttons and shows it.
/// When shown it fits its size to the text and the buttons used: between 210 and 380 units wide
/// (at least 320 with two buttons), a single button centred. Each button fires once per dialog and
/// does not hide it by itself; a callback that should close the notice calls <see cref="Dialog.Hide"/>.
/// Its close button and taps outside hide it.
/// </summary>
public sealed partial class InfoDialog : Dialog
{
    internal Text contentText_ = null!;
    internal Button leftBtn_ = null!;
    internal Button rightBtn_ = null!;
    internal Button? freeBtn_;
    internal Button? watchBtn_;
    internal GameObject? widgetButton_;
    internal Image backgroundSprite_ = null!;
    readonly Button[] buttons_ = new Button[2];
    readonly bool[] pressed_ = new bool[2];
    int usedButtons_;

    /// <summary>How many buttons were added, 0 to 2.</summary>
    public int UsedButtons => usedButtons_;

    /// <summary>The two button slots, left then right.</summary>
    public IReadOnlyList<Button> Buttons => buttons_;

    public static InfoDialog Create()
    {
        var dialog = Create<InfoDialog>(TemplatePath);
        dialog.buttons_[0] = dialog.leftBtn_;
        dialog.buttons_[1] = dialog.rightBtn_;
        dialog.OnShow(dialog.FitSize);
        return dialog;
    }

    /// <summary>Sets the message as given (callers pass finished text).</summary>
    public void SetContent(LabelText content) => KeyedText.Show(contentText_, content);

    /// <summary>
    /// Takes the next free button slot with the label; the callback (when not null) runs on the
    /// first press only. There are two slots; a third button is a programming error.
    /// </summary>
    public void AddButton(LabelText label, Action? callback)
    {
        if (usedButtons_ >= buttons_.Length)
            throw new InvalidOperationException("An info dialog has two button slots; a third button was added");
        int slot = usedButtons_;
        var button = buttons_[slot];
        button.gameObject.SetActive(true);
        pressed_[slot] = false;
        button.onClick.AddListener(() =>
        {
            if (pressed_[slot]) return;
            pressed_[slot] = true;
            callback?.Invoke();
        });
        if (button.transform.childCount > 0 && button.transform.GetChild(0).GetComponent<Text>() is { } text) KeyedText.Show(text, label);
        usedButtons_++;
    }

    /// <summary>Space between the text and the buttons; the button row's height counts it.</summary>
    public const float RowGap = 16f;

    /// <summary>The show action that sizes the notice to its text and buttons.</summary>
    void FitSize()
    {
        var content = contentText_.rectTransform;
        float minimum = usedButtons_ == 2 ? 260f : 150f;
        float textWidth = MathF.Min(320f, MathF.Max(minimum, contentText_.preferredWidth));
        float w = textWidth + 60f;
        // The text wraps at the width it was given, so its height is measured there.
        content.sizeDelta = new Vector2(textWidth, content.sizeDelta.Y);
        float textHeight = contentText_.preferredHeight;
        content.sizeDelta = new Vector2(textWidth, textHeight);
        float widgetHeight = widgetButton_ != null && widgetButton_.GetComponent<RectTransform>() is { } row ? row.rect.height : 0f;
        float h = 0f;
        if (usedButtons_ >= 1)
        {
            h = widgetHeight + 50f + textHeight;
            if (usedButtons_ == 1) buttons_[0].transform.localPosition = Vector3.Zero;
        }
        rectTransform.sizeDelta = new Vector2(w, h + 50f);
        if (widgetButton_ != null) widgetButton_.transform.localPosition = new Vector3(0f, -textHeight, 0f);
        backgroundSprite_.rectTransform.sizeDelta = new Vector2(w, h + 50f);
        PlaceContent(textHeight);
    }

    /// <summary>
    /// The text hangs from a fixed line of the content block and the button row lies under it
    /// (its place set above); the block is moved so that text and buttons together sit centred.
    /// </summary>
    void PlaceContent(float textHeight)
    {
        if (contentText_.rectTransform.parent is not RectTransform block) return;
        float textTop = UiKit.ButtonHeight / 2f + RowGap;
        contentText_.rectTransform.anchoredPosition = new Vector2(0f, textTop);
        float bottom = usedButtons_ >= 1 && widgetButton_ != null ? -textHeight - UiKit.ButtonHeight / 2f : textTop - textHeight;
        block.anchoredPosition = new Vector2(0f, -(textTop + bottom) / 2f);
    }
}
