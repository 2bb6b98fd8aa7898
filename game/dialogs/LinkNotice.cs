using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Pages and mails opened from a button. When the system cannot open them (no browser, no mail
/// program, a link refused) the player reads so in a notice over the screen's canvas, instead of
/// a press that seems to do nothing. The opener is followed off the frame, so the notice comes
/// when it gives up: at once for a refused link, a moment later for an opener that finds nothing,
/// and even after the opener's watch (a mail program that fails once started). It shows on the
/// canvas the press came from, over whatever dialog is up there now, as long as that screen
/// stands; once the player has left that screen the failure is only in the log, as a notice about
/// a screen no longer shown would make no sense.
/// </summary>
public static class LinkNotice
{
    public const string BrowserFailedKey = "info_dialog_browser_failed_key";
    public const string MailFailedKey = "info_dialog_mail_failed_key";

    /// <summary>Opens the page in the browser; the notice shows if it cannot be opened.</summary>
    public static LinkOpening OpenPage(string? url, Canvas? canvas) => Follow(Application.Open(url), BrowserFailedKey, canvas);

    /// <summary>
    /// Opens the mail link in the mail program; the notice shows if it cannot be opened. A null
    /// link is an address already refused (and logged) by <see cref="Application.MailLink"/>.
    /// </summary>
    public static LinkOpening? OpenMail(string? link, Canvas? canvas)
    {
        if (link != null) return Follow(Application.Open(link), MailFailedKey, canvas);
        Show(MailFailedKey, canvas);
        return null;
    }

    /// <summary>
    /// Once the opening settles, runs <paramref name="opened"/> when it opened, or shows the notice
    /// of <paramref name="key"/> when it failed; a failure after the watch shows the notice then.
    /// </summary>
    public static LinkOpening Follow(LinkOpening opening, string key, Canvas? canvas, Action? opened = null)
    {
        opening.OnSettled(() =>
        {
            if (opening.state == LinkOpeningState.Failed) { Tell(key, canvas); return; }
            opened?.Invoke();
            opening.OnFailed(() => Tell(key, canvas));
        });
        return opening;
    }

    static void Tell(string key, Canvas? canvas)
    {
        if (Show(key, canvas) == null) Log.Info("LinkNotice: the screen the link was opened from is gone; the failure is not shown");
    }

    /// <summary>The canvas a shown dialog stands on, where a notice over it opens.</summary>
    public static Canvas? CanvasOf(Component shown) => shown.GetComponentInParent<Canvas>();

    /// <summary>The notice that the browser or the mail program could not be opened, with an OK button that closes it.</summary>
    public static InfoDialog? Show(string key, Canvas? canvas)
    {
        if (canvas == null || canvas.IsDestroyed) return null;
        var notice = InfoDialog.Create();
        notice.SetContent(UiText.Key(key));
        notice.AddButton(UiText.Key(MultilingualConfig.info_dialog_ok), notice.Hide);
        notice.Show(canvas, 0);
        return notice;
    }
}
