using System.Numerics;

namespace Kavo.Internal;

/// <summary>
/// A banner slot of the advert manager: it answers at once while empty, remembers the banner
/// settings meanwhile, and passes them on (visibility, anchor, position, then size if one was
/// set) when its advert arrives, which it then starts loading.
/// </summary>
public class LazyBannerAd : ObserverManager<AdObserver>, IBannerAd
{
    IBannerAd? _ad;
    bool _visible;
    Vector2 _anchor;
    Vector2 _position;
    Vector2? _size;
    readonly ObserverHandle _handle = new();

    public IBannerAd Ad
    {
        set
        {
            _handle.Clear();
            var ad = value;
            _handle.Bind(ad).AddObserver(new AdObserver
            {
                OnLoaded = () =>
                {
                    if (_visible)
                    {
                        ad.IsVisible = false;
                        ad.IsVisible = true;
                    }
                    DispatchEvent(o => o.OnLoaded?.Invoke());
                },
                OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
                OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
            });
            _ad = ad;
            ad.IsVisible = _visible;
            ad.Anchor = _anchor;
            ad.Position = _position;
            if (_size is { } size) ad.Size = size;
            Utils.NoAwait(ad.Load);
        }
    }

    public virtual bool IsVisible
    {
        set
        {
            _visible = value;
            if (_ad != null) _ad.IsVisible = value;
        }
    }

    public virtual Vector2 Anchor
    {
        set
        {
            _anchor = value;
            if (_ad != null) _ad.Anchor = value;
        }
    }

    public virtual Vector2 Position
    {
        set
        {
            _position = value;
            if (_ad != null) _ad.Position = value;
        }
    }

    public virtual Vector2 Size
    {
        get => _size ?? _ad?.Size ?? Vector2.Zero;
        set
        {
            _size = value;
            if (_ad != null) _ad.Size = value;
        }
    }

    public virtual bool IsLoaded => _ad?.IsLoaded ?? false;

    public virtual Task<bool> Load() => _ad?.Load() ?? Task.FromResult(false);
}

/// <summary>
/// A full-screen slot of the advert manager. All four slots share one display capper: a show is
/// refused (Capped) while another slot's show is on screen and for 0.1 s after it ends.
/// </summary>
public class LazyFullScreenAd : ObserverManager<AdObserver>, IFullScreenAd
{
    IFullScreenAd? _ad;
    readonly ICapper _displayCapper;
    readonly ObserverHandle _handle = new();

    public LazyFullScreenAd(ICapper displayCapper) => _displayCapper = displayCapper;

    public IFullScreenAd Ad
    {
        set
        {
            _handle.Clear();
            _handle.Bind(value).AddObserver(new AdObserver
            {
                OnLoaded = () => DispatchEvent(o => o.OnLoaded?.Invoke()),
                OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
                OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
            });
            _ad = value;
            Utils.NoAwait(value.Load);
        }
    }

    /// <summary>The shared capper is released after the show ends, with a result or with an error, so one failed show does not shut every slot for good.</summary>
    public virtual async Task<AdResult> Show()
    {
        if (_ad == null) return AdResult.NotInitialized;
        if (_displayCapper.IsCapped) return AdResult.Capped;
        _displayCapper.Lock();
        try
        {
            return await _ad.Show();
        }
        finally
        {
            _displayCapper.Unlock();
            _displayCapper.Cap();
        }
    }

    public virtual bool IsLoaded => _ad?.IsLoaded ?? false;

    public virtual Task<bool> Load() => _ad?.Load() ?? Task.FromResult(false);
}

/// <summary>Over each full-screen slot: reports every show's format and result as a "kavo_ad" event.</summary>
public class AnalyticsFullScreenAd : ObserverManager<AdObserver>, IFullScreenAd
{
    readonly IFullScreenAd _ad;
    readonly IAnalyticsManager _manager;
    readonly AdFormat _format;
    readonly ObserverHandle _handle = new();

    public AnalyticsFullScreenAd(IFullScreenAd ad, IAnalyticsManager manager, AdFormat format)
    {
        _ad = ad;
        _manager = manager;
        _format = format;
        _handle.Bind(ad).AddObserver(new AdObserver
        {
            OnLoaded = () => DispatchEvent(o => o.OnLoaded?.Invoke()),
            OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
            OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
        });
    }

    public virtual bool IsLoaded => _ad.IsLoaded;

    public virtual Task<bool> Load() => _ad.Load();

    public virtual async Task<AdResult> Show()
    {
        var result = await _ad.Show();
        _manager.LogEvent(new AdEvent { Format = _format, Result = result });
        return result;
    }
}
