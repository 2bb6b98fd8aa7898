/*
 * Times TilemapRenderer without a window by building the whole scene in code and rendering it
 * repeatedly on one thread. Run resets the game loop, sets up a camera and a grid of filled
 * layers, then calls the renderers directly, outside the game loop. Unmeasured passes come first,
 * then a timed loop whose totals are divided by the frame count.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Tilemaps;

namespace Benchmarks;

/// <summary>Draws a full 52 x 52 map of five layers headless and reports the time and garbage per frame.</summary>
public sealed class TilemapBenchmark : IBenchmark
{
    public string Name => "tilemap";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        GameLoop.ResetForTests();
        var g = new HeadlessGraphics(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 2.08f;
        camera.transform.position = new Vector3(2.08f, 2.08f, 0);

        var root = new GameObject("map");
        // The map is 52 * 0.08 = 4.16 units high, twice the orthographic size, so it fills the
        // view's height.
        root.transform.position = new Vector3(0, 4.16f, 0);
        var grid = new GameObject("Grid");
        grid.transform.SetParent(root.transform, false);
        grid.AddComponent<Grid>().cellSize = new Vector3(0.08f, 0.08f, 0);
        var texture = new Texture("atlas", 128, 128);
        var renderers = new List<TilemapRenderer>();
        for (int l = 0; l < 5; l++)
        {
            var layer = new GameObject("Terrain-" + l);
            layer.transform.SetParent(grid.transform, false);
            layer.transform.localPosition = new Vector3(0, -0.08f, 0);
            var map = layer.AddComponent<Tilemap>();
            // Rows run downwards from y = 0 to y = -51, so the bounds start at -51 to hold them.
            map.SetBounds(new Vector3Int(0, -51), new Vector3Int(52, 52));
            var tile = new Tile("Tile_terrain-classic_0" + (49 + l), new Sprite("t" + l, texture, new Rect(8 * l, 0, 8, 8)));
            for (int x = 0; x < 52; x++)
                for (int y = 0; y > -52; y--)
                    map.SetTile(new Vector3Int(x, y), tile);
            renderers.Add(layer.AddComponent<TilemapRenderer>());
        }

        var ctx = new RenderContext(g, camera);
        const int frames = 500;
        for (int i = 0; i < 20; i++) foreach (var r in renderers) r.Render(ctx);
        // The Stopwatch is allocated after this reading and so counts in the total; the
        // whole-number division by 500 frames drops its few bytes.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            g.BeginFrame(Color.Black);
            foreach (var r in renderers) r.Render(ctx);
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        output.WriteLine($"  5 layers x 2704 tiles: {us:0.0} us a frame (goal: under 2000: {Goal.Verdict(us < 2000)}), {bytes / frames} bytes allocated a frame (goal: 0: {Goal.Verdict(bytes / frames == 0)}), {g.DrawCalls} draws");
    }
}
