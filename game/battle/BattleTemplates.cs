using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// The battle's object templates, registered in code under their resource paths (the paths of
/// objects with a component of their own sit on that component: <see cref="Player.TemplatePath"/>).
///
/// The battle's art is drawn at four times its pixel size and its objects are scaled 0.25 (the
/// scale the battle resets a tank to), so a 32-pixel tank is 0.32 units, four cells, on screen
/// and in its boxes. Every renderer is given its drawn size, so boxes that come from a sprite's
/// size are right even where no atlas is loaded (headless runs and tests).
///
/// Draw order: castle 5, bullets 8, tanks 10, shield 11, explosions and the spawn effect 20;
/// bonuses set 100 themselves. The player component sits on the first child of "Prefabs/Player",
/// whose own first child "Body" gives the player's box. The on-screen controls' templates are
/// built by <see cref="Controls"/>.
/// </summary>
public static class BattleTemplates
{
    public const string Shield = "Prefabs/shield-1";
    public const string Explosion1 = "Prefabs/explosion-1";
    public const string Explosion9 = "Prefabs/explosion-9";
    public const string TankSpawn = "Prefabs/tank_spawn_1";

    public const float ArtScale = 4f;
    public const int OrderCastle = 5;
    public const int OrderBullet = 8;
    public const int OrderTank = 10;
    public const int OrderShield = 11;
    public const int OrderEffect = 20;

    /// <summary>Every battle template by path, for the game's one registration list.</summary>
    internal static IEnumerable<(string path, Func<GameObject> build)> All() => new (string, Func<GameObject>)[]
    {
        (Player.TemplatePath, BuildPlayer),
        (Enemy.TemplatePath, () => With<Enemy>(Scaled("Enemy", OrderTank, 32))),
        (Bullet.TemplatePath, () => With<Bullet>(Scaled("bullet", OrderBullet, 8))),
        (Bonus.TemplatePath, () => With<Bonus>(Scaled("Bonus", Bonus.SortingOrder, 32))),
        (Castle.TemplatePath, () => With<Castle>(Scaled("Castle", OrderCastle, 32))),
        (Shield, () => Effect("shield-1", OrderShield, 36)),
        (Explosion1, () => Effect("explosion-1", OrderEffect, 16)),
        (Explosion9, () => Effect("explosion-9", OrderEffect, 64)),
        (TankSpawn, () =>
        {
            var go = Effect("tank_spawn_1", OrderEffect, 32);
            go.transform.localScale = new Vector3(Tank.TankScale, Tank.TankScale, 1);
            return go;
        }),
        (MoveCommand.TemplatePath, Controls.BuildPad),
        (FireCommand.TemplatePath, Controls.BuildFire),
    };

    static GameObject BuildPlayer()
    {
        var root = new GameObject("Player");
        var tank = Scaled("Tank", OrderTank, 32);
        tank.transform.SetParent(root.transform, false);
        var body = new GameObject("Body");
        body.transform.SetParent(tank.transform, false);
        body.AddComponent<SpriteRenderer>().size = Drawn(32);
        tank.AddComponent<Player>();
        return root;
    }

    /// <summary>A battle object scaled 0.25 with a renderer for square art of the given pixels.</summary>
    static GameObject Scaled(string name, int order, int pixels)
    {
        var go = new GameObject(name);
        go.transform.localScale = new Vector3(Tank.TankScale, Tank.TankScale, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        r.size = Drawn(pixels);
        return go;
    }

    /// <summary>An animated effect of square art; its scale is its user's (a tank's child, or set where it is made).</summary>
    static GameObject Effect(string name, int order, int pixels)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        r.size = Drawn(pixels);
        var animator = go.AddComponent<Animator>();
        var clip = Resources.TryLoad<AnimationClip>(name);
        if (clip != null) animator.clip = clip;
        return go;
    }

    static Vector2 Drawn(int pixels) => new Vector2(pixels, pixels) * (ArtScale / Sprite.DefaultPixelsPerUnit);

    static GameObject With<T>(GameObject go) where T : Component, new()
    {
        go.AddComponent<T>();
        return go;
    }
}
