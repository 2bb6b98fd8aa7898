using System.Globalization;
using System.Text.Json;
using Engine;
using Kavo.Internal;

namespace Desktop.Host;

/// <summary>
/// The desktop native side's four ad networks: simulations with settings (<see cref="AdSimulation"/>).
///
/// Every request is answered once: start-ups and UnityAds loads through their asynchronous
/// reply, creates, readiness queries and banner calls at once, and each load and show request by
/// exactly one event callback (loaded or failed to load; closed or failed to show) from the
/// host's worker thread, within the load delay or when the stand-in advert ends.
///
/// A rewarded show puts the full-screen <see cref="StandInAdvert"/> over the game; app-open and
/// interstitial shows draw nothing and close at once as completed; banners accept their
/// geometry and visibility and draw nothing. A show asked while another advert is on screen,
/// or of an advert that is not loaded, fails to show.
/// </summary>
public sealed partial class DesktopNative
{
    /// <summary>How long an advert that draws nothing takes to close.</summary>
    static readonly TimeSpan QuietShow = TimeSpan.FromMilliseconds(200);

    /// <summary>How long IronSource waits before trying again to fill its rewarded advert.</summary>
    static readonly TimeSpan IronSourceRefill = TimeSpan.FromSeconds(10);

    enum AdKind { Banner, AppOpen, Interstitial, RewardedInterstitial, Rewarded }

    /// <summary>
    /// One created advert. `Prefix` and `Id` are its key in `_perAd` and also build its event tags;
    /// `Loaded` changes after creation and is read and written under `_adsGate`.
    /// </summary>
    sealed class SimulatedAd
    {
        public required string Prefix;
        public required string Id;
        public required AdKind Kind;
        public bool Loaded;
    }

    /// <summary>
    /// The operations looked for inside a per-advert tag, tried in this order. An operation listed
    /// here without its own arm in `TryCallAdvert`, such as `_setPosition_`, is accepted with an
    /// empty reply.
    /// </summary>
    static readonly string[] PerAdInfixes = { "_isLoaded_", "_load_", "_show_", "_setVisible_", "_setPosition_", "_setSize_" };

    /// <summary>
    /// Null until `AddAdNetworks` builds it; the handlers read it when they are called, not when
    /// they are registered.
    /// </summary>
    AdSimulation _ads = null!;
    /// <summary>
    /// Guards the advert table, the loaded flags, the IronSource and UnityAds readiness and the
    /// screen slot. Code holding it may call `CallBack`, which only queues work for the worker
    /// thread.
    /// </summary>
    readonly object _adsGate = new();
    /// <summary>
    /// Keyed by prefix and id together, so a banner and a rewarded advert may share an id without
    /// clashing.
    /// </summary>
    readonly Dictionary<(string prefix, string id), SimulatedAd> _perAd = new();
    readonly CancellationTokenSource _adsStop = new();
    bool _ironSourceInterstitialLoaded;
    bool _ironSourceRewardedAvailable;
    /// <summary>
    /// True while a fill is being timed, which keeps a second one from starting beside it; it is
    /// false during the longer wait before a retry.
    /// </summary>
    bool _ironSourceRefilling;
    /// <summary>
    /// Placements that have filled and not been shown since. Being a set, it holds a placement once
    /// however often that placement is loaded.
    /// </summary>
    readonly HashSet<string> _unityReady = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot for all four networks, so an AdMob advert on screen makes an IronSource show fail.
    /// </summary>
    bool _fullScreenOnScreen;

    /// <summary>The stand-in networks' behaviour.</summary>
    public AdSimulation Ads => _ads;

    /// <summary>
    /// Needs `_settings` to be in place, since the simulation reads its values once, here.
    /// </summary>
    void AddAdNetworks()
    {
        _ads = new AdSimulation(_settings);
        AddPerAdNetwork("AdMob", new Dictionary<string, (string prefix, AdKind kind)>
        {
            ["CreateAppOpenAd"] = ("AdMobAppOpenAd", AdKind.AppOpen),
            ["CreateInterstitialAd"] = ("AdMobInterstitialAd", AdKind.Interstitial),
            ["CreateRewardedInterstitialAd"] = ("AdMobRewardedInterstitialAd", AdKind.RewardedInterstitial),
            ["CreateRewardedAd"] = ("AdMobRewardedAd", AdKind.Rewarded),
        }, "AdMobBannerAd", AdMobBannerSize);
        AddPerAdNetwork("FacebookAds", new Dictionary<string, (string prefix, AdKind kind)>
        {
            ["CreateInterstitialAd"] = ("FacebookInterstitialAd", AdKind.Interstitial),
            ["CreateRewardedAd"] = ("FacebookRewardedAd", AdKind.Rewarded),
        }, "FacebookBannerAd", FacebookBannerSize);
        AddIronSource();
        AddUnityAds();
    }

