using Engine.UI;

namespace velmora;

/// <summary>
/// The coin shop (adverts only): five free coins for every advert watched to its end, each
/// followed by the watch-again offer; it stays open. Closed without the coin count having changed
/// since it opened, it opens the free-coin dialog.
/// </summary>
public sealed partial class IAPDialog : RewardDialog
{
    int _coinAtOpenDialog;
    internal Text _title = null!;

    public static IAPDialog Create(Canvas canvas) => Create<IAPDialog>(TemplatePath, canvas, Category.DIALOG_IAP);

    protected override void OnCreated()
    {
        _coinAtOpenDialog = StoreListener.Instance().GetCoin();
        OnHide(OfferFreeCoinsIfNothingChanged);
        TrackHelper.TrackConversion(Conversion.visit_iap_shop_dialog);
        UiText.SetKey(_title, "iap_dialog_title_key");
        TrackHelper.TrackConversion(Conversion.conversion_scene_shop);
    }

    public void OnFreeClicked()
    {
        ButtonEntry(nameof(OnFreeClicked));
        WatchForCoins(CoinGrant.CoinShop, Constant.rewarded_coin, once: false,
            onResult: (_, _) => CrashlyticAgent.LogDebug(this, "OnRewardResult"));
    }

    void OfferFreeCoinsIfNothingChanged()
    {
        if (StoreListener.Instance().GetCoin() == _coinAtOpenDialog && Usable(_canvas))
            DialogFactory.CreateGetFreeCoinDialog(_canvas!);
    }
}
