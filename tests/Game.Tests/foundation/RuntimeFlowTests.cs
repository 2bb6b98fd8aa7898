/*
 * Runs several of the game's runtime services against a fixture store: the reward tally,
 * connectivity and the promotion, the sprite lookup and the loading overlay. Where a result needs
 * frames to arrive, a GameHarness ticks the game or waits for a condition. The tests replace
 * static state such as the GameHooks callbacks, the bound platform and the log listener, and
 * restore it in finally blocks so that a failed assertion does not leak it into the next test.
 */
using TestSupport;
using Engine;
using velmora;

namespace GameTests.Foundation;

[Collection("Game")]
public class RuntimeFlowTests
{

    [Fact]
    public void The_reward_tally_is_shown_and_cleared_each_time()
    {
        using var f = new StoreFixture();
        var shown = new List<string>();
        GameHooks.ShowPopupText = (popup, title, amount, parent) => shown.Add($"{popup}/{title}/{amount}");
        try
        {
            var p = Preferences.Instance();
            p.IncreaseTotalReward(5);
            p.IncreaseTotalReward(5);
            // The first popup shows 5 + 5 = 10 and clears the tally. The second still appears,
            // with 0: an empty tally does not suppress it.
            p.PopupRewardedCoin(null);
            p.PopupRewardedCoin(null);
            Assert.Equal(new[] { "reward_summarize/iap_amount_coin_key/10", "reward_summarize/iap_amount_coin_key/0" }, shown);
            Assert.Equal(0, p.totalRecoin_);
        }
        finally { GameHooks.Reset(); }
    }

    [Fact]
    public void Connectivity_is_reported_from_before_the_probe_and_the_promotion_pays_once_per_click()
    {
        using var game = new GameHarness();
        using var f = new StoreFixture();
        TestServices.StartLibrary();
        var p = Preferences.Instance();
        // Asked before the harness has been told to run any frames, so it catches a service that
        // claims to be online before the probe has answered.
        Assert.False(p.IsConnected());
        Assert.True(game.WaitUntil(() => p._isInternetConnected), "the desktop's connection test never answered online");
        Assert.True(p.IsConnected());

        int notices = 0;
        GameHooks.ShowPromotionRewardNotice = _ => notices++;
        try
        {
            // The flag stands for one pending click. The first PromoteApp call uses it up, so the
            // second has nothing left to act on.
            p._checkPromoteAppInstalled = true;
            p.PromoteApp(Constant.pebble_run_app_id, null);
            p.PromoteApp(Constant.pebble_run_app_id, null);
            // The desktop has no sibling game installed: a click is consumed and pays nothing.
            Assert.Equal(0, f.Save.LoadGame<int>(Preferences.DataFieldId.Coin));
            Assert.False(p._checkPromoteAppInstalled);
            Assert.Equal(0, notices);

            // Once it is installed, a click pays once, however often the check runs after it.
            KavoForTests.BindPlatform(new GameTests.Dialogs.SiblingInstalledPlatform());
            // Has to be set again because the calls above cleared it. Two calls then yield one
            // reward and one notice, which the single assertion below checks together.
            p._checkPromoteAppInstalled = true;
            p.PromoteApp(Constant.pebble_run_app_id, null);
            p.PromoteApp(Constant.pebble_run_app_id, null);
            int coins = f.Save.LoadGame<int>(Preferences.DataFieldId.Coin);
            Assert.True(coins == Constant.reward_promote_app && notices == 1, $"one click on the promotion paid {coins} coins with {notices} notices");
        }
        finally
        {
            GameHooks.Reset();
            KavoForTests.BindPlatform(null);
        }
    }

    [Fact]
    public void The_sprite_lookup_finds_atlas_sprites_keeps_the_first_instance_and_logs_a_missing_name()
    {
        using var game = new GameHarness();
        using var f = new StoreFixture();
        var first = ResourcesManager.Create();
        // Lets the first lookup run a frame before the second is created, so that it is clear
        // which one came first and must be kept.
        game.Tick();
        var second = new GameObject("later scene's lookup").AddComponent<ResourcesManager>();
        game.Tick(2);
        Assert.Same(first, ResourcesManager.Instance());
        Assert.True(second.IsDestroyed);
        Assert.Equal("bullet-tank-2", first.CloneSprite("bullet-tank-2")!.name);
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.MessageLogged += Listen;
        try
        {
            // A missing name gives no sprite, or the placeholder where something must be seen, and is
            // logged once however often it is asked for.
            Assert.Null(first.CloneSprite("no-such-sprite"));
            Assert.Same(ResourcesManager.Placeholder, first.SpriteOrPlaceholder("no-such-sprite"));
            Assert.Null(first.CloneSprite("no-such-sprite"));
        }
        finally { Log.MessageLogged -= Listen; }
        // Three requests, two through CloneSprite and one through SpriteOrPlaceholder, must share
        // one log entry. Matching the whole line leaves other messages out of the count.
        Assert.Single(lines, l => l == "The Provided atlas `no-such-sprite` does not exist!");
    }

    [Fact]
    public void The_loading_overlay_is_tagged_and_found()
    {
        using var f = new StoreFixture();
        GameLoop.ResetForTests();
        var canvas = new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
        Utils.PushLoadingLayer(canvas.transform);
        var overlay = Utils.PopLoadingLayer();
        Assert.NotNull(overlay);
        Assert.Equal(Utils.LoadingTag, overlay!.tag);
        Assert.NotNull(overlay.transform.GetChild(0).gameObject.GetComponent<Engine.UI.Image>()!.sprite);
        // Despite its name, PopLoadingLayer does not take the overlay away: a second call returns
        // the same object.
        Assert.Same(overlay, Utils.PopLoadingLayer());
    }
}
