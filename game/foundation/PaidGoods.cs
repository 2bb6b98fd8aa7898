using System.Globalization;
using Engine;

namespace velmora;

/// <summary>
/// Goods the player has paid for and not yet had, kept in the stored settings beside the payment
/// so that a quit or a kill between the two can never keep the one without the other:
/// - the helmet bought on the booster screen waits for the next battle that is built ("BoughtBonuses");
/// - the prize of a lucky-wheel spin is the player's from the moment the spin is paid, while the
///   wheel still turns ("LuckyWheelPrize", the slice);
/// - the entry price of a stage, and the battle of a skin trial its start counted, are owed back
///   until its battle is built ("StageEntryPaid", the stage and price; "TrialBattleCounted", the
///   skin and its count before): a stage that cannot be played costs nothing and uses up nothing.
/// Each is written in the same frame as its payment and saved at the end of it, in one write.
/// <see cref="Settle"/> runs once at start-up and hands over what a launch that ended early still
/// owed. A damaged entry is said once and deleted (nothing is granted for it).
/// </summary>
public static class PaidGoods
{
    public const string BoughtBonusesKey = "BoughtBonuses";
    public const string WheelPrizeKey = "LuckyWheelPrize";
    public const string EntryKey = "StageEntryPaid";
    public const string TrialBattleKey = "TrialBattleCounted";

    /// <summary>One entry of the bought-bonus list as stored.</summary>
    public sealed class StoredBonus
    {
        public string name = "";
        public string type = "";
        public bool flag;
        public int count;
    }

    static SettingsStore Store => SettingsStore.Default;

    static void SaveNow() => Store.SaveThisFrame();

    // --- the bought-bonus list ----------------------------------------------------------------------

    /// <summary>The boosters bought for the next battle, or none.</summary>
    public static List<(string, BonusType, bool, int)>? BoughtBonuses
    {
        get
        {
            if (!Store.TryGetString(BoughtBonusesKey, out var text) || text.Length == 0) return null;
            if (Json.TryDeserialize<List<StoredBonus>>(text, out var list) && list != null
                && list.All(b => b != null && b.name != null && Enum.TryParse<BonusType>(b.type, false, out var t) && Enum.IsDefined(t)))
                return list.Select(b => (b.name, Enum.Parse<BonusType>(b.type), b.flag, b.count)).ToList();
            Drop(BoughtBonusesKey, text, "is not a list of bought boosters");
            return null;
        }
        set
        {
            if (value == null) Store.DeleteKey(BoughtBonusesKey);
            else Store.SetString(BoughtBonusesKey, Json.Serialize(value.Select(b => new StoredBonus { name = b.Item1, type = b.Item2.ToString(), flag = b.Item3, count = b.Item4 }).ToList()));
            SaveNow();
        }
    }

    /// <summary>Whether a helmet already waits for the next battle (a second one would give nothing more).</summary>
    public static bool HelmetWaiting => BoughtBonuses?.Exists(static b => b.Item2 == BonusType.BONUS_HELMET) == true;

    // --- the lucky wheel's prize --------------------------------------------------------------------

    /// <summary>The slice whose prize a paid spin still owes, or none.</summary>
    public static int? WheelPrizeOwed => ReadSlice();

    /// <summary>The spin is paid: its prize is owed until <see cref="WheelPrizeGiven"/>.</summary>
    public static void OweWheelPrize(int slice)
    {
        Store.SetString(WheelPrizeKey, slice.ToString(CultureInfo.InvariantCulture));
        SaveNow();
    }

    /// <summary>The prize is stored: nothing is owed any more (in the same write as the prize).</summary>
    public static void WheelPrizeGiven()
    {
        Store.DeleteKey(WheelPrizeKey);
        SaveNow();
    }