    // ---- shared ------------------------------------------------------------------------------

    /// <summary>A native event into the library, sent from the host's worker thread.</summary>
    void CallBack(string tag, string message) => _worker.Post(() =>
    {
        // The callback is looked up when the event runs, not when it is posted. If there is none,
        // the worker logs the exception and goes on to the next event.
        var callback = _callback ?? throw new InvalidOperationException("the library registered no callback");
        callback.callCpp(tag, message);
    });

    /// <summary>Runs the action after the delay on a pool thread, unless the host has shut down.</summary>
    void After(TimeSpan delay, Action action)
    {
        // A cancelled token ends the delay at once, so an action still waiting at shut-down, or
        // scheduled after it, is dropped without an event.
        var stop = _adsStop.Token;
        Task.Run(async () =>
        {
            try { await Task.Delay(delay, stop); }
            catch (OperationCanceledException) { return; }
            action();
        });
    }

    /// <summary>
    /// The reply is a completed task, so start-up takes no simulated time; a start told to fail
    /// still answers, with false.
    /// </summary>
    Task<string> Started(string network)
    {
        var ok = _ads.StartSucceeds;
        Log.Info($"DesktopNative: {network} started{(ok ? "" : " (told to fail)")}");
        return Task.FromResult(Kavo.Utils.ToString(ok));
    }

    /// <summary>
    /// Gives text such as {"code":3,"message":"No fill"}; the serializer escapes quotes and control
    /// characters in the message.
    /// </summary>
    static string Failure(int code, string message) => JsonSerializer.Serialize(new { code, message });

    /// <summary>
    /// Written by hand because integers need no escaping: 320 and 50 give
    /// {"width":320,"height":50}.
    /// </summary>
    static string Size(int width, int height) => $"{{\"width\":{width},\"height\":{height}}}";

    /// <summary>
    /// Size 2 follows the screen but is never narrower than 320: a width of 1280 gives 1280 by 50,
    /// a width of 200 gives 320 by 50. Numbers without an arm get the 320 by 50 banner.
    /// </summary>
    static (int, int) AdMobBannerSize(int size) => size switch
    {
        1 => (320, 100),
        2 => (Math.Max(320, Screen.width), 50),
        3 => (300, 250),
        _ => (320, 50),
    };

    /// <summary>
    /// Sizes 1 and the fallback span the screen with a floor of 320, while size 2 is the whole
    /// screen with no floor.
    /// </summary>
    static (int, int) FacebookBannerSize(int size) => size switch
    {
        1 => (Math.Max(320, Screen.width), 90),
        2 => (Screen.width, Screen.height),
        3 => (300, 250),
        _ => (Math.Max(320, Screen.width), 50),
    };

    static (int, int) IronSourceBannerSize(int size) => size switch
    {
        1 => (320, 90),
        2 => (300, 250),
        _ => (320, 50),
    };

