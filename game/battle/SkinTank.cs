namespace velmora;

public enum try_state { NOT_TRY_YET = 0, TRYING = 1, TRIED = 2 }

/// <summary>
/// One tank skin: fixed data from the skin table, owned and trial state from the stored list,
/// the equipped skin in CurrentSkinIndex. Every operation rewrites the whole stored list.
/// </summary>
public class SkinTank : Persistable
{
    public string skinname = "";
    public string skinclass = "";
    public int skinprice;
    public int skinindex;
    public bool isbought;
    public int trytimecount;
    public try_state trystate;
    public long timestartfreetrial;
    public Action<SkinTank>? ItemChangedCallback_;

    public SkinTank() : this(0) { }

    public SkinTank(int index)
    {
        skinindex = index;
        skinname = Constant.skin.names[index];
        skinclass = Constant.skin.classes[index];
        skinprice = Constant.skin.prices[skinclass];
        trytimecount = 0;
        trystate = try_state.NOT_TRY_YET;
        timestartfreetrial = 0;
        isbought = false;
    }

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    /// <summary>Whole seconds since 1970 on the UTC clock.</summary>

    public static SkinTank? GetSkin(int index)
    {
        var record = ReadList().data.FirstOrDefault(d => d.index == index);
        if (record == null) return null;
        var skin = new SkinTank(index);
        skin.Load(record);
        return skin;
    }

    static DataSkins ReadList() => Store.LoadSkins();

    public override DataSkin Save() => new()
    {
        name = skinname, classname = skinclass, index = skinindex, price = skinprice, isbought = isbought,
        trystate = (int)trystate, timestarttrying = timestartfreetrial, trytimescount = trytimecount,
    };

    public override void Load(DataSkin data)
    {
        skinname = data.name ?? "";
        skinclass = data.classname ?? "";
        skinindex = data.index;
        skinprice = data.price;
        isbought = data.isbought;
        trystate = (try_state)data.trystate;
        timestartfreetrial = data.timestarttrying;
        trytimecount = data.trytimescount;
    }

    public void UpdateSkin(int newIndex)
    {
        skinindex = newIndex;
        skinname = Constant.skin.names[newIndex];
        skinclass = Constant.skin.classes[newIndex];
        skinprice = Constant.skin.prices[skinclass];
    }

    public void UpdateData()
    {
        CrashlyticAgent.LogDebug(this, nameof(UpdateData));
        var list = ReadList();
        var i = list.data.FindIndex(d => d.index == skinindex);
        if (i < 0) return;
        list.data.RemoveAt(i);
        list.data.Add(Save());
        Store.SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
    }

    public bool Buy()
    {
        CrashlyticAgent.LogDebug(this, nameof(Buy));
        if (isbought) return false;
        isbought = true;
        trystate = try_state.NOT_TRY_YET;
        timestartfreetrial = 0;
        UpdateData();
        ItemChangedCallback_?.Invoke(this);
        return true;
    }

