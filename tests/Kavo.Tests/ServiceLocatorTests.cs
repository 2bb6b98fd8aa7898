/*
 * Pins the rules of the service registry and of the observer classes. ServiceNameCache turns a
 * type into a name, ServiceLocator stores one service under that name, and Resolve goes through
 * the same name, so a concrete class and its interface compete for one slot. The observer tests
 * cover the ids an ObserverManager hands out, what a dispatch does when the list changes or an
 * observer throws, and how an ObserverHandle undoes its registrations. The locator is static, so
 * services provided in a test are shared state.
 */
namespace Kavo.Tests;

[Collection("Engine")]
public sealed class ServiceLocatorTests : LibraryTest
{
    sealed class AudioStub : IAudioManager
    {
        /// <summary>
        /// A count rather than a flag, so a test can tell one Destroy call from two.
        /// </summary>
        public int Destroyed;
        public bool IsMusicEnabled { get; set; }
        public bool IsSoundEnabled { set { } }
        public void PlaySound(Enum id) { }
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Destroy() => Destroyed++;
    }

    /// <summary>
    /// Implements nothing but IService, which has no registered name, so the locator has no slot to
    /// put it in.
    /// </summary>
    sealed class Unnamed : IService
    {
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Destroy() { }
    }

    /// <summary>
    /// Implementations share the name of their interface, which is why providing one log manager
    /// replaces another. ISceneLoader is the row whose name carries no Kavo prefix.
    /// </summary>
    public static TheoryData<Type, string> Names => new()
    {
        { typeof(IAdsManager), "KavoIAdsManager" },
        { typeof(IAnalyticsManager), "KavoIAnalyticsManager" },
        { typeof(IAudioManager), "KavoIAudioManager" },
        { typeof(IDataManager), "KavoIDataManager" },
        { typeof(ILogManager), "KavoILogManager" },
        { typeof(IRemoteConfigManager), "KavoIRemoteConfigManager" },
        { typeof(ISceneLoader), "ISceneLoader" },
        { typeof(FirebaseAnalyticsManager), "KavoIAnalyticsManager" },
        { typeof(NullAnalyticsManager), "KavoIAnalyticsManager" },
        { typeof(FirebaseLogManager), "KavoILogManager" },
        { typeof(NullLogManager), "KavoILogManager" },
        { typeof(DefaultAudioManager), "KavoIAudioManager" },
        { typeof(DefaultDataManager), "KavoIDataManager" },
        { typeof(FirebaseRemoteConfigManager), "KavoIRemoteConfigManager" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_service_type_maps_to_the_name_of_its_first_named_interface(Type type, string name) =>
        Assert.Equal(name, new ServiceNameCache().GetServiceName(type));

    [Fact]
    public void Providing_a_second_service_of_a_name_destroys_the_first_and_resolves_the_second()
    {
        var first = new AudioStub();
        var second = new AudioStub();
        ServiceLocator.Provide(first);
        ServiceLocator.Provide(second);
        Assert.Equal(1, first.Destroyed);
        Assert.Same(second, ServiceLocator.Resolve<IAudioManager>());
        // Provide does not compare the old and new objects, so providing the current service again
        // destroys it while it stays registered. Callers must not repeat a Provide and expect
        // nothing to happen.
        ServiceLocator.Provide(second);
        Assert.Equal(1, second.Destroyed); // even when it is the same object
    }

    [Fact]
    public void Resolving_a_service_nobody_provided_names_the_service()
    {
        var error = Assert.ThrowsAny<Exception>(() => ServiceLocator.Resolve<IRemoteConfigManager>());
        Assert.Equal("Cannot find the requested service: KavoIRemoteConfigManager", error.Message);
    }

    [Fact]
    public void Resolving_a_concrete_type_when_another_service_holds_its_name_fails()
    {
        // NullLogManager and FirebaseLogManager share the name KavoILogManager, so the lookup
        // finds an entry, but one of the wrong type. That must end in the same error as an empty
        // slot.
        ServiceLocator.Provide(new NullLogManager());
        var error = Assert.ThrowsAny<Exception>(() => ServiceLocator.Resolve<FirebaseLogManager>());
        Assert.Equal("Cannot find the requested service: KavoILogManager", error.Message);
    }

    [Fact]
    public void A_type_without_a_named_interface_cannot_be_provided_or_resolved()
    {
        var provide = Assert.ThrowsAny<Exception>(() => ServiceLocator.Provide(new Unnamed()));
        Assert.Equal("The requested service is not registered: Unnamed", provide.Message);
        // The message differs from the one for an empty slot: here the type has no name at all, so
        // the failure comes before any lookup of a service.
        var resolve = Assert.ThrowsAny<Exception>(() => ServiceLocator.Resolve<IService>());
        Assert.Equal("The requested service is not registered: IService", resolve.Message);
    }

    [Fact]
    public void A_handle_removes_every_observer_it_added_to_several_managers_once()
    {
        var a = new ObserverManager<Action>();
        var b = new ObserverManager<Action>();
        var calls = 0;
        var handle = new ObserverHandle();
        // Two observers go to a and one to b, so one dispatch on each manager brings calls to 2 +
        // 1 = 3.
        handle.Bind(a).AddObserver(() => calls++).AddObserver(() => calls++);
        handle.Bind(b).AddObserver(() => calls++);
        a.DispatchEvent(o => o());
        b.DispatchEvent(o => o());
        Assert.Equal(3, calls);
        handle.Clear();
        // The second Clear must find nothing left to remove and must not fail.
        handle.Clear();
        a.DispatchEvent(o => o());
        b.DispatchEvent(o => o());
        Assert.Equal(3, calls);
        // Id 0 was the first observer added to a, and the handle has already removed it, so a
        // further removal reports false.
        Assert.False(a.RemoveObserver(0));
    }

    [Fact]
    public void Observer_ids_are_never_reused()
    {
        var m = new ObserverManager<Action>();
        Assert.Equal(0, m.AddObserver(() => { }));
        Assert.True(m.RemoveObserver(0));
        Assert.False(m.RemoveObserver(0));
        // The list is empty again, yet the next id is 1. A stale id kept by a caller therefore
        // cannot remove somebody else's observer.
        Assert.Equal(1, m.AddObserver(() => { }));
    }

    [Fact]
    public void A_dispatch_calls_the_observers_registered_when_it_began_in_id_order()
    {
        var m = new ObserverManager<string>();
        var seen = new List<string>();
        m.AddObserver("a");
        m.AddObserver("b");
        m.AddObserver("c");
        m.DispatchEvent(o =>
        {
            seen.Add(o);
            // While "a" is being served, it removes "b" (id 1) and adds "d". The running dispatch
            // works from the list as it stood at the start, so it still reaches "b" and skips "d";
            // the next one sees a, c, d.
            if (o == "a") { m.RemoveObserver(1); m.AddObserver("d"); }
        });
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        seen.Clear();
        m.DispatchEvent(seen.Add);
        Assert.Equal(new[] { "a", "c", "d" }, seen);
    }

    [Fact]
    public void A_failing_observer_stops_the_dispatch_and_reaches_its_caller()
    {
        var m = new ObserverManager<string>();
        var seen = new List<string>();
        m.AddObserver("bad");
        m.AddObserver("good");
        // "bad" has the lower id and is served first, so its exception leaves DispatchEvent before
        // "good" gets its turn.
        Assert.Throws<InvalidOperationException>(() => m.DispatchEvent(o => { if (o == "bad") throw new InvalidOperationException(); seen.Add(o); }));
        Assert.Empty(seen);
    }

    [Fact]
    public void A_scope_guard_undoes_once()
    {
        var undone = 0;
        var guard = new ScopeGuard(() => undone++);
        guard.Dispose();
        guard.Dispose();
        Assert.Equal(1, undone);
    }
}
