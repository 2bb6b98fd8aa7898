/*
 * Checks the two waterfalls, which hold adverts in order of priority and act as one. The banner
 * version keeps the first loaded item on screen and passes geometry to all of them; the
 * full-screen version tries its items in turn until one gives a result other than Failed. The
 * fakes write what is done to them into a shared journal, so the tests can check the order of
 * actions across items as well as the outcome. Position in the list, set by the order of AddItem
 * calls, is the priority.
 */
using System.Numerics;

namespace Kavo.Tests.Ads;

[Collection("Engine")]
public sealed class WaterfallTests : AdsTest
{
    /// <summary>
    /// One list is handed to several fakes, so entries from different items fall into a single
    /// sequence that can be compared in order.
    /// </summary>
    readonly List<string> _journal = new();

    /// <summary>
    /// AddItem hides each banner as it comes in, hence the two False entries. When A loads after B,
    /// A is shown before B is hidden, so the screen is not left empty during the change.
    /// </summary>
    [Fact]
    public void A_banner_of_higher_priority_that_loads_later_takes_the_screen_over()
    {
        var a = new FakeBannerAd("A", _journal);
        var b = new FakeBannerAd("B", _journal);
        var multi = new MultiBannerAd();
        multi.AddItem(a);
        multi.AddItem(b);
        Assert.Equal(new[] { "A visible False", "B visible False" }, _journal);
        multi.IsVisible = true;
        // Clearing drops the entries made while setting up, so the last assertion covers only the
        // two load events.
        _journal.Clear();
        b.LoadedNow();
        Assert.True(b.Visible, "the only loaded banner is shown");
        a.LoadedNow();
        Assert.True(a.Visible && !b.Visible, "the first banner in the list wins once it has loaded");
        Assert.Equal(new[] { "B visible True", "A visible True", "B visible False" }, _journal);
    }

    /// <summary>
    /// B had loaded before the waterfall became visible, so only A is asked to load, giving counts
    /// of 1 and 0.
    /// </summary>
    [Fact]
    public void Making_a_banner_waterfall_visible_loads_the_banners_that_never_loaded()
    {
        var a = new FakeBannerAd("A", _journal);
        var b = new FakeBannerAd("B", _journal);
        var multi = new MultiBannerAd();
        multi.AddItem(a);
        multi.AddItem(b);
        b.LoadedNow();
        multi.IsVisible = true;
        Assert.Equal((1, 0), (a.Loads, b.Loads));
        multi.IsVisible = false;
        Assert.False(b.Visible, "a hidden waterfall hides its active banner");
    }

    /// <summary>
    /// With every item loaded, Load answers true from what it already has and asks neither banner
    /// again.
    /// </summary>
    [Fact]
    public void The_banner_on_screen_is_not_reloaded_and_a_loaded_one_answers_true()
    {
        var a = new FakeBannerAd("A", _journal);
        var b = new FakeBannerAd("B", _journal);
        var multi = new MultiBannerAd();
        multi.AddItem(a);
        multi.AddItem(b);
        a.LoadedNow();
        b.LoadedNow();
        multi.IsVisible = true;
        Assert.True(Await(multi.Load()));
        Assert.Equal((0, 0), (a.Loads, b.Loads));
    }

    /// <summary>
    /// The size is the larger of each component taken separately: the wider of 320 and 300 and the
    /// taller of 50 and 250 give 320 by 250, which is the size of neither banner. With no items it
    /// is zero.
    /// </summary>
    [Fact]
    public void A_banner_waterfall_passes_geometry_to_every_banner_and_reports_the_largest_size()
    {
        var multi = new MultiBannerAd();
        multi.AddItem(new FakeBannerAd("A", _journal, new Vector2(320, 50)));
        multi.AddItem(new FakeBannerAd("B", _journal, new Vector2(300, 250)));
        Assert.Equal(new Vector2(320, 250), multi.Size);
        _journal.Clear();
        multi.Anchor = new Vector2(0.5f, 1);
        multi.Position = new Vector2(10, 20);
        Assert.Equal(new[] { "A anchor 0.5,1", "B anchor 0.5,1", "A position 10,20", "B position 10,20" }, _journal);
        Assert.Equal(Vector2.Zero, new MultiBannerAd().Size);
    }

