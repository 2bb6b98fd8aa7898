using System.Numerics;
using Engine.Tweening;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A text whose panel a scale tween moves is drawn with the line of the size it settles at, scaled
/// to the size it has now and placed as at that size; at rest, and under a panel no tween moves,
/// it is drawn at its own size, unscaled.
/// </summary>
public class TextPopTests
{
    // The headless face measures 0.6 em a character: "abcd" at 20 px is 48 px wide.
    static readonly Font TestFont = new("test", "");

    static (Text text, RectTransform panel) Panel()
    {
        var canvas = UIScope.NewCanvas();
        var panel = UIScope.NewRect("Panel", canvas.transform, new Vector2(400, 200));
        var text = UIScope.NewRect("Label", panel, new Vector2(200, 40)).gameObject.AddComponent<Text>();
        text.font = TestFont;
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleCenter;
        text.text = "abcd";
        return (text, panel);
    }

    public static TheoryData<string, float, float> Pops => new()
    {
        // The panel's scale before the tween, and where the tween takes it.
        { "popping in", 0f, 1f },
        { "shrinking away", 1f, 0f },
        { "pulsing above its size", 1f, 1.25f },
    };

    [Theory]
    [MemberData(nameof(Pops))]
    public void A_text_under_a_panel_a_scale_tween_moves_keeps_the_line_of_its_settled_size(string name, float from, float to)
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var (text, panel) = Panel();
        panel.localScale = new Vector3(from, from, 1);
        panel.DOScale(new Vector3(to, to, 1), 0.4f).SetEase(Ease.Linear);
        float settled = MathF.Max(from, to);
        for (int frame = 0; frame < 12; frame++) GameLoop.Frame(1f / 60f);
        float now = panel.localScale.Y;
        var line = Assert.Single(g.Texts);
        Assert.True(MathF.Abs(line.Size - 20 * settled) < 1e-3f && MathF.Abs(line.Scale - now / settled) < 1e-4f,
            $"{name}: at scale {now:0.00} the text was rasterised at {line.Size} px and drawn {line.Scale:0.000} as large, not at {20 * settled} px drawn {now / settled:0.000}");
        float centre = line.Position.X + 48 * settled * line.Scale / 2;
        Assert.True(MathF.Abs(centre - 640) <= 1f, $"{name}: the centred text's middle is drawn at {centre:0.0}, not at the panel's middle 640");

        for (int frame = 0; frame < 20; frame++) GameLoop.Frame(1f / 60f);
        Assert.False(Tweens.AnyScaleMoving, $"{name}: a scale tween that ended is still looked up for every text drawn");
        if (to == 0f) return;
        line = Assert.Single(g.Texts);
        Assert.True(line.Scale == 1f && MathF.Abs(line.Size - 20 * to) < 1e-3f, $"{name}: at rest the text is drawn at {line.Size} px scaled {line.Scale}");
    }

    [Fact]
    public void A_pop_stopped_half_way_leaves_the_text_at_its_own_size()
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var (_, panel) = Panel();
        panel.localScale = new Vector3(0, 0, 1);
        var pop = Tweens.Sequence().Append(panel.DOScale(Vector3.One, 0.4f).SetEase(Ease.Linear));
        for (int frame = 0; frame < 12; frame++) GameLoop.Frame(1f / 60f);
        pop.Kill(); // as a dialog hidden while it pops in, in the frame it is drawn
        RenderPipeline.Render(g);
        var line = Assert.Single(g.Texts);
        Assert.True(line.Scale == 1f && MathF.Abs(line.Size - 20 * panel.localScale.Y) < 1e-3f,
            $"a text whose pop was stopped at scale {panel.localScale.Y:0.00} is still drawn {line.Scale:0.000} as large from a {line.Size} px line");
    }

    [Fact]
    public void A_text_beside_the_panel_a_tween_moves_is_drawn_at_its_own_size()
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var (text, panel) = Panel();
        var other = UIScope.NewRect("Other", text.canvas!.transform, new Vector2(100, 100));
        other.localScale = new Vector3(0.5f, 0.5f, 1);
        text.rectTransform.SetParent(other, false);
        panel.DOScale(new Vector3(2, 2, 1), 0.4f);
        for (int frame = 0; frame < 6; frame++) GameLoop.Frame(1f / 60f);
        var line = Assert.Single(g.Texts);
        Assert.True(line.Scale == 1f && line.Size == 10, $"a text no tween moves was drawn at {line.Size} px scaled {line.Scale}");
    }
}
