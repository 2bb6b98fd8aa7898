/*
 * Run builds a scene of cells and moving sprites, computes matching screen rectangles for a bare
 * raylib loop, and times the two in alternating rounds. Both sides share the textures, the cell
 * pattern and the Path function, so a change to the layout or motion on one side must be made on
 * the other. Pixels makes the pictures in code, so no image files are needed. The local functions
 * Engine and Bare each draw one whole frame, and the totals become milliseconds per frame at the
 * end.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Engine.Color;

namespace Benchmarks;

/// <summary>
/// The cost of a battle-sized frame: a 52 x 52 map of 8 x 8 pixel cells (2,704 sprite renderers)
/// and 30 moving 32 x 32 sprites, drawn through the engine (its full frame: steps, sorting,
/// renderers), against the same quads drawn with bare raylib calls in the same window.
/// Goal: the engine's frame costs at most 1.5 times the bare one.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    const int Side = 52, Movers = 30, Warmup = 60, FramesPerRound = 100, Rounds = 4;
    const float CellWorld = 0.08f; // 8 px at 100 px a unit

    public string Name => "frame";
    public bool NeedsWindow => true;

    sealed class Mover : Component
    {
        public int Index;
        /// <summary>
        /// The position is computed afresh from the frame number rather than accumulated, so the
        /// bare loop can follow the same curve without a scene.
        /// </summary>
        protected override void Update() => transform.position = Path(Index, Time.frameCount);
    }

    /// <summary>
    /// A looping curve in world units. The index shifts the phase and picks the reach: 1 to 2.2
    /// units across (i % 5) and 1 to 1.8 up and down (i % 3).
    /// </summary>
    static Vector3 Path(int i, int frame)
    {
        float a = i * 0.21f + frame * 0.02f;
        return new Vector3(MathF.Cos(a) * (1 + i % 5 * 0.3f), MathF.Sin(a * 1.3f) * (1 + i % 3 * 0.4f), 0);
    }

    /// <summary>
    /// Returns opaque RGBA bytes, row by row from y = 0, with the colour function called once per
    /// pixel.
    /// </summary>
    static byte[] Pixels(int w, int h, Func<int, int, (byte r, byte g, byte b)> colour)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, g, b) = colour(x, y);
            // Four bytes a pixel: in a picture 32 wide, x = 3, y = 1 starts at (32 + 3) * 4 = 140.
            int o = (y * w + x) * 4;
            p[o] = r; p[o + 1] = g; p[o + 2] = b; p[o + 3] = 255;
        }
        return p;
    }

    public void Run(TextWriter output)
    {
        using var window = new RaylibWindow(1280, 720, "benchmark", frameLimit: false);
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        var g = window.Graphics;
        // Four cell kinds side by side (brick, steel, water, grass) and one tank picture.
        var cells = g.CreateTexture("cells", 32, 8, Pixels(32, 8, (x, y) => (x / 8) switch
        {
            0 => ((byte)((x + y) % 4 == 0 ? 90 : 170), 70, 40),
            1 => (150, 150, (byte)(y % 4 == 0 ? 200 : 160)),
            2 => (30, 60, (byte)(180 + x % 3 * 20)),
            _ => (30, (byte)(120 + y * 8), 40),
        }));
        var tank = g.CreateTexture("tank", 32, 32, Pixels(32, 32, (x, y) => ((byte)(200 - y * 3), (byte)(180 - x * 2), 40)));
        var kinds = Enumerable.Range(0, 4).Select(k => new Sprite($"cell{k}", cells, new Rect(k * 8, 0, 8, 8))).ToArray();
        var tankSprite = new Sprite("tank", tank, new Rect(0, 0, 32, 32));

        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.Black;
        // Centre of the first cell: -(51 * 0.08) / 2 = -2.04, so the last centre is at +2.04 and
        // the map is centred on the world's origin.
        var origin = new Vector3(-(Side - 1) * CellWorld / 2, -(Side - 1) * CellWorld / 2, 0);
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            var go = new GameObject("cell");
            go.transform.position = origin + new Vector3(x * CellWorld, y * CellWorld, 0);
            // Neighbouring cells always differ in kind, since a step in x or y adds 3 modulo 4.
            // Cell (1, 2) gets 13 % 4 = 1.
            go.AddComponent<SpriteRenderer>().sprite = kinds[(x * 7 + y * 3) % 4];
        }
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("tank");
            go.transform.position = Path(i, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = tankSprite;
            // Puts the moving sprites above the cells, as the bare loop does by drawing them last.
            sr.sortingOrder = 1;
            go.AddComponent<Mover>().Index = i;
        }

        // The same quads, placed as the engine places them, for the bare loop.
        var cellQuads = new (Rectangle src, Rectangle dst)[Side * Side];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            int k = (x * 7 + y * 3) % 4;
            // World y grows upwards and screen y downwards, so row 0 is lowest. Cell (0, 0) has
            // its corner at (432, 560) and its centre at (436, 564), which is world -2.04 at 100
            // px a unit around (640, 360).
            cellQuads[y * Side + x] = (new Rectangle(k * 8, 0, 8, 8), new Rectangle(640 - Side * 4 + x * 8, 360 + Side * 4 - 8 - y * 8, 8, 8));
        }
        var cellTex = (Texture2D)cells.Native!;
        var tankTex = (Texture2D)tank.Native!;
        int bareFrame = 0;
        void Bare()
        {
            bareFrame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            foreach (var (src, dst) in cellQuads) Raylib.DrawTexturePro(cellTex, src, dst, Vector2.Zero, 0, Raylib_cs.Color.White);
            for (int i = 0; i < Movers; i++)
            {
                var p = Path(i, bareFrame);
                // From world centre to screen corner, rounded to whole pixels: the point (1, 0)
                // gives 640 + 100 - 16 = 724 and 360 - 16 = 344.
                var dst = new Rectangle(MathF.Round(640 + p.X * 100 - 16), MathF.Round(360 - p.Y * 100 - 16), 32, 32);
                Raylib.DrawTexturePro(tankTex, new Rectangle(0, 0, 32, 32), dst, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        }
        void Engine() => GameLoop.Frame(1f / 60f);

        // Warms up both sides before either is timed.
        for (int i = 0; i < Warmup; i++) { Engine(); Bare(); }
        double engineMs = 0, bareMs = 0;
        var clock = new Stopwatch();
        // Alternating rounds, so a change of machine load falls on both.
        for (int r = 0; r < Rounds; r++)
        {
            clock.Restart();
            for (int i = 0; i < FramesPerRound; i++) Engine();
            engineMs += clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (int i = 0; i < FramesPerRound; i++) Bare();
            bareMs += clock.Elapsed.TotalMilliseconds;
        }
        int frames = FramesPerRound * Rounds;
        // Averages over 400 frames a side: a total of 800 ms would be 2 ms a frame.
        double e = engineMs / frames, b = bareMs / frames;
        output.WriteLine($"  {Side * Side} cells of 8x8 px and {Movers} sprites of 32x32 px, {frames} frames each, draw calls per engine frame: {g.DrawCalls}");
        output.WriteLine($"  engine frame: {e:0.000} ms");
        output.WriteLine($"  bare raylib frame: {b:0.000} ms");
        output.WriteLine($"  ratio engine/bare: {e / b:0.00} (goal at most 1.5: {Goal.Verdict(e / b <= 1.5)})");
        GameLoop.ResetForTests();
    }
}
