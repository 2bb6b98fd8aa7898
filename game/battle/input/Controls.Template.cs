using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The battle's on-screen controls, in canvas units (1280 x 720 reference):
/// - "Prefabs/Joystick" (<see cref="MoveCommand.TemplatePath"/>): the direction pad, a 240 x 240
///   plate with four 80 x 80 buttons whose pointer down and up go to its <see cref="MoveCommand"/>
///   (tags 0 up, 1 down, 2 right, 3 left);
/// - "Prefabs/action" (<see cref="FireCommand.TemplatePath"/>): the 150 x 150 fire button with its
///   <see cref="FireCommand"/>;
/// - <see cref="BuildJoystick"/>: the on-screen joystick object of the scene, a 200 x 200 base with
///   a knob and four direction arrows, carrying the engine's <see cref="OnScreenJoystick"/> and a
///   <see cref="MoveCommand"/>.
/// Each control lights up while it is held, by pointer or by key, so the player sees which one
/// the keyboard drives.
/// </summary>
public static class Controls
{
    public const float PadSize = 240f, PadButtonSize = 80f, FireSize = 150f, StickSize = 200f, KnobSize = 88f, ArrowSize = 32f;

    internal static GameObject BuildPad()
    {
        var root = UiKit.Root("Joystick", new Vector2(PadSize, PadSize));
        Look(root.gameObject, "dpad-base", raycast: false);
        var move = root.gameObject.AddComponent<MoveCommand>();
        var buttons = new (string name, int tag, Vector2 at)[]
        {
            ("up", MoveCommand.TagUp, new Vector2(0, PadButtonSize)),
            ("down", MoveCommand.TagDown, new Vector2(0, -PadButtonSize)),
            ("right", MoveCommand.TagRight, new Vector2(PadButtonSize, 0)),
            ("left", MoveCommand.TagLeft, new Vector2(-PadButtonSize, 0)),
        };
        foreach (var (name, tag, at) in buttons)
        {
            var button = UiKit.Icon("btn_" + name, root, "btn_dpad_" + name, at, new Vector2(PadButtonSize, PadButtonSize));
            button.raycastTarget = true;
            var trigger = button.gameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.PointerDown, () => move.OnMoveButtonDown(tag));
            trigger.AddListener(EventTriggerType.PointerUp, () => move.OnMoveButtonUp(tag));
            var light = button.gameObject.AddComponent<ControlLight>();
            light.isHeld = () => move.isActiveAndEnabled &&
                ((move._isPressed && move._tag == tag) || (!move._isPressed && MoveCommand.TagOf(InputRouter.Main.DpadDirection) == tag));
        }
        return root.gameObject;
    }

    internal static GameObject BuildFire()
    {
        var root = UiKit.Root("action", new Vector2(FireSize, FireSize));
        Look(root.gameObject, "btn_fire", raycast: true);
        var fire = root.gameObject.AddComponent<FireCommand>();
        fire._fireBtn = root.gameObject;
        var trigger = root.gameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, fire.OnFireButtonDown);
        trigger.AddListener(EventTriggerType.PointerUp, fire.OnFireButtonUp);
        root.gameObject.AddComponent<ControlLight>().isHeld = () => fire.isRelease_ || InputRouter.Main.Fire;
        root.gameObject.AddComponent<InputHandler>();
        return root.gameObject;
    }

    /// <summary>The scene's on-screen joystick under a parent; its MoveCommand waits for <see cref="MoveCommand.Create"/>.</summary>
    public static OnScreenJoystick BuildJoystick(Transform parent)
    {
        var root = UiKit.Rect("VariableJoystick", parent, new Vector2(StickSize, StickSize));
        Look(root.gameObject, "joystick-base", raycast: true);
        // The stick reads the pointer first, so the move command sees this frame's values.
        var stick = root.gameObject.AddComponent<OnScreenJoystick>();
        stick.deadZone = 0.15f;
        // Keys and the pad push the stick only while it is the active control (the router gives zero otherwise).
        stick.steering = () => InputRouter.Main.JoystickVector;
        var move = root.gameObject.AddComponent<MoveCommand>();

        var knob = UiKit.Icon("Handle", root, "joystick-handle", size: new Vector2(KnobSize, KnobSize));

        // Drawn over the knob, so the lit arrow shows wherever the knob is.
        GameObject Arrow(string dir, Vector2 at)
        {
            var a = UiKit.Icon("arrow_" + dir, root, "joystick-arrow-" + dir, at, new Vector2(ArrowSize, ArrowSize)).gameObject;
            a.SetActive(false);
            return a;
        }
        float reach = StickSize / 2f - ArrowSize / 2f - 4f;
        move._joystickTop = Arrow("up", new Vector2(0, reach));
        move._joystickRight = Arrow("right", new Vector2(reach, 0));
        move._joystickDown = Arrow("down", new Vector2(0, -reach));
        move._joystickLeft = Arrow("left", new Vector2(-reach, 0));

        var view = root.gameObject.AddComponent<JoystickView>();
        view.stick = stick;
        view.knob = knob.rectTransform;
        return stick;
    }

    /// <summary>The control's own image on its root (it keeps the root's size).</summary>
    static void Look(GameObject root, string sprite, bool raycast)
    {
        var image = root.AddComponent<Image>();
        image.sprite = UiKit.Sprite(sprite);
        image.raycastTarget = raycast;
    }
}
