/*
 * Buys boosters in a running battle by clicking the bar's buttons, then checks coins, effect,
 * conversion events and the look of the buttons. Each test sets coins, stars and lives through
 * Battle and reaches the bar through Bar. Some effects are visible at once, while the end of a
 * timed bonus needs game time to pass and the grey look at the life limit needs a tick. A booster
 * bought short of coins takes the other path, pausing the battle behind a dialog until that
 * closes.
 */
using Engine;
using Engine.UI;
using velmora;

namespace GameTests.Screens;

/// <summary>The in-battle booster bar: 5 coins a booster, its buttons while a bonus runs, the shortage dialog.</summary>
[Collection("Game")]
public class BoosterBarTests
{
    /// <summary>
    /// Waits for the tank to be alive before handing over the battle, since shield and life checks
    /// act on that tank. The defaults give a player with no stars and 3 lives, which leaves room to
    /// buy either.
    /// </summary>
    static HostFixture Battle(int coins, int stars = 0, int lives = 3)
    {
        var f = new HostFixture(coins: coins, stars: stars, lives: lives);
        Assert.True(f.RunUntil(() => f.Player.State == TankState.STATE_ALIVE, 200), "the player never came out of its spawn");
        return f;
    }

    static BoosterGroup Bar(HostFixture f) => f.Game._boosterGroup!;

    public sealed record Booster(string Name, BoosterGroup.TAG_BOOSTER Tag, string Conversion)
    {
        /// <summary>
        /// Replaces the record's listing of its members with the bare name, which keeps the printed
        /// test case short.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The conversion names are compared as exact text with the events sent, so a renamed event
    /// must be changed here too.
    /// </summary>
    public static TheoryData<Booster> Boosters() => new()
    {
        new("extra life", BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_LIVE, "conversion_buy_extra_live_coin_at_game"),
        new("star", BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_STAR, "conversion_buy_1_star_bonus_coin_game"),
        new("shovel", BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_SHOVEL, "conversion_buy_sholve_by_coin_at_game"),
        new("helmet", BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_HELMET, "conversion_buy_helmet_by_coin_at_game"),
    };

