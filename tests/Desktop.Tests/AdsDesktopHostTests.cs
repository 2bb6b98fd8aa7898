#pragma warning disable xUnit1031 // the tests drive the frames that complete the tasks they read
using System.Numerics;
using Desktop.Host;
using Engine;
using Kavo;
using Kavo.Internal;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The desktop tests of advertising: a fresh engine and library over the desktop native side.
/// The test framework waits, after a test method, for what was posted to the synchronisation
/// context during it; the advert chain's late continuations go to the engine's main-thread
/// context, which no frame drains any more, so a drainer runs it once the frames have stopped.
/// </summary>
public abstract class AdsDesktopTest : KavoDesktopTest
{
    readonly PendingWorkDrainer _drainer;
    protected DesktopNative? Native;
    protected readonly List<(string tag, string message, int thread)> Callbacks = new();

    protected AdsDesktopTest()
    {
        StandInAdvert.Current?.Close();
        Time.timeScale = 1f;
        _drainer = new PendingWorkDrainer();
    }

    public override void Dispose()
    {
        _drainer.Dispose();
        Native?.Dispose();
        StandInAdvert.Current?.Close();
        Input.Source = new ScriptedInput();
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>Notes every callback the native side sends into the library, with its thread.</summary>
    sealed class Watch : IHostMessageBridge, IHostMessageBridgeCallback
    {
        readonly DesktopNative _native;
        readonly List<(string, string, int)> _seen;
        IHostMessageBridgeCallback? _library;
        public Watch(DesktopNative native, List<(string, string, int)> seen) { _native = native; _seen = seen; }
        public void initialize(IHostMessageBridgeCallback callback) { _library = callback; _native.initialize(this); }
        public string call(string tag, string message) => _native.call(tag, message);
        public void callCpp(string tag, string message)
        {
            lock (_seen) _seen.Add((tag, message, Environment.CurrentManagedThreadId));
            _library!.callCpp(tag, message);
        }
    }

    /// <summary>The library started over the desktop native side with these settings (a one-second countdown unless given).</summary>
    protected DesktopNative Start(Dictionary<string, string>? settings = null)
    {
        var values = new Dictionary<string, string> { [AdSimulation.CountdownSetting] = "1", [AdSimulation.LoadDelaySetting] = "0.05" };
        foreach (var (k, v) in settings ?? new()) values[k] = v;
        Native = new DesktopNative(new ServicesSettings(values, _ => null));
        HostSide.Install(new Watch(Native, Callbacks), Native, Native, new DesktopActivity("test window"));
        PluginManager.InitializePlugins();
        return Native;
    }

    protected int CallbacksOf(string tag) { lock (Callbacks) return Callbacks.Count(c => c.tag == tag); }

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++) { GameLoop.Tick(1f / 60f); System.Threading.Thread.Sleep(1); }
    }
}

[Collection("Kavo desktop engine")]
public sealed class AdsDesktopHostTests : AdsDesktopTest
{
    static IFullScreenAd Rewarded(string network) => network switch
    {
        "AdMob" => PluginManager.CreatePlugin<IAdMob>().CreateRewardedAd("rewarded-1")!,
        "FacebookAds" => PluginManager.CreatePlugin<IFacebookAds>().CreateRewardedAd("rewarded-1")!,
        "IronSource" => PluginManager.CreatePlugin<IIronSource>().CreateRewardedAd("rewarded-1")!,
        _ => PluginManager.CreatePlugin<IUnityAds>().CreateRewardedAd("rewarded-1")!,
    };

    Task<bool> StartNetwork(string network) => network switch
    {
        "AdMob" => PluginManager.CreatePlugin<IAdMob>().Initialize(),
        "FacebookAds" => PluginManager.CreatePlugin<IFacebookAds>().Initialize(),
        "IronSource" => PluginManager.CreatePlugin<IIronSource>().Initialize("velmora-android"),
        _ => PluginManager.CreatePlugin<IUnityAds>().Initialize("velmora-android", false),
    };