    public bool Equip()
    {
        CrashlyticAgent.LogDebug(this, nameof(Equip));
        if (!isbought && trystate != try_state.TRYING) return false;
        if (Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex) == skinindex) return false;
        Store.SaveGame(Preferences.DataFieldId.CurrentSkinIndex, skinindex);
        ItemChangedCallback_?.Invoke(this);
        return true;
    }

    public bool Unequip()
    {
        CrashlyticAgent.LogDebug(this, nameof(Unequip));
        if (isbought && Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex) == skinindex)
        {
            Store.SaveGame(Preferences.DataFieldId.CurrentSkinIndex, 0);
            ItemChangedCallback_?.Invoke(this);
        }
        return true;
    }

    public bool TryOut()
    {
        CrashlyticAgent.LogDebug(this, nameof(TryOut));
        if (trystate != try_state.NOT_TRY_YET || isbought) return false;
        for (int i = 0; i < Constant.skin.names.Length; i++) GetSkin(i)?.TryOutFinish();
        trystate = try_state.TRYING;
        timestartfreetrial = GameHooks.UtcNowSeconds(); // kept in 64 bits: the stored field has room and 2038 is near
        UpdateData();
        Equip();
        // A trial the player watched an advert or paid for is on disk before anything can kill the game.
        Store.SaveProgress();
        return true;
    }

    public bool TryOutFinish()
    {
        CrashlyticAgent.LogDebug(this, nameof(TryOutFinish));
        if (trystate != try_state.TRYING || isbought) return false;
        trytimecount = 0;
        trystate = try_state.NOT_TRY_YET;
        UpdateData();
        if (Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex) == skinindex)
            Store.SaveGame(Preferences.DataFieldId.CurrentSkinIndex, 0);
        ItemChangedCallback_?.Invoke(this);
        return true;
    }

    public void IncreateTimesTryOut()
    {
        CrashlyticAgent.LogDebug(this, nameof(IncreateTimesTryOut));
        if (trystate != try_state.TRYING || isbought) return;
        trytimecount++;
        UpdateData();
    }

    /// <summary>
    /// A battle of this skin's trial begins: the count of its battles goes up, and the battle
    /// after the last one counted ends the trial instead. False when the skin is not on trial.
    /// </summary>
    public bool CountTrialBattle()
    {
        if (isbought || trystate != try_state.TRYING) return false;
        if (trytimecount < Constant.skin.limit_try_times) IncreateTimesTryOut();
        else TryOutFinish();
        return true;
    }

    /// <summary>
    /// Gives back a trial battle counted (<see cref="CountTrialBattle"/>) for a battle that never
    /// began: the count it had before, and a trial that count ended runs again, equipped when no
    /// other skin was put on since (its start, and so its sale window, was kept). A skin bought
    /// since, or one whose trial no longer stands where that count left it, is left alone: false.
    /// </summary>
    public bool UncountTrialBattle(int countBefore)
    {
        if (isbought || countBefore < 0 || countBefore > Constant.skin.limit_try_times) return false;
        if (countBefore < Constant.skin.limit_try_times)
        {
            if (trystate != try_state.TRYING || trytimecount != countBefore + 1) return false;
            trytimecount = countBefore;
            UpdateData();
            return true;
        }
        if (trystate != try_state.NOT_TRY_YET || trytimecount != 0) return false;
        trystate = try_state.TRYING;
        trytimecount = countBefore;
        UpdateData();
        if (Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex) == 0) Equip();
        return true;
    }

    /// <summary>
    /// Seconds left of the sale that follows a try-out, at most one window. A start stored after
    /// now (a clock set back, an edited list) counts as a start now, and is stored so: the sale
    /// then runs one window and ends, instead of standing at its full length until that time.
    /// </summary>
    public float GetRemainSaleTime()
    {
        CrashlyticAgent.LogDebug(this, nameof(GetRemainSaleTime));
        long now = GameHooks.UtcNowSeconds();
        if (timestartfreetrial > now) StartSaleNow(now);
        return RemainSaleTime(timestartfreetrial, now);
    }

    /// <summary>Seconds left at <paramref name="now"/> of a sale window that started at <paramref name="start"/>; a start after now counts as now.</summary>
    public static float RemainSaleTime(long start, long now) =>
        MathF.Max(0f, Constant.skin.try_time - GameHooks.SecondsBetween(Math.Min(start, now), now));

    // Only the start of the stored record changes: this copy may be older than the list.
    void StartSaleNow(long now)
    {
        Engine.Log.Warning($"Stored skin {skinindex}'s trial start {timestartfreetrial} is after now ({now}); its sale counts from now");
        timestartfreetrial = now;
        var list = ReadList();
        var record = list.data.FirstOrDefault(d => d.index == skinindex);
        if (record == null || record.timestarttrying <= now) return;
        record.timestarttrying = now;
        Store.SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
    }
}
