using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// Base of the dialogs that hand out rewards for adverts (the coin dialogs, the lucky wheel, the
/// skin shop). It keeps three promises the plain dialog does not:
///
/// - One advert at a time: a second press while an advert is on its way does nothing, and each
///   show's result reaches the dialog once.
/// - The dialog's own close step (<see cref="OnOwnHideEnd"/>, where close callbacks report the
///   coins won) runs at the end of the dialog's own hide, after every hide action and just before
///   the dialog is destroyed. A dialog torn down with its scene never hides, so it reports nothing.
/// - <see cref="Gone"/> tells an advert result that arrives late (the dialog hiding or destroyed)
///   to grant what the player watched for and leave the screen alone: no text, no follow-up dialog.
///
/// The coin dialogs share one advert-then-grant step (<see cref="WatchForCoins"/>); each adds only
/// its own breadcrumbs and fields around it.
/// </summary>
public abstract class RewardDialog : Dialog
{
    bool _advertShowing;
    bool _closing;

    /// <summary>The canvas the dialog's follow-ups open on; none for a dialog opened without one.</summary>
    protected Canvas? _canvas;
    /// <summary>The dialog's rewarded advert, made with the dialog.</summary>
    protected RewardedVideoAdComponent? _rewardedVideoAdComponent;

    /// <summary>
    /// Instantiates the template at <paramref name="path"/> unshown, with the canvas its follow-ups
    /// open on and its rewarded advert counted in <paramref name="category"/>, then runs its
    /// <see cref="OnCreated"/>.
    /// </summary>
    protected static T Create<T>(string path, Canvas? canvas, string category) where T : RewardDialog
    {
        var dialog = Create<T>(path);
        dialog._canvas = canvas;
        dialog._rewardedVideoAdComponent = RewardedVideoAdComponent.CreateComponent(dialog.gameObject, category, "screenReward");
        dialog.OnCreated();
        return dialog;
    }

    /// <summary>What the dialog sets up once it is made, before its opener has it; nothing in the base.</summary>
    protected virtual void OnCreated() { }

    /// <summary>The dialog is hiding or destroyed: results may still grant, but touch nothing on screen.</summary>
    public bool Gone => _closing || IsDestroyed;

    /// <summary>An advert of this dialog is on screen or on its way.</summary>
    public bool AdvertShowing => _advertShowing;

    /// <summary>
    /// Shows a rewarded advert through the component unless one is already on its way; the
    /// handler gets its result once. False when nothing was shown.
    /// </summary>
    protected bool ShowAdvert(RewardedVideoAdComponent? component, Action<AdResult> onResult)
    {
        if (_advertShowing || component == null) return false;
        _advertShowing = true;
        bool answered = false;
        component.ShowAd(r =>
        {
            if (answered) return; // a second answer to one show is no second reward
            answered = true;
            _advertShowing = false;
            onResult(r);
        });
        return true;
    }

    bool _granted;

    /// <summary>A grant-once dialog has granted its coins.</summary>
    protected bool Granted => _granted;

    /// <summary>
    /// The coins-for-an-advert step of the coin dialogs: shows the dialog's advert unless the
    /// dialog is going, an advert is on its way, or a grant-once dialog (<paramref name="once"/>)
    /// has granted. <paramref name="onResult"/> sees every result first, with whether it came late
    /// (the dialog going); a watch to its end then grants <paramref name="coins"/> as the row says,
    /// just after <paramref name="onGrant"/>, with the row's follow-ups only for a result in time.
    /// A grant-once dialog grants once and hides after a grant in time. False when nothing was shown.
    /// </summary>
    protected bool WatchForCoins(CoinGrant.Row row, int coins, bool once,
        Action<AdResult, bool>? onResult = null, Action<bool>? onGrant = null)
    {
        if (Gone || (once && _granted)) return false;
        return ShowAdvert(_rewardedVideoAdComponent, result =>
        {
            bool late = Gone;
            onResult?.Invoke(result, late);
            if (result != AdResult.Completed || (once && _granted)) return;
            if (once) _granted = true;
            onGrant?.Invoke(late);
            CoinGrant.Grant(row, coins, _canvas, followUps: !late);
            if (once && !late) Hide();
        });
    }

    public override void Hide()
    {
        if (!_closing && !IsDestroyed)
        {
            _closing = true;
            OnHide(OnOwnHideEnd); // appended now, so it runs after every hide action added before
        }
        base.Hide();
    }

    /// <summary>The last step of the dialog's own hide; nothing in the base.</summary>
    protected virtual void OnOwnHideEnd() { }

    /// <summary>A canvas that can still take a dialog.</summary>
    internal static bool Usable(Canvas? canvas) => canvas != null && !canvas.IsDestroyed && !canvas.gameObject.IsDestroyed;
}