    /// <summary>Loads the advert; IronSource fills its rewarded advert by itself after its start.</summary>
    bool LoadUntilLoaded(IFullScreenAd ad)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            if (Await(ad.Load())) return true;
            Frames(5);
        }
        return false;
    }

    [Theory]
    [InlineData("AdMob", "AdMobRewardedAd_onClosed_rewarded-1")]
    [InlineData("FacebookAds", "FacebookRewardedAd_onClosed_rewarded-1")]
    [InlineData("IronSource", "IronSourceBridgeOnRewardedAdClosed")]
    [InlineData("UnityAds", "UnityAdsBridgeOnClosed")]
    public void A_rewarded_stand_in_watched_to_the_end_is_rewarded_once_from_the_host_thread(string network, string closedTag)
    {
        var native = Start();
        Assert.True(Await(StartNetwork(network)), $"{network} did not start");
        var ad = Rewarded(network);
        Assert.True(LoadUntilLoaded(ad), $"the {network} rewarded advert never loaded");
        Time.timeScale = 0.75f;
        var show = ad.Show();
        Assert.True(FramesUntil(() => StandInAdvert.Current != null, 2), "no stand-in advert came on screen");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(AdResult.Completed, Await(show, 10));
        Assert.Equal(0.75f, Time.timeScale);
        Assert.Null(StandInAdvert.Current);
        Frames(10);
        Assert.Equal(1, CallbacksOf(closedTag));
        lock (Callbacks) Assert.All(Callbacks, c => Assert.Equal(native.WorkerThreadId, c.thread));
    }

    [Fact]
    public void Skipping_the_stand_in_closes_it_without_reward_and_the_game_never_sees_the_click()
    {
        Start();
        var input = new ScriptedInput();
        Input.Source = input;
        Assert.True(Await(StartNetwork("AdMob")));
        var ad = Rewarded("AdMob");
        Assert.True(LoadUntilLoaded(ad));
        var show = ad.Show();
        Assert.True(FramesUntil(() => StandInAdvert.Current != null, 2));
        RenderPipeline.Render(new HeadlessGraphics(1280, 720));
        var button = StandInAdvert.Current!.Button;
        var seenByGame = false;
        void Watch() => seenByGame |= Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0);
        GameLoop.BeforeUpdate += Watch;
        input.PressPointer(new Vector2(button.x + button.width / 2, button.y + button.height / 2));
        Frames(1);
        input.ReleasePointer();
        Assert.Equal(AdResult.Canceled, Await(show));
        GameLoop.BeforeUpdate -= Watch;
        Frames(2);
        GameLoop.BeforeUpdate -= Watch;
        Assert.False(seenByGame, "the click on the advert reached the game beneath it");
        Assert.Same(input, Input.Source);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("AdMobRewardedAd_onClosed_rewarded-1", Callbacks.Select(c => c.tag));
        Assert.Equal("false", Callbacks.Single(c => c.tag == "AdMobRewardedAd_onClosed_rewarded-1").message);
    }

    [Fact]
    public void Escape_on_the_stand_in_is_an_early_close_and_does_not_reach_the_screens()
    {
        Start();
        var input = new ScriptedInput();
        Input.Source = input;
        Assert.True(Await(StartNetwork("UnityAds")));
        var ad = Rewarded("UnityAds");
        Assert.True(LoadUntilLoaded(ad));
        var show = ad.Show();
        Assert.True(FramesUntil(() => StandInAdvert.Current != null, 2));
        var backSeen = false;
        void Watch() => backSeen |= Engine.UI.BackKey.Pressed;
        GameLoop.BeforeUpdate += Watch;
        input.Press(KeyCode.Escape);
        Assert.Equal(AdResult.Canceled, Await(show));
        Frames(2);
        GameLoop.BeforeUpdate -= Watch;
        Assert.False(backSeen, "the back key reached the screen under the advert");
    }

    [Fact]
    public void The_stand_in_is_a_plain_placeholder_drawn_over_the_ui_with_its_countdown()
    {
        Start(new() { [AdSimulation.CountdownSetting] = "5" });
        Assert.True(Await(StartNetwork("AdMob")));
        var ad = Rewarded("AdMob");
        Assert.True(LoadUntilLoaded(ad));
        var show = ad.Show();
        Assert.True(FramesUntil(() => StandInAdvert.Current != null, 2));
        var uiDrawn = false;
        void Ui(IGraphics g) => uiDrawn = true;
        RenderPipeline.AddOverlay(0, Ui);
        var g = new RecordingGraphics();
        RenderPipeline.Render(g);
        RenderPipeline.RemoveOverlay(Ui);
        Assert.True(uiDrawn);
        var texts = g.Texts.Select(t => t.Text).ToArray();
        Assert.Equal(new[] { "AD", "Sample advert", "Skip", "Your advert could be here" }, texts.Take(4));
        Assert.Contains("Reward in 5 s", texts);
        foreach (var name in new[] { "AdMob", "Facebook", "IronSource", "Unity" })
            Assert.DoesNotContain(texts, t => t.Contains(name, StringComparison.OrdinalIgnoreCase));
        Frames(60 * 5 + 5);
        RenderPipeline.Render(g);
        Assert.Contains("Close", g.Texts.Select(t => t.Text));
        Assert.Contains("Reward earned. Thanks for watching!", g.Texts.Select(t => t.Text));
        Assert.Equal(AdResult.Completed, Await(show, 5));
    }

    [Fact]
    public void With_no_fill_a_load_fails_once_and_a_show_of_nothing_fails_without_drawing()
    {
        Start(new() { [AdSimulation.FillRateSetting] = "0" });
        Assert.True(Await(StartNetwork("FacebookAds")));
        var ad = Rewarded("FacebookAds");
        Assert.False(Await(ad.Load()));
        Frames(10);
        Assert.Equal(1, CallbacksOf("FacebookRewardedAd_onFailedToLoad_rewarded-1"));
        Assert.Equal(0, CallbacksOf("FacebookRewardedAd_onLoaded_rewarded-1"));
        Assert.Equal(AdResult.Failed, Await(ad.Show()));
        Assert.Null(StandInAdvert.Current);
    }

    [Fact]
    public void A_native_show_of_an_advert_not_loaded_fails_to_show_once()
    {
        var native = Start();
        Assert.True(Await(StartNetwork("AdMob")));
        PluginManager.CreatePlugin<IAdMob>().CreateRewardedAd("r2");
        native.call("AdMobRewardedAd_show_r2", "");
        Assert.True(FramesUntil(() => CallbacksOf("AdMobRewardedAd_onFailedToShow_r2") == 1));
        Frames(10);
        Assert.Equal(1, CallbacksOf("AdMobRewardedAd_onFailedToShow_r2"));
        Assert.Null(StandInAdvert.Current);
    }

    [Fact]
    public void A_show_asked_while_another_advert_is_on_screen_fails_to_show()
    {
        var native = Start();
        Assert.True(Await(StartNetwork("AdMob")));
        var first = Rewarded("AdMob");
        Assert.True(LoadUntilLoaded(first));
        var other = PluginManager.CreatePlugin<IAdMob>().CreateRewardedInterstitialAd("other")!;
        Assert.True(LoadUntilLoaded(other));
        var show = first.Show();
        Assert.True(FramesUntil(() => StandInAdvert.Current != null, 2));
        native.call("AdMobRewardedInterstitialAd_show_other", "");
        Assert.True(FramesUntil(() => CallbacksOf("AdMobRewardedInterstitialAd_onFailedToShow_other") == 1));
        Assert.NotNull(StandInAdvert.Current);
        // The library's display gate is shared: that failure ends whatever show is pending.
        Assert.Equal(AdResult.Failed, Await(show));
        StandInAdvert.Current!.Close();
        Frames(10);
        Assert.Equal(1, CallbacksOf("AdMobRewardedAd_onClosed_rewarded-1"));
    }

    [Theory]
    [InlineData("AdMob")]
    [InlineData("FacebookAds")]
    [InlineData("IronSource")]
    public void An_interstitial_closes_at_once_as_completed_and_draws_nothing(string network)
    {
        Start();
        Assert.True(Await(StartNetwork(network)));
        var ad = network switch
        {
            "AdMob" => PluginManager.CreatePlugin<IAdMob>().CreateInterstitialAd("inter")!,
            "FacebookAds" => PluginManager.CreatePlugin<IFacebookAds>().CreateInterstitialAd("inter")!,
            _ => PluginManager.CreatePlugin<IIronSource>().CreateInterstitialAd("inter")!,
        };
        Assert.True(LoadUntilLoaded(ad));
        var show = ad.Show();
        Frames(1);
        Assert.Null(StandInAdvert.Current);
        Assert.Equal(AdResult.Completed, Await(show));
    }

    [Fact]
    public void Banners_are_created_sized_and_moved_but_nothing_is_drawn()
    {
        var native = Start();
        Screen.SetSize(1280, 720);
        Assert.True(Await(StartNetwork("AdMob")));
        var banner = PluginManager.CreatePlugin<IAdMob>().CreateBannerAd("b", AdMobBannerAdSize.MediumRectangle)!;
        Assert.Equal(new Vector2(300, 250), banner.Size);
        Assert.True(Await(banner.Load()));
        banner.Anchor = new Vector2(0.5f, 1);
        banner.Position = new Vector2(640, 720);
        banner.IsVisible = true;
        Assert.Null(StandInAdvert.Current);
        Assert.Equal("true", native.call("AdMobBridgeDestroyAd", "b"));
        Assert.Equal(new Vector2(320, 50), PluginManager.CreatePlugin<IUnityAds>().CreateBannerAd("u", UnityBannerAdSize.Normal)!.Size);
        Assert.Equal(new Vector2(300, 250), PluginManager.CreatePlugin<IIronSource>().CreateBannerAd("i", IronSourceBannerAdSize.Rectangle)!.Size);
        Assert.DoesNotContain(Messages, m => m.Contains("no native answer", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_setting_can_make_every_network_refuse_to_start()
    {
        Start(new() { [AdSimulation.StartSetting] = "fail" });
        foreach (var network in new[] { "AdMob", "FacebookAds", "IronSource", "UnityAds" })
            Assert.False(Await(StartNetwork(network)), $"{network} started although told to fail");
    }

    [Fact]
    public void Out_of_range_settings_are_clamped_and_unreadable_ones_give_the_defaults()
    {
        var a = new AdSimulation(new ServicesSettings(new Dictionary<string, string>
        {
            [AdSimulation.FillRateSetting] = "7", [AdSimulation.LoadDelaySetting] = "-1", [AdSimulation.CountdownSetting] = "1000", [AdSimulation.ShowFailureRateSetting] = "x",
        }, _ => null));
        Assert.Equal((1f, 0f, 60f, 0f), (a.FillRate, a.LoadDelay, a.Countdown, a.ShowFailureRate));
        var d = new AdSimulation(new ServicesSettings(null, _ => null));
        Assert.Equal((1f, 0.3f, 5f, 0f, true), (d.FillRate, d.LoadDelay, d.Countdown, d.ShowFailureRate, d.StartSucceeds));
    }

    [Fact]
    public void A_show_failure_setting_makes_a_loaded_advert_fail_to_show()
    {
        Start(new() { [AdSimulation.ShowFailureRateSetting] = "1" });
        Assert.True(Await(StartNetwork("UnityAds")));
        var ad = Rewarded("UnityAds");
        Assert.True(LoadUntilLoaded(ad));
        Assert.Equal(AdResult.Failed, Await(ad.Show()));
        Assert.Null(StandInAdvert.Current);
    }
}
