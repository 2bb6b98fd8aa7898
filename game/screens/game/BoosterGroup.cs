using System.Globalization;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The in-battle booster bar: an extra life, a star, the shovel and the helmet, 5 coins each,
/// applied at once to the player's tank. The battle binds it (<see cref="SetGame"/>, and
/// <see cref="UpdateUI"/> on each change of the stored stars); the player's tank reports each
/// bonus's start and end (<see cref="OnTriggerBonus"/>), so a helmet or a shovel cannot be bought
/// again while it runs.
///
/// The bar acts only while the battle runs (started, not paused, not ended): a tap during the
/// opening fade, behind a dialog or after the game is over does nothing, so no purchase is lost
/// on a battle that cannot use it and no dialog of the bar resumes a finished battle. A booster
/// the tank cannot take at that moment (a helmet while it explodes, a star at three stars, a life
/// at the stored bound of lives) is not charged; at three stars and at the bound of lives its
/// buttons look disabled. With fewer than 5 coins the battle stops behind the not-enough-coin dialog and stays
/// stopped until it and every dialog it leads to (the coin shop, the watch-again offer) have closed. The conversion event of each button is sent after every attempt,
/// bought or not.
/// </summary>
public sealed partial class BoosterGroup : Behaviour
{
    public enum TAG_BOOSTER { TAG_BOOSTER_LIVE = 0, TAG_BOOSTER_STAR = 1, TAG_BOOSTER_SHOVEL = 2, TAG_BOOSTER_HELMET = 3 }

    public const int Price = 5;

    internal Button btnStar1_ = null!;
    internal Button imgStar1_ = null!;
    internal Button btnSholve1_ = null!;
    internal Button imgSholve1_ = null!;
    internal Button btnShield1_ = null!;
    internal Button imgShield1_ = null!;
    /// <summary>Where the not-enough-coin dialog opens: the battle screen's canvas.</summary>
    internal Canvas canvas_ = null!;
    internal Button _btnBuyStar1 = null!;
    internal Button _btnBuyStar2 = null!;
    /// <summary>The life booster's two buttons, disabled while the tank holds the stored bound of lives.</summary>
    internal Button btnLive1_ = null!;
    internal Button imgLive1_ = null!;
    bool? _roomForLife;

    public Game? _game { get; private set; }

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    protected override void Start()
    {
        UpdateUI();
        UpdateLifeButtons();
    }

    // After the battle's step, so lives lost or gained in a frame show in that frame's look.
    protected override void LateUpdate() => UpdateLifeButtons();

    /// <summary>
    /// The life booster takes presses while the tank has fewer lives than the store keeps: at the
    /// bound it would buy nothing, so it looks as the booster screen's refused boosters do, until a
    /// life is lost. Only a change touches the buttons.
    /// </summary>
    void UpdateLifeButtons()
    {
        if (_game?._level?.GetPlayers() is not { Count: > 0 } players) return;
        bool room = players[0]._lives < StoredCounts.MaxLives;
        if (room == _roomForLife) return;
        _roomForLife = room;
        UiKit.SetEnabled(btnLive1_, room);
        UiKit.SetEnabled(imgLive1_, room);
    }

    /// <summary>Binds the battle and takes the first player's bonus reports.</summary>
    public void SetGame(Game game)
    {
        _game = game;
        if (game._level?.GetPlayers() is { Count: > 0 } players) players[0]._triggerBonusCallback = OnTriggerBonus;
    }

    /// <summary>The buy-star buttons take presses while fewer than three stars are stored.</summary>
    public void UpdateUI()
    {
        bool more = Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) < 3;
        UiKit.SetEnabled(_btnBuyStar1, more);
        UiKit.SetEnabled(_btnBuyStar2, more);
    }

    public void OnBoosterClicked(TAG_BOOSTER tag)
    {
        CrashlyticAgent.LogDebug(this, nameof(OnBoosterClicked));
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        switch (tag)
        {
            case TAG_BOOSTER.TAG_BOOSTER_LIVE:
                ApplyBonus(BonusType.BONUS_TANK);
                TrackHelper.TrackConversion(Conversion.conversion_buy_extra_live_coin_at_game);
                break;
            case TAG_BOOSTER.TAG_BOOSTER_STAR:
                ApplyBonus(BonusType.BONUS_STAR);
                int stars = Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower);
                if (Conversion.cond_booster_star.Contains(stars))
                    TrackHelper.TrackConversion(string.Format(CultureInfo.InvariantCulture, Conversion.conversion_buy_n_star_bonus_coin_game, stars));
                break;
            case TAG_BOOSTER.TAG_BOOSTER_SHOVEL:
                ApplyBonus(BonusType.BONUS_SHOVEL);
                TrackHelper.TrackConversion(Conversion.conversion_buy_sholve_by_coin_at_game);
                break;
            case TAG_BOOSTER.TAG_BOOSTER_HELMET:
                ApplyBonus(BonusType.BONUS_HELMET);
                TrackHelper.TrackConversion(Conversion.conversion_buy_helmet_by_coin_at_game);
                break;
        }
    }

    /// <summary>The purchase: 5 coins and the bonus at once, or the not-enough-coin dialog over a stopped battle.</summary>
    public void ApplyBonus(BonusType type)
    {
        if (_game is not { } game || !Running(game)) return;
        int coins = Store.LoadGame<int>(Preferences.DataFieldId.Coin);
        if (coins >= Price)
        {
            if (game._level!.GetPlayers() is not { Count: > 0 } players || !players[0].CanTriggerBonus(type)) return;
            Store.SaveGame(Preferences.DataFieldId.Coin, coins - Price);
            players[0].TriggerBonus(type);
            TrackHelper.TrackConversion(Conversion.conversion_buy_booster_by_coin);
            TrackHelper.CountAndConvert(Preferences.DataFieldId.ConversionBuyBoosterByCoin, Conversion.cond_booster_by_coin_n_times,
                Conversion.conversion_buy_booster_by_coin_n_times);
            return;
        }
        // The battle host holds the battle from the moment the dialog shows until the last dialog
        // of what follows it (the coin shop, the watch-again offer) has gone; the bar resumes nothing itself.
        DialogFactory.CreateNotEnoughCoinDialog(canvas_);
    }

    static bool Running(Game game) =>
        game.isInitialized_ && !game.IsGamePaused() && game._level is { _levelState: Level.State.PLAY };

    /// <summary>A helmet or a shovel that starts takes its buttons' presses away until it is done.</summary>
    public void OnTriggerBonus(BonusType type, TriggerState state)
    {
        if (state != TriggerState.START && state != TriggerState.DONE) return;
        bool enabled = state == TriggerState.DONE;
        switch (type)
        {
            case BonusType.BONUS_HELMET:
                UiKit.SetEnabled(btnShield1_, enabled);
                UiKit.SetEnabled(imgShield1_, enabled);
                break;
            case BonusType.BONUS_SHOVEL:
                UiKit.SetEnabled(btnSholve1_, enabled);
                UiKit.SetEnabled(imgSholve1_, enabled);
                break;
        }
    }
}
