using System.Numerics;
using Engine;

namespace velmora;

// Death, respawn and revive of the player.
public sealed partial class Level
{
    /// <summary>Brings a dead player back (using a life unless the flag is set) and places every waiting player at the start.</summary>
    public void RespawnPlayer(Player? player, bool isReviveBuyCoinOrFreeTutorial)
    {
        if (player == null) return;
        if (player.State == TankState.STATE_DEAD)
        {
            int n = isReviveBuyCoinOrFreeTutorial ? player._lives : player._lives - 1;
            if (n >= 0)
            {
                player.CancelLifeStep();
                player.NextMove = Common.Direction.DIR_UP;
                player._lives = n;
                player.State = TankState.STATE_INIT;
            }
        }
        foreach (var p in _players)
        {
            if (p.State != TankState.STATE_INIT) continue;
            var at = map_?.LayerCellToWorld(PlayerStartCell) ?? Vector3.Zero;
            p.SetPosition(at.X, at.Y);
            p._direction = Common.Direction.DIR_UP;
            p.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Continues an ended stage: the base stands again, the wall is brick, the player has lives and
    /// its stored stars, no bullet flies. The start is a fair one: enemies at the base go back to
    /// the wave (<see cref="SendBackEnemiesAtTheBase"/>) and no enemy fires until the revived tank
    /// is ready, so the base cannot fall to the enemy that just shot it.
    /// </summary>
    public bool ReviveWithLives(int lives, bool isReviveBuyCoinOrFreeTutorial)
    {
        if (_levelState != State.END) return false;
        var castle = _castle?.GetComponent<Castle>();
        if (castle != null && castle._state == CastleState.STATE_DESTROYED) castle.SetState(CastleState.STATE_STANDING);
        BuildFortress(TileType.Brick);
        SendBackEnemiesAtTheBase();

        Player? player = _players.Count > 0 ? _players[0] : null;
        if (player != null)
        {
            int n = Math.Max(1, lives);
            Store.SaveGame(Preferences.DataFieldId.CurrentLives, n);
            int stars = Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower);
            player._superPowers = 0;
            player.ApplyStar(stars);
            player.CancelLifeStep();
            player.State = TankState.STATE_DEAD;
            player._lives = n;
            player.transform.localScale = new Vector3(Tank.TankScale, Tank.TankScale, Tank.TankScale);
        }

        foreach (var go in _bullets) Destroy(go);
        _bullets.Clear();

        RespawnPlayer(player, isReviveBuyCoinOrFreeTutorial);
        _reviveTruce = player != null;
        _levelState = State.PLAY;
        return true;
    }

    bool _reviveTruce;

    /// <summary>
    /// True from a revive until the revived tank is ALIVE: enemies hold their fire meanwhile. The
    /// rebuilt wall closes the base on every side but the map's edge and no enemy is left at it,
    /// so nothing can reach the base before the player can defend it.
    /// </summary>
    public bool EnemiesHoldFire
    {
        get
        {
            if (_reviveTruce && _players is not [{ State: TankState.STATE_INIT or TankState.STATE_SPAWNING }, ..])
                _reviveTruce = false;
            return _reviveTruce;
        }
    }

    /// <summary>
    /// Where no enemy may stand when a revive puts the base up again: the base and its wall grown
    /// by a tank's length on every side, and the square the player's tank comes back on.
    /// </summary>
    public IEnumerable<Bounds> BaseGuardZone()
    {
        if (map_ == null) yield break;
        var min = new Vector3(float.MaxValue, float.MaxValue, 0);
        var max = new Vector3(float.MinValue, float.MinValue, 0);
        foreach (var (x, y, _) in FortressBrick)
        {
            var corner = map_.LayerCellToWorld(new Vector3Int(x, y));
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner + new Vector3(Common.TILE_SIZE, Common.TILE_SIZE, 0));
        }
        if (_castle?.GetComponent<Castle>() is { } castle)
        {
            var b = castle.GetBoudingBox();
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        var grow = new Vector3(Tank.BodySize, Tank.BodySize, 0);
        min = new Vector3(min.X, min.Y, 0) - grow;
        max = new Vector3(max.X, max.Y, 0) + grow;
        yield return new Bounds((min + max) / 2, max - min);
        var start = map_.LayerCellToWorld(PlayerStartCell);
        yield return Tank.TankBox(start.X, start.Y);
    }

    /// <summary>
    /// Takes every enemy in <see cref="BaseGuardZone"/> off the field and puts its kind back at the
    /// head of the wave, so the spawner sends it in again through a spawn point. It is no kill: no
    /// enemy-dead report (its icon stays), no defeated count, and the field and the wave together
    /// still hold the whole stage, which is passed only when every one of them is destroyed. It comes
    /// back new, as any wave entry does (full health; whether it carries a bonus is drawn again). An
    /// exploding enemy is left to die as the player's kill. Returns how many were sent back.
    /// </summary>
    public int SendBackEnemiesAtTheBase()
    {
        var zone = BaseGuardZone().ToList();
        var sent = new List<EnemyType>();
        for (int i = 0; i < _enemies.Count;)
        {
            var go = _enemies[i];
            var enemy = go.GetComponent<Enemy>();
            if (enemy == null || enemy.State is TankState.STATE_EXPLODING or TankState.STATE_DEAD
                || !CocosUtils.IsStrictIntersect(enemy.GetBoundingBox(), zone))
            {
                i++;
                continue;
            }
            sent.Add(enemy._type);
            _enemies.RemoveAt(i);
            Destroy(go);
        }
        if (sent.Count == 0) return 0;
        _enemiesLeft.InsertRange(0, sent);
        Log.Info($"Level: the revive sent {sent.Count} enemies at the base back to the wave");
        return sent.Count;
    }

    /// <summary>Respawns with three stars (the recover-stars offer taken).</summary>
    public void RespawnAndRecoverStars(Player player)
    {
        Store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 3);
        player._superPowers = 0;
        player.ApplyStar(3);
        RespawnPlayer(player, false);
    }

    public void SetCallBackOnPlayerDead(Action<Player>? action) => callBackOnPlayerDead_ = action;

}
