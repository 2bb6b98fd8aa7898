/*
 * Loads one stage map per test case, renders it in a hidden-state-free engine setup and judges the
 * picture by its pixels. The engine is reset and initialised on the window's graphics before the
 * scene is built, since game objects live in global engine state. The scene is then stepped once
 * and rendered once with an overlay that exports the frame to a PNG. That file is decoded again
 * with SkiaSharp, and the assertions read colours from it, so the saved screenshot is exactly what
 * was judged.
 */
using System.Numerics;
using Engine;
using Engine.Tilemaps;
using Raylib_cs;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Color;

namespace Desktop.Tests;

/// <summary>Stages drawn by the engine's own tilemap in a real window, as the battle draws them.</summary>
public class StageOverviewTests
{
    readonly ITestOutputHelper _output;
    public StageOverviewTests(ITestOutputHelper output) => _output = output;

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(50)]
    [InlineData(101)]
    [InlineData(150)]
    [InlineData(250)]
    public void A_stage_draws_through_the_engines_tilemap(int stage)
    {
        TestDisplay.Get(_output);
        // 200 pixels a world unit: every 8-pixel cell is exactly 16 screen pixels.
        using var window = new RaylibWindow(832, 832, "stage " + stage);
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        Resources.ClearCache();
        try
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            // Half the view height in world units: 4.16 units over 832 pixels gives the 200 pixels
            // a unit, and centring on (2.08, 2.08) puts world (0, 0) at the window's lower-left
            // corner.
            camera.orthographicSize = 2.08f;
            camera.transform.position = new Vector3(2.08f, 2.08f, 0);

            var background = new GameObject("Background").AddComponent<SpriteRenderer>();
            // The desert range includes both ends, so cases 101 and 150 test its edges while 250
            // falls back to the plain background.
            background.sprite = Resources.Require<Sprite>(stage is >= 101 and <= 150 ? "background-desert" : "background");
            background.size = new Vector2(4.16f, 4.16f);
            background.sortingOrder = -200;
            background.transform.position = new Vector3(2.08f, 2.08f, 0);

            var map = Resources.Require<Template>("map/" + stage).Instantiate();
            // The map's origin is raised by 52 cells of 0.08, which is 4.16 units, the top edge of
            // the view.
            map.transform.position = new Vector3(0, 0.08f * 52, 0);
            var trees = map.GetComponent<TmxMap>()!.GetLayer("Terrain-2")!.GetComponent<TilemapRenderer>()!;
            trees.sortingOrder = 30;

            var file = Path.Combine(AppContext.BaseDirectory, "screenshots", $"stage-overview-{stage}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            void Grab(IGraphics graphics)
            {
                var image = ((RaylibGraphics)graphics).ReadScreen();
                Raylib.ExportImage(image, file);
                Raylib.UnloadImage(image);
            }
            GameLoop.Tick(1f / 60f);
            // Hooked in only for the render below and removed even if it throws, because a
            // leftover overlay would export the file again on later renders.
            RenderPipeline.AddOverlay(int.MaxValue, Grab);
            try { RenderPipeline.Render(window.Graphics); }
            finally { RenderPipeline.RemoveOverlay(Grab); }
            _output.WriteLine($"saved {file}");

            using var shot = SKBitmap.Decode(file);
            // The base wall's lower-left brick (grid cell (22, 0)) is drawn in brick colours at the bottom of the map.
            var wall = shot.GetPixel(22 * 16 + 8, 832 - 8);
            Assert.True(wall.Red > wall.Blue + 40, $"stage {stage}: the base wall cell is not drawn as brick (got {wall})");
            int lit = 0, samples = 0;
            for (int y = 0; y < shot.Height; y += 8)
            for (int x = 0; x < shot.Width; x += 8, samples++)
            {
                var c = shot.GetPixel(x, y);
                // A sample counts as terrain when red or green is more than 40 away from blue, or
                // when it is bright: grey 121 sums to 363 and counts, grey 120 sums to 360 and
                // does not.
                if (Math.Abs(c.Red - c.Blue) > 40 || Math.Abs(c.Green - c.Blue) > 40 || c.Red + c.Green + c.Blue > 360) lit++;
            }
            // Sampling each eighth pixel gives 104 by 104, or 10816 samples, so more than 540 must
            // be lit.
            Assert.True(lit > samples / 20, $"stage {stage}: the map drew almost nothing ({lit} of {samples} samples show terrain)");
        }
        finally
        {
            GameLoop.ResetForTests();
        }
    }
}
