/*
 * Checks purchases, rewards, stage entries, helmets, skin trials and wheel prizes against the
 * settings file rather than against memory. A typical test buys something through the booster
 * screen, ticks a frame so the store is written, then opens a second store over the same path or
 * simulates a relaunch. After a relaunch the run-time singletons are rebuilt from disk, and
 * PaidGoods.Settle pays out or gives back what the stored records still owe. The tests share
 * global state (Preferences, SettingsStore.Default, the service locator), so the order of reset,
 * reload and settle matters.
 */
using Engine;
using GameTests.Battle;
using Kavo;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// Nothing paid for is lost to a kill: what a purchase or a reward stores is on disk at the end of
/// its frame, a helmet waits for its battle across a restart, a lucky-wheel spin's prize is the
/// player's from the frame it is paid, and a stage that cannot be played costs nothing. A kill is
/// played by reading the settings file as it stands on disk, as the next launch would.
/// </summary>
[Collection("Game")]
public class PaidGoodsTests
{
    /// <summary>The settings file as a launch after a kill right now would read it.</summary>
    static SettingsStore OnDisk(BoosterFixture f) => new(f.Store.Store.FilePath);

    /// <summary>
    /// An absent key reads as "-", which lets a test compare a deleted record in the same way as a
    /// stored value.
    /// </summary>
    static string Read(SettingsStore disk, string key) => disk.TryGetString(key, out var v) ? v : "-";

    /// <summary>The next launch after a kill now: run-time state afresh, the stored settings as the disk holds them.</summary>
    static SaveDataManager KilledAndRelaunched(BoosterFixture f)
    {
        // The reset comes before the new store and manager are installed, so nothing cached by the
        // killed launch survives into the next one. Callers should read balances through the
        // returned manager, which is bound to the store just re-read from disk.
        Preferences.ResetForTests();
        var disk = OnDisk(f);
        SettingsStore.Default = disk;
        var save = new SaveDataManager(disk);
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(save);
        return save;
    }

    static int Coins(SaveDataManager save) => save.LoadGame<int>(DataFieldId.Coin);

    /// <summary>
    /// Expected values are the raw stored text. Lives go from the starting 3 to 4, an advert adds 5
    /// coins to 10 to make 15, and "5:1" records stage 5 with 1 coin paid. In the last row the
    /// balance stays at int.MaxValue, since a plain addition would wrap to a negative number.
    /// </summary>
    public static TheoryData<string, int, Action<BoosterScene>, string, string> Purchases => new()
    {
        // case, coins, the purchase, the stored key that carries its goods, their value on disk
        { "star for coins", 10, s => s.OnBuyStarClicked(), nameof(DataFieldId.CurrentSuperPower), "1" },
        { "star by advert", 10, s => s.OnFreeStarClicked(), nameof(DataFieldId.CurrentSuperPower), "1" },
        { "fire for coins", 10, s => s.OnBuyFireClicked(), nameof(DataFieldId.CurrentDifficultyLevel), "0" },
        { "lives for coins", 10, s => s.OnBuyLivesClicked(), nameof(DataFieldId.CurrentLives), "4" },
        { "helmet for coins", 10, s => s.OnBuyShieldClicked(), PaidGoods.BoughtBonusesKey, """[{"name":"bonus_helmet_id_key","type":"BONUS_HELMET","flag":false,"count":1}]""" },
        { "skin trial for coins", 10, s => s.OnBuySkinClicked(), nameof(DataFieldId.CurrentSkinIndex), "8" },
        { "skin trial by advert", 10, s => s.OnFreeSkinClicked(), nameof(DataFieldId.CurrentSkinIndex), "8" },
        { "the entry of a stage", 10, s => s.OnPlayClicked(), PaidGoods.EntryKey, "5:1" },
        { "free coins by advert", 10, s => s.OnFreeCoinClicked(), nameof(DataFieldId.Coin), "15" },
        { "free coins by advert at the coin limit", int.MaxValue, s => s.OnFreeCoinClicked(), nameof(DataFieldId.Coin), "2147483647" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_or_reward_is_on_disk_with_its_price_at_the_end_of_its_frame(string way, int coins, Action<BoosterScene> act, string key, string expected)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, coins);
        // With skins 7 to 4 owned, skin 8 is the one the trial offers, which is why both trial
        // rows expect "8".
        foreach (var i in new[] { 7, 6, 5, 4 }) SkinTank.GetSkin(i)!.Buy();
        var s = f.Open();
        f.Tick(); // the skins bought above are on disk before the purchase
        string coinsBefore = Read(OnDisk(f), nameof(DataFieldId.Coin));
        act(s);
        // A single tick is all the time a purchase gets to reach the disk; running longer here
        // would hide a late write.
        f.Tick();

        // A new store is opened after the tick, because one opened earlier would hold the values
        // from before the purchase.
        var disk = OnDisk(f);
        Assert.True(Read(disk, key) == expected, $"{way}: a kill one frame later leaves {key} = {Read(disk, key)} on disk instead of {expected}");
        // Whatever was paid is on disk in the same write as the goods.
        Assert.True(Read(disk, nameof(DataFieldId.Coin)) == f.Store.Raw(nameof(DataFieldId.Coin)),
            $"{way}: the coins on disk ({Read(disk, nameof(DataFieldId.Coin))}, {coinsBefore} before) are not the player's ({f.Store.Raw(nameof(DataFieldId.Coin))})");
    }

