/*
 * Checks the screen shown after a battle by planting the battle's outcome, loading the screen over
 * it and driving it frame by frame. Result fills the stored preferences and the shared game data
 * first and loads the scene last, so the outcome is complete when the screen is built. Screen and
 * Row then fetch the live objects, whose texts the tests read while they click buttons or call
 * handlers. Effects are judged by the coins, the stored level, the loaded scenes and the tracked
 * events.
 */
using Engine;
using Engine.UI;
using Kavo;
using velmora;

namespace GameTests.Screens;

/// <summary>The result screen: the pass reward, the tally's timeline and counts, the advert's double, the way on.</summary>
[Collection("Game")]
public class ResultScreenTests
{
    /// <summary>The snapshot a battle leaves, then the result screen loaded over it (its first frame run).</summary>
    internal static HostFixture Result(bool passed, int[] kills, int score = 1500, int stage = 7, int coins = 0, float duration = 95)
    {
        var f = new HostFixture(stage: stage, coins: coins, stars: 2, start: false);
        // The loss test leans on this non-zero score: a value that starts at 1500 can show that
        // the screen reset it to 0.
        f.Save.SaveGame(Preferences.DataFieldId.CurrentScore, score);
        var d = Preferences.Instance().GetGameData();
        d.done = passed;
        d.duration = duration;
        // The list sits in the shared game data and is appended to, so leftovers would shift the
        // counts. Indexes 0 to 3 stand for basic, fast, power and armor.
        d.countDefeatEnemy.Clear();
        d.countDefeatEnemy.AddRange(kills);
        d.totalEnemy = 20;
        d.playerScore = score;
        d.level = stage;
        d.mode = GameMode.Campaign;
        SceneManager.LoadScene(ResultLayer.Name);
        f.Tick(2);
        return f;
    }

    static ResultLayer Screen() => GameObject.FindObjectOfType<ResultLayer>()!;

    static Text Row(ResultLayer r, EnemyType kind, string name) => r.widgetContent_.Find("Row" + kind)!.Find(name)!.GetComponent<Text>()!;

    [Fact]
    public void The_tally_plays_its_timeline_and_counts_up_each_kind_and_the_score()
    {
        using var f = Result(passed: true, kills: new[] { 3, 2, 0, 1 });
        var r = Screen();
        float built = float.NaN;
        var kinds = new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_FAST, EnemyType.TYPE_POWER, EnemyType.TYPE_ARMOR };
        var rowStarts = new float[4];
        float total = float.NaN, buttons = float.NaN;
        for (int frame = 0; frame < 300; frame++)
        {
            f.Tick();
            // The clock starts when the stage text first exists, not at the scene load, so the
            // later times are offsets from the tally's own start.
            if (float.IsNaN(built) && r.widgetContent_.Find("textStage") != null) built = Time.time;
            if (float.IsNaN(built)) continue;
            // Zero doubles as "not seen yet". A row already active in the frame the tally is built
            // records 0, so the next frame overwrites it with one frame's length, which the 0.05 s
            // tolerance has to absorb.
            for (int i = 0; i < 4; i++)
                if (rowStarts[i] == 0 && Row(r, kinds[i], "TextTank").gameObject.activeSelf) rowStarts[i] = Time.time - built;
            // The total's object exists from the start of the tally and is revealed through its
            // alpha, so near-full opacity counts as shown.
            if (float.IsNaN(total) && r.widgetContent_.Find("TotalScore")!.GetComponent<Text>()!.color.a > 0.99f) total = Time.time - built;
            if (float.IsNaN(buttons) && r.widgetRewardGroup_.activeSelf) buttons = Time.time - built;
        }
        Assert.False(float.IsNaN(built), "the tally was never built");
        // The gaps fit 0.5 s plus 0.15 s per kill of the row before: 3 kills give 0.95, 2 kills
        // add 0.8 (1.75), none adds 0.5 (2.25). The armor row's one kill then puts the total at
        // 2.9, and the buttons follow 0.5 s later. Other kill counts need other numbers here.
        var expected = new[] { 0f, 0.95f, 1.75f, 2.25f };
        for (int i = 0; i < 4; i++)
            Assert.True(Math.Abs(rowStarts[i] - expected[i]) < 0.05f, $"the {kinds[i]} row starts {rowStarts[i]:0.00} s after the tally, not {expected[i]} s");
        Assert.True(Math.Abs(total - 2.9f) < 0.05f, $"the total is shown {total:0.00} s after the tally, not 2.9 s");
        Assert.True(Math.Abs(buttons - 3.4f) < 0.05f, $"the reward buttons come {buttons:0.00} s after the tally, not 3.4 s");

