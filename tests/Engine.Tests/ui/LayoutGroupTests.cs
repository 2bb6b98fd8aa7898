/*
 * Checks how layout groups, content fitters and layout elements size and place child rectangles.
 * Tests build a panel under a UIScope canvas, run a layout pass by stepping a frame or forcing a
 * rebuild, and compare the result with boxes worked out by hand. Box turns world corners into a
 * child's place inside its parent with y down, and Near compares such boxes with a small
 * tolerance. The last theory skips the groups and asks LayoutUtility directly what size a child
 * would request.
 */
using Xunit;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Shares its collection name with the control tests, so xUnit does not run the two classes at the
/// same time against the static game loop.
/// </summary>
[Collection("Engine")]
public class LayoutGroupTests
{
    // Measured headless as a monospace face: 0.6 em a character, lines 1.2 em apart.
    static readonly Font TestFont = new("test", "");

    /// <summary>A child's box against its parent's top-left corner: x right, y down, width, height.</summary>
    static Rect Box(RectTransform child, RectTransform parent)
    {
        // Corner 0 is bottom left, 1 top left and 2 top right, with world y growing upwards. The
        // vertical offset is therefore parent top minus child top. Sizes are world distances,
        // which equal canvas units as long as the canvas scale is 1.
        var c = new Vector3[4];
        var p = new Vector3[4];
        child.GetWorldCorners(c);
        parent.GetWorldCorners(p);
        return new Rect(c[0].X - p[0].X, p[1].Y - c[1].Y, c[2].X - c[0].X, c[1].Y - c[0].Y);
    }

    /// <summary>
    /// Positions come out of world coordinates by float subtraction, so exact equality could fail
    /// on rounding alone.
    /// </summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 1e-3f && MathF.Abs(a.y - b.y) < 1e-3f && MathF.Abs(a.width - b.width) < 1e-3f && MathF.Abs(a.height - b.height) < 1e-3f;

    static HorizontalOrVerticalLayoutGroup AddGroup(GameObject go, bool vertical) =>
        vertical ? go.AddComponent<VerticalLayoutGroup>() : go.AddComponent<HorizontalLayoutGroup>();

