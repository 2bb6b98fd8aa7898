/*
 * Exercises buying, equipping and trying out skins, with the results read back from the stored
 * list and the stored equipped index. GetSkin is called anew for nearly every step, so a change
 * has to reach the store to be seen by the next one. Trials depend on the GameHooks.UtcNowSeconds
 * hook, which is static, so tests that replace it put the real clock back in a finally block.
 */
using velmora;
using static velmora.Preferences;

namespace GameTests.Foundation;

[Collection("Game")]
public class SkinTankTests
{
    static int Equipped(StoreFixture f) => f.Save.LoadGame<int>(DataFieldId.CurrentSkinIndex);

    [Fact]
    public void Buying_an_owned_skin_fails_and_stores_nothing()
    {
        using var f = new StoreFixture();
        var before = f.Raw("SkinTank");
        Assert.False(SkinTank.GetSkin(0)!.Buy());
        Assert.Equal(before, f.Raw("SkinTank"));
        Assert.True(SkinTank.GetSkin(3)!.Buy());
        Assert.True(SkinTank.GetSkin(3)!.isbought);
        // The bought record is written back at the end of the list, so skin 3 now closes the text.
        Assert.EndsWith("\"index\":3,\"price\":150,\"isbought\":true,\"trystate\":0,\"timestarttrying\":0,\"trytimescount\":0}]}", f.Raw("SkinTank"));
    }

    [Fact]
    public void Equip_and_unequip_follow_ownership()
    {
        using var f = new StoreFixture();
        Assert.False(SkinTank.GetSkin(0)!.Equip()); // already equipped
        Assert.False(SkinTank.GetSkin(2)!.Equip()); // not owned, not on trial
        SkinTank.GetSkin(2)!.Buy();
        Assert.True(SkinTank.GetSkin(2)!.Equip());
        Assert.Equal(2, Equipped(f));
        // Taking off a skin that is not on succeeds but leaves skin 2 equipped; only the equipped
        // skin's own call falls back to 0.
        Assert.True(SkinTank.GetSkin(1)!.Unequip());
        Assert.Equal(2, Equipped(f));
        Assert.True(SkinTank.GetSkin(2)!.Unequip());
        Assert.Equal(0, Equipped(f));
    }

    [Fact]
    public void A_new_trial_ends_the_running_one_through_the_first_skin()
    {
        using var f = new StoreFixture();
        long now = 1_700_000_000;
        GameHooks.UtcNowSeconds = () => now;
        try
        {
            var seen = new List<string>();
            f.Store.SetString("CurrentSkinIndex", "0");
            Assert.True(SkinTank.GetSkin(4)!.TryOut());
            Assert.Equal(4, Equipped(f));
            // Raises the count to 1 so that its return to 0, once skin 5 takes over, can be seen.
            SkinTank.GetSkin(4)!.IncreateTimesTryOut();
            Assert.Equal(1, SkinTank.GetSkin(4)!.trytimecount);

            Assert.True(SkinTank.GetSkin(5)!.TryOut());
            var four = SkinTank.GetSkin(4)!;
            Assert.Equal(try_state.NOT_TRY_YET, four.trystate);
            Assert.Equal(0, four.trytimecount);
            Assert.Equal(5, Equipped(f));
            // A skin already on trial cannot start another one.
            Assert.False(SkinTank.GetSkin(5)!.TryOut());
        }
        finally { GameHooks.UtcNowSeconds = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds(); }
    }

    /// <summary>
    /// The result is 86400 minus the elapsed seconds, held between 0 and 86400: 1 gives 86399,
    /// while 100000 gives 0 and not -13600.
    /// </summary>
    [Theory]
    [InlineData(0, 86400f)]
    [InlineData(1, 86399f)]
    [InlineData(86400, 0f)]
    [InlineData(100000, 0f)]
    [InlineData(-3600, 86400f)] // the clock set back an hour: the sale is not an hour longer
    [InlineData(-10_000_000, 86400f)] // a start stored in the future
    public void Trial_time_counts_down_one_second_a_second_stops_at_zero_and_never_exceeds_a_day(long elapsed, float remain)
    {
        using var f = new StoreFixture();
        long start = 2_200_000_000; // past 2038 on purpose: kept in 64 bits
        GameHooks.UtcNowSeconds = () => start;
        try
        {
            SkinTank.GetSkin(6)!.TryOut();
            // Only the clock moves; the trial keeps the start it stored.
            GameHooks.UtcNowSeconds = () => start + elapsed;
            Assert.Equal(remain, SkinTank.GetSkin(6)!.GetRemainSaleTime());
            // Skin 7 was never tried, so it has no time left.
            Assert.Equal(0f, SkinTank.GetSkin(7)!.GetRemainSaleTime());
        }
        finally { GameHooks.UtcNowSeconds = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds(); }
    }

    [Fact]
    public void An_update_moves_the_record_to_the_end_of_the_list()
    {
        using var f = new StoreFixture();
        SkinTank.GetSkin(3)!.UpdateData();
        Assert.Equal(3, DataSkins.FromJson(f.Raw("SkinTank")!).data[^1].index);
    }
}
