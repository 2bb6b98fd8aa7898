/*
 * Checks where UI rectangles end up and in what order they are drawn. The tests build small trees
 * of RectTransform objects inside a UIScope, set anchors, pivot, anchored position and size, then
 * compare the resulting box and position with numbers worked out by hand. Tests that depend on the
 * canvas scale or on drawing run a frame first and read the results afterwards. Those about draw
 * order pass a RecordingGraphics to the scope and read back the tints of the quads it recorded.
 */
using Xunit;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class LayoutTests
{
    /// <summary>
    /// The parent is 400 x 300 with its origin at its centre. The size is the parent's size times
    /// the anchor span, plus sizeDelta; the rect starts at minus pivot times size. The local
    /// position is the anchor point plus anchoredPosition. For "stretched across, fixed height" the
    /// width is 400 - 40 = 360 and the height 0 + 30, so the rect is (-180, -15, 360, 30). For
    /// "bottom-left corner" the anchor is (-200, -150), and adding (10, 20) gives (-190, -130).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> RectCases => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect, expected local position
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { "stretched over the parent", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -150, 400, 300), Vector2.Zero },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(-190, -145, 380, 290), Vector2.Zero },
        { "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 50), new Rect(0, 0, 50, 50), new(-190, -130) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(50, 50), new Rect(-50, -50, 50, 50), new(195, 145) },
        { "stretched across, fixed height", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 7), new(-40, 30), new Rect(-180, -15, 360, 30), new(0, 7) },
        { "pivot at its top-left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(80, 40), new Rect(0, -40, 80, 40), Vector2.Zero },
        { "stretched up the right edge, pivot right", new(1, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, new(60, 0), new Rect(-60, -150, 60, 300), new(200, 0) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Anchors_and_pivot_place_the_rectangle(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        using var _ = new UIScope();
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(400, 300);
        var child = new GameObject(name).AddComponent<RectTransform>();
        // Passing false carries the local values over unchanged, so the layout below starts from
        // the child's own numbers and not from a world position being preserved.
        child.SetParent(parent, false);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.anchoredPosition = anchored;
        child.sizeDelta = sizeDelta;

        Assert.True(Near(expectedRect, child.rect), $"{name}: the element's box is {child.rect}, the layout expects {expectedRect}");
        // Only X and Y are compared, since the cases say nothing about depth.
        var lp = child.localPosition;
        Assert.True(Vector2.Distance(expectedLocal, new Vector2(lp.X, lp.Y)) < 1e-3f, $"{name}: the element sits at {lp}, the layout expects {expectedLocal}");
    }

    [Fact]
    public void A_child_keeps_its_place_against_its_anchors_when_the_parent_grows()
    {
        using var _ = new UIScope();
        var parent = new GameObject("panel").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(200, 100);
        var corner = new GameObject("close").AddComponent<RectTransform>();
        corner.SetParent(parent, false);
        // Anchors and pivot all sit at the parent's top-right corner, so anchoredPosition is the
        // offset between the two top-right corners.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        corner.anchoredPosition = new Vector2(-4, -4);
        corner.sizeDelta = new Vector2(20, 20);

        // The parent changes after the child has been placed, and no frame is run, so the child's
        // position must follow from the parent's present size.
        parent.sizeDelta = new Vector2(400, 300);

        // Half the new parent is (200, 150), and adding (-4, -4) gives (196, 146). A position left
        // over from the 200 x 100 parent would be (96, 46).
        Assert.Equal(new Vector3(196, 146, 0), corner.localPosition);
        Assert.Equal(new Vector2(-4, -4), corner.anchoredPosition);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_and_a_size_follows_the_anchors()
    {
        using var _ = new UIScope();
        var parent = new GameObject("p").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(400, 300);
        var c = new GameObject("c").AddComponent<RectTransform>();
        c.SetParent(parent, false);
        c.anchorMin = c.anchorMax = Vector2.Zero;
        // Local zero is the parent's centre, which lies (200, 150) from the bottom-left anchor, so
        // that becomes the anchored position. Depth has no anchored counterpart and must survive
        // as it is.
        c.localPosition = new Vector3(0, 0, 3);
        Assert.Equal(new Vector2(200, 150), c.anchoredPosition);
        Assert.Equal(3f, c.localPosition.Z);

        c.anchorMin = Vector2.Zero;
        // The anchors now span half of the parent's 400 units, which gives 200 of width before
        // sizeDelta. Asking for 250 must therefore leave a sizeDelta of 50, not 250.
        c.anchorMax = new Vector2(0.5f, 0);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250);
        Assert.Equal(250f, c.rect.width);
        Assert.Equal(50f, c.sizeDelta.X);
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1280 and height / 720, and the canvas measures
    /// the window divided by that scale. At 1024 x 768 the ratios are 0.8 and 1.067, so the scale
    /// is 0.8 and the canvas 1280 x 960. At 2560 x 1080 they are 2 and 1.5, so it is 1.5 and
    /// 1706.667 x 720.
    /// </summary>
    [Theory]
    [InlineData("the reference window", 1280, 720, 1f, 1280f, 720f)]
    [InlineData("a larger window of the same shape", 1600, 900, 1.25f, 1280f, 720f)]
    [InlineData("a squarer window, whole width kept", 1024, 768, 0.8f, 1280f, 960f)]
    [InlineData("a wider window, whole height kept", 2560, 1080, 1.5f, 1706.667f, 720f)]
    public void The_canvas_scales_from_its_reference_resolution(string name, int w, int h, float scale, float width, float height)
    {
        using var _ = new UIScope(w, h);
        var canvas = UIScope.NewCanvas();
        UIScope.Frames(1);
        var rt = canvas.rectTransform;

        Assert.True(MathF.Abs(canvas.scaleFactor - scale) < 1e-4f, $"{name}: scale {canvas.scaleFactor}, expected {scale}");
        Assert.Equal(scale, rt.localScale.X, 4);
        Assert.True(MathF.Abs(rt.rect.width - width) < 0.01f && MathF.Abs(rt.rect.height - height) < 0.01f,
            $"{name}: the canvas is {rt.rect.width} x {rt.rect.height} reference units, expected {width} x {height}");
        // World positions are window pixels, so the canvas sits at half the window size whatever
        // its scale.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.position);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    public void A_corner_button_stays_in_its_corner_and_answers_there(int w, int h)
    {
        using var scope = new UIScope(w, h);
        var canvas = UIScope.NewCanvas();
        int clicks = 0;
        var b = UIScope.NewButton("settings", canvas.transform, new Vector2(100, 50), new Vector2(-10, 10), () => clicks++);
        var rt = (RectTransform)b.transform;
        // Moving the anchors and pivot to the bottom-right corner changes what the offset (-10,
        // 10) given above is measured from: 10 units left of and 10 above that corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        UIScope.Frames(1);

        var corners = new Vector3[4];
        // Index 0 is the bottom-left corner and index 2 the top-right, in window pixels with y up.
        rt.GetWorldCorners(corners);
        float s = canvas.scaleFactor;
        Assert.Equal(w - 10 * s, corners[2].X, 3);   // right edge 10 units in from the window's
        Assert.Equal(10 * s, corners[0].Y, 3);       // bottom edge 10 units up
        Assert.Equal(100 * s, corners[2].X - corners[0].X, 3);

        // The click is aimed at the middle of the measured corners, so drawing and hit testing
        // must agree. At 1024 x 768 the scale is 0.8 and the button spans x 936 to 1016 and y 8 to
        // 48, which puts the click at (976, 28).
        scope.Click(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_or_the_local_values_as_asked()
    {
        // This window gives a scale of 1.25. At a scale of 1 both ways of reparenting would leave
        // the same local scale, and the test could not tell them apart.
        using var _ = new UIScope(1600, 900);
        var canvas = UIScope.NewCanvas();
        UIScope.Frames(1);

        var kept = new GameObject("kept").AddComponent<RectTransform>();
        kept.position = new Vector3(100, 200, 0);
        kept.SetParent(canvas.transform, true);
        Assert.True(Vector3.Distance(new Vector3(100, 200, 0), kept.position) < 1e-3f, $"kept its world position: {kept.position}");
        Assert.Equal(0.8f, kept.localScale.X, 4); // 1 / 1.25, so it looks the same size

        var local = new GameObject("local").AddComponent<RectTransform>();
        local.anchoredPosition = new Vector2(40, -20);
        local.SetParent(canvas.transform, false);
        Assert.Equal(new Vector2(40, -20), local.anchoredPosition);
        // The canvas centre is (800, 450) and the local offset is multiplied by the scale: 40
        // becomes 50 and -20 becomes -25, so the object lands at (850, 425).
        Assert.True(Vector3.Distance(new Vector3(800 + 40 * 1.25f, 450 - 20 * 1.25f, 0), local.position) < 1e-3f, $"placed by its local values: {local.position}");
        Assert.Equal(Vector3.One, local.localScale);
    }

    [Fact]
    public void Adding_a_graphic_gives_the_object_a_rect_transform_that_keeps_its_place()
    {
        using var _ = new UIScope();
        var go = new GameObject("label");
        // The position is set before the Text exists, so it has to be carried over to the
        // RectTransform that the object has afterwards. The assertions read go.transform again for
        // the same reason.
        go.transform.position = new Vector3(30, 40, 0);
        var text = go.AddComponent<Text>();
        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(go.transform, text.rectTransform);
        Assert.Equal(new Vector3(30, 40, 0), go.transform.position);
    }

    [Fact]
    public void Sibling_order_is_draw_order_and_the_last_sibling_is_on_top()
    {
        var g = new RecordingGraphics();
        using var scope = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var a = UIScope.NewImage("a", canvas.transform, new Vector2(100, 100));
        var b = UIScope.NewImage("b", canvas.transform, new Vector2(100, 100));
        a.color = Color.Red;
        b.color = Color.Blue;
        GameLoop.Frame(1f / 60f);
        Assert.Equal(new[] { Color.Red, Color.Blue }, g.Quads.Select(q => q.Tint));
        // Both images cover the window's centre, so the raycast has to choose, and it must pick
        // the one drawn last.
        Assert.Same(b.gameObject, EventSystem.RaycastObject(new Vector2(640, 360)));

        b.transform.SetAsFirstSibling();
        GameLoop.Frame(1f / 60f);
        // The recorder holds the quads of the latest frame, so two are expected here and not four.
        Assert.Equal(new[] { Color.Blue, Color.Red }, g.Quads.Select(q => q.Tint));
        Assert.Same(a.gameObject, EventSystem.RaycastObject(new Vector2(640, 360)));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_in_the_order_they_appeared()
    {
        var g = new RecordingGraphics();
        using var scope = new UIScope(g);
        // The canvas with the highest order is created first, so drawing by creation alone would
        // put red first. The two canvases at order 0 then show how a tie is settled.
        var top = UIScope.NewCanvas("top", 5);
        var first = UIScope.NewCanvas("first", 0);
        var second = UIScope.NewCanvas("second", 0);
        UIScope.NewImage("t", top.transform, new Vector2(10, 10)).color = Color.Red;
        UIScope.NewImage("f", first.transform, new Vector2(10, 10)).color = Color.Green;
        UIScope.NewImage("s", second.transform, new Vector2(10, 10)).color = Color.Blue;
        GameLoop.Frame(1f / 60f);
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, g.Quads.Select(q => q.Tint));
    }

    [Fact]
    public void A_canvas_from_before_an_engine_reset_draws_nothing_after_it()
    {
        var g = new RecordingGraphics();
        using (var scope = new UIScope(g))
        {
            var canvas = UIScope.NewCanvas();
            UIScope.NewImage("old", canvas.transform, new Vector2(10, 10));
            GameLoop.Frame(1f / 60f);
            // Shows that the old canvas did draw while its scope was open; without this the empty
            // result below would prove nothing.
            Assert.Single(g.Quads);
        }
        // The first scope is disposed before this one opens, and the same recorder is used again,
        // so a quad from the old canvas would show up in it.
        using var again = new UIScope(g);
        GameLoop.Frame(1f / 60f);
        Assert.Empty(g.Quads);
    }

    /// <summary>
    /// Compares each component with an absolute tolerance of 0.001, which absorbs float rounding in
    /// the anchor arithmetic.
    /// </summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 1e-3f && MathF.Abs(a.y - b.y) < 1e-3f && MathF.Abs(a.width - b.width) < 1e-3f && MathF.Abs(a.height - b.height) < 1e-3f;
}
