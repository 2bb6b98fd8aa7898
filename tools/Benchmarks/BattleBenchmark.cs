/*
 * Run times 600 frames of GameLoop.Frame, then 600 frames of plain raylib calls in the same
 * window, and prints both averages and their ratio. Engine drawing goes through the nested
 * Recorder, which hands each call on to the window's graphics and notes textures and text only
 * while Record is set. One extra frame after the engine's timing fills its two lists, and the
 * local function Bare replays copies of them. Setup order matters: graphics, input, settings store
 * and save data are in place before the battle scene is loaded.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;
using velmora;
using EColor = Engine.Color;

namespace Benchmarks;

/// <summary>
/// A drawn battle frame (stage 1 running: the loop's step, the world and the HUD drawn in a
/// 1280 x 720 raylib window without a frame cap) against bare raylib drawing exactly what that
/// frame drew: the same textures, source and destination rectangles and tints with
/// DrawTexturePro, and the same text lines. Goal: the battle frame costs at most 1.5 times the
/// bare one.
/// </summary>
public sealed class BattleBenchmark : IBenchmark
{
    public string Name => "battle-frame";
    public bool NeedsWindow => true;

    /// <summary>
    /// Frames run untimed on each side before the timed ones, which keeps one-time costs of the
    /// first frames out of the averages.
    /// </summary>
    const int Warmup = 120, Frames = 600;

    public void Run(TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("velmora-bench").FullName;
        try
        {
            using var window = new RaylibWindow(1280, 720, "battle benchmark", frameLimit: false);
            var recorder = new Recorder(window.RaylibGraphics);
            GameLoop.Initialize(recorder);
            Input.Source = new ScriptedInput();
            // The store must point into the temporary folder before SaveDataManager is built on
            // it, so the benchmark's values are written there.
            SettingsStore.Default = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
            var save = new SaveDataManager(SettingsStore.Default);
            velmora.ServiceLocator.Instance().Register<ISaveDataManager>(save);
            // Saved before the scene loads, so each run starts from the same level, number of
            // lives and controller.
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
            save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
            GameStartup.RegisterContent();
            SceneManager.LoadScene(GameScene.Name);

            for (int i = 0; i < Warmup; i++) GameLoop.Frame(1f / 60f);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) GameLoop.Frame(1f / 60f);
            sw.Stop();
            // Microseconds per frame: 3000 ms over 600 frames gives 3000 * 1000 / 600 = 5000 us.
            double battle = sw.Elapsed.TotalMilliseconds * 1000 / Frames;

            // The last frame's draws, replayed as plain raylib calls.
            recorder.Record = true;
            // This frame lies outside both timings, so filling the lists is charged to neither
            // side.
            GameLoop.Frame(1f / 60f);
            recorder.Record = false;
            var draws = recorder.Draws.ToArray();
            var texts = recorder.Texts.ToArray();
            var g = window.RaylibGraphics;
            void Bare()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 30, 255));
                // Replayed in the recorded order, because later quads cover earlier ones.
                foreach (var d in draws) Raylib.DrawTexturePro(d.texture, d.source, d.destination, d.origin, d.rotation, d.tint);
                // Goes to the window's graphics directly, past the recorder, with the arguments
                // the battle frame used.
                foreach (var t in texts) g.DrawText(t.font, t.text, t.position, t.size, t.color);
                Raylib.EndDrawing();
            }
            for (int i = 0; i < Warmup; i++) Bare();
            sw.Restart();
            for (int i = 0; i < Frames; i++) Bare();
            sw.Stop();
            double bare = sw.Elapsed.TotalMilliseconds * 1000 / Frames;

            output.WriteLine($"  battle frame (step + draw, {draws.Length} sprites, {texts.Length} text lines): {battle:0} us");
            output.WriteLine($"  bare raylib drawing the same: {bare:0} us");
            output.WriteLine($"  ratio {battle / bare:0.00} (goal: at most 1.50)");
            // Runs while the window is still open, since its using declaration ends with the try
            // block.
            GameLoop.ResetForTests();
        }
        finally
        {
            Input.Source = new ScriptedInput();
            // The window is already disposed here. A folder that cannot be deleted raises
            // IOException, which is dropped so that cleanup does not fail the run.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Holds DrawTexturePro's arguments in raylib's own types, so the timed replay converts
    /// nothing.
    /// </summary>
    readonly record struct Draw(Texture2D texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, Raylib_cs.Color tint);
    readonly record struct TextLine(Engine.Font font, string text, Vector2 position, float size, EColor color);

    /// <summary>The window's graphics, noting one frame's draws when asked.</summary>
    sealed class Recorder : IGraphics
    {
        readonly RaylibGraphics _g;
        public bool Record;
        public readonly List<Draw> Draws = new();
        public readonly List<TextLine> Texts = new();

        public Recorder(RaylibGraphics g) => _g = g;

        public int ScreenWidth => _g.ScreenWidth;
        public int ScreenHeight => _g.ScreenHeight;
        public int DrawCalls => _g.DrawCalls;
        public Texture LoadTexture(string filePath) => _g.LoadTexture(filePath);
        public Texture CreateTexture(string name, int width, int height, byte[] rgba) => _g.CreateTexture(name, width, height, rgba);
        public Engine.Font LoadFont(string name, string filePath) => _g.LoadFont(name, filePath);
        /// <summary>
        /// Emptying the lists at the start of a recorded frame keeps them to one frame's draws,
        /// however often recording is switched on.
        /// </summary>
        public void BeginFrame(EColor clear) { if (Record) { Draws.Clear(); Texts.Clear(); } _g.BeginFrame(clear); }
        public void EndFrame() => _g.EndFrame();

        public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, EColor tint, Engine.Material? material = null)
        {
            // With Record off, the timed battle frames pay only for this flag test and the
            // forwarded call. The pattern also unpacks the raylib texture that the replay needs.
            if (Record && texture.Native is Texture2D t)
            {
                var (r, gg, b, a) = tint.ToBytes();
                Draws.Add(new Draw(t, new Rectangle(source.x, source.y, source.width, source.height),
                    new Rectangle(destination.x, destination.y, destination.width, destination.height), origin, rotationDegrees, new Raylib_cs.Color(r, gg, b, a)));
            }
            _g.DrawTexture(texture, source, destination, origin, rotationDegrees, tint, material);
        }

        public void DrawRectangle(Rect destination, EColor color) => _g.DrawRectangle(destination, color);
        public void DrawRectangleLines(Rect destination, float thickness, EColor color) => _g.DrawRectangleLines(destination, thickness, color);
        public Vector2 MeasureText(Engine.Font font, string text, float fontSize) => _g.MeasureText(font, text, fontSize);

        public void DrawText(Engine.Font font, string text, Vector2 position, float fontSize, EColor color)
        {
            if (Record) Texts.Add(new TextLine(font, text, position, fontSize, color));
            _g.DrawText(font, text, position, fontSize, color);
        }

        public void BeginClip(Rect screenRect) => _g.BeginClip(screenRect);
        public void EndClip() => _g.EndClip();
    }
}