    /// <summary>
    /// A fails, so the show moves on to B. B is canceled, which counts as an answer: the walk stops
    /// and C is never shown. Each shown item is asked to load again straight after its show because
    /// it is no longer loaded.
    /// </summary>
    [Fact]
    public void A_show_falls_through_failed_items_only_and_reloads_what_is_not_loaded()
    {
        var a = new FakeFullScreenAd("A", _journal, AdResult.Failed) { Loaded = true };
        var b = new FakeFullScreenAd("B", _journal, AdResult.Canceled) { Loaded = true };
        var c = new FakeFullScreenAd("C", _journal) { Loaded = true };
        // A real advert is used up by its show. Clearing Loaded imitates that, and it is what
        // makes the "load A" entry appear.
        a.OnShow = () => { a.Loaded = false; return Task.FromResult(AdResult.Failed); };
        b.OnShow = () => { b.Loaded = false; return Task.FromResult(AdResult.Canceled); };
        var multi = new MultiFullScreenAd();
        foreach (var ad in new[] { a, b, c }) multi.AddItem(ad);
        Assert.Equal(AdResult.Canceled, Await(multi.Show()));
        Assert.Equal(new[] { "show A", "load A", "show B", "load B" }, _journal);
        Assert.Equal(0, c.Shows);
    }

    /// <summary>
    /// The null advert comes first but reports nothing loaded, so it is skipped. The result must be
    /// the real advert's Canceled; Completed would mean that the null one had been shown.
    /// </summary>
    [Fact]
    public void An_item_with_nothing_loaded_is_not_asked_to_show_so_a_null_advert_cannot_invent_a_reward()
    {
        NullAd.Draw = n => n == 8 ? 2 : 1; // the null advert's show would answer Completed
        var nothing = new NullFullScreenAd();
        var real = new FakeFullScreenAd("real", _journal, AdResult.Canceled) { Loaded = true };
        var multi = new MultiFullScreenAd();
        multi.AddItem(nothing);
        multi.AddItem(real);
        Assert.Equal(AdResult.Canceled, Await(multi.Show()));
        Assert.Equal(1, real.Shows);
    }

    /// <summary>
    /// With no items the tasks still finish, with false or Failed, so a caller is not left waiting
    /// on an empty list.
    /// </summary>
    [Fact]
    public void An_empty_waterfall_never_loads_and_fails_every_show()
    {
        Assert.False(Await(new MultiFullScreenAd().Load()));
        Assert.Equal(AdResult.Failed, Await(new MultiFullScreenAd().Show()));
        Assert.False(Await(new MultiBannerAd().Load()));
    }

    /// <summary>
    /// The slow item never finishes, so waiting for all of them would hang, and the failing one
    /// answers first with false, which must not settle the result. All three loads are started, and
    /// the first true wins. False comes back only once every item has failed.
    /// </summary>
    [Fact]
    public void A_full_screen_load_is_true_as_soon_as_one_item_loads()
    {
        var slow = new FakeFullScreenAd("slow");
        var never = new TaskCompletionSource<bool>();
        slow.OnLoad = () => never.Task;
        var failing = new FakeFullScreenAd("failing") { OnLoad = () => Task.FromResult(false) };
        var fast = new FakeFullScreenAd("fast");
        var multi = new MultiFullScreenAd();
        foreach (var ad in new[] { slow, failing, fast }) multi.AddItem(ad);
        Assert.True(Await(multi.Load()));
        Assert.Equal((1, 1, 1), (slow.Loads, failing.Loads, fast.Loads));
        var allFail = new MultiFullScreenAd();
        allFail.AddItem(new FakeFullScreenAd { OnLoad = () => Task.FromResult(false) });
        Assert.False(Await(allFail.Load()));
    }

    /// <summary>
    /// The null is refused when it is added, where the caller at fault is still on the stack, and
    /// not later during a load or show.
    /// </summary>
    [Fact]
    public void An_empty_item_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new MultiFullScreenAd().AddItem(null!));
        Assert.Throws<ArgumentNullException>(() => new MultiBannerAd().AddItem(null!));
    }

    /// <summary>
    /// The waterfall subscribes to each item it is given and passes events on in the order raised.
    /// The load result keeps the network name of the item, so observers can still tell which one
    /// answered.
    /// </summary>
    [Fact]
    public void Item_events_reach_the_waterfall_observers()
    {
        var item = new FakeFullScreenAd();
        var multi = new MultiFullScreenAd();
        multi.AddItem(item);
        var seen = new List<string>();
        multi.AddObserver(new AdObserver { OnLoaded = () => seen.Add("loaded"), OnClicked = () => seen.Add("clicked"), OnLoadResult = r => seen.Add(r.Network) });
        item.RaiseLoaded();
        item.RaiseLoadResult(new AdLoadResult { Network = "unity_ads" });
        item.RaiseClicked();
        Assert.Equal(new[] { "loaded", "unity_ads", "clicked" }, seen);
    }
}
