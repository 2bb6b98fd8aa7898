using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Pages and mails opened from a button. When the system cannot open them (no browser, no mail
/// program, a link refused) the player reads so in a notice over the screen's canvas, instead of
/// a press that seems to do nothing.
/// </summary>
public static class LinkNotice
{
    public const string BrowserFailedKey = "info_dialog_browser_failed_key";
    public const string MailFailedKey = "info_dialog_mail_failed_key";

    /// <summary>Opens the page in the browser; false, with the notice shown, when it could not be opened.</summary>
    public static bool OpenPage(string? url, Canvas? canvas)
    {
        if (Application.OpenURL(url)) return true;
        Show(BrowserFailedKey, canvas);
        return false;
    }

    /// <summary>
    /// Opens the mail link in the mail program; false, with the notice shown, when it could not be
    /// opened. A null link is an address already refused (and logged) by <see cref="Application.MailLink"/>.
    /// </summary>
    public static bool OpenMail(string? link, Canvas? canvas)
    {
        if (link != null && Application.OpenURL(link)) return true;
        Show(MailFailedKey, canvas);
        return false;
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
