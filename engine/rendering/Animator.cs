namespace Engine;

/// <summary>
/// Plays sprite-frame animations on the <see cref="ISpriteTarget"/> of its object (a sprite
/// renderer or a UI image). It steps on game time in its Update, so a time scale of 0 holds the
/// frame; <see cref="speed"/> scales that further. A clip set before the object starts plays from
/// its first frame on start. A clip that does not loop stops on its last frame and raises
/// <see cref="clipEnded"/> once.
/// </summary>
public sealed class Animator : Component
{
    AnimationClip? _clip;
    ISpriteTarget? _target;
    float _time;
    int _frame = -1;

    /// <summary>The clip playing, or to play on start.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set { if (value != _clip) { _clip = value; loop = value?.loop ?? false; Restart(); } }
    }

    public float speed { get; set; } = 1f;
    /// <summary>Whether the clip starts again after its last frame; set from the clip on each play.</summary>
    public bool loop { get; set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip (within one pass when it loops).</summary>
    public float time => _time;
    public int currentFrame => _frame;

    /// <summary>Raised when a clip that does not loop has shown its last frame for its time.</summary>
    public event Action<Animator>? clipEnded;

    /// <summary>Plays the clip of that name (a resource path such as "Prefabs/loading-sheet/Loading") from its start.</summary>
    public void Play(string clipName)
    {
        var c = Resources.Load<AnimationClip>(clipName);
        if (c != null) Play(c);
    }

    public void Play(AnimationClip newClip)
    {
        _clip = newClip;
        loop = newClip.loop;
        Restart();
    }

    public void Stop() => isPlaying = false;

    protected internal override void Start()
    {
        if (_clip != null && _frame < 0) Restart();
    }

    protected internal override void Update()
    {
        if (!isPlaying || _clip == null) return;
        Advance(Time.deltaTime * speed);
    }

    void Restart()
    {
        _time = 0;
        _frame = -1;
        isPlaying = _clip != null && _clip.frames.Count > 0;
        if (isPlaying) Show(0);
    }

    void Advance(float dt)
    {
        var c = _clip!;
        var length = c.length;
        _time += dt;
        if (_time >= length)
        {
            if (loop && length > 0) _time %= length;
            else
            {
                _time = length;
                Show(c.frames.Count - 1);
                isPlaying = false;
                try { clipEnded?.Invoke(this); } catch (Exception ex) { Log.Exception(ex); }
                return;
            }
        }
        Show(Math.Clamp((int)(_time * c.frameRate), 0, c.frames.Count - 1));
    }

    void Show(int frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        if (_target == null || _target is Component { IsDestroyed: true }) _target = gameObject.GetComponent<ISpriteTarget>();
        if (_target != null) _target.sprite = _clip!.frames[frame];
    }
}
