using Engine.UI;

namespace velmora;

/// <summary>
/// The skin shop: the cards of the displayed skins (<see cref="ContainerItem"/>, <see cref="SkinItem"/>),
/// a coin-shop button and a free-coin advert (five coins, then the watch-again offer). Purchases
/// that lack coins open the not-enough-coin dialog on the canvas the shop was opened on.
/// </summary>
public sealed partial class SkinDialog : RewardDialog
{
    internal ContainerItem _container = null!;

    protected override string? OpenCategory => Category.DIALOG_SKIN;

    /// <summary>The canvas the shop was opened on, where its purchases open their dialogs.</summary>
    public Canvas? Canvas => _canvas;

    public ContainerItem Container => _container;

    public static SkinDialog Create(Canvas canvas) => Create<SkinDialog>(TemplatePath, canvas, Category.DIALOG_SKIN);

    protected override void OnCreated()
    {
        TrackHelper.TrackConversion(Conversion.conversion_scene_skin);
    }

    // The shop's two top buttons are quiet: no breadcrumb and no sound of their own.
    public void OnShopButtonPressed()
    {
        if (Gone || !Usable(_canvas)) return;
        IAPDialog.Create(_canvas!).Show(_canvas!, 0);
    }

    public void OnFreeAdButtonPressed()
    {
        WatchForCoins(CoinGrant.SkinShop, Constant.rewarded_coin, once: false);
    }
}
