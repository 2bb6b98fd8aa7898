/*
 * Checks the behaviour of the Dialog base class: the order of its show and hide actions, pop and
 * fade, back key, backdrop, stacking, open event and the disabled look of buttons. Most cases
 * build a bare dialog with Make, show it on the scene's canvas and step time with scene.Run before
 * looking at scale, IsDestroyed or a counter. The small Dialog subclasses each override one
 * member, so a test can tell the base's answer from an overridden one. Static state that a test
 * changes, such as Time.timeScale or the breadcrumb sink, is put back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameTests.Foundation;
using velmora;

namespace GameTests.Dialogs;

/// <summary>A dialog that ignores taps outside it (as the privacy and revive dialogs do).</summary>
sealed class StubbornDialog : Dialog
{
    /// <summary>
    /// The empty body replaces the base's answer to a backdrop tap, which is to hide. Hide and the
    /// back key still close this dialog.
    /// </summary>
    public override void OnTouchOutside() { }
}

/// <summary>A dialog with an analytics category, as the game's dialogs with an open event.</summary>
sealed class CategoryDialog : Dialog
{
    /// <summary>
    /// A category that is not null makes the dialog send its open event as soon as it is created;
    /// the base Dialog has none and sends nothing.
    /// </summary>
    protected override string? OpenCategory => "dialog_exit";
}

/// <summary>
/// Shares the "Game" collection with the other dialog tests: xUnit runs the classes of one
/// collection one after another, which tests that change static engine state need.
/// </summary>
[Collection("Game")]
public class DialogTests
{
    /// <summary>
    /// Builds a dialog without a template: a root named after its type, holding only a rectangle
    /// and the dialog. The rectangle is added and sized first, because adding the dialog component
    /// already runs its OnEnable.
    /// </summary>
    static T Make<T>(Vector2 size) where T : Dialog, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<RectTransform>().sizeDelta = size;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Show_runs_its_actions_in_order_and_pops_in_hide_runs_its_actions_after_the_fade_before_destruction()
    {
        using var scene = new DialogScene();
        var log = new List<string>();
        var dialog = Make<StubbornDialog>(new Vector2(400, 300));
        dialog.OnShow(() => log.Add("show 1")).OnShow(() => log.Add("show 2"));
        dialog.OnHide(() => log.Add($"hide 1, destroyed: {dialog.IsDestroyed}")).OnHide(() => log.Add("hide 2"));

        dialog.Show(scene.Canvas, 0);
        // Added after Show, this action must not run: "late show" is missing from the log here and
        // from the full log at the end.
        dialog.OnShow(() => log.Add("late show"));
        Assert.Equal(new[] { "show 1", "show 2" }, log);
        Assert.Same(scene.Canvas.transform, dialog.transform.parent);
        // Show leaves the dialog at scale zero, so it is not seen at full size before the first
        // frame of its pop.
        Assert.Equal(Vector3.Zero, dialog.transform.localScale);
        scene.Run(0.35f);
        Assert.Equal(Vector3.One, dialog.transform.localScale);

        dialog.Hide();
        scene.Run(0.25f);
        // At 0.25 s into the hide the log still holds just the two show entries; 0.1 s later both
        // hide entries are there. The hide actions therefore wait for the fade and do not run
        // inside Hide.
        Assert.Equal(2, log.Count);
        scene.Run(0.1f);
        // The first hide action read IsDestroyed as False, so an opener's action can still use the
        // dialog. Destruction follows once the actions have run.
        Assert.Equal(new[] { "show 1", "show 2", "hide 1, destroyed: False", "hide 2" }, log);
        Assert.True(dialog.IsDestroyed, "the dialog is still there after its hide actions ran");
        Assert.True(dialog.gameObject.IsDestroyed);
    }

    [Fact]
    public void Over_a_stopped_game_clock_a_dialog_still_pops_in_and_goes_away_whole_and_so_does_a_gains_label()
    {
        using var scene = new DialogScene();
        var hidden = false;
        var dialog = Make<StubbornDialog>(new Vector2(400, 300));
        dialog.OnHide(() => hidden = true);
        Time.timeScale = 0f; // the pause screen or a full-screen advert stopped the game
        // Time.timeScale is static and outlives the scene. The finally block sets it back even
        // when an assertion throws, or the tests that follow would run over a stopped clock.
        try
        {
            dialog.Show(scene.Canvas, 0);
            // With the time scale at zero, scaled frame time is zero as well, so the dialog
            // reaches full size only if its pop runs on unscaled time.
            scene.Run(0.35f);
            Assert.True(dialog.transform.localScale == Vector3.One, $"the dialog froze at scale {dialog.transform.localScale.X:0.00} while it popped in over a stopped game");
            dialog.Hide();
            scene.Run(0.35f);
            Assert.True(hidden && dialog.IsDestroyed, "a dialog closed over a stopped game stays half-hidden on screen, its backdrop keeping the pointer");

            var label = PopupManager.AddPopupText("", "", new[] { "5" }, Vector2.Zero, scene.Canvas.transform);
            // A floating label lives a little over 2.6 s, so 2.8 s is enough for it to go if its
            // clock ignores the time scale.
            scene.Run(2.8f);
            Assert.True(label.IsDestroyed, "a gain's floating label announced over a stopped game stays on screen");
        }
        finally { Time.timeScale = 1f; }
    }

    /// <summary>A dialog whose back key means something else than its close button.</summary>
    sealed class OwnBackDialog : Dialog
    {
        public int Backs;
        /// <summary>
        /// Counts the press and does not hide, so the dialog stays open until the test calls Hide
        /// itself.
        /// </summary>
        public override void OnBackPressed() => Backs++;
    }

    [Fact]
    public void The_back_key_goes_to_the_dialog_on_top_only_and_to_the_screen_when_none_is_open()
    {
        using var scene = new DialogScene();
        int screenBacks = 0;
        // The second argument is what happens when no open dialog takes the press; screenBacks
        // therefore counts the presses that reach the screen.
        void Back() => Dialog.Back(scene.Canvas, () => screenBacks++);
        var under = Make<OwnBackDialog>(new Vector2(400, 300));
        var refusing = Make<StubbornDialog>(new Vector2(400, 300));
        under.Show(scene.Canvas, 0);
        refusing.Show(scene.Canvas, 0);
        scene.Run(0.4f);

        // A plain dialog's back is its close button; the one beneath and the screen hear nothing.
        Back();
        // IsHiding is already true although no frame has run since the press: the hide has begun,
        // while the dialog is still there and shrinking.
        Assert.True(refusing.IsHiding, "Escape did not close the dialog on top as its close button does");
        Assert.True(under.Backs == 0 && screenBacks == 0, "Escape reached what lies under the dialog on top");
        // While the top one shrinks, the next press goes to the one beneath: no press is lost.
        Back();
        Assert.Equal(1, under.Backs);
        // OwnBackDialog did not close on its press, so it is hidden by hand. After 0.4 s both
        // dialogs are gone and the next press has only the screen to go to.
        under.Hide();
        scene.Run(0.4f);
        Back();
        Assert.Equal(1, screenBacks);
    }

    [Theory]
    [InlineData("hide twice")]
    [InlineData("close button then backdrop")]
    [InlineData("hide from its own hide action")]
    public void A_dialog_hides_once_whatever_asks_for_it(string how)
    {
        using var scene = new DialogScene();
        var dialog = Make<Dialog>(new Vector2(400, 300));
        int hides = 0;
        // The counter is the real check: IsDestroyed would be true in the end even if the actions
        // had run twice.
        dialog.OnHide(() => hides++);
        if (how == "hide from its own hide action") dialog.OnNoClicked(() => { });
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        switch (how)
        {
            case "hide twice":
                dialog.Hide();
                scene.Run(0.1f);
                dialog.Hide();
                break;
            case "close button then backdrop":
                // The two calls come from different inputs, 0.05 s apart, so the second finds the
                // dialog still shrinking. It must neither start the hide again nor repeat its
                // actions.
                dialog.OnCloseClicked();
                scene.Run(0.05f);
                dialog.OnTouchOutside();
                break;
            default:
                dialog.Hide();
                break;
        }
        scene.Run(1.5f);
        Assert.True(hides == 1, $"{how}: the hide actions ran {hides} times; a reward granted in one would be paid {hides} times");
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void A_tap_on_the_backdrop_hides_a_plain_dialog_but_not_one_that_ignores_it()
    {
        using var scene = new DialogScene();
        var plain = Make<Dialog>(new Vector2(300, 200));
        plain.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        scene.Click(DialogScene.Outside);
        scene.Run(0.4f);
        Assert.True(plain.IsDestroyed, "a tap outside a plain dialog did not close it");

        var stubborn = Make<StubbornDialog>(new Vector2(300, 200));
        stubborn.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        scene.Click(DialogScene.Outside);
        scene.Run(0.4f);
        Assert.False(stubborn.IsDestroyed, "a dialog that ignores taps outside was closed by one");
        // Full scale shows that the tap did not even begin a hide, which IsDestroyed alone would
        // not tell.
        Assert.Equal(Vector3.One, stubborn.transform.localScale);
    }

    [Fact]
    public void The_backdrop_is_first_dims_the_screen_and_covers_it_even_around_a_small_dialog()
    {
        using var scene = new DialogScene();
        // Much smaller than the 1280 x 720 canvas, so a backdrop that took the dialog's own size
        // would fail the corner check below.
        var dialog = Make<Dialog>(new Vector2(210, 50));
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        // Siblings are drawn in child order, so as child 0 the backdrop lies behind the rest of
        // the dialog.
        var backdrop = dialog.transform.GetChild(0);
        Assert.Equal("BlurBackground", backdrop.name);
        Assert.Equal(new Color(0, 0, 0, 0.8f), backdrop.GetComponent<Image>()!.color);
        var corners = new Vector3[4];
        ((RectTransform)backdrop).GetWorldCorners(corners);
        // GetWorldCorners starts at the bottom left and goes clockwise, so corners 0 and 2 are the
        // bottom left and top right: together they bound the whole rectangle.
        Assert.True(corners[0].X <= 0 && corners[0].Y <= 0 && corners[2].X >= Screen.width && corners[2].Y >= Screen.height,
            $"the backdrop spans {corners[0]} to {corners[2]}: part of the screen behind a small notice stays bright and tappable");
        // Changes the alpha of a backdrop that is already on screen; the colour stays black.
        dialog.SetBackgroundAlpha(0.5f);
        Assert.Equal(new Color(0, 0, 0, 0.5f), backdrop.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Two_dialogs_open_at_once_the_later_on_top_and_a_tap_closes_only_the_top_one()
    {
        using var scene = new DialogScene();
        var first = InfoDialog.Create();
        first.SetContent("first");
        first.Show(scene.Canvas, 0);
        var second = InfoDialog.Create();
        second.SetContent("second");
        second.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        // A higher sibling index is drawn later, which puts it on top, and the pointer meets it
        // first.
        Assert.True(second.transform.GetSiblingIndex() > first.transform.GetSiblingIndex(), "the later dialog is not drawn over the earlier one");

        // Each backdrop covers the screen, so this point lies on both. Only the upper one may take
        // the tap; the same point then closes the first dialog once the second is gone.
        scene.Click(DialogScene.Outside);
        scene.Run(0.4f);
        Assert.True(second.IsDestroyed, "the tap did not close the dialog on top");
        Assert.False(first.IsDestroyed, "one tap closed both dialogs");
        scene.Click(DialogScene.Outside);
        scene.Run(0.4f);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_dialog_with_a_category_sends_its_open_event_and_breadcrumb_when_created()
    {
        using var scene = new DialogScene();
        var analytics = FakeAnalytics.Install();
        var crumbs = new List<string>();
        GameHooks.BreadcrumbSink = crumbs.Add;
        try
        {
            // Neither dialog is shown: creating them must be enough for the event. The plain
            // Dialog is the counter-check and must add neither a breadcrumb nor an event.
            Make<CategoryDialog>(new Vector2(100, 100));
            Make<Dialog>(new Vector2(100, 100));
        }
        finally { GameHooks.BreadcrumbSink = null; }
        Assert.Equal(new[] { "GameTests.Dialogs.CategoryDialog.OnEnable" }, crumbs);
        var open = Assert.Single(analytics.Events);
        Assert.Equal("track_open", open.name);
        Assert.Equal("dialog_exit", open.parameters["category"]);
    }

    [Fact]
    public void A_failing_hide_action_still_removes_the_dialog()
    {
        using var scene = new DialogScene();
        var dialog = Make<Dialog>(new Vector2(300, 200));
        // The exception must stop neither the removal nor the frame loop: if it came out of
        // scene.Run, the test would fail there.
        dialog.OnHide(() => throw new InvalidOperationException("opener broke"));
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        dialog.Hide();
        scene.Run(0.5f);
        Assert.True(dialog.IsDestroyed, "an invisible dialog stayed behind, blocking every tap on the screen");
    }

    [Fact]
    public void The_disabled_look_is_greyscale_and_not_interactable_and_enabling_clears_it()
    {
        using var scene = new DialogScene();
        var dialog = InfoDialog.Create();
        dialog.AddButton("YES", null);
        var button = dialog.Buttons[0];
        // Disabled before Show, when only the button's own image is checked. After some frames the
        // images beneath it must carry the same material.
        Dialog.SetButtonEnabled(button, false);
        Assert.False(button.interactable);
        Assert.Equal("materials/disable", button.image!.material?.name);
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.1f);
        Assert.All(button.GetComponentsInChildren<Image>(), i => Assert.Equal("materials/disable", i.material?.name));
        Dialog.SetButtonEnabled(button, true);
        scene.Run(0.1f);
        Assert.True(button.interactable);
        // A null material means the image is back to its default drawing, not given some other
        // material.
        Assert.All(button.GetComponentsInChildren<Image>(), i => Assert.Null(i.material));
    }

    [Fact]
    public void A_button_is_one_sliced_image_so_it_darkens_as_a_whole_caps_included()
    {
        using var scene = new DialogScene();
        var dialog = InfoDialog.Create();
        dialog.AddButton("YES", null);
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        var button = dialog.Buttons[0];
        // GetComponentsInChildren counts the button's own image too, so a length of one leaves no
        // separate images for caps or middle.
        var images = button.GetComponentsInChildren<Image>();
        Assert.True(images.Length == 1, $"the button is drawn by {images.Length} images: its ends would keep their own tint while its middle darkens");
        Assert.Equal(ImageType.Sliced, button.image!.type);
        // Slicing keeps the border strips at their own width and stretches what lies between them;
        // with a border of zero the rounded ends would be stretched along.
        Assert.True(button.image.sprite!.border.X > 0, "the button's sprite has no end caps: it would stretch its rounded ends");
    }
}
