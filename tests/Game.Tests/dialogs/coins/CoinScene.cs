using Engine;
using Engine.UI;
using GameTests.Ads;
using GameTests.Foundation;
using Kavo;
using velmora;

namespace GameTests.Dialogs.Coins;

/// <summary>
/// A dialog scene for the reward dialogs: analytics and breadcrumbs recorded, an advert facade
/// that waits for the test's answer, the game's tween engine, a fixed clock, and the floating
/// tally labels recorded instead of drawn.
/// </summary>
sealed class CoinScene : IDisposable
{
    public readonly DialogScene Scene;
    public readonly OrderedAnalytics Analytics = new();
    public readonly HeldAds Ads = new();
    public readonly List<string> Breadcrumbs = new();
    public readonly List<(string amount, Transform? parent)> Popups = new();
    public long Now = 1_700_000_000;

    public CoinScene(string language = "en")
    {
        Scene = new DialogScene(language);
        KavoForTests.Reset();
        Kavo.ServiceLocator.Provide(Analytics);
        velmora.ServiceLocator.Instance().Register<AdsInterface>(Ads);
        GameHooks.BreadcrumbSink = Breadcrumbs.Add;
        GameHooks.UtcNowSeconds = () => Now;
        GameHooks.ShowPopupText = (_, _, amount, parent) => Popups.Add((amount, parent));
        Morvix.Tween.ResetForTests();
        var tween = new GameObject("Tween");
        EngineObject.DontDestroyOnLoad(tween);
        tween.AddComponent<Morvix.Tween>();
    }

    public Canvas Canvas => Scene.Canvas;
    public ISaveDataManager Save => Scene.Store.Save;

    public int Coins
    {
        get => Save.LoadGame<int>(Preferences.DataFieldId.Coin);
        set => Save.SaveGame(Preferences.DataFieldId.Coin, value);
    }

    public int Tally => Preferences.Instance().totalRecoin_;

    /// <summary>Adverts asked for and not yet answered.</summary>
    public int AdvertsAsked => Ads.Pending.Count;

    /// <summary>Answers the latest advert shown.</summary>
    public void Answer(AdResult result) => Ads.Answer(result, Ads.Pending.Count - 1);

    /// <summary>Shows the dialog and lets its pop-in finish.</summary>
    public T Open<T>(T dialog) where T : Dialog
    {
        dialog.Show(Canvas, 0);
        Scene.Run(0.7f);
        return dialog;
    }

    /// <summary>The open dialogs of that kind on the canvas.</summary>
    public T[] Find<T>() where T : Dialog => Canvas.GetComponentsInChildren<T>().Where(d => !d.IsDestroyed).ToArray();

    /// <summary>The bare conversion events, in order.</summary>
    public IEnumerable<string> Conversions => Analytics.Sent.Where(e => e.parameters == null).Select(e => e.name);

    /// <summary>The events of that name with their parameter values joined by spaces, in order.</summary>
    public IEnumerable<string> Events(string name) =>
        Analytics.Sent.Where(e => e.name == name && e.parameters != null).Select(e => string.Join(" ", e.parameters!.Values));

    /// <summary>The advert component's own watch counts ("conversion_watch_ad", "conversion_watch_ad_3_times").</summary>
    public static bool IsWatchCount(string conversion) =>
        System.Text.RegularExpressions.Regex.IsMatch(conversion, "^conversion_watch_ad(_[0-9]+_times)?$");

    /// <summary>The names of everything sent, events and conversions, in order.</summary>
    public IEnumerable<string> Sent => Analytics.Sent.Select(e => e.name);

    public void Dispose() => Scene.Dispose();
}

/// <summary>Records events and bare conversions in the one order they were sent.</summary>
sealed class OrderedAnalytics : IAnalyticsManager
{
    public readonly List<(string name, IDictionary<string, object?>? parameters)> Sent = new();
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Destroy() { }
    public void LogEvent(string name) => Sent.Add((name, null));
    public void LogEvent(IAnalyticsEvent analyticsEvent) => Sent.Add((analyticsEvent.EventName, analyticsEvent.Parameters));
}
