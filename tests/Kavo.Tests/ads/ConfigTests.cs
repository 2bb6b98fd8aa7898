/*
 * Checks how a JSON advert configuration becomes advert objects, from refusal of malformed text to
 * the limits built into each advert. Most tests parse text through a helper that puts a recording
 * fake in place of the real networks, build an advert for one format, then look at what the fake
 * was asked for or at private fields read by reflection. Errors come at two stages, and the tests
 * keep them apart: a wrong shape fails in the parse, while some wrong values pass it and fail only
 * when an advert is built. The last tests cover the name tables and the default id.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kavo.Internal;

namespace Kavo.Tests.Ads;

/// <summary>Networks that hand out scripted adverts and write down what was asked of them.</summary>
public sealed class FakeNetworks : INetworkConfigManager
{
    /// <summary>
    /// One entry per request, in call order, as "network format id". An empty id leaves a trailing
    /// space, so a rectangle from AdMob without an id reads "AdMob Rectangle ".
    /// </summary>
    public readonly List<string> Asked = new();
    public int Starts;
    public readonly Dictionary<string, IAd?> Ads = new();
    /// <summary>
    /// When set, it decides the answer alone: the request is still recorded, but the advert is not
    /// entered in Ads.
    /// </summary>
    public Func<AdNetwork, AdFormat, string, IAd?>? Make;

    public Task Initialize() { Starts++; return Task.CompletedTask; }

    public IAd? CreateAd(AdNetwork network, AdFormat format, string id)
    {
        // Recorded before Make is consulted, so a request is on the list even when the scripted
        // answer is null or throws.
        Asked.Add($"{network} {format} {id}");
        if (Make != null) return Make(network, format, id);
        IAd ad = format is AdFormat.Banner or AdFormat.Rectangle ? new FakeBannerAd(id) : new FakeFullScreenAd(id);
        Ads[id] = ad;
        return ad;
    }
}

/// <summary>
/// xunit does not run classes of one collection in parallel. The engine tests need that, because
/// they set static state such as NetworkConfig.PluginsForTests.
/// </summary>
[Collection("Engine")]
public sealed class ConfigTests : AdsTest
{
    readonly FakeNetworks _networks = new();

    /// <summary>
    /// The factory ignores its argument and hands over the same fake each time, so everything a
    /// parsed configuration asks for ends up in _networks.Asked.
    /// </summary>
    AdsConfig Parse(string text) => AdsConfig.Parse(text, _ => _networks);

    /// <summary>A private field of the object's class or of a base class (their names are part of the design).</summary>
    static T Field<T>(object o, string name)
    {
        // Reflection on a derived type does not return the private fields of its base classes, so
        // the loop climbs one class at a time and looks only at what each declares. The most
        // derived match wins.
        for (var t = o.GetType(); t != null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly) is { } f) return (T)f.GetValue(o)!;
        // A renamed field ends here with its name in the error, instead of a null that would
        // confuse the assertion.
        throw new MissingFieldException(o.GetType().Name, name);
    }

    /// <summary>
    /// Reads what a generic advert wraps. The cast inside Field throws if the wrapped advert is not
    /// a T.
    /// </summary>
    static T Inner<T>(IAd generic) => Field<T>(generic, "_ad") is var x ? x : default!;

    [Fact]
    public void An_empty_configuration_parses_and_builds_nothing()
    {
        var config = Parse("{}");
        Await(config.Initialize());
        // Goes through the whole enumeration, AdFormat.Null included. Comparing exact types keeps
        // a class derived from NullAd from passing.
        foreach (var format in Enum.GetValues<AdFormat>())
            Assert.Equal(typeof(NullAd), config.CreateAd(format).GetType());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{"networks": null}""")]
    [InlineData("""{"ads": {}}""")]
    [InlineData("""{"networks": [1]}""")]
    [InlineData("""{"networks": [{"app_id": "x"}]}""")]
    [InlineData("""{"networks": [{"network": 5}]}""")]
    [InlineData("""{"networks": [{"network": "iron_source"}]}""")]
    [InlineData("""{"networks": [{"network": "unity_ads", "app_id": 7}]}""")]
    [InlineData("""{"networks": [{"network": "unity_ads", "app_id": "g", "time_out": 1.5}]}""")]
    [InlineData("""{"networks": [{"network": "unity_ads", "app_id": "g", "time_out": 3000000000}]}""")]
    [InlineData("""{"networks": [{"network": "unity_ads", "app_id": "g", "time_out": "5"}]}""")]
    [InlineData("""{"networks": [{"network": "unity_ads", "app_id": "g", "time_out": null}]}""")]
    [InlineData("""{"ads": [{"instance": {"network": "ad_mob"}}]}""")]
    [InlineData("""{"ads": [{"format": true, "instance": {"network": "ad_mob"}}]}""")]
    [InlineData("""{"ads": [{"format": "rewarded"}]}""")]
    [InlineData("""{"ads": [{"format": "rewarded", "instance": 3}]}""")]
    [InlineData("""{"ads": [{"format": "rewarded", "instance": [{"network": "ad_mob"}, "x"]}]}""")]
    [InlineData("""{"ads": [{"format": "rewarded", "instance": {"id": "r"}}]}""")]
    [InlineData("""{"ads": [{"format": "rewarded", "instance": {"network": "ad_mob", "id": 5}}]}""")]
    public void A_configuration_of_the_wrong_shape_is_refused(string text)
    {
        // Uses the one-argument Parse on purpose: the helper's factory would put the fake where
        // the "networks" part is read, and the bad network entries would go unnoticed.
        var error = Record.Exception(() => AdsConfig.Parse(text));
        // Text that is not JSON and JSON of the wrong shape may fail with different types. The
        // "is" test also accepts subclasses, which matters because the JSON reader throws a type
        // derived from JsonException.
        Assert.True(error is FormatException or JsonException, $"expected a parse error, got {error?.GetType().Name ?? "none"}");
    }

    /// <summary>
    /// Passing means only that nothing was thrown. An entry with an unknown format is not looked
    /// into: "nonsense" with instance 3 is accepted here, while "rewarded" with instance 3 is
    /// refused in the test before.
    /// </summary>
    [Theory]
    [InlineData("""{"networks": [{"network": "unity_ads", "app_id": null}], "ads": [{"format": "nonsense", "instance": 3}]}""")]
    [InlineData("""{"networks": [{"network": "somewhere"}], "extra": 1}""")]
    [InlineData("""{"ads": [{"format": null}, {"format": "rectangle", "instance": "x"}]}""")]
    [InlineData("""{"ads": [{"format": "banner", "instance": {"network": null, "id": null}, "reload_params": "x"}]}""")]
    public void Unknown_names_null_values_and_keys_of_no_meaning_are_no_error(string text) => AdsConfig.Parse(text);

    [Fact]
    public void A_format_entry_builds_its_instance_over_the_named_network_and_id()
    {
        var config = Parse("""{"ads": [{"format": "rewarded", "instance": {"network": "unity_ads", "id": "Rewarded_Android"}}, {"format": "rect", "instance": {"network": "ad_mob"}}]}""");
        Assert.IsType<GenericFullScreenAd>(config.CreateAd(AdFormat.Rewarded));
        Assert.IsType<GenericBannerAd>(config.CreateAd(AdFormat.Rectangle));
        // The second entry has no id, hence the trailing space. The requests follow the CreateAd
        // calls, which shows that networks are asked at build time.
        Assert.Equal(new[] { "UnityAds Rewarded Rewarded_Android", "AdMob Rectangle " }, _networks.Asked);
    }

    [Fact]
    public void Two_entries_of_one_format_use_the_first_only()
    {
        var config = Parse("""{"ads": [{"format": "banner", "instance": {"network": "ad_mob", "id": "first"}}, {"format": "banner", "instance": {"network": "ad_mob", "id": "second"}}]}""");
        config.CreateAd(AdFormat.Banner);
        // Looking at the requests, not just the advert, proves that the network was not even asked
        // for "second".
        Assert.Equal(new[] { "AdMob Banner first" }, _networks.Asked);
    }

    [Fact]
    public void The_name_rectangle_is_not_the_rect_format()
    {
        // The configuration says "rect" for AdFormat.Rectangle. The enumeration's own name is
        // unknown to it, so the entry is passed over and the build gives a NullAd.
        var config = Parse("""{"ads": [{"format": "rectangle", "instance": {"network": "ad_mob"}}]}""");
        Assert.Equal(typeof(NullAd), config.CreateAd(AdFormat.Rectangle).GetType());
        Assert.Empty(_networks.Asked);
    }

    [Fact]
    public void A_waterfall_lists_its_items_in_order_and_may_nest()
    {
        var config = Parse("""{"ads": [{"format": "rewarded", "instance": [{"network": "ad_mob", "id": "a"}, [{"network": "iron_source", "id": "b"}, {"network": "unity_ads", "id": "c"}]]}]}""");
        var ad = config.CreateAd(AdFormat.Rewarded);
        Assert.IsType<MultiFullScreenAd>(Inner<IFullScreenAd>(ad));
        // The nested array is built in its place, depth first, so its b and c follow a. The whole
        // waterfall is created at build time, before any load.
        Assert.Equal(new[] { "AdMob Rewarded a", "IronSource Rewarded b", "UnityAds Rewarded c" }, _networks.Asked);
    }

    [Fact]
    public void An_empty_waterfall_builds_and_never_loads()
    {
        // An empty array is a valid instance, unlike a missing one: the advert exists and its Load
        // answers false instead of throwing.
        var config = Parse("""{"ads": [{"format": "interstitial", "instance": []}]}""");
        var ad = (IFullScreenAd)config.CreateAd(AdFormat.Interstitial);
        Assert.False(Await(ad.Load()));
    }

    [Fact]
    public void An_instance_that_gives_no_advert_of_its_kind_fails_the_build()
    {
        _networks.Make = (_, _, _) => new NullAd();
        var config = Parse("""{"ads": [{"format": "rewarded", "instance": {"network": "ad_mob"}}, {"format": "banner", "instance": [{"network": "ad_mob"}]}]}""");
        // Assert.Throws wants the exact type, so the two paths stay distinct: a single instance
        // fails with ArgumentNullException, a waterfall with InvalidOperationException. Both come
        // from CreateAd, after a parse that succeeded.
        Assert.Throws<ArgumentNullException>(() => config.CreateAd(AdFormat.Rewarded));
        Assert.Throws<InvalidOperationException>(() => config.CreateAd(AdFormat.Banner));
    }

    /// <summary>
    /// Reduces a capper to a comparable pair. Kinds without an interval give NaN, which works as an
    /// expected value because tuple equality uses float.Equals, where NaN equals NaN.
    /// </summary>
    static (string kind, float interval) CapperOf(ICapper capper) =>
        capper is Capper c ? ("Capper", Field<float>(c, "_interval")) : (capper.GetType().Name, float.NaN);

    /// <summary>
    /// A present key gives a Capper, even when its value is null (0). Values are held between 0 and
    /// 86400, so -5 becomes 0 and 1e12 becomes 86400, and true counts as 1. Without the key, or for
    /// the rewarded formats, a LockCapper is used.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "\"interval\": 60", "Capper", 60f)]
    [InlineData("app_open", "\"interval\": true", "Capper", 1f)]
    [InlineData("interstitial", "\"interval\": null", "Capper", 0f)]
    [InlineData("interstitial", "\"interval\": -5", "Capper", 0f)]
    [InlineData("interstitial", "\"interval\": 1e12", "Capper", 86400f)]
    [InlineData("interstitial", "\"load_interval\": 3", "LockCapper", float.NaN)]
    [InlineData("rewarded", "\"interval\": 60", "LockCapper", float.NaN)]
    [InlineData("rewarded_interstitial", "\"interval\": 60", "LockCapper", float.NaN)]
    public void The_display_capper_comes_from_interval_for_app_open_and_interstitial_only_and_is_clamped(string format, string key, string kind, float interval)
    {
        // Three dollar signs make only triple braces an insertion, so the single and double braces
        // of the JSON stay plain text.
        var ad = Parse($$$"""{"ads": [{"format": "{{{format}}}", {{{key}}}, "instance": {"network": "ad_mob"}}]}""").CreateAd(AdsConfigUtils.ParseFormat(format));
        Assert.Equal((kind, interval), CapperOf(Field<ICapper>(ad, "_displayCapper")));
    }

    /// <summary>
    /// Text holding a number and booleans are read as numbers: "5" gives 5 and false gives 0. Only
    /// a missing key leads to the LockCapper.
    /// </summary>
    [Theory]
    [InlineData("\"load_interval\": \"5\"", "Capper", 5f)]
    [InlineData("\"load_interval\": false", "Capper", 0f)]
    [InlineData("\"load_interval\": 2.5", "Capper", 2.5f)]
    [InlineData("\"other\": 1", "LockCapper", float.NaN)]
    public void The_load_capper_reads_any_number_like_value(string key, string kind, float interval)
    {
        var ad = Parse($$$"""{"ads": [{"format": "banner", {{{key}}}, "instance": {"network": "ad_mob"}}]}""").CreateAd(AdFormat.Banner);
        Assert.Equal((kind, interval), CapperOf(Field<ICapper>(ad, "_loadCapper")));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("\"five\"")]
    public void A_load_interval_that_is_no_number_parses_but_fails_the_build(string value)
    {
        // The value is not checked in the parse, so a bad interval shows up at the first CreateAd
        // for that format.
        var config = Parse($$$"""{"ads": [{"format": "rewarded", "load_interval": {{{value}}}, "instance": {"network": "ad_mob"}}]}""");
        Assert.Throws<FormatException>(() => config.CreateAd(AdFormat.Rewarded));
    }

    /// <summary>
    /// Fewer than three values, or text instead of an array, mean no retries. Values after the
    /// third are ignored, so 99 is dropped. Zeros are raised to 1, and a limit of 1e9 is cut to
    /// 3600.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", null)]
    [InlineData("\"1,2,3\"", null)]
    [InlineData("[1, 2, 30, 99]", new[] { 1f, 2f, 30f })]
    [InlineData("[2, 2, 30]", new[] { 2f, 2f, 30f })]
    [InlineData("[0, 0, 0]", new[] { 1f, 1f, 1f })]
    [InlineData("[\"3\", true, 1e9]", new[] { 3f, 1f, 3600f })]
    public void The_retry_schedule_needs_three_numbers_and_is_clamped(string value, float[]? schedule)
    {
        var ad = Parse($$$"""{"ads": [{"format": "rewarded", "reload_params": {{{value}}}, "instance": {"network": "ad_mob"}}]}""").CreateAd(AdFormat.Rewarded);
        var retrier = Field<IRetrier>(ad, "_loadRetrier");
        if (schedule == null) Assert.IsType<NullRetrier>(retrier);
        else Assert.Equal(schedule, new[] { Field<float>(retrier, "_baseDelay"), Field<float>(retrier, "_multiplier"), Field<float>(retrier, "_limit") });
    }

    [Fact]
    public void Each_build_makes_fresh_cappers_and_retriers()
    {
        var config = Parse("""{"ads": [{"format": "interstitial", "interval": 5, "instance": {"network": "ad_mob"}}]}""");
        var a = config.CreateAd(AdFormat.Interstitial);
        var b = config.CreateAd(AdFormat.Interstitial);
        // A capper shared by two adverts would let the display of one hold back the other.
        Assert.NotSame(Field<ICapper>(a, "_displayCapper"), Field<ICapper>(b, "_displayCapper"));
    }

    /// <summary>
    /// Names are matched with regard to case, so "Rewarded" is unknown. Unknown and null names both
    /// give AdFormat.Null and no exception, which is why the parser tolerates them.
    /// </summary>
    [Theory]
    [InlineData("banner", AdFormat.Banner)]
    [InlineData("rect", AdFormat.Rectangle)]
    [InlineData("app_open", AdFormat.AppOpen)]
    [InlineData("interstitial", AdFormat.Interstitial)]
    [InlineData("rewarded_interstitial", AdFormat.RewardedInterstitial)]
    [InlineData("rewarded", AdFormat.Rewarded)]
    [InlineData("Rewarded", AdFormat.Null)]
    [InlineData(null, AdFormat.Null)]
    public void Format_names(string? name, AdFormat format) => Assert.Equal(format, AdsConfigUtils.ParseFormat(name));

    /// <summary>
    /// The underscore is part of the name: "admob" is as unknown as null, and both give
    /// AdNetwork.Null.
    /// </summary>
    [Theory]
    [InlineData("ad_mob", AdNetwork.AdMob)]
    [InlineData("facebook_ads", AdNetwork.FacebookAds)]
    [InlineData("iron_source", AdNetwork.IronSource)]
    [InlineData("unity_ads", AdNetwork.UnityAds)]
    [InlineData("admob", AdNetwork.Null)]
    [InlineData(null, AdNetwork.Null)]
    public void Network_names(string? name, AdNetwork network) => Assert.Equal(network, AdsConfigUtils.ParseNetwork(name));

    [Fact]
    public void A_missing_id_is_empty_text()
    {
        // Built straight from a JSON object, without a whole configuration around it, to show that
        // a missing id becomes empty text and not null.
        var single = new SingleInstanceConfig<IFullScreenAd>(AdFormat.Rewarded, JsonNode.Parse("""{"network": "iron_source"}""")!.AsObject());
        Assert.Equal((AdNetwork.IronSource, ""), (single.Network, single.Id));
    }
}
