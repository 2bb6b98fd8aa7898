using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The battle's on-screen controls, in canvas units (1280 x 720 reference):
/// - "Prefabs/Joystick": the direction pad, a 240 x 240 plate with four 80 x 80 buttons whose
///   pointer down and up go to its <see cref="MoveCommand"/> (tags 0 up, 1 down, 2 right, 3 left);
/// - "Prefabs/action": the 150 x 150 fire button with its <see cref="FireCommand"/>;
/// - <see cref="BuildJoystick"/>: the on-screen joystick object of the scene, a 200 x 200 base with
///   a knob and four direction arrows, carrying the engine's <see cref="OnScreenJoystick"/> and a
///   <see cref="MoveCommand"/>.
/// Each control lights up while it is held, by pointer or by key, so the player sees which one
/// the keyboard drives.
/// </summary>
public static class ControlTemplates
{
    public const string JoystickPath = "Prefabs/Joystick";
    public const string ActionPath = "Prefabs/action";

    public const float PadSize = 240f, PadButtonSize = 80f, FireSize = 150f, StickSize = 200f, KnobSize = 88f, ArrowSize = 32f;

    static bool _registered;

    public static void Register()
    {
        if (_registered && Templates.Contains(JoystickPath)) return;
        _registered = true;
        Templates.Register(JoystickPath, BuildPad);
        Templates.Register(ActionPath, BuildFire);
    }

    static Sprite? Sprite(string name) => Resources.TryLoad<Sprite>(name);

    static Image AddImage(GameObject go, string sprite, Vector2 size, bool raycast)
    {
        var image = go.AddComponent<Image>();
        image.sprite = Sprite(sprite);
        image.raycastTarget = raycast;
        image.rectTransform.sizeDelta = size;
        return image;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static GameObject BuildPad()
    {
        var root = new GameObject("Joystick");
        AddImage(root, "dpad-base", new Vector2(PadSize, PadSize), raycast: false);
        var move = root.AddComponent<MoveCommand>();
        var buttons = new (string name, int tag, Vector2 at)[]
        {
            ("up", MoveCommand.TagUp, new Vector2(0, PadButtonSize)),
            ("down", MoveCommand.TagDown, new Vector2(0, -PadButtonSize)),
            ("right", MoveCommand.TagRight, new Vector2(PadButtonSize, 0)),
            ("left", MoveCommand.TagLeft, new Vector2(-PadButtonSize, 0)),
        };
        foreach (var (name, tag, at) in buttons)
        {
            var button = Child(root, "btn_" + name);
            AddImage(button, "btn_dpad_" + name, new Vector2(PadButtonSize, PadButtonSize), raycast: true);
            ((RectTransform)button.transform).anchoredPosition = at;
            var trigger = button.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.PointerDown, () => move.OnMoveButtonDown(tag));
            trigger.AddListener(EventTriggerType.PointerUp, () => move.OnMoveButtonUp(tag));
            var light = button.AddComponent<ControlLight>();
            light.isHeld = () => move.isActiveAndEnabled &&
                ((move._isPressed && move._tag == tag) || (!move._isPressed && MoveCommand.TagOf(InputRouter.Main.dpadDirection) == tag));
        }
        return root;
    }

    static GameObject BuildFire()
    {
        var root = new GameObject("action");
        AddImage(root, "btn_fire", new Vector2(FireSize, FireSize), raycast: true);
        var fire = root.AddComponent<FireCommand>();
        fire._fireBtn = root;
        var trigger = root.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, fire.OnFireButtonDown);
        trigger.AddListener(EventTriggerType.PointerUp, fire.OnFireButtonUp);
        root.AddComponent<ControlLight>().isHeld = () => fire.isRelease_ || InputRouter.Main.fire;
        root.AddComponent<InputHandler>();
        return root;
    }

    /// <summary>The scene's on-screen joystick under a parent; its MoveCommand waits for <see cref="MoveCommand.Create"/>.</summary>
    public static OnScreenJoystick BuildJoystick(Transform parent)
    {
        var root = new GameObject("VariableJoystick");
        AddImage(root, "joystick-base", new Vector2(StickSize, StickSize), raycast: true);
        root.transform.SetParent(parent, false);
        // The stick reads the pointer first, so the move command sees this frame's values.
        var stick = root.AddComponent<OnScreenJoystick>();
        stick.deadZone = 0.15f;
        var move = root.AddComponent<MoveCommand>();

        var knob = Child(root, "Handle");
        AddImage(knob, "joystick-handle", new Vector2(KnobSize, KnobSize), raycast: false);

        // Drawn over the knob, so the lit arrow shows wherever the knob is.
        GameObject Arrow(string dir, Vector2 at)
        {
            var a = Child(root, "arrow_" + dir);
            AddImage(a, "joystick-arrow-" + dir, new Vector2(ArrowSize, ArrowSize), raycast: false);
            ((RectTransform)a.transform).anchoredPosition = at;
            a.SetActive(false);
            return a;
        }
        float reach = StickSize / 2f - ArrowSize / 2f - 4f;
        move._joystickTop = Arrow("up", new Vector2(0, reach));
        move._joystickRight = Arrow("right", new Vector2(reach, 0));
        move._joystickDown = Arrow("down", new Vector2(0, -reach));
        move._joystickLeft = Arrow("left", new Vector2(-reach, 0));

        var view = root.AddComponent<JoystickView>();
        view.stick = stick;
        view.knob = (RectTransform)knob.transform;
        return stick;
    }
}

/// <summary>Darkens a control's image while it is held, by pointer or keyboard.</summary>
public sealed class ControlLight : Component
{
    static readonly Color Held = new(0.7f, 0.7f, 0.7f, 1f);
    Image? _image;

    public Func<bool>? isHeld;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (_image != null) _image.color = isHeld != null && isHeld() ? Held : Color.White;
    }
}

/// <summary>
/// The joystick's drawing and its place on screen: each frame the stick's press area and travel
/// follow the base image's rectangle in window pixels, and the knob is drawn where the stick is.
/// </summary>
public sealed class JoystickView : Component
{
    readonly Vector3[] _corners = new Vector3[4];

    public OnScreenJoystick? stick;
    public RectTransform? knob;

    protected override void Start() => Place();

    protected override void Update() => Place();

    protected override void LateUpdate()
    {
        if (stick == null || knob == null) return;
        var scale = transform.lossyScale.X;
        if (scale <= 0f) return;
        var offset = stick.knobOffset;
        knob.anchoredPosition = new Vector2(offset.X / scale, -offset.Y / scale);
    }

    void Place()
    {
        if (stick == null || transform is not RectTransform rt) return;
        rt.GetWorldCorners(_corners);
        float x0 = _corners[0].X, y0 = _corners[0].Y, x1 = _corners[2].X, y1 = _corners[2].Y;
        // UI space runs up from the window's bottom; the stick works in window pixels running down.
        stick.area = new Rect(x0, Screen.height - y1, x1 - x0, y1 - y0);
        stick.radius = (x1 - x0) / 2f * 0.8f;
    }
}
