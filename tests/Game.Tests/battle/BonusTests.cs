/*
 * Follows each bonus from the moment it reaches the player's tank to the end of its effect, along
 * two routes: a pickup, passed to TriggerBonus with true, and a purchase, passed with false. Most
 * tests build a field without enemies, make a bonus with Dropped or Bought, trigger it and then
 * run game time just past the moments where something should change. The two routes differ in more
 * than score: a pickup's effect can be ended by a timer that is already running, while a purchase
 * gets its full time. Reports records the START and DONE messages that the booster bar would
 * receive.
 */
using System.Numerics;
using Engine;
using velmora;
using static velmora.Preferences;

namespace GameTests.Battle;

/// <summary>Bonus pickups and purchases: their effects, when they end, and what they score and store.</summary>
[Collection("Game")]
public class BonusTests
{
    /// <summary>
    /// The setup action writes to the store before the stage is built, since the tank reads its
    /// stored values then.
    /// </summary>
    static BattleWorld Field(MapFixture? map = null, Action<SaveDataManager>? setup = null)
    {
        var w = BattleWorld.Fixture(map ?? MapFixture.Standard(), "{\"basic\":6}", setup: setup);
        // A limit of zero active enemies, set before the start, keeps the wave off the field, so
        // only enemies added by hand can affect a result.
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        return w;
    }

    /// <summary>A bonus as the booster bar makes one: on an object of its own, no sprite.</summary>
    static Bonus Bought(BonusType type)
    {
        // The object has no place on the field and is not in the level's list, so the bonus takes
        // effect only when a test passes it to TriggerBonus.
        var b = new GameObject("bar").AddComponent<Bonus>();
        b.Create(type);
        return b;
    }

    /// <summary>A bonus on the field, as a carrier drops it.</summary>
    static Bonus Dropped(BattleWorld w, BonusType type, float x, float y)
    {
        var go = EngineObject.Instantiate(Resources.Require<Template>(Bonus.TemplatePath), w.Node);
        var b = go.GetComponent<Bonus>()!;
        b.Create(type);
        // Set by hand because the bonus does not go through the level's AddBonus. A test that
        // wants the tank to run into it must still add it to the level.
        b._active = true;
        go.transform.position = new Vector3(x, y, 0);
        return b;
    }

    /// <summary>
    /// Replaces the tank's callback and returns a list that keeps filling, so it must be called
    /// before the bonus whose reports matter. Timers started earlier, such as the spawn shield's,
    /// report into it as well.
    /// </summary>
    static List<(BonusType, TriggerState)> Reports(BattleWorld w)
    {
        var list = new List<(BonusType, TriggerState)>();
        w.Player._triggerBonusCallback = (b, s) => list.Add((b, s));
        return list;
    }

    /// <summary>
    /// Null means that no text is on the field, which tests use to prove that a label is absent or
    /// already gone.
    /// </summary>
    static string? LastLabel(BattleWorld w) =>
        GameObject.FindObjectsOfType<TextMesh>().LastOrDefault()?.text;

    /// <summary>
    /// The first four rows give the points in their name; the last four have no points of their own
    /// and fall back to 500.
    /// </summary>
    [Theory]
    [InlineData(BonusType.BONUS_500, 500, "500")]
    [InlineData(BonusType.BONUS_1000, 1000, "1000")]
    [InlineData(BonusType.BONUS_2000, 2000, "2000")]
    [InlineData(BonusType.BONUS_3000, 3000, "3000")]
    [InlineData(BonusType.BONUS_HELMET, 500, "500")]
    [InlineData(BonusType.BONUS_GUN, 500, "500")]
    [InlineData(BonusType.BONUS_4_WAYS_SHOT, 500, "500")]
    [InlineData(BonusType.BONUS_COIN, 500, "500")]
    public void A_pickup_scores_its_points_or_500_and_shows_them(BonusType type, int points, string label)
    {
        using var w = Field();
        var reports = Reports(w);
        var b = Dropped(w, type, 3, 3);
        w.Player.TriggerBonus(b, true);
        Assert.Equal(points, w.Player._score);
        Assert.Equal(label, LastLabel(w));
        Assert.False(b._active);
        Assert.Contains(SoundId.Bonus, w.Sounds);
        Assert.Equal((type, TriggerState.START), reports[0]);
        w.Tick(1);
        Assert.Empty(w.Level._bonuses);
        w.Run(1.1f);
        Assert.Null(LastLabel(w)); // the label is gone after 1 s
    }