    /// <summary>
    /// Along the stack a child gets its preferred size; across it keeps its own. Vertical and
    /// centred, the content is 20 + 5 + 30 = 55 high, so A starts at 30 + (130 - 55) / 2 = 67.5 and
    /// B 25 lower at 92.5. Horizontal and lower right, the content is 100 + 5 + 60 = 165 wide, so A
    /// starts at 10 + 270 - 165 = 115, and each child's bottom rests at 160.
    /// </summary>
    public static TheoryData<string, bool, TextAnchor, Rect, Rect> StackCases => new()
    {
        // name, vertical, alignment, expected boxes of A and B (x, y down from the group's top-left, w, h).
        // Group 300 x 200, padding left 10 right 20 top 30 bottom 40 (room 270 x 130), spacing 5.
        // A: own 70 x 50, preferred 100 x 20 (layout element). B: own 80 x 10, sprite 60 x 30.
        { "vertical, upper left", true, TextAnchor.UpperLeft, new Rect(10, 30, 70, 20), new Rect(10, 55, 80, 30) },
        { "vertical, middle centre", true, TextAnchor.MiddleCenter, new Rect(110, 67.5f, 70, 20), new Rect(105, 92.5f, 80, 30) },
        { "vertical, lower right", true, TextAnchor.LowerRight, new Rect(210, 105, 70, 20), new Rect(200, 130, 80, 30) },
        { "horizontal, upper left", false, TextAnchor.UpperLeft, new Rect(10, 30, 100, 50), new Rect(115, 30, 60, 10) },
        { "horizontal, middle centre", false, TextAnchor.MiddleCenter, new Rect(62.5f, 70, 100, 50), new Rect(167.5f, 90, 60, 10) },
        { "horizontal, lower right", false, TextAnchor.LowerRight, new Rect(115, 110, 100, 50), new Rect(220, 150, 60, 10) },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void A_group_stacks_active_children_at_their_preferred_size_inside_its_padding(string name, bool vertical, TextAnchor alignment, Rect a, Rect b)
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var panel = UIScope.NewRect("panel", canvas.transform, new Vector2(300, 200));
        var group = AddGroup(panel.gameObject, vertical);
        // The arguments run left, right, top, bottom. Four different values make a swapped side
        // show up in the expected boxes.
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        group.childAlignment = alignment;
        var first = UIScope.NewRect("A", panel, new Vector2(70, 50));
        var element = first.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = 100;
        element.preferredHeight = 20;
        // Placed between A and B in sibling order, so if it were counted it would push B away by
        // its 500 units and a second spacing.
        var hidden = UIScope.NewRect("hidden", panel, new Vector2(500, 500), new Vector2(7, 7));
        hidden.gameObject.SetActive(false);
        var second = UIScope.NewImage("B", panel, new Vector2(80, 10));
        second.sprite = new Sprite("icon", new Texture("atlas", 128, 128), new Rect(0, 0, 60, 30));
        // Active but opted out of the layout: it must neither take room in the stack nor have its
        // own position and size rewritten.
        var badge = UIScope.NewRect("badge", panel, new Vector2(20, 20), new Vector2(140, 90));
        badge.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        UIScope.Frames(1);

        Assert.True(Near(a, Box(first, panel)), $"{name}: A sits at {Box(first, panel)}, expected {a}");
        Assert.True(Near(b, Box(second.rectTransform, panel)), $"{name}: B sits at {Box(second.rectTransform, panel)}, expected {b}");
        Assert.True(badge.anchoredPosition == new Vector2(140, 90) && badge.sizeDelta == new Vector2(20, 20),
            $"{name}: the badge that ignores the layout was moved to {badge.anchoredPosition} {badge.sizeDelta}");
        Assert.True(hidden.anchoredPosition == new Vector2(7, 7), $"{name}: the inactive child took a place in the stack");
    }

    [Fact]
    public void Forced_expansion_fills_across_and_shares_the_room_left_along_the_stack()
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var row = UIScope.NewRect("row", canvas.transform, new Vector2(330, 60));
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 10;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = true;
        var children = new List<RectTransform>();
        // The value -1 marks the child that gets no LayoutElement.
        foreach (var w in new[] { 40f, 100f, -1f })
        {
            var b = UIScope.NewRect("b", row, new Vector2(10, 10));
            // A bare rectangle measures as 0 whatever its current size. If its own width counted,
            // the width it was stretched to in one pass would feed into the next.
            if (w >= 0) b.gameObject.AddComponent<LayoutElement>().preferredWidth = w;
            children.Add(b); // the last has nothing to measure: it is all share
        }
        // Compares children in creation order with the boxes given; the text says which stage of
        // the test failed.
        void Expect(string when, params Rect[] boxes)
        {
            for (int i = 0; i < boxes.Length; i++)
                Assert.True(Near(boxes[i], Box(children[i], row)), $"{when}: child {i} sits at {Box(children[i], row)}, expected {boxes[i]}");
        }

        // 310 of room less 160 used: each child gets 50 more, and the full 50 of height.
        UIScope.Frames(3);
        // Used room is 40 + 100 + 0 plus two spacings of 10, so 150 remain for three children.
        // Running several frames first shows that repeated passes settle on the same widths and do
        // not keep growing.
        Expect("stretched", new Rect(10, 5, 90, 50), new Rect(110, 5, 150, 50), new Rect(270, 5, 50, 50));

