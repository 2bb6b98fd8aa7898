/*
 * Checks which object receives a pointer press, release, click or drag, and how buttons and the
 * back key react. Most tests build a scene, run one frame so that it takes effect, then drive the
 * pointer through UIScope and compare a list filled by the listeners. Since the lists keep order
 * and repeats, an event that is missing, doubled or sent to the wrong object makes the comparison
 * fail. TwoButtons is the scene shared by the tests where two targets compete for the same point.
 */
using Xunit;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class PointerRoutingTests
{
    /// <summary>
    /// The middle of a 1280 x 720 window, in pixels; both buttons and the images the tests place
    /// there cover it.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>Two buttons over each other at the window's centre, "front" drawn last.</summary>
    public sealed class TwoButtons
    {
        public readonly Canvas Canvas;
        public readonly Button Back, Front;
        /// <summary>
        /// Names of the clicked buttons in the order their handlers ran.
        /// </summary>
        public readonly List<string> Clicks = new();

        /// <summary>
        /// Creation order matters: the front button is the later sibling, so it is drawn over the
        /// back one. The back button spans x 490 to 790 and the front one 590 to 690, which leaves
        /// a strip on each side where only the back button can be hit.
        /// </summary>
        public TwoButtons()
        {
            Canvas = UIScope.NewCanvas();
            Back = UIScope.NewButton("back", Canvas.transform, new Vector2(300, 200), Vector2.Zero, () => Clicks.Add("back"));
            Front = UIScope.NewButton("front", Canvas.transform, new Vector2(100, 100), Vector2.Zero, () => Clicks.Add("front"));
        }
    }

    /// <summary>
    /// Each arrangement changes the scene before its first frame. The expected lists separate two
    /// outcomes: an object that still blocks the pointer swallows the click and leaves the list
    /// empty, while one that is out of the raycast lets it through to "back".
    /// </summary>
    public static TheoryData<string, Action<TwoButtons>, string[]> Cases => new()
    {
        { "the topmost button takes the click", _ => { }, new[] { "front" } },
        { "a non-interactable button swallows the click", t => t.Front.interactable = false, Array.Empty<string>() },
        { "a button in a non-interactable canvas group swallows the click", t => t.Front.gameObject.AddComponent<CanvasGroup>().interactable = false, Array.Empty<string>() },
        { "a canvas group that does not block lets the click through", t => t.Front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false, new[] { "back" } },
        { "a hidden button is not there", t => t.Front.gameObject.SetActive(false), new[] { "back" } },
        { "an image that is no raycast target is not there", t => t.Front.image!.raycastTarget = false, new[] { "back" } },
        { "a disabled image is not there", t => t.Front.image!.enabled = false, new[] { "back" } },
        { "a label on the button passes its click to the button", t => UIScope.NewImage("label", t.Front.transform, new Vector2(50, 20)), new[] { "front" } },
        { "a plain image over both takes the press and nobody clicks", t => UIScope.NewImage("cover", t.Canvas.transform, new Vector2(400, 400)), Array.Empty<string>() },
        { "a dialog on a canvas above covers the screen", t =>
            {
                // Order 1 puts this canvas over the buttons. Its full-window image has no click
                // handler, so the click ends there and nothing is logged.
                var dialog = UIScope.NewCanvas("dialogs", 1);
                UIScope.NewImage("backdrop", dialog.transform, new Vector2(1280, 720));
            }, Array.Empty<string>() },
        { "a canvas below does not cover", t =>
            {
                var under = UIScope.NewCanvas("under", -1);
                // This button logs into the same list, so a click that wrongly reached it, alone
                // or along with the front button, would show up.
                UIScope.NewButton("under", under.transform, new Vector2(1280, 720), Vector2.Zero, () => t.Clicks.Add("under"));
            }, new[] { "front" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_goes_to_the_topmost_target_only(string name, Action<TwoButtons> arrange, string[] expected)
    {
        using var scope = new UIScope();
        var t = new TwoButtons();
        arrange(t);
        UIScope.Frames(1);
        scope.Click(Centre);
        Assert.True(expected.SequenceEqual(t.Clicks), $"{name}: the player's click reached [{string.Join(", ", t.Clicks)}], expected [{string.Join(", ", expected)}]");
    }

    [Fact]
    public void A_press_let_go_in_flight_or_taken_clicks_nothing_and_the_frames_it_pressed_and_clicked_in_are_known()
    {
        using var scope = new UIScope();
        var t = new TwoButtons();
        UIScope.Frames(1);
        // A baseline: the flag must be false before a press, or the checks that follow would pass
        // for the wrong reason.
        Assert.False(EventSystem.pointerActedThisFrame, "a frame without a press counted as one the pointer acted in");

        scope.Press(Centre);
        Assert.True(EventSystem.pointerActedThisFrame, "the frame a press went down on a button did not count as the pointer's");
        UIScope.Frames(1);
        Assert.False(EventSystem.pointerActedThisFrame, "a press held on counted again in a later frame");
        // The press is dropped while the pointer is still down, so the release that follows has
        // nothing to complete.
        EventSystem.CancelPress();
        scope.Release();
        Assert.True(t.Clicks.Count == 0 && !EventSystem.pointerActedThisFrame, $"a press let go in flight still clicked [{string.Join(", ", t.Clicks)}]");

        scope.Click(Centre);
        Assert.True(t.Clicks.SequenceEqual(new[] { "front" }) && EventSystem.pointerActedThisFrame, "the next click was lost or its frame not counted");

        // Presses taken through the next frame go nowhere; the frame after, they count again.
        EventSystem.TakePressesThrough(Time.frameCount + 1);
        // This click is pressed in the next frame, the last one taken, so the count stays at the 1
        // left by the earlier click. The press of the click after it falls past the range and
        // raises the count to 2.
        scope.Click(Centre);
        Assert.True(t.Clicks.Count == 1, "a press in a frame whose presses were taken clicked the button");
        scope.Click(Centre);
        Assert.True(t.Clicks.Count == 2, "presses stayed taken past the frame given");
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click_but_one_that_comes_back_is()
    {
        using var scope = new UIScope();
        var t = new TwoButtons();
        UIScope.Frames(1);

        scope.Press(Centre);
        // Moves to x 1040, outside both buttons, the wider of which ends at x 790.
        scope.MoveTo(Centre + new Vector2(400, 0));
        scope.Release();
        Assert.Empty(t.Clicks);

        scope.Press(Centre);
        scope.MoveTo(Centre + new Vector2(400, 0));
        // Only the object under the pointer at release matters; having left the button in between
        // does not spoil the click.
        scope.MoveTo(Centre);
        scope.Release();
        Assert.Equal(new[] { "front" }, t.Clicks);

        // Pressed on the back button, released on the front one: neither.
        scope.Press(Centre + new Vector2(120, 0));
        // The press at x 760 was right of the front button's edge at 690 and so fell on the back
        // one. Release happens over a different object than the press, and the list must still
        // hold only the earlier click.
        scope.MoveTo(Centre);
        scope.Release();
        Assert.Equal(new[] { "front" }, t.Clicks);
    }

    [Fact]
    public void A_held_pointer_trigger_hears_down_then_up_wherever_the_pointer_is_released()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var pad = UIScope.NewImage("up", canvas.transform, new Vector2(80, 80));
        var trigger = pad.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.AddListener(EventTriggerType.PointerDown, () => log.Add("down"));
        trigger.AddListener(EventTriggerType.PointerUp, () => log.Add("up"));
        trigger.AddListener(EventTriggerType.PointerClick, () => log.Add("click"));
        UIScope.Frames(1);

        scope.Press(Centre);
        // Holding must not repeat the down event, so ten frames add nothing to the log.
        UIScope.Frames(10); // held
        Assert.Equal(new[] { "down" }, log);
        // This point is off the pad, yet the up event still goes to the object that was pressed.
        // The click does not, as it needs the release to be over the pad.
        scope.MoveTo(new Vector2(10, 10));
        scope.Release();
        Assert.Equal(new[] { "down", "up" }, log);

        scope.Click(Centre);
        // In a full click the up event comes before the click event.
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, log);
    }

    [Fact]
    public void Losing_the_window_focus_releases_a_held_control_without_a_click()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var fire = UIScope.NewImage("fire", canvas.transform, new Vector2(80, 80));
        var trigger = fire.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.AddListener(EventTriggerType.PointerDown, () => log.Add("down"));
        trigger.AddListener(EventTriggerType.PointerUp, () => log.Add("up"));
        trigger.AddListener(EventTriggerType.PointerClick, () => log.Add("click"));
        UIScope.Frames(1);

        scope.Press(Centre);
        scope.Input.HasFocus = false;
        // The loss of focus is noticed when a frame runs, and it ends the press with an up event
        // although the pointer was not released.
        UIScope.Frames(1);
        Assert.Equal(new[] { "down", "up" }, log);
        scope.Input.HasFocus = true;
        // The press has already ended, so the real release must add neither a second up nor a
        // click.
        scope.Release();
        Assert.Equal(new[] { "down", "up" }, log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_reports_its_moves_to_the_dragged_object()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var area = UIScope.NewImage("area", canvas.transform, new Vector2(300, 300));
        var trigger = area.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.AddListener(EventTriggerType.BeginDrag, e => log.Add($"begin {e.position.X}"));
        trigger.AddListener(EventTriggerType.Drag, e => log.Add($"drag {e.delta.X}"));
        trigger.AddListener(EventTriggerType.EndDrag, e => log.Add($"end {e.position.X}"));
        UIScope.Frames(1);

        scope.Press(Centre);
        scope.MoveTo(Centre + new Vector2(2, 0));   // under the threshold
        scope.MoveTo(Centre + new Vector2(12, 0));
        scope.MoveTo(Centre + new Vector2(20, 0));
        UIScope.Frames(1);                           // no move, no drag event
        scope.Release();
        // The move to x 652 both begins the drag and reports a first drag event. Its delta is
        // taken from the previous pointer position, 652 - 642 = 10, not from the press at 640; the
        // next is 660 - 652 = 8.
        Assert.Equal(new[] { "begin 652", "drag 10", "drag 8", "end 660" }, log);
    }

    [Fact]
    public void A_pressed_button_tints_darker_and_a_disabled_one_grey()
    {
        var g = new RecordingGraphics();
        using var scope = new UIScope(g);
        var t = new TwoButtons();
        UIScope.Frames(1);
        // Renders again without advancing a frame, so the pointer state stays as the last step
        // left it. The front button is drawn last, which makes its quad the final one.
        Color FrontTint() { RenderPipeline.Render(g); return g.Quads[^1].Tint; }
        Assert.Equal(Color.White, FrontTint());

        scope.Press(Centre);
        Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, FrontTint());
        scope.Release();
        Assert.Equal(ColorBlock.defaultColorBlock.highlightedColor, FrontTint()); // the pointer still rests on it

        // The pointer is still over the button, so the disabled colour has to win over the
        // highlight.
        t.Front.interactable = false;
        UIScope.Frames(1);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, FrontTint());
    }

    [Fact]
    public void The_back_key_is_pressed_on_the_frame_it_goes_down_only()
    {
        using var scope = new UIScope();
        int presses = 0;
        var go = new GameObject("menu");
        var probe = go.AddComponent<BackKeyProbe>();
        probe.onBack = () => presses++;
        scope.Input.Press(KeyCode.Escape);
        // The key stays down for 30 frames, so a check of the held state would count 30 presses
        // instead of one.
        UIScope.Frames(30);
        scope.Input.Release(KeyCode.Escape);
        UIScope.Frames(2);
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// Reads the back key from Update, the point in a frame where components would ask for it, and
    /// reports each frame in which it counts as pressed.
    /// </summary>
    sealed class BackKeyProbe : Component
    {
        public Action? onBack;
        protected override void Update() { if (BackKey.Pressed) onBack?.Invoke(); }
    }
}