    /// <summary>
    /// Opens the shop from the booster screen and lets 0.8 s pass for it to come up. Throwing here
    /// names the real failure instead of leaving a null reference for a later line.
    /// </summary>
    static SkinDialog OpenShop(BoosterFixture f, BoosterScene s)
    {
        s.OnSkinClicked();
        f.Run(0.8f);
        return GameObject.FindObjectOfType<SkinDialog>() ?? throw new InvalidOperationException("the skin shop did not open");
    }

    /// <summary>
    /// Three routes to the same trial of skin 8, so the theory below can expect identical state
    /// whichever one was taken.
    /// </summary>
    public static TheoryData<string, Action<BoosterFixture, BoosterScene>> TrialPurchases => new()
    {
        { "on the booster screen for 5 coins", (_, s) => s.OnBuySkinClicked() },
        { "on the booster screen by an advert", (_, s) => s.OnFreeSkinClicked() },
        { "in the skin shop by an advert", (f, s) =>
            {
                var shop = OpenShop(f, s);
                // Single also demands that exactly one active card offers skin 8, so a hidden or
                // doubled card fails the test at this step.
                shop.Container.Items.Single(c => c.gameObject.activeSelf && c.skinindex == 8).OnTryOutClicked();
                shop.Hide();
                f.Run(0.8f);
            } },
    };

