using velmora;

namespace GameTests.Screens;

/// <summary>
/// The battle host's tests change the network between offers and read the layout each offer
/// takes; every probe must answer as the network stands on the frame it is made, or an earlier
/// probe's late answer decides an offer instead of the test.
/// </summary>
[Collection("Game")]
public class HostFixtureTests
{
    [Fact]
    public void A_probe_finds_the_network_as_the_test_set_it_without_waiting_for_a_frame()
    {
        using var f = new HostFixture(stage: 2);
        foreach (bool online in new[] { false, true, false })
        {
            f.Online = online;
            Preferences.Instance().RefreshConnectivity();
            Assert.True(Preferences.Instance()._isInternetConnected == online,
                $"with the network {(online ? "back" : "gone")} the next revive offer would still take the {(online ? "offline" : "online")} layout");
        }
    }
}
