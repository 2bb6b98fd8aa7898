using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using static Desktop.Tests.WindowShots;
using static TestSupport.ScreenBoxes;
using Color = Engine.Color;
using Font = Engine.Font;
using Rect = Engine.Rect;

namespace Desktop.Tests;

/// <summary>
/// The screenshot tests judge where a text lies by <see cref="TestSupport.ScreenBoxes.Drawn"/>: in
/// a real window its box holds every stroke the text draws, and the strokes reach across it, for
/// texts aligned each way, wrapped, scaled, and in a face whose line box is taller than the usual.
/// </summary>
public class TextPlacementTests
{
    readonly ITestOutputHelper _output;
    public TextPlacementTests(ITestOutputHelper output) => _output = output;

    const string Words = "Tanks roll out at dawn and hold the line";

    static readonly (string what, TextAnchor alignment, string font, float scale)[] Cases =
    {
        ("left and up", TextAnchor.UpperLeft, "Arial Bold", 1f),
        ("centred, scaled", TextAnchor.MiddleCenter, "Arial Bold", 1.5f),
        ("right and down", TextAnchor.LowerRight, "Arial Bold", 1f),
        ("in the tall Thai face", TextAnchor.UpperCenter, "Mitr-Bold", 1f),
        ("pixel face, scaled", TextAnchor.MiddleLeft, "Press Start", 2f),
    };

    [SkippableFact]
    public void The_drawn_box_holds_the_texts_strokes()
    {
        TestDisplay.Get(_output);
        // One window for every case: each window a process opens is one more chance for the GL driver to fail.
        using var window = new RaylibWindow(1280, 720, "text placement");
        var problems = new List<string>();
        foreach (var (what, alignment, font, scale) in Cases)
        {
            try
            {
                GameLoop.Initialize(window.Graphics);
                Resources.Root = Assets.Real;
                Resources.ClearCache();
                new GameObject("Main Camera").AddComponent<Camera>().backgroundColor = Color.Black;
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                var holder = new GameObject("Holder").AddComponent<RectTransform>();
                holder.SetParent(canvas.transform, false);
                holder.localScale = new Vector3(scale, scale, 1f);
                var text = new GameObject("Text").AddComponent<Text>();
                text.rectTransform.SetParent(holder, false);
                text.rectTransform.sizeDelta = new Vector2(300, 200);
                text.font = Resources.Load<Font>("fonts/" + font);
                text.fontSize = 24;
                text.lineSpacing = 1.2f;
                text.alignment = alignment;
                text.color = Color.White;
                text.text = Words;
                GameLoop.Frame(1 / 60f);
                var image = Grab();
                try
                {
                    var drawn = Drawn(text);
                    var ink = Ink(image, Box(text.rectTransform));
                    if (text.lines.Count < 2) problems.Add($"{what}: the case should wrap");
                    else if (ink.width <= 0 || !Inside(ink, Grow(drawn, 2f)))
                        problems.Add($"{what}: strokes reach {ink}, outside the box the tests take for the text, {drawn}");
                    else if (ink.width < drawn.width - 6f || ink.height < drawn.height * 0.6f)
                        problems.Add($"{what}: the box the tests take for the text, {drawn}, is much larger than its strokes, {ink}");
                }
                finally { Raylib.UnloadImage(image); }
            }
            finally { GameLoop.ResetForTests(); }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The box around every lit pixel in the area (the text is white on black).</summary>
    static Rect Ink(Raylib_cs.Image image, Rect area)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = Math.Max(0, (int)area.y - 40); y < Math.Min(image.Height, (int)area.yMax + 40); y++)
        for (int x = Math.Max(0, (int)area.x - 40); x < Math.Min(image.Width, (int)area.xMax + 40); x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R + c.G + c.B < 60) continue;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return x1 < 0 ? new Rect(0, 0, 0, 0) : new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}