    [Theory]
    [MemberData(nameof(TrialPurchases))]
    public void A_skin_trial_bought_before_a_quit_is_worn_and_counted_in_the_next_launchs_battle(string way, Action<BoosterFixture, BoosterScene> buy)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 10);
        foreach (var i in new[] { 7, 6, 5, 4 }) SkinTank.GetSkin(i)!.Buy(); // skin 8 is the one left to try
        buy(f, f.Open());
        f.Tick();
        // Looks the skin up again on each call, so after the relaunch it describes the reloaded
        // skin and not an object kept from the earlier launch.
        string Trial(SaveDataManager save)
        {
            var skin = SkinTank.GetSkin(8)!;
            return $"skin {save.LoadGame<int>(DataFieldId.CurrentSkinIndex)} on, skin 8's trial {(skin.trystate == try_state.TRYING ? "running" : "ended")} with {skin.trytimecount} battles";
        }
        Assert.Equal("skin 8 on, skin 8's trial running with 0 battles", Trial(f.Save));

        // The next launch, over the settings the quit left on disk: the shop's cards refresh, then Play.
        var save = KilledAndRelaunched(f);
        var again = f.Open();
        OpenShop(f, again).Hide();
        f.Run(0.8f);
        Assert.True(Trial(save) == "skin 8 on, skin 8's trial running with 0 battles", $"bought {way}, the trial after a relaunch and the shop: {Trial(save)}");
        // Starting the battle is what uses a trial battle: the count must still be 0 after the
        // shop was opened and become 1 only once the game scene is up.
        again.OnPlayClicked();
        f.Run(1.5f);
        Assert.Equal(GameLayer.Name, SceneManager.activeScene.name);
        Assert.True(Trial(save) == "skin 8 on, skin 8's trial running with 1 battles", $"bought {way}, the battle after a relaunch left {Trial(save)}");
        var game = Scenes.Find<global::velmora.Game>();
        // The player's tank appears some frames after the scene does. The wait ends after 300
        // ticks at the latest, and the indexing that follows then throws if there is still no
        // tank.
        for (int i = 0; i < 300 && game._level?.GetPlayers() is not { Count: > 0 }; i++) f.Tick();
        var tank = game._level!.GetPlayers()[0];
        Assert.True(tank._skin.skinindex == 8, $"bought {way}, the battle after a relaunch is played with skin {tank._skin.skinindex}, not the trial's");
    }

    [Fact]
    public void A_helmet_bought_before_a_restart_waits_for_its_battle_and_cannot_be_bought_twice()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 10);
        var s = f.Open();
        // The helmet costs 5, so 10 coins become 5. No extra tick is run before the relaunch
        // below, so the click alone must get the purchase to disk.
        f.Click(s.btnBuyShield_);
        Assert.Equal(5, f.Coins);

        KilledAndRelaunched(f);
        // The list pattern matches only a list of exactly one entry with these values, so a lost
        // helmet and a doubled one both fail.
        var bought = Preferences.Instance()._boughtBonuses;
        Assert.True(bought is [("bonus_helmet_id_key", BonusType.BONUS_HELMET, false, 1)], "the helmet paid for before the restart is gone");

        var again = f.Open();
        Assert.False(again.btnBuyShield_.interactable, "a second helmet can be bought while the first still waits (the list holds one)");
        Assert.False(again.btnFreeShield_.interactable, "a second helmet can be watched for while the first still waits");
        again.OnPlayClicked();
        f.Run(1.2f);
        Assert.Equal(GameLayer.Name, SceneManager.activeScene.name);
        // Once the battle takes the helmet the list becomes null rather than empty, and the tick
        // after this carries the removal to disk.
        Assert.Null(Preferences.Instance()._boughtBonuses);
        f.Tick();
        // The relaunch replaced the default store, so the path is taken from there and the file is
        // read afresh. A record left behind would hand the same helmet to another battle.
        Assert.True(Read(new SettingsStore(SettingsStore.Default.FilePath), PaidGoods.BoughtBonusesKey) == "-", "the helmet its battle took is still on disk, for another battle");
    }

    /// <summary>
    /// The times cover the stages of a spin and the slices cover coins, stars and lives, because
    /// the prize must come out the same wherever the kill falls.
    /// </summary>
    [Theory]
    [InlineData(6, 0f)]     // 50 coins, the frame the spin is paid for
    [InlineData(6, 3f)]     // mid-run
    [InlineData(6, 7.2f)]   // the pause before the blink
    [InlineData(6, 7.8f)]   // the blink
    [InlineData(6, 9f)]     // after the spin
    [InlineData(0, 3f)]     // 3 stars, the first slice
    [InlineData(4, 7.8f)]   // 2 stars
    [InlineData(5, 0f)]     // 5 lives
    [InlineData(8, 3f)]     // 10 lives
    [InlineData(9, 7.2f)]   // 1 coin
    public void A_wheel_spin_gives_its_prize_once_whenever_the_game_is_killed(int slice, float killedAt)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 10);
        // The game's tween engine, which the start-up keeps across scenes, turns the wheel.
        Morvix.Tween.ResetForTests();
        // The wheel turns only while a tween component is alive, so one is created before the
        // booster screen opens and kept across scene loads.
        var tween = new GameObject("Tween");
        EngineObject.DontDestroyOnLoad(tween);
        tween.AddComponent<Morvix.Tween>();
        // The number drawn is not the slice the wheel stops on. LandingSlice works out the stop
        // from the draw and the fixed time step, so the draws 0 to 9 are searched for the first
        // that ends on the wanted slice; First throws if none does.
        int start = Enumerable.Range(0, 10).First(k => LuckyWheelDialog.LandingSlice(k, Time.fixedDeltaTime) == slice);
        GameHooks.WheelDraw = (_, _) => start;
        var s = f.Open();
        s.OnBuyLuckyWheelClicked();
        // This tick is the frame in which the spin is paid for. The rows with 0 s are killed right
        // after it, before the wheel has had time to turn.
        f.Tick();
        f.Run(killedAt);
        var wheel = GameObject.FindObjectOfType<LuckyWheelDialog>()!;
        // Only the 9 s row gets here. By then the wheel must be at rest on the slice whose prize
        // was paid, so what the player sees agrees with what is stored.
        if (killedAt > 8.5f) Assert.True(!wheel.Spinning && wheel.SelectedIndex == slice, $"the wheel did not show the prize it gave: spinning {wheel.Spinning}, slice {wheel.SelectedIndex}");

        // Killed now: the next launch reads the disk and settles what is owed, and a launch after that nothing more.
        var save = KilledAndRelaunched(f);
        PaidGoods.Settle();
        PaidGoods.Settle();
        // Gives the slice's amount for its own kind and 0 for the others. For slice 6, worth 50
        // coins, the expected result is 10 - 5 + 50 = 55 coins, 3 lives and 0 stars; for slice 5,
        // worth 5 lives, it is 5 coins, 8 lives and 0 stars.
        int Prize(BonusType kind) => Constant.items[slice] == kind ? Constant.amount[slice] : 0;
        string expected = $"{10 - 5 + Prize(BonusType.BONUS_COIN)} coins, {3 + Prize(BonusType.BONUS_TANK)} lives, {Prize(BonusType.BONUS_STAR)} stars";
        string has = $"{Coins(save)} coins, {save.LoadGame<int>(DataFieldId.CurrentLives)} lives, {save.LoadGame<int>(DataFieldId.CurrentSuperPower)} stars";
        Assert.True(has == expected, $"killed {killedAt} s into a paid spin for slice {slice} ({Constant.amount[slice]} {Constant.items[slice]}), the player has {has} instead of {expected}");
        Assert.Null(PaidGoods.WheelPrizeOwed);
    }

    [Fact]
    public void A_damaged_stage_gives_its_entry_back_and_a_sound_one_keeps_it()
    {
        using (var damaged = new DamagedStageScene(5, "cut", null, ["BoosterScene"], before: save =>
               {
                   // The balance is saved before the entry is paid, so 3 coins drop to 2 and only
                   // a refund can bring the disk back to 3. In the other order the save would
                   // overwrite the payment and the test would prove nothing.
                   save.SaveGame(DataFieldId.Coin, 3);
                   PaidGoods.PayEntry(5, Constant.cost_to_play);
               }))
        {
            Assert.NotNull(damaged.Notice);
            damaged.Tick();
            var disk = new SettingsStore(damaged.Store.Store.FilePath);
            Assert.True(Read(disk, nameof(DataFieldId.Coin)) == "3", $"a stage whose map is damaged kept its entry: {Read(disk, nameof(DataFieldId.Coin))} coins of 3 are left");
            Assert.Equal("-", Read(disk, PaidGoods.EntryKey));
        }

        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 3);
        f.Open().OnPlayClicked();
        f.Run(1.2f);
        Assert.Equal(GameLayer.Name, SceneManager.activeScene.name);
        // The entry took 3 coins down to 2. Settling must leave it there, which shows that a
        // battle that began no longer has a refund owing.
        PaidGoods.Settle(); // a later launch owes nothing for a battle that began
        Assert.True(f.Coins == 2, $"a stage that was played gave its entry back: {f.Coins} coins");
    }

    /// <summary>
    /// Null leaves that asset undamaged. The counts of 0, 1 and 2 place the failure on the first,
    /// second and last battle of a trial, the last being where a wrongly counted battle would end
    /// the trial altogether.
    /// </summary>
    public static TheoryData<string, string?, string?, int> UnplayableStages => new()
    {
        // case, map damage, wave damage, battles of the skin's trial counted before
        { "a damaged wave, on a trial's first battle", null, "{}", 0 },
        { "a missing wave, on a trial's second battle", null, "", 1 },
        { "a damaged map, on the battle that would end the trial", "cut", null, 2 },
    };

    [Theory]
    [MemberData(nameof(UnplayableStages))]
    public void A_stage_that_cannot_be_played_uses_up_nothing_bought_for_its_battle(string why, string? map, string? wave, int triedBefore)
    {
        using var f = new BoosterFixture();
        using var assets = new DamagedAssets(5, map, wave);
        f.With(DataFieldId.Coin, 11);
        var skin = SkinTank.GetSkin(4)!;
        skin.TryOut();
        // Brings the trial to the wanted point by counting battles directly, without playing them.
        for (int i = 0; i < triedBefore; i++) skin.IncreateTimesTryOut();
        var s = f.Open();
        f.Click(s.btnBuyShield_);
        s.OnPlayClicked();
        f.Run(1.5f);
        var notice = GameObject.FindObjectOfType<InfoDialog>();
        Assert.True(notice != null && SceneManager.activeScene.name == GameLayer.Name, $"{why}: no notice of the unplayable stage");

        string Goods()
        {
            var trial = SkinTank.GetSkin(4)!;
            return $"{f.Coins} coins, helmet {(PaidGoods.HelmetWaiting ? "waiting" : "gone")}, " +
                   $"trial {(trial.trystate == try_state.TRYING ? "running" : "ended")} with {trial.trytimecount} battles, equipped {f.Save.LoadGame<int>(DataFieldId.CurrentSkinIndex)}";
        }
        // The helmet takes 5 of the 11 coins, leaving 6. The entry's 1 coin is paid and given
        // back, so 6 is right again, and the trial count must equal the one set up above.
        string before = $"6 coins, helmet waiting, trial running with {triedBefore} battles, equipped 4";
        Assert.True(Goods() == before, $"{why}: the stage was never played, yet the player is left with {Goods()} instead of {before}");
        f.Tick();
        var disk = OnDisk(f);
        // The refund and the removal of its records belong together: a record still on disk would
        // let the next launch give the same goods back a second time.
        Assert.True(Read(disk, PaidGoods.EntryKey) == "-" && Read(disk, PaidGoods.TrialBattleKey) == "-", $"{why}: the goods given back are still owed on disk");

        // Back on the booster screen the helmet still waits: its buttons stay spent.
        notice!.Buttons[0].onClick.Invoke();
        f.Run(1f);
        var again = GameObject.FindObjectOfType<BoosterScene>();
        Assert.True(again != null && !again.btnBuyShield_.interactable, $"{why}: back on the booster screen a second helmet can be bought over the one still waiting");
        // Leaving through the notice must not refund or spend anything further.
        Assert.Equal(before, Goods());
    }

    /// <summary>
    /// The entry takes 11 coins to 10. A trial with no battles counted goes to 1, while one with 2
    /// counted ends on this third battle and its counter returns to 0.
    /// </summary>
    [Theory]
    [InlineData("a trial's first battle", 0, "10 coins, trial running with 1 battles")]
    [InlineData("the battle that ends the trial", 2, "10 coins, trial ended with 0 battles")]
    public void A_battle_that_was_built_keeps_its_entry_and_its_trial_battle_spent_across_relaunches(string why, int triedBefore, string after)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 11);
        var skin = SkinTank.GetSkin(4)!;
        skin.TryOut();
        for (int i = 0; i < triedBefore; i++) skin.IncreateTimesTryOut();
        f.Open().OnPlayClicked();
        f.Run(1.5f);
        Assert.Equal(GameLayer.Name, SceneManager.activeScene.name);
        f.Tick();

        // The player quits after each battle: every launch settles what the one before still owed.
        SaveDataManager save = f.Save;
        // Two relaunches are made because a record left behind might be settled again at a later
        // launch, which would show as an extra coin or a changed trial count.
        for (int launch = 0; launch < 2; launch++)
        {
            save = KilledAndRelaunched(f);
            PaidGoods.Settle();
        }
        var trial = SkinTank.GetSkin(4)!;
        string goods = $"{Coins(save)} coins, trial {(trial.trystate == try_state.TRYING ? "running" : "ended")} with {trial.trytimecount} battles";
        Assert.True(goods == after, $"{why}: after the battle was played and the game relaunched the player has {goods}, not {after}");
    }

    /// <summary>
    /// Some rows are unreadable and others parse but are out of range, such as an entry price of
    /// 999 where a stage costs 1, or 9 battles in a trial that ends at its third. Both kinds must
    /// be refused alike.
    /// </summary>
    [Theory]
    [InlineData(PaidGoods.BoughtBonusesKey, "[null]")]
    [InlineData(PaidGoods.BoughtBonusesKey, "[{\"name\":\"x\",\"type\":\"BONUS_NOTHING\"}]")]
    [InlineData(PaidGoods.BoughtBonusesKey, "{\"data\":1}")]
    [InlineData(PaidGoods.WheelPrizeKey, "10")]
    [InlineData(PaidGoods.WheelPrizeKey, "six")]
    [InlineData(PaidGoods.EntryKey, "5:999")]
    [InlineData(PaidGoods.EntryKey, "")]
    [InlineData(PaidGoods.TrialBattleKey, "4:9")]
    [InlineData(PaidGoods.TrialBattleKey, "four")]
    public void A_damaged_record_of_goods_owed_grants_nothing_and_is_said_and_deleted(string key, string text)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 7);
        f.Store.Store.SetString(key, text);
        // Clearing the log first means the single warning required below can only come from
        // Settle.
        Log.ClearRecent();
        PaidGoods.Settle();
        Assert.Null(Preferences.Instance()._boughtBonuses);
        // The balance set above plus the starting 3 lives and 0 stars: any difference means the
        // damaged record paid something out.
        Assert.True(f.Coins == 7 && f.Save.LoadGame<int>(DataFieldId.CurrentLives) == 3 && f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower) == 0,
            $"a damaged {key} = {text} granted something");
        Assert.Null(f.Store.Raw(key));
        // Exactly one warning must name the key, so a silent deletion fails and so does a repeated
        // message.
        var said = Assert.Single(Log.RecentEntries(), e => e.Type == LogType.Warning && e.Message.Contains(key)).Message;
        Assert.True(said.Contains("it is deleted") && !said.Contains("aside"), $"the log says something else than the deletion that happened: {said}");
    }

    [Fact]
    public void An_entry_paid_by_a_launch_killed_before_its_battle_is_given_back_at_the_next()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 3);
        f.Open().OnPlayClicked();
        // At half a second the entry is paid but the battle has not begun. The coins therefore
        // read 2 after the relaunch and return to 3 only when Settle runs.
        f.Run(0.5f); // the price marker is still sliding
        var save = KilledAndRelaunched(f);
        Assert.Equal(2, Coins(save));
        PaidGoods.Settle();
        Assert.True(Coins(save) == 3, $"the entry of a battle that never began stays spent: {Coins(save)} coins");
    }
}
