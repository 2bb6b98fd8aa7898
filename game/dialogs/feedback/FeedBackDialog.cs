using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The feedback form: the player types (any script; Backspace deletes, Return starts a new line,
/// the arrows move the caret and the box shows the lines around it) and sends it; the text goes
/// out as a mail through the platform (on the desktop a mailto link whose subject and body are
/// percent-encoded), then, once the mail program has taken it, a thanks notice opens over the
/// form. The form and its text stay until the player closes it: a mail program may still fail
/// after taking the mail, and then the notice that says so opens over the thanks. When no mail
/// program takes it, that notice opens instead of the thanks. The text is at most
/// <see cref="MaxLength"/> characters and is never written to any log.
/// </summary>
public sealed partial class FeedBackDialog : Dialog
{
    /// <summary>The longest feedback sent; its mail link, percent-encoded in any script, stays within what an opener is given.</summary>
    public const int MaxLength = 1500;
    public const string Subject = "FeedBack";

    internal InputField editbox_ = null!;
    internal Text content_ = null!;
    internal Text title_ = null!;
    internal Text placeHolderText_ = null!;
    internal Text submitText_ = null!;
    /// <summary>The opener's canvas, where what follows the dialog opens.</summary>
    internal Canvas? _canvas;
    LinkOpening? _sending;

    public static FeedBackDialog Create(Canvas canvas)
    {
        var dialog = Create<FeedBackDialog>(TemplatePath);
        dialog.Initialize(canvas);
        return dialog;
    }

    public void Initialize(Canvas canvas)
    {
        _canvas = canvas;
        content_.horizontalOverflow = HorizontalWrapMode.Wrap;
        editbox_.characterLimit = MaxLength;
        UiText.SetKey(title_, MultilingualConfig.feedback_dialog_title_key);
        UiText.SetKey(placeHolderText_, MultilingualConfig.feedback_dialog_content_key);
        UiText.SetKey(submitText_, MultilingualConfig.button_submit_key);
        UiText.ApplyLanguageFont(content_);
    }

    public void OnSubmitButtonPressed()
    {
        if (IsHiding) return;
        // One mail at a time: a press while the mail program is still being watched would open a second one.
        if (_sending is { isSettled: false }) return;
        ButtonEntry(nameof(OnSubmitButtonPressed));
        bool handedOver = false;
        LinkOpening? opening = null;
        try
        {
            opening = Application.OpeningStartedBy(() => handedOver = Kavo.Platform.SendMail(Constant.feedback_email, Subject, Body(editbox_.text)));
            if (!handedOver) Log.Warning("FeedBackDialog: no mail program took the feedback; the form stays open with the text");
        }
        catch (Exception ex)
        {
            // The player's text stays out of the log; only what went wrong is written.
            Log.Error($"FeedBackDialog: the feedback mail could not be handed over ({ex.GetType().Name})");
        }
        // Either way the form and its text stay, so the player can try again or copy it. The thanks
        // wait until the mail program has taken the mail; its failure, then or later, says so instead.
        var canvas = _canvas;
        if (opening != null && handedOver)
            _sending = LinkNotice.Follow(opening, LinkNotice.MailFailedKey, canvas, () => DialogFactory.CreateThanksNotice(canvas));
        else if (handedOver) DialogFactory.CreateThanksNotice(canvas);
        else LinkNotice.Show(LinkNotice.MailFailedKey, canvas);
    }

    /// <summary>The text as sent: cut to <see cref="MaxLength"/> characters, never inside a surrogate pair.</summary>
    public static string Body(string text)
    {
        if (text.Length <= MaxLength) return text;
        int cut = MaxLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }
}
