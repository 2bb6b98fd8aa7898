using System.Numerics;
using Engine;

namespace velmora;

/// <summary>The base the player defends. A hit by any bullet destroys it and the stage is lost; only a revive stands it up again.</summary>
public sealed class Castle : Behaviour
{
    public const string TemplatePath = "Prefabs/Castle";

    public const float ExplosionSeconds = 0.4f;

    public bool inInitialized;
    public CastleState _state;

    SpriteRenderer? _renderer;

    SpriteRenderer? Renderer => _renderer != null && !_renderer.IsDestroyed ? _renderer : _renderer = GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        SetSpriteFrame(_state == CastleState.STATE_DESTROYED ? "castle-destroyed" : "castle-standing");
        inInitialized = true;
    }

    public void SetState(CastleState state)
    {
        _state = state;
        if (state == CastleState.STATE_DESTROYED) SetSpriteFrame("castle-destroyed");
        else if (state == CastleState.STATE_STANDING) SetSpriteFrame("castle-standing");
    }

    public void SetSpriteFrame(string spriteName)
    {
        var r = Renderer;
        if (r != null) r.sprite = BattleSprites.Get(spriteName);
    }

    /// <param name="level">The stage, which keeps the explosion on the map (the base stands on its bottom row).</param>
    public void Destroy(Level? level = null)
    {
        SetState(CastleState.STATE_DESTROYED);
        var effect = Instantiate(Resources.Require<Template>(BattleTemplates.Explosion9), transform);
        effect.transform.localPosition = Vector3.Zero;
        level?.KeepOnMap(effect);
        Destroy(effect, ExplosionSeconds);
    }

    /// <summary>Centred on the base, its sprite's size times its horizontal scale.</summary>
    public Bounds GetBoudingBox()
    {
        var size = Renderer?.drawSize ?? Vector2.Zero;
        float s = transform.localScale.X;
        var p = transform.position;
        return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(size.X * s, size.Y * s, 0));
    }
}
