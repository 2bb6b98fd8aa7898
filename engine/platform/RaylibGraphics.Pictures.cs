using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine;

/// <summary>Off-screen pictures: drawn into at once, drawn on the window like any other waiting draw.</summary>
public sealed partial class RaylibGraphics
{
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Whether off-screen pictures are kept (<see cref="CreateRenderTexture"/> gives none otherwise, and callers draw directly).</summary>
    public bool keepPictures { get; set; } = true;

    public bool KeepsPictures => keepPictures;

    public RenderTexture? CreateRenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || !keepPictures) return null;
        // Colour only: raylib's own render texture adds a depth buffer as large, which 2D never reads.
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint tex;
        unsafe { tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(rt);
            return null;
        }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        // A new framebuffer may hold anything until cleared.
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        RestoreScreen();
        return new RenderTexture(width, height, rt);
    }

    public void DestroyRenderTexture(RenderTexture target)
    {
        if (target.Native is RenderTexture2D rt)
        {
            if (Waits(rt)) Flush();
            Raylib.UnloadRenderTexture(rt);
        }
        target.Native = null;
    }

    // Whether a window draw of the picture waits to be handed over.
    bool Waits(in RenderTexture2D picture)
    {
        foreach (var c in _commands)
            if (c.Kind == Kind.Picture && c.Texture.Id == picture.Texture.Id) return true;
        return false;
    }

    public void BeginTarget(RenderTexture target)
    {
        if (_inTarget || target.Native is not RenderTexture2D rt) return;
        // The window must show the picture as it was when it was put there.
        if (Waits(rt)) Flush();
        _targetClips.Clear();
        _inTarget = true;
        _targetHeight = rt.Texture.Height;
        Raylib.BeginTextureMode(rt);
        // Mesa counts a window's rows from the top and a texture's from the bottom: turned over
        // here, the picture's cells are set up on exactly the coordinates the window's would be,
        // so they cover and sample the same pixels (turned over, they wind the other way round).
        // The window's viewport over the picture, which holds the window's top-left part.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        // Colours as on the screen; coverage adds up, so the picture keeps its colours premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndTarget()
    {
        if (!_inTarget) return;
        if (_targetClips.Count > 0) EndScissor();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        RestoreScreen();
        _targetClips.Clear();
        _inTarget = false;
    }

    /// <summary>
    /// The window's viewport and projection again: raylib restores the size the window opened at,
    /// not the size it has now.
    /// </summary>
    void RestoreScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _targetHeight = h;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void ClearTarget(Rect area)
    {
        if (!_inTarget) return;
        // The scissor flushes what was drawn before, so the clear falls after it.
        ApplyClip(area);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        EndScissor();
        if (_targetClips.Count > 0) ApplyClip(_targetClips[^1]);
    }

    public void DrawTarget(RenderTexture target, Rect part)
    {
        if (target.Native is not RenderTexture2D rt) return;
        float x = MathF.Round(part.x), y = MathF.Round(part.y), w = MathF.Round(part.xMax) - x, h = MathF.Round(part.yMax) - y;
        if (w <= 0 || h <= 0) return;
        var source = new RRect(x, y, w, h);
        if (_inTarget)
        {
            DrawCalls++;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(rt.Texture, source, source, Vector2.Zero, 0f, RColor.White);
            Raylib.EndBlendMode();
            return;
        }
        var c = Begun(Kind.Picture, rt.Texture);
        c.Source = source;
        c.Destination = source;
        Record(c, new Rect(x, y, w, h), default);
    }
}
