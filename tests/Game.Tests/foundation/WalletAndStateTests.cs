using velmora;
using static velmora.Preferences;

namespace GameTests.Foundation;

[Collection("Game")]
public class WalletAndStateTests
{
    [Fact]
    public void Coins_are_given_and_taken_over_the_stored_entry_without_a_floor()
    {
        using var f = new StoreFixture();
        var wallet = StoreListener.Instance();
        wallet.GiveCoin(30);
        Assert.Equal(30, wallet.GetCoin());
        wallet.TakeCoin(45);
        Assert.Equal("-15", f.Raw("Coin"));
    }

    [Fact]
    public void The_bus_calls_each_event_kind_in_order()
    {
        using var f = new StoreFixture();
        var seen = new List<string>();
        void One(Data d) => seen.Add("1:" + d);
        DataHandler.AddEvent(One);
        DataHandler.AddEvent((Data d, int v) => seen.Add($"2:{d}:{v}"));
        DataHandler.Set(Data.current_superpower);
        DataHandler.Set(Data.current_language, 0);
        DataHandler.RemoveEvent(One);
        DataHandler.Set(Data.current_controller);
        Assert.Equal(new[] { "1:current_superpower", "2:current_language:0" }, seen);
    }

    [Fact]
    public void ResetData_clears_the_runs_carry_over_but_keeps_amphibious()
    {
        using var f = new StoreFixture();
        f.Save.SaveGame(DataFieldId.CurrentScore, 1200);
        f.Save.SaveGame(DataFieldId.CurrentSuperPower, 2);
        f.Save.SaveGame(DataFieldId.CurrentAmphibiousAbility, true);
        Preferences.Instance().ResetData();
        Assert.Equal(0, f.Save.LoadGame<int>(DataFieldId.CurrentScore));
        Assert.Equal(0, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        Assert.True(f.Save.LoadGame<bool>(DataFieldId.CurrentAmphibiousAbility));
        Assert.Equal("False", f.Raw("GameDataHasSavedGame"));
    }
}