        Assert.Equal(new[] { "3", "2", "0", "1" }, kinds.Select(k => Row(r, k, "TextTank").text));
        // Points are kills times a worth per kind: 3 x 100, 2 x 200, 1 x 400. The rows add up to
        // 1100, so the total of 1500 checked below comes from the planted score and not from their
        // sum.
        Assert.Equal(new[] { "300", "400", "0", "400" }, kinds.Select(k => Row(r, k, "TextScore").text));
        Assert.Equal("6/20", r.widgetContent_.Find("TextTotalTank")!.GetComponent<Text>()!.text);
        Assert.Equal("1500", r.widgetContent_.Find("TotalScore")!.GetComponent<Text>()!.text);
        Assert.Equal("1:35", r.widgetContent_.Find("timeduration")!.GetComponent<Text>()!.text);
        Assert.Equal("STAGE 7", r.widgetContent_.Find("textStage")!.GetComponent<Text>()!.text);
        Assert.False(r.buttonBack_.gameObject.activeSelf, "a passed stage offers the way back instead of the reward");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_count_up_runs_through_its_values_and_ends_on_the_kills()
    {
        using var f = Result(passed: true, kills: new[] { 4, 0, 0, 0 });
        var r = Screen();
        // Holds each different text once: a jump straight to 400 would leave a single entry, while
        // a real count-up leaves several.
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            f.Tick();
            if (r.widgetContent_.Find("RowTYPE_BASIC") is { } row && row.Find("TextScore")!.gameObject.activeSelf)
                seen.Add(row.Find("TextScore")!.GetComponent<Text>()!.text);
        }
        Assert.True(seen.Count >= 4 && seen.Contains("400"), $"the basic tanks' points did not count up to 400: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_pass_gives_5_coins_and_taking_them_goes_on_to_the_next_stage()
    {
        using var f = Result(passed: true, kills: new[] { 1, 0, 0, 0 }, coins: 10);
        // The 5 coins are paid while the screen loads, before any press. The same 15 after the
        // click shows that taking the reward does not pay a second time.
        Assert.Equal(15, f.Coins);
        var r = Screen();
        f.Run(4.5f);
        f.Click(r.btnReward_);
        f.Tick(2);
        Assert.Equal(15, f.Coins);
        Assert.Equal(8, f.Stored(Preferences.DataFieldId.CampaignCurrentLevel));
        Assert.True(f.Save.LoadGame<bool>(Preferences.DataFieldId.UnlockLevel, 8), "the next stage was not unlocked");
        Assert.Equal(ResultLayer.BoosterScene, f.Loaded.Last());
        Assert.Single(f.Analytics.Events, e => e.name == "track_iap" && Equals(e.parameters["value"], 5));
    }

    /// <summary>
    /// Each case starts from 0 coins and gets 5 on loading, so a completed advert has to add 20 to
    /// reach 25, while the other answers leave the 5 alone.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Completed, 25)]
    [InlineData(AdResult.Canceled, 5)]
    [InlineData(AdResult.NotLoaded, 5)]
    public void The_advert_multiplies_the_reward_only_when_watched_to_its_end(AdResult result, int coins)
    {
        using var f = Result(passed: true, kills: new[] { 1, 0, 0, 0 });
        var r = Screen();
        f.Run(4.5f);
        Assert.True(r.txtRewardAmount_.text == "5" && r.txtRewardWatchAdAmount_.text == "25",
            $"the buttons offer {r.txtRewardAmount_.text} coins and {r.txtRewardWatchAdAmount_.text} with the advert, not 5 and 25");
        f.Click(r.btnDouble_);
        Assert.False(r.btnReward_.interactable || r.btnDouble_.interactable, "the reward buttons take presses while the advert is up");
        // Calling the handler directly goes round the disabled button, so the handler itself has
        // to ignore the press while the advert is unanswered.
        r.OnRewardClicked(); // a press on the other button meanwhile
        Assert.DoesNotContain(ResultLayer.BoosterScene, f.Loaded);
        f.Ads.Answer(result);
        f.Tick(2);
        Assert.True(f.Coins == coins, $"after the advert ({result}) the player has {f.Coins} coins, not {coins}");
        if (result == AdResult.Completed)
        {
            Assert.Equal(ResultLayer.BoosterScene, f.Loaded.Last());
            Assert.Equal(8, f.Stored(Preferences.DataFieldId.CampaignCurrentLevel));
            return;
        }
        var notices = f.ResultCanvas().GetComponentsInChildren<Text>().Where(t => t.gameObject.GetComponent<Outline>() != null).Select(t => t.text).ToList();
        Assert.Contains("Video not finished", notices);
        Assert.DoesNotContain("Success!", notices);
        Assert.True(r.btnReward_.interactable && r.btnDouble_.interactable, "an advert that was not watched took the reward buttons away");
        Assert.DoesNotContain(ResultLayer.BoosterScene, f.Loaded);
        Assert.Equal(7, f.Stored(Preferences.DataFieldId.CampaignCurrentLevel));
    }

    /// <summary>
    /// Stage 250 ends the campaign, so the usual step to the next level (7 to 8 in the tests above)
    /// must not store 251 here.
    /// </summary>
    [Fact]
    public void The_last_stage_stays_the_last()
    {
        using var f = Result(passed: true, kills: new[] { 0, 0, 0, 0 }, stage: 250);
        f.Run(3);
        Screen().OnRewardClicked();
        Assert.Equal(250, f.Stored(Preferences.DataFieldId.CampaignCurrentLevel));
    }

    /// <summary>
    /// Score and super power are already 0 after loading, before any press. The click then leads to
    /// the same scene as a pass, but the stored level stays 7 where a pass would store 8.
    /// </summary>
    [Fact]
    public void A_loss_gives_nothing_clears_the_run_and_leads_back_to_the_same_stage()
    {
        using var f = Result(passed: false, kills: new[] { 2, 0, 1, 0 }, coins: 10);
        var r = Screen();
        Assert.Equal(10, f.Coins);
        Assert.Equal(0, f.Stored(Preferences.DataFieldId.CurrentScore));
        Assert.Equal(0, f.Stored(Preferences.DataFieldId.CurrentSuperPower));
        f.Run(3);
        Assert.False(r.widgetRewardGroup_.activeSelf, "a lost stage offers a reward");
        Assert.True(r.buttonBack_.gameObject.activeSelf, "a lost stage offers no way back");
        f.Click(r.buttonBack_);
        f.Tick(2);
        Assert.Equal(ResultLayer.BoosterScene, f.Loaded.Last());
        Assert.Equal(7, f.Stored(Preferences.DataFieldId.CampaignCurrentLevel));
        Assert.Equal(10, f.Coins);
    }
}

static class ResultScreenFixture
{
    /// <summary>The result screen's canvas.</summary>
    public static Canvas ResultCanvas(this HostFixture f) => GameObject.FindObjectOfType<ResultLayer>()!._canvas;
}