    static int? ReadSlice()
    {
        if (!Store.TryGetString(WheelPrizeKey, out var text)) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k >= 0 && k < Constant.items.Count) return k;
        Drop(WheelPrizeKey, text, "names no slice of the wheel");
        return null;
    }

    // --- the stage entry ----------------------------------------------------------------------------

    /// <summary>Takes the entry price of a stage through the wallet; it is owed back until the stage is built.</summary>
    public static void PayEntry(int stage, int price)
    {
        StoreListener.Instance().TakeCoin(price);
        Store.SetString(EntryKey, stage.ToString(CultureInfo.InvariantCulture) + ":" + price.ToString(CultureInfo.InvariantCulture));
        SaveNow();
    }

    /// <summary>
    /// Counts a battle of the equipped skin's trial as the battle starts (<see cref="SkinTank.CountTrialBattle"/>),
    /// owed back until the stage is built; nothing for a skin that is not on trial.
    /// </summary>
    public static void CountTrialBattle(SkinTank equipped)
    {
        int before = equipped.trytimecount;
        if (!equipped.CountTrialBattle()) return;
        Store.SetString(TrialBattleKey, equipped.skinindex.ToString(CultureInfo.InvariantCulture) + ":" + before.ToString(CultureInfo.InvariantCulture));
        SaveNow();
    }

    /// <summary>The stage was built: what its battle was paid with is spent (the entry, a trial's battle, the helmet waiting for it).</summary>
    public static void BattleBuilt()
    {
        bool spent = false;
        foreach (var key in new[] { EntryKey, TrialBattleKey, BoughtBonusesKey })
        {
            if (!Store.HasKey(key)) continue;
            Store.DeleteKey(key);
            spent = true;
        }
        if (spent) SaveNow();
    }

    /// <summary>
    /// The stage could not be built (or the launch ended before it was): its entry price goes back
    /// to the wallet and a trial's battle counted for it to the skin; a helmet still waits.
    /// </summary>
    public static void BattleNotBuilt()
    {
        RefundEntry();
        GiveBackTrialBattle();
    }

    static void GiveBackTrialBattle()
    {
        if (!Store.TryGetString(TrialBattleKey, out var text)) return;
        if (TryReadPair(text, out var index, out var before) && before >= 0 && before <= Constant.skin.limit_try_times && SkinTank.GetSkin(index) is { } skin)
        {
            if (skin.UncountTrialBattle(before))
                Log.Info($"PaidGoods: the battle of skin {index.ToString(CultureInfo.InvariantCulture)}'s trial that was not played is given back");
            Store.DeleteKey(TrialBattleKey);
        }
        else Drop(TrialBattleKey, text, "names no counted battle of a skin trial");
        SaveNow();
    }

    static void RefundEntry()
    {
        if (!Store.TryGetString(EntryKey, out var text)) return;
        if (TryReadPair(text, out var stage, out var price) && price > 0 && price <= Constant.cost_to_play)
        {
            StoreListener.Instance().GiveCoin(price);
            Log.Info($"PaidGoods: stage {stage.ToString(CultureInfo.InvariantCulture)} was not played; its entry of {price.ToString(CultureInfo.InvariantCulture)} coin is given back");
        }
        else Drop(EntryKey, text, "is not a paid entry");
        Store.DeleteKey(EntryKey);
        SaveNow();
    }

    /// <summary>Two whole numbers stored as "a:b".</summary>
    static bool TryReadPair(string text, out int a, out int b)
    {
        a = b = 0;
        var parts = text.Split(':');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out a)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out b);
    }

    // --- at start-up --------------------------------------------------------------------------------

    /// <summary>Hands over what the last launch owed when it ended: the wheel's prize, and the entry and trial battle paid for a battle that was never built.</summary>
    public static void Settle()
    {
        if (WheelPrizeOwed is int slice)
        {
            Log.Info($"PaidGoods: the lucky-wheel spin paid for before the last quit gives its prize now (slice {slice.ToString(CultureInfo.InvariantCulture)})");
            LuckyWheelDialog.ApplyPrize(slice);
            WheelPrizeGiven();
        }
        BattleNotBuilt();
    }

    static void Drop(string key, string text, string why)
    {
        Log.Warning($"Stored {key} = \"{Log.Shorten(text, 80)}\" {why}; it is deleted and nothing is granted for it");
        Store.DeleteKey(key);
    }
}
