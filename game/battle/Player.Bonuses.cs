using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

// Stars, bonus pickups and their timed effects.
public sealed partial class Player
{
    /// <summary>Adds stars (at most 3), stores them, and sets the bullet limit, speed and sprite they give.</summary>
    public void ApplyStar(int addedStar)
    {
        _superPowers = Math.Min(_superPowers + addedStar, 3);
        // Stored first: the topic's listeners (the booster bar's star buttons) read the stored stars.
        Store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, _superPowers);
        DataHandler.Set(Data.current_superpower);
        if (_superPowers > 1) _maxActiveBullets = 2;
        _blSpeed = GetBulletSpeed(_superPowers);
        SetupSprite();
    }

    /// <summary>
    /// Whether a bonus given now would change anything, so the booster bar takes coins only for
    /// a purchase that takes effect: not after the stage has ended, a shield only on a tank that
    /// is alive, a star only below three stars, a life only below the stored bound of lives (one
    /// past it would be lost when the lives are stored), a grenade only with an enemy to destroy,
    /// and never the kinds that do nothing.
    /// </summary>
    public bool CanTriggerBonus(BonusType type)
    {
        if (!initialized_ || _level == null || _level._levelState == Level.State.END) return false;
        return type switch
        {
            BonusType.BONUS_HELMET => State == TankState.STATE_ALIVE,
            BonusType.BONUS_STAR => _superPowers < 3,
            BonusType.BONUS_TANK => _lives < StoredCounts.MaxLives,
            BonusType.BONUS_GRENADE => _level._enemies.Exists(static go => go.GetComponent<Enemy>() is { State: TankState.STATE_ALIVE }),
            BonusType.BONUS_4_WAYS_SHOT or BonusType.BONUS_COIN => false,
            _ => Enum.IsDefined(type),
        };
    }

    /// <summary>Applies a bonus: a pickup from the field (giveScoreBonus true) or a purchase from the booster bar (false).</summary>
    public void TriggerBonus(Bonus? bonus, bool giveScoreBonus)
    {
        if (bonus == null) return;
        var type = bonus._type;
        if (!giveScoreBonus)
        {
            TriggerBonus(type);
            return;
        }
        _triggerBonusCallback?.Invoke(type, TriggerState.START);
        ApplyEffect(type, paid: false);

        BattleSound.Effect(SoundId.Bonus);
        bonus._active = false;
        int points = PointsOf(type);
        BattleLabels.Show(_level?.nodePrefabs_, GetPosition(), (points > 0 ? points : 500).ToString(CultureInfo.InvariantCulture));
        if (points == 0) _score += 500;
    }

    /// <summary>A bonus bought from the booster bar: only its kind, no pickup on the field and no score.</summary>
    public void TriggerBonus(BonusType type)
    {
        _triggerBonusCallback?.Invoke(type, TriggerState.START);
        ApplyEffect(type, paid: true);
    }

    static int PointsOf(BonusType type) => type switch
    {
        BonusType.BONUS_500 => 500,
        BonusType.BONUS_1000 => 1000,
        BonusType.BONUS_2000 => 2000,
        BonusType.BONUS_3000 => 3000,
        _ => 0,
    };

    void ApplyEffect(BonusType type, bool paid)
    {
        var level = _level;
        switch (type)
        {
            case BonusType.BONUS_GRENADE:
                if (level == null) break;
                foreach (var go in level._enemies.ToArray())
                    go.GetComponent<Enemy>()?.Explode(this, true);
                break;
            case BonusType.BONUS_HELMET:
                Shield(HelmetShieldSeconds, paid);
                break;
            case BonusType.BONUS_SHOVEL:
                if (level == null) break;
                int shovel = Arm(BonusType.BONUS_SHOVEL, paid, ShovelSteelSeconds + ShovelBlinkSeconds);
                level.BuildFortress(TileType.Steel);
                StartCoroutine(Utils.DelayTimeCallBack(ShovelSteelSeconds, () =>
                {
                    if (StandsAside(BonusType.BONUS_SHOVEL, shovel)) return;
                    level.BlinkFortress(ShovelBlinkSeconds);
                    StartCoroutine(Utils.DelayTimeCallBack(ShovelBlinkSeconds, () =>
                    {
                        if (StandsAside(BonusType.BONUS_SHOVEL, shovel)) return;
                        level.BuildFortress(TileType.Brick);
                        _triggerBonusCallback?.Invoke(BonusType.BONUS_SHOVEL, TriggerState.DONE);
                    }));
                }));
                break;
            case BonusType.BONUS_STAR:
                ApplyStar(1);
                break;
            case BonusType.BONUS_TANK:
                _lives += 1;
                Store.SaveGame(Preferences.DataFieldId.CurrentLives, _lives);
                break;
            case BonusType.BONUS_TIMER:
                if (level == null) break;
                int freeze = Arm(BonusType.BONUS_TIMER, paid, FreezeSeconds);
                level.ToggleEnemyFreeze(true);
                StartCoroutine(Utils.DelayTimeCallBack(FreezeSeconds, () =>
                {
                    if (!StandsAside(BonusType.BONUS_TIMER, freeze)) level.ToggleEnemyFreeze(false);
                }));
                break;
            case BonusType.BONUS_GUN:
                _maxActiveBullets += 1;
                break;
            case BonusType.BONUS_SHIP:
                _amphibious = true;
                break;
            case BonusType.BONUS_500:
            case BonusType.BONUS_1000:
            case BonusType.BONUS_2000:
            case BonusType.BONUS_3000:
                _score += PointsOf(type);
                break;
            case BonusType.BONUS_SMALL:
                _shrink = true;
                _blSpeed = GetBulletSpeed(_superPowers) * 1.25f;
                break;
        }
    }

    /// <summary>Numbers an arming of a timed effect; a paid one is remembered with the time its effect runs to.</summary>
    int Arm(BonusType effect, bool paid, float duration)
    {
        int arming = ++_armings;
        if (paid) _paid[effect] = (arming, Engine.Time.time + duration);
        return arming;
    }

    /// <summary>An older timer stands aside while a paid effect armed after it still runs.</summary>
    bool StandsAside(BonusType effect, int arming) =>
        _paid.TryGetValue(effect, out var p) && arming < p.arming && Engine.Time.time < p.until;

    /// <summary>Clears what the bonuses gave (not the stored stars): on the tank's explosion and on a lost stage.</summary>
    public void RemoveAllBonuses()
    {
        Store.SaveGame(Preferences.DataFieldId.CurrentAmphibiousAbility, false);
        Store.SaveGame(Preferences.DataFieldId.CurrentMaxActiveBullets, 1);
        _maxActiveBullets = 1;
        _amphibious = false;
        _superPowers = 0;
        _blSpeed = GetBulletSpeed(0);
        _shrink = false;
        transform.localScale = new Vector3(TankScale, TankScale, TankScale);
        _fourWaysShot = false;
    }

}
