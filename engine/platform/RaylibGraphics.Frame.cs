using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine;

/// <summary>The frame: the window's draws wait in order until it ends, then go to raylib as planned.</summary>
public sealed partial class RaylibGraphics
{
    /// <summary>Raised after a frame has been presented.</summary>
    public event Action? FrameEnded;

    /// <summary>Leaves out the window's draws that a later opaque draw covers (false draws every one, as asked).</summary>
    public bool cullCovered { get; set; } = true;

    /// <summary>
    /// A colour the window is cleared to as each frame begins, before the frame's own clear (tests:
    /// a pixel the frame's draws leave unwritten then shows it, not what an earlier frame left there).
    /// </summary>
    public Color? fillBeforeFrame { get; set; }

    /// <summary>Draws culled or cut to bands since the frame began (tests and benchmarks).</summary>
    public int CulledDraws { get; private set; }

    /// <summary>Whether the last frame flushed cleared the window (none does when an opaque draw covers it).</summary>
    public bool ClearedWindow { get; private set; }

    enum Kind : byte { Texture, Rectangle, RectangleLines, Picture }

    /// <summary>A window draw waiting for the frame's end.</summary>
    struct Command
    {
        public Kind Kind;
        public bool Grey, Clipped;
        public Texture2D Texture;
        public RRect Source, Destination;
        public Vector2 Origin;
        public float Rotation, Thickness;
        public RColor Tint;
        public PixelBox Scissor;
    }

    readonly List<Command> _commands = new(CoveredDraws.Room);
    readonly CoveredDraws _covered = new();
    readonly DrawBatcher _batcher = new();
    // Textures let go of while draws still wait on them: freed once the frame is presented.
    readonly List<Texture2D> _retired = new();
    RColor _clear;
    bool _cleared;

    public void BeginFrame(Color clear)
    {
        DrawCalls = 0;
        CulledDraws = 0;
        _targetHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (fillBeforeFrame is { } fill) Raylib.ClearBackground(ToRaylib(fill));
        _clear = ToRaylib(clear);
        _cleared = false;
        _clips.Clear();
    }

    public void EndFrame()
    {
        EndTarget();
        Flush();
        _clips.Clear();
        Raylib.EndDrawing();
        foreach (var t in _retired) Raylib.UnloadTexture(t);
        _retired.Clear();
        FrameEnded?.Invoke();
    }

    Command Begun(Kind kind, Texture2D texture = default, bool grey = false)
    {
        bool clipped = _clips.Count > 0;
        return new Command { Kind = kind, Texture = texture, Grey = grey, Clipped = clipped, Scissor = clipped ? ClipBox(_clips[^1]) : default };
    }

    void Record(in Command c, Rect reach, PixelBox cover, PixelBox hole = default)
    {
        var from = c.Kind switch { Kind.Texture => DrawState.Source.Texture, Kind.Picture => DrawState.Source.Picture, _ => DrawState.Source.Shape };
        _commands.Add(c);
        _covered.Add(PixelBox.Around(reach), cover, hole, c.Clipped ? c.Scissor : null);
        _batcher.Add(DrawState.Of(from, c.Texture.Id, c.Grey, c.Clipped, c.Scissor));
    }

    /// <summary>
    /// The window's waiting draws without those covered, the window cleared first if it needs to
    /// be, in the order <see cref="DrawBatcher"/> plans.
    /// </summary>
    public void Flush()
    {
        if (_inTarget) return;
        if (_cleared && _commands.Count == 0) return;
        var window = new PixelBox(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (cullCovered) _covered.Decide(window);
        if (!_cleared)
        {
            ClearedWindow = !cullCovered || _covered.ClearNeeded;
            if (ClearedWindow) Raylib.ClearBackground(_clear);
            _cleared = true;
        }
        _batcher.Plan(_covered, cullCovered);
        CulledDraws += _batcher.Hidden;
        int height = window.Y1;
        PixelBox? scissor = null;
        bool grey = false, premultiplied = false;
        Span<PixelBox> bands = stackalloc PixelBox[4];
        foreach (int i in _batcher.Order)
        {
            var c = _commands[i];
            if (cullCovered && _covered.FateOf(i) == CoveredDraws.Fate.Banded)
            {
                CulledDraws++;
                int n = _covered.Bands(i, bands);
                for (int b = 0; b < n; b++)
                {
                    Scissor(ref scissor, bands[b], height);
                    Submit(c, ref grey, ref premultiplied);
                }
                continue;
            }
            if (c.Clipped) Scissor(ref scissor, c.Scissor, height);
            else if (scissor != null)
            {
                EndScissor();
                scissor = null;
            }
            Submit(c, ref grey, ref premultiplied);
        }
        if (grey) Raylib.EndShaderMode();
        if (premultiplied) Raylib.EndBlendMode();
        if (scissor != null) EndScissor();
        _commands.Clear();
        _covered.Clear();
        _batcher.Clear();
    }

    static void Scissor(ref PixelBox? current, in PixelBox box, int height)
    {
        if (current == box) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X0, height - box.Y1, box.X1 - box.X0, box.Y1 - box.Y0);
        current = box;
    }

    void Submit(in Command c, ref bool grey, ref bool premultiplied)
    {
        DrawCalls++;
        if (c.Grey != grey)
        {
            if (c.Grey) Raylib.BeginShaderMode(_greyscale);
            else Raylib.EndShaderMode();
            grey = c.Grey;
        }
        bool picture = c.Kind == Kind.Picture;
        if (picture != premultiplied)
        {
            if (picture) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            else Raylib.EndBlendMode();
            premultiplied = picture;
        }
        switch (c.Kind)
        {
            case Kind.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Destination, c.Origin, c.Rotation, c.Tint);
                break;
            case Kind.Rectangle:
                Raylib.DrawRectangleRec(c.Destination, c.Tint);
                break;
            case Kind.RectangleLines:
                Raylib.DrawRectangleLinesEx(c.Destination, c.Thickness, c.Tint);
                break;
            case Kind.Picture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Destination, Vector2.Zero, 0f, RColor.White);
                break;
        }
    }

    /// <summary>
    /// The window as drawn so far this frame (its waiting draws handed over first); the caller
    /// unloads the image.
    /// </summary>
    public Image ReadScreen()
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }
}