    [Fact]
    public void A_purchase_applies_the_effect_without_score_sound_or_label()
    {
        using var w = Field();
        var reports = Reports(w);
        // Sounds from the start of the stage are dropped, so only those of the purchases can be
        // found below.
        w.Sounds.Clear();
        w.Player.TriggerBonus(Bought(BonusType.BONUS_2000), false);
        w.Player.TriggerBonus(Bought(BonusType.BONUS_HELMET), false);
        Assert.Equal(2000, w.Player._score); // the points bonus gives its points; a bought helmet adds nothing
        Assert.DoesNotContain(SoundId.Bonus, w.Sounds);
        Assert.Null(LastLabel(w));
        Assert.Equal(new[] { (BonusType.BONUS_2000, TriggerState.START), (BonusType.BONUS_HELMET, TriggerState.START) }, reports);
        // A null bonus must be ignored without a report: the count stays at the two purchases.
        w.Player.TriggerBonus(null, true);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void Grenade_destroys_the_enemies_alive_without_score_or_count()
    {
        using var w = Field();
        var a = w.AddEnemy(EnemyType.TYPE_BASIC, 3, 3);
        var b = w.AddEnemy(EnemyType.TYPE_ARMOR, 1, 3);
        // Left in its spawn effect, this enemy shows that the grenade spares tanks that are not
        // yet alive.
        var spawning = w.AddEnemy(EnemyType.TYPE_FAST, 3, 1, alive: false);
        w.Tick(1);
        Assert.Equal(TankState.STATE_SPAWNING, spawning.State);
        w.Player.TriggerBonus(Bought(BonusType.BONUS_GRENADE), false);
        Assert.Equal(TankState.STATE_EXPLODING, a.State);
        Assert.Equal(TankState.STATE_EXPLODING, b.State);
        Assert.Equal(TankState.STATE_SPAWNING, spawning.State);
        Assert.Equal(0, w.Player._score);
        // Enemies blown up by a grenade must not appear among the defeated ones, whose counts are
        // kept by type.
        Assert.Equal(0, w.Level._defeatedEnemies.Values.Sum());
    }

    [Fact]
    public void Helmet_shields_for_10_s_then_1_s_in_red()
    {
        using var w = Field();
        w.Run(4.5f); // past the spawn shield
        var reports = Reports(w);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_HELMET, 3, 3), true);
        var shield = w.Player._spriteShield!;
        Assert.True(w.Player._shield);
        Assert.True(shield.activeSelf);
        Assert.Equal(Color.White, shield.GetComponent<SpriteRenderer>()!.color);
        // 10.05 s is just past the white phase; one more second passes the end at 11 s.
        w.Run(10.05f);
        Assert.Equal(Color.Red, shield.GetComponent<SpriteRenderer>()!.color);
        Assert.True(w.Player._shield);
        w.Run(1f);
        Assert.False(w.Player._shield);
        Assert.False(shield.activeSelf);
        Assert.Equal((BonusType.BONUS_HELMET, TriggerState.DONE), reports.Last());
    }

    [Fact]
    public void A_helmet_picked_up_during_the_spawn_shield_ends_with_the_spawn_shield()
    {
        using var w = Field();
        var reports = Reports(w);
        // The pickup comes 1 s into the 4 s spawn shield, so two shield timers run at once.
        w.Run(1f);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_HELMET, 3, 3), true);
        w.Run(3.1f); // 4 s after the tank came alive
        Assert.False(w.Player._shield, "the first timer's end ends the shield for a pickup");
        Assert.Single(reports, r => r.Item2 == TriggerState.DONE);
        // Now 12.1 s after the tank came alive. The pickup's own timer ran out at 1 + 11 = 12 s
        // and reports a second DONE, although the shield had long been gone.
        w.Run(8f);
        Assert.Equal(2, reports.Count(r => r.Item2 == TriggerState.DONE));
        Assert.False(w.Player._shield);
    }

    [Fact]
    public void A_bought_helmet_is_not_cut_short_by_the_spawn_shields_timer()
    {
        using var w = Field();
        var reports = Reports(w);
        w.Run(1f);
        w.Player.TriggerBonus(Bought(BonusType.BONUS_HELMET), false);
        // At 4.1 s the spawn shield's time is over, yet the bought shield must still be up, still
        // white, and no DONE sent.
        w.Run(3.1f);
        Assert.True(w.Player._shield, "the coins bought 11 s of shield; the spawn shield's end must not take it away");
        Assert.Equal(Color.White, w.Player._spriteShield!.GetComponent<SpriteRenderer>()!.color);
        Assert.DoesNotContain(reports, r => r.Item2 == TriggerState.DONE);
        // 10.1 s into the purchase, so inside its last second; the next 1.1 s pass the end at 11
        // s. The single DONE shows that the replaced spawn timer never reports.
        w.Run(7.0f);
        Assert.True(w.Player._shield);
        w.Run(1.1f);
        Assert.False(w.Player._shield);
        Assert.Single(reports, r => r.Item2 == TriggerState.DONE);
    }

    [Fact]
    public void Shovel_makes_the_wall_steel_for_10_s_blinks_2_s_and_turns_it_back_to_brick()
    {
        using var w = Field();
        var reports = Reports(w);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_SHOVEL, 3, 3), true);
        Assert.Equal(TileType.Steel, w.Kind(22, 0));
        // The checks fall at 9.9 s, still plain steel, at 10.9 s, within the blink and so without
        // a DONE, and at 12.1 s, after the end. During the blink the wall's kind changes back and
        // forth, so it is not asserted there.
        w.Run(9.9f);
        Assert.Equal(TileType.Steel, w.Kind(22, 0));
        w.Run(1f);
        Assert.DoesNotContain((BonusType.BONUS_SHOVEL, TriggerState.DONE), reports);
        w.Run(1.2f);
        Assert.Equal(TileType.Brick, w.Kind(22, 0));
        Assert.Equal(TileType.Brick, w.Kind(27, 5));
        Assert.Equal((BonusType.BONUS_SHOVEL, TriggerState.DONE), reports.Last());
    }

    [Fact]
    public void A_second_shovel_pickup_is_ended_by_the_first_and_then_rebuilds_again()
    {
        using var w = Field();
        var reports = Reports(w);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_SHOVEL, 3, 3), true);
        w.Run(5f);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_SHOVEL, 3, 3), true);
        // 12.2 s after the first pickup, whose end turns the wall to brick although the second has
        // run for only 7.2 s.
        w.Run(7.2f);
        Assert.Equal(TileType.Brick, w.Kind(22, 0)); // 12 s after the first pickup
        w.Run(3f);
        Assert.Equal(TileType.Steel, w.Kind(22, 0)); // the second timer's blink rebuilds steel
        // 17.4 s in all, past the second timer's end at 5 + 12 = 17 s. Both timers ran to their
        // end, hence two DONE reports.
        w.Run(2.2f);
        Assert.Equal(TileType.Brick, w.Kind(22, 0));
        Assert.Equal(2, reports.Count(r => r == (BonusType.BONUS_SHOVEL, TriggerState.DONE)));
    }

    [Fact]
    public void A_bought_shovel_is_not_cut_short_by_an_earlier_shovels_timer()
    {
        using var w = Field();
        var reports = Reports(w);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_SHOVEL, 3, 3), true);
        w.Run(5f);
        w.Player.TriggerBonus(Bought(BonusType.BONUS_SHOVEL), false);
        w.Run(7.5f);
        Assert.Equal(TileType.Steel, w.Kind(22, 0)); // 12.5 s after the pickup, 7.5 s into the paid shovel
        Assert.DoesNotContain((BonusType.BONUS_SHOVEL, TriggerState.DONE), reports);
        // 12.5 s into the paid shovel, past its 12 s. Only one DONE is expected, because the
        // purchase replaced the earlier timer instead of running beside it.
        w.Run(5f);
        Assert.Equal(TileType.Brick, w.Kind(22, 0));
        Assert.Single(reports, r => r == (BonusType.BONUS_SHOVEL, TriggerState.DONE));
    }

    [Fact]
    public void Timer_freezes_the_enemies_for_10_s_and_a_second_pickup_does_not_extend_it()
    {
        using var w = Field();
        var a = w.AddEnemy(EnemyType.TYPE_BASIC, 3, 3);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_TIMER, 3, 3), true);
        Assert.True(a._paused);
        // Added after the freeze began, so it can be paused only if the freeze is applied
        // repeatedly and not just once at the pickup.
        var late = w.AddEnemy(EnemyType.TYPE_BASIC, 1, 3);
        w.Run(0.15f);
        Assert.True(late._paused, "an enemy that appears during a freeze freezes within 0.1 s");
        w.Run(4.85f);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_TIMER, 3, 3), true);
        // 10.1 s after the first pickup. The second, taken at 5 s, would last until 15 s by
        // itself, so the check one second later proves that it does not freeze the enemies again.
        w.Run(5.1f);
        Assert.False(a._paused, "the first timer's end stops all freezing: 10 s after the first pickup");
        w.Run(1f);
        Assert.False(a._paused);
    }

    [Fact]
    public void A_bought_timer_is_not_cut_short_by_an_earlier_pickups_timer()
    {
        using var w = Field();
        var a = w.AddEnemy(EnemyType.TYPE_BASIC, 3, 3);
        w.Player.TriggerBonus(Dropped(w, BonusType.BONUS_TIMER, 3, 3), true);
        w.Run(5f);
        w.Player.TriggerBonus(Bought(BonusType.BONUS_TIMER), false);
        // 10.5 s after the pickup but 5.5 s into the purchase: still frozen. The next 4.6 s reach
        // 10.1 s of paid time, and the freeze is over.
        w.Run(5.5f);
        Assert.True(a._paused);
        w.Run(4.6f);
        Assert.False(a._paused);
    }

    [Fact]
    public void Stars_guns_ship_small_and_tank()
    {
        using var w = Field();
        var p = w.Player;
        // The steps build on one another, so their order matters. Each gun adds one to the limit
        // of one bullet, making three; the first star leaves that limit alone and raises the
        // bullet speed.
        p.TriggerBonus(Bought(BonusType.BONUS_GUN), false);
        p.TriggerBonus(Bought(BonusType.BONUS_GUN), false);
        Assert.Equal(3, p._maxActiveBullets);
        p.TriggerBonus(Bought(BonusType.BONUS_STAR), false);
        Assert.Equal(3, p._maxActiveBullets);
        Assert.Equal(3.7f, p._blSpeed, 4);
        p.TriggerBonus(Bought(BonusType.BONUS_STAR), false);
        Assert.Equal(2, p._maxActiveBullets); // two stars set the limit to 2, whatever the guns made it
        Assert.Equal(2, w.Stored(DataFieldId.CurrentSuperPower));

        p.TriggerBonus(Bought(BonusType.BONUS_SMALL), false);
        Assert.True(p._shrink);
        Assert.Equal(3.7f * 1.25f, p._blSpeed, 4);
        p.TriggerBonus(Bought(BonusType.BONUS_STAR), false);
        Assert.Equal(3.7f, p._blSpeed, 4); // a star after the small bonus loses the x 1.25
        Assert.True(p._shrink);
        // Asking for five stars leaves the tank at three, the most it can hold.
        p.ApplyStar(5);
        Assert.Equal(3, p._superPowers);

        p.TriggerBonus(Bought(BonusType.BONUS_SHIP), false);
        Assert.True(p._amphibious);
        p.TriggerBonus(Bought(BonusType.BONUS_TANK), false);
        Assert.Equal(4, p._lives);
        Assert.Equal(4, w.Stored(DataFieldId.CurrentLives));

        // An explosion strips the tank back to its starting values: no stars, one bullet, slow
        // shots, normal size. The bullet limit and the ship are also reset in the store, but the
        // stored stars are not.
        p.Explode(null, false);
        Assert.Equal(0, p._superPowers);
        Assert.Equal(1, p._maxActiveBullets);
        Assert.False(p._amphibious);
        Assert.False(p._shrink);
        Assert.Equal(1.9f, p._blSpeed, 4);
        Assert.Equal(3, w.Stored(DataFieldId.CurrentSuperPower)); // the stored stars stay
        Assert.Equal(1, w.Stored(DataFieldId.CurrentMaxActiveBullets));
        Assert.False(w.Save.LoadGame<bool>(DataFieldId.CurrentAmphibiousAbility));
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), p.transform.localScale);
    }

    [Fact]
    public void A_new_drop_replaces_the_bonus_on_the_field()
    {
        using var w = Field();
        var first = Dropped(w, BonusType.BONUS_STAR, 3, 3);
        w.Level.AddBonus(first);
        var second = Dropped(w, BonusType.BONUS_TIMER, 1, 3);
        w.Level.AddBonus(second);
        // The replaced bonus is switched off at once, but it leaves the level's list and is
        // destroyed only by the next tick. Code that walks the list in between has to check
        // _active.
        Assert.False(first._active);
        Assert.False(first.gameObject.activeSelf);
        w.Tick(1);
        Assert.Equal(new[] { second }, w.Level._bonuses);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_bonus_is_taken_only_while_shown()
    {
        using var w = Field();
        // Placed so that a single step up from the player's start touches it; whether it is shown
        // is then the only thing that decides the pickup.
        var b = Dropped(w, BonusType.BONUS_500, 1.44f, 0.44f);
        w.Level.AddBonus(b);
        Assert.False(b.gameObject.activeSelf); // the blinking starts with a hidden phase
        w.Player.NextMove = Common.Direction.DIR_UP;
        w.Tick(1);
        Assert.Equal(0, w.Player._score);
        Assert.True(w.RunUntil(() => b.gameObject.activeSelf, 20));
        // The move is given again for this tick, now that the bonus is visible.
        w.Player.NextMove = Common.Direction.DIR_UP;
        w.Tick(1);
        Assert.Equal(500, w.Player._score);
    }

    [Fact]
    public void A_bonus_under_a_blocking_enemy_is_still_taken()
    {
        using var w = Field();
        w.Player.SetPosition(2.88f, 2.00f);
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 2.88f, 2.30f);
        // Stops the enemy's timed decisions, so with no move set it stays put and keeps blocking
        // the way.
        e.CancelInvoke();
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        e.SetCannotMoveThrough();
        var b = Dropped(w, BonusType.BONUS_1000, 2.88f, 2.26f);
        // Put into the list directly, because AddBonus would start the blinking with a hidden
        // phase, in which the bonus cannot be taken.
        w.Level._bonuses.Add(b);
        var y = w.Player.GetPosition().Y;
        w.Player.NextMove = Common.Direction.DIR_UP;
        w.Tick(1);
        Assert.Equal(1000, w.Player._score);
        // The unchanged height proves that the enemy did block the step, so the pickup does not
        // depend on the tank moving.
        Assert.Equal(y, w.Player.GetPosition().Y);
    }

    /// <summary>
    /// The reason in the last column is used only as the failure message; it is empty where the
    /// purchase is expected to take.
    /// </summary>
    [Theory]
    [InlineData(BonusType.BONUS_HELMET, "spawning", false, "a shield takes only on a tank that is alive")]
    [InlineData(BonusType.BONUS_HELMET, "alive", true, "")]
    [InlineData(BonusType.BONUS_STAR, "three stars", false, "a fourth star changes nothing")]
    [InlineData(BonusType.BONUS_STAR, "alive", true, "")]
    [InlineData(BonusType.BONUS_GRENADE, "alive", false, "a grenade with no enemy to destroy")]
    [InlineData(BonusType.BONUS_GRENADE, "enemy", true, "")]
    [InlineData(BonusType.BONUS_SHOVEL, "spawning", true, "the wall can always be made steel")]
    [InlineData(BonusType.BONUS_TANK, "dead", true, "a life can always be added")]
    [InlineData(BonusType.BONUS_TANK, "ended", false, "nothing takes after the stage has ended")]
    [InlineData(BonusType.BONUS_4_WAYS_SHOT, "alive", false, "a bonus with no effect")]
    [InlineData(BonusType.BONUS_COIN, "alive", false, "a bonus with no effect")]
    public void The_booster_bar_can_ask_whether_a_purchase_would_take(BonusType type, string situation, bool expected, string why)
    {
        // Field is not used here because it waits until the tank is alive, and the "spawning" rows
        // need the moment before that.
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":6}");
        w.Level._maxActiveEnemies = 0;
        w.Start();
        if (situation != "spawning") Assert.True(w.RunUntil(() => w.Player.State == TankState.STATE_ALIVE, 120));
        else w.Tick(1);
        if (situation == "three stars") w.Player.ApplyStar(3);
        if (situation == "enemy") w.AddEnemy(EnemyType.TYPE_BASIC, 3, 3);
        // The 4.2 s outlast the 4 s spawn shield, so the tank is unshielded when it explodes.
        if (situation == "dead") { w.Run(4.2f); w.Player.Explode(null, false); }
        if (situation == "ended") w.Level.EndGame(false);
        Assert.True(expected == w.Player.CanTriggerBonus(type), why);
    }

    [Fact]
    public void The_stored_run_values_are_carried_into_the_tank()
    {
        // The world first stores three lives and only then runs this action, so the five set here
        // are what the build reads.
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":6}", setup: s =>
        {
            s.SaveGame(DataFieldId.CurrentLives, 5);
            s.SaveGame(DataFieldId.CurrentScore, 1200);
            s.SaveGame(DataFieldId.CurrentSuperPower, 2);
            s.SaveGame(DataFieldId.CurrentAmphibiousAbility, true);
        });
        Assert.Equal(5, w.Player._lives);
        Assert.Equal(1200, w.Player._score);
        Assert.Equal(2, w.Player._superPowers);
        // The bullet limit is not stored here: it follows from the two stars, as when they are
        // picked up in play.
        Assert.Equal(2, w.Player._maxActiveBullets);
        Assert.True(w.Player._amphibious);
    }
}
