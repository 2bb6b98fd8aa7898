using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// One card of the skin shop: the skin's picture, name and price, and by its stored state the
/// owned layout (equip, or marked equipped) or the try layout (try by advert, buy for coins, the
/// sale price and its countdown during the 24 h window after a try-out).
///
/// Its handlers run inside the container's batch (<see cref="ContainerItem.Batch"/>), so the
/// refresh of every card that a buy, an equip or a try-out asks for comes when the handler has
/// finished with this card, not in the middle of it. The card's advert lives on its dialog, so the
/// loading overlay covers the whole shop.
/// </summary>
public sealed class SkinItem : SkinTank
{
    public const float SaleFactor = 0.8f;

    internal Image _icon = null!;
    internal Text _txtName = null!;
    internal Text _txtPrice = null!;
    internal GameObject _highlight = null!;
    internal Button _btnEquip = null!;
    internal Button _btnTryOut = null!;
    internal Button _btnBuy = null!;
    internal Text _txtRemainSaleTime = null!;
    internal Image _sprMessageTry = null!;
    internal Image _sprMessageSale = null!;
    float _remainSaleTime;
    RewardedVideoAdComponent? _rewardedVideoAdComponent;
    bool update_;
    float TimeInterval;
    bool _advertShowing;

    /// <summary>The sale countdown runs.</summary>
    public bool CountingDown => update_;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    bool Equipped => Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex) == skinindex;

    /// <summary>The sprite name of a skin's picture.</summary>
    public static string IconName(string skinClass, string name, int index) =>
        string.Format(CultureInfo.InvariantCulture, Constant.skin.formatName, skinClass, name, index, 0, 1, index < 4 ? 1 : 3);

    protected override void Start()
    {
        var dialog = GetComponentInParent<SkinDialog>();
        _rewardedVideoAdComponent = RewardedVideoAdComponent.CreateComponent(dialog != null ? dialog.gameObject : gameObject, Category.DIALOG_SKIN, "screenReward");
        InBatch(UpdateUI);
    }

    public override DataSkin Save() => base.Save();

    public override void Load(DataSkin data)
    {
        CrashlyticAgent.LogDebug(this, nameof(Load));
        base.Load(data);
        if (skinprice < 0)
        {
            // An edited list must not make a skin pay the player.
            int table = skinindex >= 0 && skinindex < Constant.skin.classes.Length ? Constant.skin.prices[Constant.skin.classes[skinindex]] : 0;
            Log.Warning($"skin {skinindex} is stored with the price {skinprice}; the table's {table} is used");
            skinprice = table;
        }
        UpdateUI();
    }

    // --- the card refresh ----------------------------------------------------------------------

    void UpdateUI()
    {
        CrashlyticAgent.LogDebug(this, nameof(UpdateUI));
        UiKit.SetSprite(_icon, IconName(skinclass, skinname, skinindex));
        _txtName.text = skinname.ToUpperInvariant();
        _txtPrice.text = skinprice.ToString(CultureInfo.InvariantCulture);
        if (isbought) UpdateBuyUI();
        else
        {
            UpdateTryUI();
            UpdateSaleUI();
        }
        _highlight.SetActive(Equipped);
    }

    void UpdateBuyUI()
    {
        CrashlyticAgent.LogDebug(this, nameof(UpdateBuyUI));
        _btnEquip.gameObject.SetActive(true);
        _btnTryOut.gameObject.SetActive(false);
        _btnBuy.gameObject.SetActive(false);
        _txtRemainSaleTime.gameObject.SetActive(false);
        // An owned skin has nothing to try and no sale: a card it took over from a trial drops those marks.
        _sprMessageTry.gameObject.SetActive(false);
        _sprMessageSale.gameObject.SetActive(false);
        ScheduleUpdateSaleTime(false);
        bool equipped = Equipped;
        Dialog.SetButtonEnabled(_btnEquip, !equipped);
        if (_btnEquip.transform.GetChild(0).GetComponent<Text>() is { } label)
            UiText.SetKey(label, equipped ? "dialog_skin_button_equipped_key" : "dialog_skin_button_equip_key");
    }

    void UpdateTryUI()
    {
        CrashlyticAgent.LogDebug(this, nameof(UpdateTryUI));
        _btnEquip.gameObject.SetActive(false);
        _btnTryOut.gameObject.SetActive(true);
        _btnBuy.gameObject.SetActive(true);
        _sprMessageTry.gameObject.SetActive(true);
        Dialog.SetButtonEnabled(_btnBuy, true);
        switch (trystate)
        {
            case try_state.TRYING:
                Dialog.SetButtonEnabled(_btnTryOut, false);
                _sprMessageTry.gameObject.SetActive(false);
                if (Equipped) { if (GetRemainSaleTime() > 0f) ScheduleUpdateSaleTime(true); }
                else TryOutFinish();
                if (trytimecount >= Constant.skin.limit_try_times) TryOutFinish();
                break;
            case try_state.TRIED:
                Dialog.SetButtonEnabled(_btnTryOut, false);
                _sprMessageTry.gameObject.SetActive(false);
                if (Equipped) TryOutFinish();
                if (GetRemainSaleTime() > 0f) ScheduleUpdateSaleTime(true);
                break;
            default: // not tried yet, and any state an edited list may carry
                Dialog.SetButtonEnabled(_btnTryOut, true);
                if (GetRemainSaleTime() > 0f) ScheduleUpdateSaleTime(true);
                break;
        }
    }

    void UpdateSaleUI()
    {
        CrashlyticAgent.LogDebug(this, nameof(UpdateSaleUI));
        bool sale = GetRemainSaleTime() > 0f;
        _txtRemainSaleTime.gameObject.SetActive(sale);
        _sprMessageSale.gameObject.SetActive(sale);
        _txtPrice.text = sale
            ? (skinprice * SaleFactor).ToString(CultureInfo.InvariantCulture)
            : skinprice.ToString(CultureInfo.InvariantCulture);
    }

    void ScheduleUpdateSaleTime(bool on)
    {
        CrashlyticAgent.LogDebug(this, nameof(ScheduleUpdateSaleTime));
        update_ = on;
        if (!on) return;
        _remainSaleTime = GetRemainSaleTime();
        _txtRemainSaleTime.text = Utils.CreateTimeString((int)_remainSaleTime);
    }

    protected override void Update()
    {
        if (!update_) return;
        TimeInterval += Time.deltaTime;
        if (TimeInterval < 1f) return;
        TimeInterval = 0f;
        if (_remainSaleTime > 0f)
        {
            _remainSaleTime -= 1f;
            _txtRemainSaleTime.text = Utils.CreateTimeString((int)_remainSaleTime);
            return;
        }
        _remainSaleTime = 0f;
        ScheduleUpdateSaleTime(false);
        UpdateSaleUI();
        // The countdown runs on the game's clock; if the stored window is not over yet, count on.
        if (!isbought && GetRemainSaleTime() > 0f) ScheduleUpdateSaleTime(true);
    }

    // --- the buttons -------------------------------------------------------------------------------

    public void OnBuyClicked()
    {
        ButtonEntry(nameof(OnBuyClicked));
        InBatch(BuyForCoins);
    }

    void BuyForCoins()
    {
        var canvas = ShopCanvas();
        float t = GetRemainSaleTime();
        float factor = t > 0f ? SaleFactor : 1f;
        int cost = t > 0f ? (int)(skinprice * SaleFactor) : skinprice;
        if (StoreListener.Instance().GetCoin() < cost)
        {
            if (RewardDialog.Usable(canvas)) DialogFactory.CreateNotEnoughCoinDialog(canvas!);
            return;
        }
        int price = skinprice;
        string name = skinname;
        if (!Buy()) return;
        PopupManager.AddPopupText("buy_success", UiText.Key("pop_up_successful_key"), Vector2.Zero, RewardDialog.Usable(canvas) ? canvas!.transform : null);
        Equip();
        TrackBuyItem(price, factor, name);
    }

    void TrackBuyItem(int price, float factor, string name)
    {
        CrashlyticAgent.LogDebug(this, nameof(TrackBuyItem));
        int paid = (int)(price * factor);
        StoreListener.Instance().TakeCoin(paid);
        TrackHelper.TrackIAP(Category.DIALOG_SKIN, IAP.DONE, "sink_coin", "", string.Format(CultureInfo.InvariantCulture, "skin_{0}", name), paid);
        TrackHelper.TrackConversion(Conversion.conversion_buy_skin_coin_at_shop);
    }

    public void OnTryOutClicked()
    {
        ButtonEntry(nameof(OnTryOutClicked));
        if (_advertShowing || _rewardedVideoAdComponent == null) return;
        _advertShowing = true;
        bool answered = false;
        _rewardedVideoAdComponent.ShowAd(r =>
        {
            if (answered) return;
            answered = true;
            _advertShowing = false;
            OnRewardResult(r);
        });
    }

    void OnRewardResult(AdResult result)
    {
        if (result != AdResult.Completed) return;
        CrashlyticAgent.LogDebug(this, nameof(OnRewardResult));
        InBatch(() =>
        {
            TrackHelper.TrackConversion(Conversion.conversion_watch_ad_trial_skin_at_skin);
            TryOut();
            if (!IsDestroyed) UpdateUI(); // a shop that went keeps the trial, and draws nothing
        });
    }

    public void OnEquipClicked()
    {
        ButtonEntry(nameof(OnEquipClicked));
        InBatch(() => Equip());
    }

    void ButtonEntry(string method)
    {
        CrashlyticAgent.LogDebug(this, method);
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
    }

    Canvas? ShopCanvas()
    {
        var dialog = GetComponentInParent<SkinDialog>();
        return dialog?.Canvas ?? GetComponentInParent<Canvas>();
    }

    void InBatch(Action action)
    {
        var container = IsDestroyed ? null : GetComponentInParent<ContainerItem>();
        if (container != null && !container.IsDestroyed) container.Batch(action);
        else action();
    }
}
