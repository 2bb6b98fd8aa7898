using System.Numerics;
using Engine;
using Engine.Tilemaps;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// A stage drawn as the battle draws it, its layers kept in one off-screen picture: what reaches
/// the window after a change is the cell-by-cell drawing's, pixel for pixel, in the very next frame.
/// </summary>
public class TilemapPictureTests
{
    readonly ITestOutputHelper _output;
    public TilemapPictureTests(ITestOutputHelper output) => _output = output;

    // 16 window pixels a cell; the base wall's lower-left brick is at the bottom of the window (see StageOverviewTests).
    const int BrickX = 22 * 16 + 8, BrickY = 832 - 8;

    public static TheoryData<string> Changes => new() { "a broken wall", "a steel wall", "a recoloured cell", "a cleared layer", "the window resized", "the map moved", "the ground under it changed" };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void The_next_frame_shows_the_change_as_drawing_every_cell_would(string change)
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(832, 832, "tilemap picture");
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        Resources.ClearCache();
        try
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.orthographicSize = 2.08f;
            camera.transform.position = new Vector3(2.08f, 2.08f, 0);
            var background = new GameObject("Background").AddComponent<SpriteRenderer>();
            background.sprite = Resources.Require<Sprite>("background");
            background.size = new Vector2(4.16f, 4.16f);
            background.sortingOrder = -200;
            background.transform.position = new Vector3(2.08f, 2.08f, 0);
            var map = Resources.Require<Template>("map/1").Instantiate();
            map.transform.position = new Vector3(0, 0.08f * 52, 0);
            var tmx = map.GetComponent<TmxMap>()!;
            var walls = tmx.GetLayer("Terrain-1")!.GetComponent<Tilemap>()!;
            var brick = walls.WorldToCell(camera.ScreenToWorldPoint(new Vector2(BrickX, BrickY)));
            Assert.NotNull(walls.GetTile(brick));

            using var before = new Shot(WindowShots.Grab());
            using var beforeAgain = new Shot(WindowShots.Grab());
            Assert.True(before.SameAs(beforeAgain, out var steady), $"a frame with nothing changed drew something else: {steady}");

            switch (change)
            {
                case "a broken wall": walls.SetTile(brick, null); break;
                case "a steel wall": walls.SetTile(brick, new Tile("Tile_steel", Resources.Require<Sprite>("terrain-classic_145"))); break;
                case "a recoloured cell": walls.SetColor(brick, new Engine.Color(0.2f, 0.9f, 0.3f)); break;
                case "a cleared layer": walls.ClearAllTiles(); break;
                case "the window resized":
                    // raylib takes the new size at once and the window's own word of it when a frame is presented.
                    Raylib.SetWindowSize(700, 640);
                    for (int i = 0; i < 20; i++)
                    {
                        RenderPipeline.RenderBlank(window.Graphics);
                        if (Raylib.IsWindowResized()) break;
                    }
                    for (int i = 0; i < 5; i++) RenderPipeline.RenderBlank(window.Graphics);
                    break;
                case "the map moved": map.transform.position += new Vector3(0.05f, -0.03f, 0); break;
                // The background sprite right under the map is drawn into its picture.
                case "the ground under it changed": background.sprite = Resources.Require<Sprite>("background-desert"); break;
            }

            using var next = new Shot(WindowShots.Grab());
            foreach (var r in GameObject.FindObjectsOfType<TilemapRenderer>()) r.cached = false;
            using var naive = new Shot(WindowShots.Grab());
            next.Save(WindowShots.ShotFile($"tilemap-picture-{change}.png"));
            naive.Save(WindowShots.ShotFile($"tilemap-naive-{change}.png"));
            Assert.True(next.SameAs(naive, out var where), $"after {change}, the kept picture shows what drawing every cell does not: {where}");
            if (change != "the window resized")
                Assert.False(before.SameAs(next, out _), $"after {change}, the next frame still shows the map as it was");
            if (change == "a broken wall")
            {
                // Where the brick stood, the background shows: no red brick colour is left in its cell.
                var c = next.At(BrickX, BrickY);
                Assert.False(c.R > c.B + 40, $"the broken wall cell still shows brick ({c.R}, {c.G}, {c.B})");
            }
        }
        finally
        {
            GameLoop.ResetForTests();
            Resources.ClearCache();
        }
    }

    /// <summary>A frame's pixels.</summary>
    sealed class Shot : IDisposable
    {
        readonly Raylib_cs.Image _image;
        public Shot(Raylib_cs.Image image) => _image = image;

        public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

        public bool SameAs(Shot other, out string difference)
        {
            difference = WindowShots.Difference(_image, other._image);
            return difference.Length == 0;
        }

        public void Save(string file) => Raylib.ExportImage(_image, file);

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
