using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The rating prompt: five stars. The fifth opens the game's store page and, once the prompt has
/// hidden and the page has opened, a thanks notice (or, when no browser opened the page, the notice that says so, even after the thanks); any other star hides it and opens the feedback dialog. Either choice
/// stores RateApp, so the menu does not offer the prompt again; the close button and a tap
/// outside only hide it. Its stars play no sound.
/// </summary>
public sealed partial class AppRatingDialog : Dialog
{
    /// <summary>The opener's canvas, where what follows the dialog opens.</summary>
    internal Canvas? _canvas;

    protected override string? OpenCategory => Category.DIALOG_RATE;

    public static AppRatingDialog Create(Canvas canvas)
    {
        var dialog = Create<AppRatingDialog>(TemplatePath);
        dialog.Initialize(canvas);
        return dialog;
    }

    public void Initialize(Canvas canvas)
    {
        _canvas = canvas;
        TrackHelper.TrackConversion(Conversion.conversion_scene_rate);
    }

    public void OnButtonFiveStarClicked()
    {
        if (!Rated(nameof(OnButtonFiveStarClicked))) return;
        var opening = Application.Open(Constant.android_app_link);
        var canvas = _canvas;
        // Thanks only for a store page that opened; otherwise the player reads why nothing did.
        OnHide(() => LinkNotice.Follow(opening, LinkNotice.BrowserFailedKey, canvas, () => DialogFactory.CreateThanksNotice(canvas)));
        Hide();
    }

    public void OnButtonBelowFiveStarClicked()
    {
        if (!Rated(nameof(OnButtonBelowFiveStarClicked))) return;
        var canvas = _canvas;
        OnHide(() =>
        {
            if (canvas is { IsDestroyed: false }) FeedBackDialog.Create(canvas).Show(canvas, 0);
        });
        Hide();
    }

    /// <summary>The shared start of both choices; false once the prompt is going (a second star counts for nothing).</summary>
    bool Rated(string method)
    {
        if (IsHiding) return false;
        ButtonEntry(method, false, Category.DIALOG_RATE, "btn_rate");
        ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.RateApp, true);
        return true;
    }
}
