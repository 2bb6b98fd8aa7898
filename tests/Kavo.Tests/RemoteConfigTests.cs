/*
 * Checks which source answers a remote config lookup at a given moment: the defaults dictionary,
 * or a value fetched through a fake cloud SDK. A test that wants the SDK puts the fake in the
 * static FirebaseSdk.Current and completes its gate before it builds a manager, then awaits
 * Initialize and reads values back. Fetched values count only once activated, so the tests differ
 * mainly in when the fetch ends relative to start-up.
 */
using Engine;
using Kavo.Internal;

namespace Kavo.Tests;

[Collection("Engine")]
public sealed class RemoteConfigTests : LibraryTest
{
    readonly FakeCloud _cloud = new();
    readonly Dictionary<string, object> _defaults = new() { ["ads_config"] = "{\"networks\":[]}" };

    FirebaseRemoteConfigManager NewManager() => new(new DefaultDataManager(), _defaults);

    [Fact]
    public void Without_an_SDK_the_defaults_answer_before_and_after_start_up()
    {
        var remote = NewManager();
        Assert.Equal("{\"networks\":[]}", remote.GetString("ads_config"));
        Assert.True(Await(remote.Initialize()));
        Assert.Equal("{\"networks\":[]}", remote.GetString("ads_config"));
        Assert.Null(remote.GetString("no_default"));
        Assert.True(Logged("FirebaseRemoteConfigManager: the cloud SDK is not available"));
    }

    [Fact]
    public void A_fetch_within_the_first_second_is_active_when_start_up_ends_and_its_time_is_stored()
    {
        FirebaseSdk.Current = _cloud;
        _cloud.Gate.SetResult(DependencyStatus.Available);
        _cloud.Remote.Server["ads_config"] = "remote";
        var remote = NewManager();
        Assert.Equal("{\"networks\":[]}", remote.GetString("ads_config"));
        Assert.True(Await(remote.Initialize()));
        Assert.Equal("remote", remote.GetString("ads_config"));
        // The whole text is compared, so a change to the key, the field name or the spacing of the
        // stored record fails here.
        Assert.Equal("{\"fetch_time\":1714564800}", SettingsStore.Default.GetString("kavo_firebase_remote_config"));
    }

    [Fact]
    public void A_slow_fetch_is_not_active_in_this_launch_and_the_next_launch_activates_it_first()
    {
        FirebaseSdk.Current = _cloud;
        _cloud.Gate.SetResult(DependencyStatus.Available);
        _cloud.Remote.Server["ads_config"] = "remote";
        // At 1.5 seconds the fetch outlasts the wait inside Initialize, so start-up ends on the
        // defaults while the fetch goes on behind it.
        _cloud.Remote.FetchDelay = TimeSpan.FromSeconds(1.5);
        var remote = NewManager();
        Assert.True(Await(remote.Initialize(), 3));
        Assert.True(remote.IsSdkBacked);
        Assert.Equal("{\"networks\":[]}", remote.GetString("ads_config"));
        Assert.True(FramesUntil(() => remote.HasFetched, 3));
        Assert.Equal("{\"networks\":[]}", remote.GetString("ads_config"));

        // Both managers share _cloud, which still holds the fetched but inactive value. The delay
        // is still 1.5 seconds, so "remote" has to come from activating that earlier fetch, not
        // from a new one.
        var nextLaunch = NewManager();
        Assert.True(Await(nextLaunch.Initialize(), 3));
        Assert.Equal("remote", nextLaunch.GetString("ads_config"));
    }

    [Fact]
    public void A_damaged_stored_fetch_record_is_logged_and_start_up_goes_on()
    {
        SettingsStore.Default.SetString("kavo_firebase_remote_config", "fetch_time=yesterday");
        FirebaseSdk.Current = _cloud;
        _cloud.Gate.SetResult(DependencyStatus.Available);
        _cloud.Remote.Server["ads_config"] = "remote";
        var remote = NewManager();
        Assert.True(Await(remote.Initialize()));
        Assert.Equal("remote", remote.GetString("ads_config"));
        Assert.True(Logged("the stored value of 'kavo_firebase_remote_config' is damaged"));
    }
}