    /// <summary>
    /// The helmet is the fallback, so a new tag without its own arm would silently click the shield
    /// button.
    /// </summary>
    static Button PriceButton(BoosterGroup bar, BoosterGroup.TAG_BOOSTER tag) => tag switch
    {
        BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_LIVE => bar.btnLive1_,
        BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_STAR => bar.btnStar1_,
        BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_SHOVEL => bar.btnSholve1_,
        _ => bar.btnShield1_,
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void Each_booster_costs_5_coins_and_takes_effect_at_once(Booster b)
    {
        // Exactly the price, so that a balance of 0 afterwards proves both that 5 coins are enough
        // and that no more or less is taken.
        using var f = Battle(coins: 5);
        int lives = f.Player._lives;
        f.Click(PriceButton(Bar(f), b.Tag));
        Assert.True(f.Coins == 0, $"the {b.Name} left {f.Coins} of 5 coins");
        switch (b.Tag)
        {
            case BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_LIVE:
                Assert.Equal(lives + 1, f.Player._lives);
                break;
            case BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_STAR:
                // The battle started with 0 stars, so one star bought is stored as 1.
                Assert.Equal(1, f.Stored(Preferences.DataFieldId.CurrentSuperPower));
                break;
            case BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_SHOVEL:
                // WhatTileIs takes its cell by ref and therefore needs a variable. The cell is one
                // tile of the wall around the base.
                var wall = new Vector3Int(24, 5);
                Assert.True(f.Level.map_!.WhatTileIs(ref wall) == TileType.Steel, "the shovel did not turn the base wall to steel");
                break;
            default:
                Assert.True(f.Player._shield, "the helmet did not shield the tank");
                break;
        }
        Assert.True(f.Converted(b.Conversion), $"the {b.Name}'s conversion event was not sent");
        // Besides its own event a paid booster sends this shared one and raises a stored counter,
        // which stands at 1 after the first purchase.
        Assert.True(f.Converted("conversion_buy_booster_by_coin"));
        Assert.Equal(1, f.Stored(Preferences.DataFieldId.ConversionBuyBoosterByCoin));
        Assert.Equal(Level.State.PLAY, f.Level._levelState);
        Assert.Empty(f.Errors);
    }

    public static TheoryData<string> Timed() => new() { "shovel", "helmet" };

    [Theory]
    [MemberData(nameof(Timed))]
    public void A_running_shovel_or_helmet_cannot_be_bought_again_until_it_is_done(string which)
    {
        using var f = Battle(coins: 20);
        var bar = Bar(f);
        // Each booster has two buttons, its price and its picture. Buying through one and then
        // pressing the other shows that both lead to the same purchase and are locked together.
        var (price, picture) = which == "shovel" ? (bar.btnSholve1_, bar.imgSholve1_) : (bar.btnShield1_, bar.imgShield1_);
        f.Click(picture);
        Assert.Equal(15, f.Coins);
        Assert.False(price.interactable || picture.interactable, $"the {which}'s buttons take presses while it runs");
        Assert.Equal("materials/disable", price.image!.material?.name);
        // A click on the greyed button must leave the balance at 15, so looking disabled is not
        // enough.
        f.Click(price);
        Assert.Equal(15, f.Coins);
        // A bonus runs in two phases, its steady part and then a warning part in which the wall
        // blinks or the shield turns red; the buttons stay locked through both.
        float lasts = which == "shovel" ? Player.ShovelSteelSeconds + Player.ShovelBlinkSeconds : Player.HelmetShieldSeconds + Player.ShieldRedSeconds;
        // Stops about a second before the end to find the buttons still locked; the 2 seconds that
        // follow carry the bonus about a second past it.
        f.Run(lasts - 1);
        Assert.False(price.interactable, $"the {which}'s buttons came back before it was done");
        f.Run(2);
        Assert.True(price.interactable && picture.interactable, $"the {which}'s buttons did not come back when it was done");
        Assert.Null(price.image!.material);
    }

    [Fact]
    public void The_star_booster_stops_at_three_stars()
    {
        // Two stars leave room for one more, so this single purchase reaches the limit of three
        // and must lock both star buttons.
        using var f = Battle(coins: 20, stars: 2);
        var bar = Bar(f);
        f.Click(bar._btnBuyStar1);
        Assert.Equal(3, f.Stored(Preferences.DataFieldId.CurrentSuperPower));
        Assert.False(bar._btnBuyStar1.interactable || bar._btnBuyStar2.interactable, "with three stars the star booster can still be bought");
        Assert.True(f.Converted("conversion_buy_3_star_bonus_coin_game"));
    }

    [Fact]
    public void The_life_booster_takes_nothing_at_the_stored_bound_of_lives()
    {
        // Starts at the limit, where a purchase would cost coins for a life the store cannot keep;
        // neither number may change.
        using var f = Battle(coins: 20, lives: StoredCounts.MaxLives);
        f.Click(Bar(f).btnLive1_);
        Assert.True(f.Coins == 20 && f.Player._lives == StoredCounts.MaxLives,
            $"at {StoredCounts.MaxLives} lives a life for 5 coins left {f.Coins} of 20 coins and {f.Player._lives} lives: the store keeps no more than {StoredCounts.MaxLives}");
        // With one life gone the same button must sell again: 20 - 5 = 15 coins, and lives are
        // back at the limit.
        f.Player._lives--;
        f.Click(Bar(f).btnLive1_);
        Assert.True(f.Coins == 15 && f.Player._lives == StoredCounts.MaxLives, $"a life below the bound left {f.Coins} coins and {f.Player._lives} lives");
    }

    public static TheoryData<string> LivesAtTheBound() => new() { "stored at the start", "bought" };

    [Theory]
    [MemberData(nameof(LivesAtTheBound))]
    public void The_life_booster_looks_disabled_at_the_bound_of_lives_and_comes_back_when_one_is_lost(string reached)
    {
        bool bought = reached == "bought";
        // The limit is reached in two ways: loaded from the store, or by buying the last life from
        // one below it. The bar has to notice both, not just its own purchases.
        using var f = Battle(coins: 20, lives: bought ? StoredCounts.MaxLives - 1 : StoredCounts.MaxLives);
        var bar = Bar(f);
        if (bought) f.Click(bar.btnLive1_);
        // The look is checked after a tick, which gives the bar a frame to react to the number of
        // lives.
        f.Tick();
        Assert.Equal(StoredCounts.MaxLives, f.Player._lives);
        foreach (var b in new[] { bar.btnLive1_, bar.imgLive1_ })
            Assert.True(!b.interactable && b.image!.material?.name == "materials/disable",
                $"with {StoredCounts.MaxLives} lives ({reached}) the life booster's {b.name} stays green and pressable, though a press buys nothing");
        // The life is taken straight from the player, without any call to the bar, so the bar must
        // find out by itself that it can sell again.
        f.Player._lives--;
        f.Tick();
        foreach (var b in new[] { bar.btnLive1_, bar.imgLive1_ })
            Assert.True(b.interactable && b.image!.material == null, $"a life lost below the bound left the life booster's {b.name} grey");
    }

    [Fact]
    public void Four_coins_pause_the_battle_behind_the_not_enough_coin_dialog_and_its_close_resumes_it()
    {
        using var f = Battle(coins: 4);
        f.Click(Bar(f).btnShield1_);
        Assert.True(f.Game.IsGamePaused() && f.Level._levelState == Level.State.PAUSE, "the battle goes on behind the not-enough-coin dialog");
        var shortage = f.WaitFor<NotEnoughCoinDialog>();
        Assert.Equal(4, f.Coins);
        Assert.True(Bar(f).btnShield1_.interactable, "a helmet started without its coins");
        // The button's own event counts the press and is sent even without enough coins; the
        // shared event counts a paid booster and must stay unsent.
        Assert.True(f.Converted("conversion_buy_helmet_by_coin_at_game"), "the button's conversion event is not sent when coins are short");
        Assert.False(f.Converted("conversion_buy_booster_by_coin"));
        shortage.Hide();
        // The battle resumes only when the dialog has finished closing, which these 30 frames
        // allow for.
        f.Tick(30);
        Assert.True(!f.Game.IsGamePaused() && f.Level._levelState == Level.State.PLAY, "closing the not-enough-coin dialog does not resume the battle");
    }

    [Fact]
    public void The_bar_does_nothing_once_the_game_is_over()
    {
        using var f = Battle(coins: 20);
        f.LoseStage();
        f.Game.EndGame();
        // Calls the bar directly instead of clicking, so that its own check for a finished game is
        // tested whatever state the buttons are in. The second call enters one step further in, at
        // the bonus itself.
        Bar(f).OnBoosterClicked(BoosterGroup.TAG_BOOSTER.TAG_BOOSTER_STAR);
        Assert.Equal(20, f.Coins);
        Bar(f).ApplyBonus(BonusType.BONUS_TANK);
        Assert.Equal(20, f.Coins);
        Assert.Null(f.Open<NotEnoughCoinDialog>());
        Assert.False(f.Game.isInitialized_, "a tap on the bar after the game over started the battle again");
    }

    [Fact]
    public void A_bought_bonus_leaves_nothing_on_the_bar()
    {
        using var f = Battle(coins: 20);
        var bar = Bar(f);
        f.Click(bar.btnLive1_);
        f.Click(bar.btnSholve1_);
        // Passing true includes inactive objects, so a bonus or sprite that was merely hidden
        // after use would be found as well.
        Assert.Empty(bar.GetComponentsInChildren<Bonus>(true));
        Assert.Empty(bar.GetComponentsInChildren<SpriteRenderer>(true));
        // The level's list must be empty too: a bought bonus acts at once and never becomes a
        // pickup on the field.
        Assert.Empty(f.Level.GetBonuses());
    }
}