        // A narrower row shares less; what a child was stretched to before does not hold it wide.
        row.sizeDelta = new Vector2(240, 60);
        UIScope.Frames(1);
        // The room is now 220, leaving 60 to share, or 20 each: widths 60, 120 and 20. Reusing the
        // stretched widths as preferred ones would leave nothing to share.
        Expect("after the row narrowed", new Rect(10, 5, 60, 50), new Rect(80, 5, 120, 50), new Rect(210, 5, 20, 50));
    }

    [Fact]
    public void A_fitter_sizes_a_panel_to_its_wrapped_text_and_follows_it_when_the_text_changes()
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var panel = UIScope.NewRect("panel", canvas.transform, new Vector2(400, 10), new Vector2(0, 200));
        panel.pivot = new Vector2(0.5f, 1f); // grows downwards from its top edge
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(16, 16, 16, 16);
        // Stretches the message to 400 - 32 = 368 before its height is measured. The height
        // depends on this width, because it decides where the text wraps.
        group.childForceExpandWidth = true;
        var fitter = panel.gameObject.AddComponent<ContentSizeFitter>();
        // Only the height is fitted; the panel keeps its width of 400, which the wrapping is
        // calculated from.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var message = UIScope.NewRect("message", panel, new Vector2(100, 10)).gameObject.AddComponent<Text>();
        message.font = TestFont;
        message.fontSize = 20; // 12 a character: three 9-letter words fit the 368 of room, four do not
        message.text = "abcdefghi abcdefghi abcdefghi abcdefghi abcdefghi abcdefghi abcdefghi";

        // Measured right after building, before any frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        // Three words with two spaces are 29 characters, 348 wide; a fourth makes 468. Seven words
        // therefore fill three lines of 24, and with the padding the panel is 104 high.
        Assert.Equal(368f, message.rectTransform.rect.width, 3);
        Assert.True(MathF.Abs(panel.rect.height - (16 + 3 * 24 + 16)) < 1e-3f,
            $"the panel is {panel.rect.height} high: it should hold three wrapped lines and its padding (104)");
        Assert.Equal(3 * 24f, message.rectTransform.rect.height, 3);
        // With the pivot on the top edge, position.Y is the height of that edge. It must stay the
        // same when the panel shrinks from 104 to 56.
        float top = panel.position.Y;

        message.text = "abcdefghi";
        UIScope.Frames(1);
        Assert.True(MathF.Abs(panel.rect.height - (16 + 24 + 16)) < 1e-3f, $"the panel stayed {panel.rect.height} high after its text became one line");
        Assert.Equal(top, panel.position.Y, 3);
    }

    [Fact]
    public void Nested_groups_size_from_the_inside_out_and_take_presses_where_they_are_drawn()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        // Panel and row both start at 10 x 10, so their final sizes can only come from the
        // fitters. A single frame has to settle the row first and then the panel that measures it.
        var panel = UIScope.NewRect("panel", canvas.transform, new Vector2(10, 10));
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(20, 20, 20, 20);
        column.spacing = 8;
        column.childAlignment = TextAnchor.UpperCenter;
        var panelFit = panel.gameObject.AddComponent<ContentSizeFitter>();
        panelFit.horizontalFit = panelFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var title = UIScope.NewRect("title", panel, new Vector2(150, 10));
        title.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        var row = UIScope.NewRect("row", panel, new Vector2(10, 10));
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        var rowFit = row.gameObject.AddComponent<ContentSizeFitter>();
        rowFit.horizontalFit = rowFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        int yes = 0, no = 0;
        var yesButton = UIScope.NewButton("yes", row, new Vector2(100, 50), Vector2.Zero, () => yes++);
        // Overrides the button's own width of 100 and sets no height, so the height of 50 still
        // comes from the button itself.
        yesButton.gameObject.AddComponent<LayoutElement>().preferredWidth = 120;
        var noButton = UIScope.NewButton("no", row, new Vector2(80, 50), Vector2.Zero, () => no++);
        UIScope.Frames(1);

        // Row: 120 + 10 + 80 wide, 50 high. Panel: the row and its padding wide; title, spacing and row high.
        Assert.True(Near(new Rect(0, 0, 250, 138), new Rect(0, 0, panel.rect.width, panel.rect.height)), $"the panel is {panel.rect.size}, expected 250 x 138");
        // The row is the widest child at 210, so the panel's inner width is 210 and the title is
        // centred at 20 + (210 - 150) / 2 = 50. The row starts below title and spacing, at 20 + 40
        // + 8 = 68.
        Assert.True(Near(new Rect(50, 20, 150, 40), Box(title, panel)), $"the title sits at {Box(title, panel)}");
        Assert.True(Near(new Rect(20, 68, 210, 50), Box(row, panel)), $"the row sits at {Box(row, panel)}");
        var noBox = Box((RectTransform)noButton.transform, row);
        Assert.True(Near(new Rect(130, 0, 80, 50), noBox), $"the second button sits at {noBox} in its row");

        // The pointer finds the button where the layout put it.
        var corners = new Vector3[4];
        ((RectTransform)noButton.transform).GetWorldCorners(corners);
        // The mean of two opposite corners is the button's middle. World coordinates serve
        // directly as the click position, as both have y up and the same scale here.
        scope.Click(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Assert.True(no == 1 && yes == 0, $"a click on the second button reached yes {yes} times and no {no} times");

        // A child switched off leaves the stack; the panel closes up around what is left.
        title.gameObject.SetActive(false);
        UIScope.Frames(1);
        // Both the title's 40 and the spacing of 8 must go: 20 + 50 + 20 = 90. A spacing kept for
        // the hidden child would give 98.
        Assert.True(MathF.Abs(panel.rect.height - 90) < 1e-3f, $"the panel stayed {panel.rect.height} high without its title (expected 90)");
        Assert.True(Near(new Rect(20, 20, 210, 50), Box(row, panel)), $"the row sits at {Box(row, panel)} without the title above it");
    }

    /// <summary>
    /// Each case is a delegate, so its components are added inside the test's own scope, not while
    /// the case table is built. The text case is as wide as "Settings", 8 x 6 = 48, and two lines
    /// of 12 high. A layout element's preferred width replaces the sprite's, while a minimum only
    /// raises the result: 50 beats 36, but 10 does not change 44.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, Vector2> PreferredCases => new()
    {
        // name, what the object holds, expected preferred width and height
        { "a sprite at its native size", go => go.AddComponent<Image>().sprite = new Sprite("s", new Texture("t", 64, 64), new Rect(0, 0, 44, 36)), new(44, 36) },
        { "a plain image keeps its size", go => go.AddComponent<Image>(), new(90, 30) },
        { "an unwrapped text line", go => { var t = go.AddComponent<Text>(); t.font = TestFont; t.fontSize = 10; t.text = "Play\nSettings"; t.horizontalOverflow = HorizontalWrapMode.Overflow; }, new(48, 24) },
        { "a layout element over the sprite", go => { go.AddComponent<Image>().sprite = new Sprite("s", new Texture("t", 64, 64), new Rect(0, 0, 44, 36)); var e = go.AddComponent<LayoutElement>(); e.preferredWidth = 200; e.minHeight = 50; }, new(200, 50) },
        { "a minimum below the content changes nothing", go => { go.AddComponent<Image>().sprite = new Sprite("s", new Texture("t", 64, 64), new Rect(0, 0, 44, 36)); go.AddComponent<LayoutElement>().minWidth = 10; }, new(44, 36) },
    };

    [Theory]
    [MemberData(nameof(PreferredCases))]
    public void What_a_group_measures_each_kind_of_child_as(string name, Action<GameObject> setup, Vector2 expected)
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        // The 90 x 30 given here is the answer expected for an image without a sprite; in the
        // other cases the content must win over it.
        var rt = UIScope.NewRect(name, canvas.transform, new Vector2(90, 30));
        setup(rt.gameObject);
        // Measured without running a frame or adding a group, so the values come straight from the
        // components on the object.
        var got = new Vector2(LayoutUtility.GetPreferredWidth(rt), LayoutUtility.GetPreferredHeight(rt));
        Assert.True(Vector2.Distance(expected, got) < 1e-3f, $"{name}: measured {got}, expected {expected}");
    }
}
