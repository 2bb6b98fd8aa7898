using System.Numerics;

namespace Kavo.Internal;

/// <summary>
/// Sits on every advert a plug-in creates and lets one load or show through at a time. Its
/// loaded flag is its own, never read from the inner advert: it is set by a load that
/// succeeded and, for a full-screen advert, cleared when a show starts.
/// </summary>
public abstract class GuardedAd : ObserverManager<AdObserver>
{
    readonly IAd _ad;
    readonly ObserverHandle _handle = new();

    protected GuardedAd(IAd ad)
    {
        _ad = ad ?? throw new ArgumentNullException(nameof(ad));
        _handle.Bind(ad).AddObserver(new AdObserver
        {
            OnLoaded = () => DispatchEvent(o => o.OnLoaded?.Invoke()),
            OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
            OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
        });
    }

    public bool IsLoading { get; protected set; }

    public virtual bool IsLoaded { get; protected set; }

    public abstract bool IsDisplaying { get; }

    public virtual async Task<bool> Load()
    {
        if (IsLoaded) return true;
        if (IsDisplaying || IsLoading) return false;
        IsLoading = true;
        bool result;
        try
        {
            result = await _ad.Load();
        }
        finally
        {
            // A load that failed with an error must not keep every later load out.
            IsLoading = false;
        }
        IsLoaded = result;
        return result;
    }
}

/// <summary>A guarded banner: banners are never shown through a show, so once loaded it stays loaded.</summary>
public class GuardedBannerAd : GuardedAd, IBannerAd
{
    readonly IBannerAd _ad;

    public GuardedBannerAd(IBannerAd ad) : base(ad) => _ad = ad;

    public override bool IsDisplaying => false;
    public virtual bool IsVisible { set => _ad.IsVisible = value; }
    public virtual Vector2 Anchor { set => _ad.Anchor = value; }
    public virtual Vector2 Position { set => _ad.Position = value; }
    public virtual Vector2 Size { get => _ad.Size; set => _ad.Size = value; }
}

/// <summary>A guarded full-screen advert: a show needs a load of its own, and nothing else may run meanwhile.</summary>
public class GuardedFullScreenAd : GuardedAd, IFullScreenAd
{
    readonly IFullScreenAd _ad;
    bool _displaying;

    public GuardedFullScreenAd(IFullScreenAd ad) : base(ad) => _ad = ad;

    public override bool IsDisplaying => _displaying;

    /// <summary>Failed at once, with nothing sent, when not loaded, still loading or already showing.</summary>
    public virtual async Task<AdResult> Show()
    {
        if (!IsLoaded || IsLoading || _displaying) return AdResult.Failed;
        IsLoaded = false;
        _displaying = true;
        try
        {
            return await _ad.Show();
        }
        finally
        {
            // A show that failed with an error must not leave the advert showing for ever.
            _displaying = false;
        }
    }
}
