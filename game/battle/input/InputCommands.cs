using Engine;
using static velmora.Common;

namespace velmora;

/// <summary>
/// Steers the player's tank: writes its <see cref="Tank.NextMove"/> every frame while a control
/// holds a direction; the tank consumes it in its own step, so it moves only while held.
///
/// One component sits on the direction pad ("Prefabs/Joystick") and one on the on-screen
/// joystick object (which also carries an <see cref="OnScreenJoystick"/>). Which one steers is
/// the stored CurrentController (Joystick 0, Dpad 1); the other writes nothing.
///
/// Keyboard and gamepad (arrows, WASD, the pad's d-pad and stick) come through
/// <see cref="InputRouter.Main"/>: while the pad is active its direction steers the pad (a held
/// pointer button wins); while the joystick is active the router feeds the joystick's own values,
/// so both go through the same quadrant rule below.
/// </summary>
public sealed class MoveCommand : Behaviour, IPlayerCommand
{
    public const string TemplatePath = "Prefabs/Joystick";

    /// <summary>Pad button tags: 0 up, 1 down, 2 right, 3 left.</summary>
    public const int TagUp = 0, TagDown = 1, TagRight = 2, TagLeft = 3;

    public bool _isPressed;
    public int _tag;
    public Player? _player;
    public GameObject? _joystickTop;
    public GameObject? _joystickDown;
    public GameObject? _joystickLeft;
    public GameObject? _joystickRight;
    public List<GameObject?> _joysticks = new();
    public readonly List<Direction> _nextMove = new() { Direction.DIR_UP, Direction.DIR_RIGHT, Direction.DIR_DOWN, Direction.DIR_LEFT };

    OnScreenJoystick? _stick;
    bool _stickLooked;

    public void Create(Player? player)
    {
        _isPressed = false;
        _player = player;
        _joysticks = new List<GameObject?> { _joystickTop, _joystickRight, _joystickDown, _joystickLeft };
    }

    public void OnMoveButtonDown(int tag)
    {
        _tag = tag;
        _isPressed = true;
    }

    public void OnMoveButtonUp(int tag)
    {
        _isPressed = false;
        _tag = tag;
    }

    public void OnMove(int tag)
    {
        if (_player == null) return;
        switch (tag)
        {
            case TagUp: _player.NextMove = Direction.DIR_UP; break;
            case TagDown: _player.NextMove = Direction.DIR_DOWN; break;
            case TagRight: _player.NextMove = Direction.DIR_RIGHT; break;
            case TagLeft: _player.NextMove = Direction.DIR_LEFT; break;
        }
    }

    public void Unfocus() => _isPressed = false;

    /// <summary>The pad tag of a router direction, or -1.</summary>
    public static int TagOf(InputDirection d) => d switch
    {
        InputDirection.Up => TagUp,
        InputDirection.Down => TagDown,
        InputDirection.Right => TagRight,
        InputDirection.Left => TagLeft,
        _ => -1,
    };

    /// <summary>The stored control scheme: Joystick 0, Dpad 1.</summary>
    public static Constant.Controller StoredController() =>
        (Constant.Controller)ServiceLocator.Instance().GetService<ISaveDataManager>().LoadGame<int>(Preferences.DataFieldId.CurrentController);

    /// <summary>
    /// The quadrant rule: the axis that dominates within the stick's quadrant; nothing only at rest.
    /// A stick exactly on an axis drives along it: a mouse drag straight sideways or up reads one
    /// value as exactly zero, and a stick that moves its knob but not the tank is a dead control.
    /// </summary>
    public static Direction DirectionOf(float h, float v)
    {
        if (h == 0f && v == 0f) return Direction.DIR_UNKNOWN;
        if (h == 0f) return v > 0 ? Direction.DIR_UP : Direction.DIR_DOWN;
        if (v == 0f) return h > 0 ? Direction.DIR_RIGHT : Direction.DIR_LEFT;
        if (h < 0 && v < 0) return MathF.Abs(h) < MathF.Abs(v) ? Direction.DIR_DOWN : Direction.DIR_LEFT;
        if (h < 0 && v > 0) return MathF.Abs(h) < v ? Direction.DIR_UP : Direction.DIR_LEFT;
        if (h > 0 && v < 0) return h > MathF.Abs(v) ? Direction.DIR_RIGHT : Direction.DIR_DOWN;
        return h < v ? Direction.DIR_UP : Direction.DIR_RIGHT;
    }

    OnScreenJoystick? Stick
    {
        get
        {
            if (!_stickLooked || _stick is { IsDestroyed: true }) { _stick = GetComponent<OnScreenJoystick>(); _stickLooked = true; }
            return _stick;
        }
    }

    protected override void Update()
    {
        var controller = StoredController();
        // The router routes keys to whichever control the setting picks, wherever it was changed.
        InputRouter.Main.ControlScheme = controller == Constant.Controller.Dpad ? ControlScheme.Dpad : ControlScheme.Joystick;
        var stick = Stick;

        if (controller == Constant.Controller.Dpad)
        {
            if (_isPressed) OnMove(_tag);
            else if (stick == null && TagOf(InputRouter.Main.DpadDirection) is var t and >= 0) OnMove(t);
        }

        if (stick == null || controller != Constant.Controller.Joystick) return;
        if (_player == null) return;
        // While no pointer drags the stick, the router's direction steers as the stick shows it.
        var d = !stick.isDragging && InputRouter.Main.JoystickDirection is var key and not InputDirection.None
            ? (Direction)(int)key
            : DirectionOf(stick.Horizontal, stick.Vertical);
        if (d != Direction.DIR_UNKNOWN) _player.NextMove = d;
        for (int i = 0; i < _joysticks.Count && i < _nextMove.Count; i++)
            _joysticks[i]?.SetActive(_player.NextMove == _nextMove[i]);
    }
}

/// <summary>
/// The fire button: fires every frame while held (the tank limits the rate and the bullets in
/// flight). Space and the gamepad's south button hold it too, through <see cref="InputRouter.Main"/>.
/// </summary>
public sealed class FireCommand : Behaviour, IPlayerCommand
{
    public const string TemplatePath = "Prefabs/action";

    public GameObject? _fireBtn;
    public Player? _player;
    public bool isRelease_;

    public void Create(Player? player) => _player = player;

    public void OnFireButtonDown() => isRelease_ = true;

    public void OnFireButtonUp() => isRelease_ = false;

    public void OnFire()
    {
        if (_player != null) _player.Fire(false);
    }

    protected override void Update()
    {
        // Keys are not covered by the pause overlay as the button is: they fire only in play.
        if (isRelease_ || (InputRouter.Main.Fire && _player?._level is { _levelState: Level.State.PLAY })) OnFire();
    }
}

/// <summary>A marker component with no behaviour.</summary>
public sealed class InputHandler : Behaviour { }
