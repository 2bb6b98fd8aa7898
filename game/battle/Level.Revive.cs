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

    /// <summary>Continues an ended stage: the base stands again, the wall is brick, the player has lives and its stored stars, no bullet flies.</summary>
    public bool ReviveWithLives(int lives, bool isReviveBuyCoinOrFreeTutorial)
    {
        if (_levelState != State.END) return false;
        var castle = _castle?.GetComponent<Castle>();
        if (castle != null && castle._state == CastleState.STATE_DESTROYED) castle.SetState(CastleState.STATE_STANDING);
        BuildFortress(TileType.Brick);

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
        _levelState = State.PLAY;
        return true;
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