    /// <summary>
    /// Text that is no integer reads as 0, which has no arm in the size tables and so gets their
    /// fallback size.
    /// </summary>
    static int ReadSize(string message) => int.TryParse(message, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// False means the message could not be read as a request; a request without an id passes, with
    /// "" as its id.
    /// </summary>
    static bool TryReadBannerRequest(string message, out string adId)
    {
        adId = "";
        if (!Json.TryDeserialize<CreateBannerAdRequest>(message, out var request) || request == null) return false;
        adId = request.adId ?? "";
        return true;
    }

    string CreateBanner(string prefix, string message)
    {
        if (!TryReadBannerRequest(message, out var adId)) return "false";
        // Creating the same banner again keeps the existing entry and still answers "true".
        lock (_adsGate) _perAd.TryAdd((prefix, adId), new SimulatedAd { Prefix = prefix, Id = adId, Kind = AdKind.Banner });
        return "true";
    }

    /// <summary>
    /// Answers true only if the advert existed. A load already waiting holds its own reference to
    /// the advert, so removal does not stop its event.
    /// </summary>
    string DestroyPerAd(string prefix, string adId)
    {
        lock (_adsGate) return Kavo.Utils.ToString(_perAd.Remove((prefix, adId)));
    }

    /// <summary>Puts a full-screen advert on screen: the stand-in for the rewarded kinds, nothing for the others. False when another is up.</summary>
    bool ShowFullScreen(bool rewarded, Action<bool> closed)
    {
        // The test and the claim share one lock, so of two shows racing for the screen just one
        // gets it.
        lock (_adsGate)
        {
            if (_fullScreenOnScreen) return false;
            _fullScreenOnScreen = true;
        }
        // Frees the slot before reporting the close, so that a new show prompted by that report
        // finds the screen free.
        void Done(bool earned)
        {
            lock (_adsGate) _fullScreenOnScreen = false;
            closed(earned);
        }
        if (!rewarded)
        {
            Log.Info("DesktopNative: a full-screen advert was shown (nothing is drawn for it)");
            After(QuietShow, () => Done(true));
            return true;
        }
        OnMainThread(() =>
        {
            if (StandInAdvert.Open(_ads.Countdown, Done) == null) Done(false);
        });
        return true;
    }

    /// <summary>
    /// Runs the action in place on the main thread or when there is no loop context; otherwise it
    /// queues it and returns before it has run.
    /// </summary>
    static void OnMainThread(Action action)
    {
        var context = GameLoop.Context;
        if (context == null || context.IsMainThread) action();
        else context.Post(_ => action(), null);
    }

    // ---- AdMob and FacebookAds: one native advert per id, with per-ad tags ----------------

    void AddPerAdNetwork(string network, Dictionary<string, (string prefix, AdKind kind)> fullScreen, string bannerPrefix, Func<int, (int, int)> bannerSize)
    {
        // Handler names are the network, "Bridge" and the operation, so "AdMob" registers
        // "AdMobBridgeInitialize".
        _asyncCalls[network + "BridgeInitialize"] = _ => Started(network);
        _calls[network + "BridgeCreateBannerAd"] = m => CreateBanner(bannerPrefix, m);
        _calls[network + "BridgeGetBannerAdSize"] = m => { var (w, h) = bannerSize(ReadSize(m)); return Size(w, h); };
        foreach (var (operation, (prefix, kind)) in fullScreen)
            _calls[network + "Bridge" + operation] = adId =>
            {
                // The whole message is the id. A repeated create leaves the first advert and its
                // loaded state untouched.
                lock (_adsGate) _perAd.TryAdd((prefix, adId), new SimulatedAd { Prefix = prefix, Id = adId, Kind = kind });
                return "true";
            };
        var prefixes = fullScreen.Values.Select(v => v.prefix).Append(bannerPrefix).ToArray();
        // The request carries an id but no kind, so the network's prefixes are tried in turn, the
        // banner's last. One call removes one advert, even if several kinds share the id.
        _calls[network + "BridgeDestroyAd"] = adId =>
        {
            lock (_adsGate)
                foreach (var prefix in prefixes)
                    if (_perAd.Remove((prefix, adId))) return "true";
            return "false";
        };
    }

    /// <summary>The per-ad tags (prefix, operation infix, ad id) of the adverts created so far.</summary>
    bool TryCallAdvert(string tag, string message, out string reply)
    {
        reply = "";
        foreach (var infix in PerAdInfixes)
        {
            // "AdMobRewardedAd_load_42" has "_load_" at 15, which gives the prefix
            // "AdMobRewardedAd" and, from 21 on, the id "42".
            var at = tag.IndexOf(infix, StringComparison.Ordinal);
            if (at <= 0) continue;
            SimulatedAd? ad;
            lock (_adsGate) _perAd.TryGetValue((tag[..at], tag[(at + infix.Length)..]), out ad);
            // An id may itself contain an operation's text and split the tag in the wrong place;
            // no advert matches that key, so the search goes on with the next operation.
            if (ad == null) continue;
            reply = infix switch
            {
                "_isLoaded_" => IsLoaded(ad),
                "_load_" => LoadPerAd(ad),
                "_show_" => ShowPerAd(ad),
                "_setVisible_" => BannerVisible(ad, message),
                _ => "",
            };
            return true;
        }
        // No created advert matches, so the tag is left to the caller.
        return false;
    }

    string IsLoaded(SimulatedAd ad)
    {
        lock (_adsGate) return Kavo.Utils.ToString(ad.Loaded);
    }

    string LoadPerAd(SimulatedAd ad)
    {
        After(_ads.LoadTime, () =>
        {
            // The draw is made when the delay ends. `Loaded` is set before the event is queued, so
            // a library that asks on hearing it finds the advert loaded; a load that does not fill
            // leaves an earlier loaded state as it was.
            var fills = _ads.Fills();
            lock (_adsGate) if (fills) ad.Loaded = true;
            if (fills) CallBack(ad.Prefix + "_onLoaded_" + ad.Id, "");
            else CallBack(ad.Prefix + "_onFailedToLoad_" + ad.Id, Failure(3, _ads.NoFillReason));
        });
        return "";
    }

    string ShowPerAd(SimulatedAd ad)
    {
        var failed = ad.Prefix + "_onFailedToShow_" + ad.Id;
        // Testing and clearing under one lock lets each load serve one show. The flag is cleared
        // before the failure checks, so a show that fails after this point also needs a new load.
        lock (_adsGate)
        {
            if (!ad.Loaded) { CallBack(failed, Failure(4, "The advert is not loaded")); return ""; }
            ad.Loaded = false;
        }
        if (_ads.ShowFails()) { CallBack(failed, Failure(1, "Simulated show failure")); return ""; }
        var rewarded = ad.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
        // The failure event belongs to a refused slot only; once the slot is granted, the outcome
        // arrives through the closing callback.
        if (!ShowFullScreen(rewarded, earned => CallBack(ad.Prefix + "_onClosed_" + ad.Id, rewarded ? Kavo.Utils.ToString(earned) : "")))
            CallBack(failed, Failure(2, "Another advert is on screen"));
        return "";
    }

    static string BannerVisible(SimulatedAd ad, string message)
    {
        Log.Info($"DesktopNative: banner {Log.Escape(ad.Prefix)} {Log.Escape(ad.Id)} {(Kavo.Utils.ToBool(message) ? "visible" : "hidden")} (nothing is drawn for it)");
        return "";
    }

    // ---- IronSource: one banner, one interstitial, one rewarded advert it fills by itself --

    void AddIronSource()
    {
        _asyncCalls["IronSourceBridgeInitialize"] = _ =>
        {
            // Rewarded adverts have no load call here, so start-up begins the first fill. With a
            // start told to fail, nothing fills and the retries go on quietly.
            FillIronSourceRewarded();
            return Started("IronSource");
        };
        _calls["IronSourceBridgeCreateBannerAd"] = m => CreateBanner("IronSourceBannerAd", m);
        _calls["IronSourceBridgeGetBannerAdSize"] = m => { var (w, h) = IronSourceBannerSize(ReadSize(m)); return Size(w, h); };
        _calls["IronSourceBridgeDestroyAd"] = adId => DestroyPerAd("IronSourceBannerAd", adId);
        _calls["IronSourceBridgeHasInterstitialAd"] = _ => { lock (_adsGate) return Kavo.Utils.ToString(_ironSourceInterstitialLoaded); };
        _calls["IronSourceBridgeLoadInterstitialAd"] = _ =>
        {
            After(_ads.LoadTime, () =>
            {
                var fills = _ads.Fills();
                lock (_adsGate) if (fills) _ironSourceInterstitialLoaded = true;
                if (fills) CallBack("IronSourceBridgeOnInterstitialAdLoaded", "");
                else CallBack("IronSourceBridgeOnInterstitialAdFailedToLoad", Failure(509, _ads.NoFillReason));
            });
            return "";
        };
        _calls["IronSourceBridgeShowInterstitialAd"] = _ =>
        {
            lock (_adsGate)
            {
                if (!_ironSourceInterstitialLoaded) { CallBack("IronSourceBridgeOnInterstitialAdFailedToShow", Failure(4, "The advert is not loaded")); return ""; }
                _ironSourceInterstitialLoaded = false;
            }
            // A simulated failure short-circuits, so the screen slot is not claimed for it. Both
            // causes give the same event and code.
            if (_ads.ShowFails() || !ShowFullScreen(false, _ => CallBack("IronSourceBridgeOnInterstitialAdClosed", "")))
                CallBack("IronSourceBridgeOnInterstitialAdFailedToShow", Failure(1, "The advert could not be shown"));
            return "";
        };
        _calls["IronSourceBridgeHasRewardedAd"] = _ => { lock (_adsGate) return Kavo.Utils.ToString(_ironSourceRewardedAvailable); };
        _calls["IronSourceBridgeShowRewardedAd"] = _ =>
        {
            lock (_adsGate)
            {
                if (!_ironSourceRewardedAvailable) { CallBack("IronSourceBridgeOnRewardedAdFailedToShow", Failure(4, "The advert is not loaded")); return ""; }
                // Spent before the show is tried, so the refill that follows a close or a failure
                // is not turned away as already available.
                _ironSourceRewardedAvailable = false;
            }
            if (_ads.ShowFails() || !ShowFullScreen(true, earned =>
                {
                    CallBack("IronSourceBridgeOnRewardedAdClosed", Kavo.Utils.ToString(earned));
                    FillIronSourceRewarded();
                }))
            {
                CallBack("IronSourceBridgeOnRewardedAdFailedToShow", Failure(1, "The advert could not be shown"));
                // A failed show never reaches the closing callback, so the refill has to be
                // started here too.
                FillIronSourceRewarded();
            }
            return "";
        };
    }

    /// <summary>The network fills its rewarded advert by itself and tries again later when nothing came.</summary>
    void FillIronSourceRewarded()
    {
        lock (_adsGate)
        {
            // Callers may ask at any time: a fill under way or an advert in stock makes this a
            // no-op, so overlapping retries do not add up.
            if (_ironSourceRefilling || _ironSourceRewardedAvailable) return;
            _ironSourceRefilling = true;
        }
        After(_ads.LoadTime, () =>
        {
            var fills = _ads.Fills();
            lock (_adsGate)
            {
                // Both flags change in one step, so no other call sees the fill ended but its
                // advert not yet in stock.
                _ironSourceRefilling = false;
                if (fills) _ironSourceRewardedAvailable = true;
            }
            // A miss sends no event. With the default delay of 0.3 seconds, the next attempt ends
            // about 10.3 seconds later.
            if (fills) CallBack("IronSourceBridgeOnRewardedAdLoaded", "");
            else After(IronSourceRefill, FillIronSourceRewarded);
        });
    }

    // ---- UnityAds: one full-screen advert per placement, events by placement ---------------

    void AddUnityAds()
    {
        _asyncCalls["UnityAdsBridgeInitialize"] = _ => Started("UnityAds");
        _calls["UnityAdsBridgeCreateBannerAd"] = m => CreateBanner("UnityBannerAd", m);
        // The requested size is ignored: this network's banner is 320 by 50 for every request.
        _calls["UnityAdsBridgeGetBannerAdSize"] = _ => Size(320, 50);
        _calls["UnityAdsBridgeDestroyAd"] = adId => DestroyPerAd("UnityBannerAd", adId);
        _calls["UnityAdsBridgeHasRewardedAd"] = adId => { lock (_adsGate) return Kavo.Utils.ToString(_unityReady.Contains(adId)); };
        // The reply comes only after the delay and tells whether the load filled. A fill also
        // queues an event carrying the placement id, while a miss is told by the reply alone.
        _asyncCalls["UnityAdsBridgeLoadRewardedAd"] = async adId =>
        {
            await Task.Delay(_ads.LoadTime);
            var fills = _ads.Fills();
            lock (_adsGate) if (fills) _unityReady.Add(adId);
            if (fills) CallBack("UnityAdsBridgeOnLoaded", adId);
            return Kavo.Utils.ToString(fills);
        };
        _calls["UnityAdsBridgeShowRewardedAd"] = adId =>
        {
            string Failed(string why) => JsonSerializer.Serialize(new { ad_id = adId, message = why });
            lock (_adsGate)
            {
                // `Remove` tests and spends the readiness in one step, so a second show of the
                // placement fails until it is loaded again.
                if (!_unityReady.Remove(adId)) { CallBack("UnityAdsBridgeOnFailedToShow", Failed("The placement is not ready")); return ""; }
            }
            // The network cannot tell its two full-screen kinds apart, so every show is the stand-in.
            if (_ads.ShowFails() || !ShowFullScreen(true, earned => CallBack("UnityAdsBridgeOnClosed", JsonSerializer.Serialize(new { ad_id = adId, rewarded = earned }))))
                CallBack("UnityAdsBridgeOnFailedToShow", Failed("The advert could not be shown"));
            return "";
        };
    }

    void StopAdNetworks()
    {
        _adsStop.Cancel();
        OnMainThread(() => StandInAdvert.Current?.Close());
    }
}
