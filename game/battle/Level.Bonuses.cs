using Engine;

namespace velmora;

// Bonuses on the field and the enemy freeze.
public sealed partial class Level
{
    public const float FreezeRefresh = 0.1f;

    /// <summary>Adds a dropped bonus; the one before it (at most one lies on the field) is hidden and taken off offer.</summary>
    public void AddBonus(Bonus? bonus)
    {
        if (bonus == null) return;
        if (_bonuses.Count > 0)
        {
            var last = _bonuses[^1];
            if (EngineObject.IsAlive(last))
            {
                last.gameObject.SetActive(false);
                last._active = false;
            }
        }
        _bonuses.Add(bonus);
        bonus.Flash();
    }

    /// <summary>Freezes every enemy on the field now and every 0.1 s (so newcomers freeze too), or ends the freeze.</summary>
    public void ToggleEnemyFreeze(bool freeze)
    {
        if (freeze)
        {
            FreezingEnemy();
            InvokeRepeating(nameof(FreezingEnemy), FreezingEnemy, FreezeRefresh, FreezeRefresh);
        }
        else
        {
            CancelInvoke(nameof(FreezingEnemy));
            CancelFreezingEnemy();
        }
    }

    public void FreezingEnemy()
    {
        foreach (var go in _enemies)
        {
            var e = go.GetComponent<Enemy>();
            if (e != null) e._paused = true;
        }
    }

    public void CancelFreezingEnemy()
    {
        foreach (var go in _enemies)
        {
            var e = go.GetComponent<Enemy>();
            if (e != null) e._paused = false;
        }
    }
}
