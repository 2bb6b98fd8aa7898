using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine;

/// <summary>Text: lines shaped and rasterised once, kept on the shared page, drawn tinted one texel to one pixel.</summary>
public sealed partial class RaylibGraphics
{
    readonly TextPage<Texture2D> _text;

    /// <summary>Text lines currently held as textures (tests).</summary>
    public int CachedTextLines => _text.Lines;

    /// <summary>The lines of text rasterised and the times the shared page was emptied, since the window opened (tests and benchmarks).</summary>
    public (int rasterised, int emptied) TextPageUse => (_text.Rasterised, _text.Emptied);

    public Vector2 MeasureText(Font font, string text, float fontSize) => TextShaper.Measure(font.filePath, fontSize, text);

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        if (text.Length == 0 || _text.Get(font.filePath, fontSize, text) is not { } line) return;
        // Unscaled, as raylib draws a texture at a point.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y)) - line.LineOrigin;
        Draw(line, new RRect(at.X, at.Y, line.Width, line.Height), color);
    }

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color, float scale)
    {
        if (scale == 1f)
        {
            DrawText(font, text, position, fontSize, color);
            return;
        }
        if (text.Length == 0 || !(scale > 0f) || _text.Get(font.filePath, fontSize, text) is not { } line) return;
        var at = position - line.LineOrigin * scale;
        Draw(line, new RRect(at.X, at.Y, line.Width * scale, line.Height * scale), color);
    }

    void Draw(TextPage<Texture2D>.Line line, RRect drawn, Color color)
    {
        var source = new RRect(line.X, line.Y, line.Width, line.Height);
        if (_inTarget)
        {
            DrawCalls++;
            Raylib.DrawTexturePro(line.Texture, source, drawn, Vector2.Zero, 0f, ToRaylib(color));
            return;
        }
        var c = Begun(Kind.Texture, line.Texture);
        c.Source = source;
        c.Destination = drawn;
        c.Tint = ToRaylib(color);
        Record(c, new Rect(drawn.X, drawn.Y, drawn.Width, drawn.Height), default);
    }

    /// <summary>The page's textures in raylib.</summary>
    sealed class PageStore(RaylibGraphics graphics) : ITextPageStore<Texture2D>
    {
        public bool TryMakePage(out Texture2D page)
        {
            var blank = Raylib.GenImageColor(TextPage<Texture2D>.Width, TextPage<Texture2D>.Height, new RColor(0, 0, 0, 0));
            page = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            if (page.Id == 0) return false;
            Raylib.SetTextureFilter(page, TextureFilter.Point);
            return true;
        }

        public unsafe void Write(Texture2D page, int x, int y, TextBitmap line)
        {
            fixed (byte* p = line.Rgba) Raylib.UpdateTextureRec(page, new RRect(x, y, line.Width, line.Height), p);
        }

        public Texture2D Own(TextBitmap line) => graphics.Upload(line.Width, line.Height, line.Rgba, noteOpacity: false);

        // A line dropped from the cache may still wait to be drawn this frame.
        public void Release(Texture2D own)
        {
            if (graphics._commands.Count > 0) graphics._retired.Add(own);
            else Raylib.UnloadTexture(own);
        }

        // Inside a picture the window's draws cannot be handed over.
        public bool HandOver()
        {
            if (graphics._inTarget) return false;
            graphics.Flush();
            // raylib still holds the last batch, which may read the page as it is.
            Rlgl.DrawRenderBatchActive();
            return true;
        }
    }
}
