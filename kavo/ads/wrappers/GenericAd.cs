using System.Numerics;

namespace Kavo.Internal;

/// <summary>
/// Every configured format's advert is wrapped once in one of these: load capping and retries
/// after a failed load, and for full-screen adverts display capping, a connection test before
/// each show and a reload after it.
/// </summary>
public class GenericAd : ObserverManager<AdObserver>, IAd
{
    readonly IAd _ad;
    readonly ICapper _loadCapper;
    readonly IRetrier _loadRetrier;
    readonly ObserverHandle _handle = new();

    public GenericAd(IAd ad, ICapper loadCapper, IRetrier loadRetrier)
    {
        _ad = ad ?? throw new ArgumentNullException(nameof(ad), "The generic advert needs an advert to wrap");
        _loadCapper = loadCapper;
        _loadRetrier = loadRetrier;
        _handle.Bind(ad).AddObserver(new AdObserver
        {
            OnLoaded = () => DispatchEvent(o => o.OnLoaded?.Invoke()),
            OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
            OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
        });
    }

    public virtual bool IsLoaded => _ad.IsLoaded;

    /// <summary>One attempt now; after a failure (or a refusal by the load capper) the retrier tries again in the background.</summary>
    public virtual async Task<bool> Load()
    {
        var result = await LoadOnce();
        if (result) _loadRetrier.Stop();
        else Utils.NoAwait(() => _loadRetrier.Process(LoadOnce));
        return result;
    }

    async Task<bool> LoadOnce()
    {
        if (_loadCapper.IsCapped) return false;
        _loadCapper.Cap();
        return await _ad.Load();
    }
}

/// <summary>Turns the game's coordinates (y up from the bottom-left) into the inner banners' (y down from the top-left).</summary>
public class GenericBannerAd : GenericAd, IBannerAd
{
    readonly IBannerAd _ad;
    readonly int _screenHeight;

    public GenericBannerAd(IBannerAd ad, ICapper loadCapper, IRetrier loadRetrier) : base(ad, loadCapper, loadRetrier)
    {
        _ad = ad;
        _screenHeight = Platform.GetViewSize().height;
    }

    public virtual bool IsVisible { set => _ad.IsVisible = value; }
    public virtual Vector2 Anchor { set => _ad.Anchor = new Vector2(value.X, 1 - value.Y); }
    public virtual Vector2 Position { set => _ad.Position = new Vector2(value.X, _screenHeight - value.Y); }
    public virtual Vector2 Size { get => _ad.Size; set => _ad.Size = value; }
}

public class GenericFullScreenAd : GenericAd, IFullScreenAd
{
    /// <summary>The well-known public host that the connection test before a show reaches.</summary>
    public const string ConnectionTestHost = "www.example.com";

    readonly IFullScreenAd _ad;
    readonly ICapper _displayCapper;

    public GenericFullScreenAd(IFullScreenAd ad, ICapper displayCapper, ICapper loadCapper, IRetrier loadRetrier) : base(ad, loadCapper, loadRetrier)
    {
        _ad = ad;
        _displayCapper = displayCapper;
    }

    public static Task<bool> TestConnection(float timeOut) => Platform.TestConnection(ConnectionTestHost, timeOut);

    /// <summary>
    /// Capped, NoInternet or NotLoaded before anything is shown; otherwise the inner advert's
    /// result. An advert that is not loaded gets a load and 100 ms to finish it. Only a completed
    /// show caps the next ones.
    /// </summary>
    public virtual async Task<AdResult> Show()
    {
        if (_displayCapper.IsCapped) return AdResult.Capped;
        if (_ad.IsLoaded)
        {
            if (!await TestConnection(0.2f)) return AdResult.NoInternet;
        }
        else
        {
            Utils.NoAwait(Load);
            var pause = Task.Delay(100);
            var test = TestConnection(0.2f);
            await Task.WhenAll(pause, test);
            if (!await test) return AdResult.NoInternet;
        }
        if (!_ad.IsLoaded) return AdResult.NotLoaded;
        var result = await _ad.Show();
        Utils.NoAwait(Load);
        if (result == AdResult.Completed) _displayCapper.Cap();
        return result;
    }
}
