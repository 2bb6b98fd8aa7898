/*
 * Tests loading and drawing of sprites, animations and texts without a window. A test loads assets
 * through Resources, puts components on game objects, then runs RenderPipeline.Render or
 * GameLoop.Tick and reads what the recording graphics received. GameLoop and Resources.Root are
 * static, so both classes set them up in the constructor and reset the loop in Dispose. Expected
 * positions assume a 1280x720 screen with its centre at (640, 360) and 100 pixels to a world unit,
 * unless a test zooms the camera.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace Desktop.Tests;

/// <summary>Atlas, sprite renderer and animator against the small fixture atlas, headless.</summary>
public class SpriteTests : IDisposable
{
    readonly RecordingGraphics _g = new();

    public SpriteTests()
    {
        GameLoop.ResetForTests();
        GameLoop.Initialize(_g);
        Resources.Root = Assets.Fixture;
    }

    /// <summary>
    /// Puts the root back to the real assets, because it is static and would otherwise keep
    /// pointing at the fixture for later tests.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = Assets.Real;
        GameLoop.ResetForTests();
    }

    [Fact]
    public void The_atlas_gives_each_sprite_its_rectangle_and_pivot_by_its_full_name()
    {
        var atlas = Resources.Require<SpriteAtlas>(RenderResources.AtlasPath);
        Assert.Equal(6, atlas.spriteCount);
        Assert.Equal((64, 32), (atlas.texture.width, atlas.texture.height));
        var wide = atlas.GetSprite("base/wide")!;
        Assert.Equal(new Rect(0, 16, 32, 16), wide.rect);
        Assert.Equal(Vector2.Zero, wide.pivot);
        // Size is in world units at 100 pixels a unit: 32x16 pixels give 0.32 by 0.16.
        Assert.Equal(new Vector2(0.32f, 0.16f), wide.size);
        var loading = atlas.GetSprite("Prefabs/loading-sheet/loading-1")!;
        Assert.Equal(new Rect(32, 0, 16, 16), loading.rect);
        Assert.Same(atlas.texture, loading.texture);
        Assert.Null(atlas.GetSprite("no/such"));
    }

    /// <summary>
    /// Loads one table directly and once more after Prefetch, and expects equal sprites and frames.
    /// Then it does the same with a damaged table and expects equal errors.
    /// </summary>
    [Fact]
    public void A_name_table_parsed_ahead_of_its_loading_gives_the_atlas_a_direct_load_gives_and_a_damaged_one_fails_alike()
    {
        var table = Resources.FindFile(RenderResources.AtlasPath, ".json")!;
        var direct = SpriteAtlas.Load("direct", table, _g);
        SpriteAtlas.Prefetch(table);
        var ahead = SpriteAtlas.Load("ahead", table, _g);
        Assert.Equal(direct.GetSprites().Select(s => (s.name, s.rect, s.pivot)), ahead.GetSprites().Select(s => (s.name, s.rect, s.pivot)));
        Assert.Equal(direct.GetAnimation("Prefabs/loading-sheet/Loading")!.frames.Select(f => f.name), ahead.GetAnimation("Prefabs/loading-sheet/Loading")!.frames.Select(f => f.name));

        var folder = Directory.CreateTempSubdirectory("velmora-atlas").FullName;
        try
        {
            var damaged = Path.Combine(folder, "atlas.json");
            File.WriteAllText(damaged, "{ \"texture\": ");
            var directError = Assert.ThrowsAny<Exception>(() => SpriteAtlas.Load("damaged", damaged, _g));
            // Not wrapped in an assertion, so Prefetch itself must not throw on a damaged table.
            // The error has to wait for the Load that follows, with the same type and message as
            // the direct load.
            SpriteAtlas.Prefetch(damaged);
            var aheadError = Assert.ThrowsAny<Exception>(() => SpriteAtlas.Load("damaged", damaged, _g));
            Assert.Equal((directError.GetType(), directError.Message), (aheadError.GetType(), aheadError.Message));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Sprites_load_by_path_from_a_standalone_picture_first_then_from_the_atlas()
    {
        // tank/red is both a picture of its own (8x8) and an atlas sprite (16x16): the picture wins.
        var own = Resources.Require<Sprite>("tank/red");
        Assert.Equal(new Rect(0, 0, 8, 8), own.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), own.pivot);
        var fromAtlas = Resources.Require<Sprite>("Prefabs/loading-sheet/loading-0");
        Assert.Equal(new Rect(16, 0, 16, 16), fromAtlas.rect);
        // TryLoad answers a missing sprite with null, so absence can be tested without catching an
        // exception.
        Assert.Null(Resources.TryLoad<Sprite>("Prefabs/loading-sheet/loading-9"));
        Assert.Equal(64, Resources.Require<Texture>("sprites/atlas").width);
    }

    [Fact]
    public void Animations_load_by_name_with_their_frames_rate_and_looping()
    {
        var loading = Resources.Require<AnimationClip>("Prefabs/loading-sheet/Loading");
        Assert.Equal(["Prefabs/loading-sheet/loading-0", "Prefabs/loading-sheet/loading-1", "Prefabs/loading-sheet/loading-2"], loading.frames.Select(f => f.name));
        Assert.True(loading.loop);
        // Three frames lasting 0.3 s together means 10 frames a second; the animator test below
        // counts on that 0.1 s step.
        Assert.Equal(0.3f, loading.length, 4);
        Assert.False(Resources.Require<AnimationClip>("explosion").loop);
    }

    /// <summary>
    /// Columns are a label for the test's name, the table, and the text the error must contain. The
    /// quotes belong to that text, so the message must quote the culprit. The second row fails on
    /// its right edge: 60 + 8 = 68, beyond the 64 pixel wide texture.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        { "frame naming a missing sprite", """{"sprites":{"a":{"x":0,"y":0,"w":4,"h":4}},"animations":{"run":{"frames":["a","b"],"fps":8}}}""", "'b'" },
        { "sprite outside the texture", """{"sprites":{"big":{"x":60,"y":0,"w":8,"h":8}}}""", "'big'" },
        { "sprite without a width", """{"sprites":{"thin":{"x":0,"y":0,"h":8}}}""", "\"w\"" },
        { "animation without frames", """{"sprites":{},"animations":{"idle":{"fps":8}}}""", "'idle'" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_broken_name_table_fails_naming_what_is_wrong(string _, string json, string named)
    {
        // Parse takes the texture as an object, so a bare 64x32 one is enough for the bounds check
        // and no picture file is read.
        var ex = Assert.Throws<FormatException>(() => SpriteAtlas.Parse("test", (JsonObject)JsonNode.Parse(json)!, new Texture("t", 64, 32)));
        Assert.Contains(named, ex.Message);
    }

    /// <summary>
    /// Puts a sprite into the scene without drawing it. The setup runs after the sprite is
    /// assigned, so what it sets, such as size or colour, is not overwritten by that assignment.
    /// </summary>
    static SpriteRenderer Place(Sprite sprite, Vector3 position, Action<SpriteRenderer>? setup = null)
    {
        var go = new GameObject("s");
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        setup?.Invoke(sr);
        return sr;
    }

    void Draw()
    {
        // The scale comes from 720 / (2 * 3.6) = 100. A camera is added only if there is no main
        // one, so a test may place its own first.
        if (Camera.main == null) new GameObject("cam").AddComponent<Camera>(); // 3.6 high-half: 100 px a unit at 720
        RenderPipeline.Render(_g);
    }

    /// <summary>
    /// World y points up and screen y points down. For the second row the pivot lands at (640 +
    /// 100, 360 - 100) = (740, 260), and the 16 pixel high sprite stands on it, so its top is 244.
    /// In the third, 641.3 - 8 = 633.3 snaps to 633 and 361.7 - 8 = 353.7 snaps to 354.
    /// </summary>
    public static TheoryData<string, string, float, float, Rect, Rect> Placements => new()
    {
        // name, sprite, x, y (world) -> screen destination, texture source
        { "centre pivot at the origin sits on the screen's centre", "tank/red", 0f, 0f, new Rect(636, 356, 8, 8), new Rect(0, 0, 8, 8) },
        { "bottom-left pivot puts the sprite above and right of its position", "base/wide", 1f, 1f, new Rect(740, 244, 32, 16), new Rect(0, 16, 32, 16) },
        { "a fractional position snaps to whole pixels", "Prefabs/loading-sheet/loading-0", 0.013f, -0.017f, new Rect(633, 354, 16, 16), new Rect(16, 0, 16, 16) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_sprite_is_drawn_with_its_pivot_on_its_position(string why, string spriteName, float x, float y, Rect destination, Rect source)
    {
        Place(Resources.Require<Sprite>(spriteName), new Vector3(x, y, 0));
        Draw();
        var d = Assert.Single(_g.Textures);
        Assert.True(d.Destination.Equals(destination) && d.Source.Equals(source), $"{why}: drawn at {d.Destination} from {d.Source}");
    }

    [Fact]
    public void Flips_size_colour_and_material_reach_the_draw()
    {
        var s = Resources.Require<Sprite>("base/wide");
        // Three renderers share one sprite and one position, so differences between the draws come
        // from the renderer's or transform's own settings.
        Place(s, Vector3.Zero, sr => { sr.flipX = true; sr.color = new Color(1, 0, 0, 0.5f); sr.material = new Material("materials/disable"); });
        Place(s, Vector3.Zero, sr => { sr.size = new Vector2(0.64f, 0.64f); sr.flipY = true; });
        Place(s, Vector3.Zero, sr => sr.transform.localScale = new Vector3(-2, 1, 1));
        Draw();
        // Indexing by placement works because equal sorting orders draw in scene order.
        var (flipped, sized, mirrored) = (_g.Textures[0], _g.Textures[1], _g.Textures[2]);
        // Flipping mirrors about the bottom-left pivot: the sprite now extends to the left.
        Assert.Equal(new Rect(608, 344, 32, 16), flipped.Destination);
        // Mirroring is passed on as a negative source extent, while the destination keeps a
        // positive size and is moved to the other side of the pivot.
        Assert.True(flipped.Source.width < 0, "flipX did not mirror the picture");
        Assert.Equal(new Color(1, 0, 0, 0.5f), flipped.Tint);
        Assert.Equal("materials/disable", flipped.Material?.name);
        // 0.64 units are 64 pixels. The pivot is at the bottom, so flipY turns the sprite
        // downwards and its top edge becomes the pivot's y, 360.
        Assert.Equal(new Rect(640, 360, 64, 64), sized.Destination);
        Assert.True(sized.Source.height < 0, "flipY did not mirror the picture");
        // A scale of -2 doubles the width to 64 and mirrors it about the pivot, so it spans 576 to
        // 640.
        Assert.Equal(new Rect(576, 344, 64, 16), mirrored.Destination);
        Assert.True(mirrored.Source.width < 0, "a negative scale did not mirror the picture");
    }

    [Fact]
    public void Rotation_turns_about_the_pivot_and_off_screen_or_clear_sprites_are_skipped()
    {
        var s = Resources.Require<Sprite>("tank/red");
        Place(s, new Vector3(1, 0, 0), sr => sr.transform.rotation = 90);
        // 20 units right is x = 640 + 2000 = 2640, far beyond the 1280 pixel screen. This sprite
        // and the fully transparent one below must produce no draw call, which Assert.Single
        // confirms.
        Place(s, new Vector3(20, 0, 0));
        Place(s, Vector3.Zero, sr => sr.color = Color.Clear);
        Draw();
        var d = Assert.Single(_g.Textures);
        Assert.Equal(-90f, d.Rotation); // counter-clockwise in the world is clockwise-negative on screen
        Assert.Equal(new Vector2(4, 4), d.Origin);
        // The destination's x and y are where the pivot lands, not the top left corner: 740 and
        // 360, with the origin (4, 4) marking the pivot inside the 8x8 sprite.
        Assert.Equal(new Rect(740, 360, 8, 8), d.Destination);
    }

    [Fact]
    public void Sorting_order_decides_what_is_drawn_on_top_then_scene_order()
    {
        var s = Resources.Require<Sprite>("tank/red");
        var top = Place(s, Vector3.Zero, sr => sr.sortingOrder = 5);
        var first = Place(s, Vector3.Zero);
        var second = Place(s, Vector3.Zero);
        var bottom = Place(s, Vector3.Zero, sr => sr.sortingOrder = -1);
        // Marks each renderer with its index in the red channel, so the recorded tints tell the
        // draw order: 0 for top, 0.1 and 0.2 for the two in the middle, 0.3 for bottom.
        foreach (var (sr, i) in new[] { top, first, second, bottom }.Select((x, i) => (x, i))) sr.color = new Color(i / 10f, 0, 0);
        Draw();
        Assert.Equal([0.3f, 0.1f, 0.2f, 0f], _g.Textures.Select(t => t.Tint.r));
    }

    [Fact]
    public void An_animator_steps_frames_on_game_time_and_stops_with_it()
    {
        var sr = Place(Resources.Require<Sprite>("tank/red"), Vector3.Zero);
        var anim = sr.gameObject.AddComponent<Animator>();
        anim.Play("Prefabs/loading-sheet/Loading");
        // Reads the last character of the sprite's name, which is the frame number in "loading-0"
        // to "loading-2".
        string Frame() => sr.sprite!.name[^1..];
        Assert.Equal("0", Frame()); // shows its first frame at once
        GameLoop.Tick(0.05f); // Start
        // The clip stands at 0.05 + 0.06 = 0.11 s, just past the 0.1 s a frame lasts, so frame 1
        // shows.
        GameLoop.Tick(0.06f);
        Assert.Equal("1", Frame());
        Time.timeScale = 0;
        for (int i = 0; i < 30; i++) GameLoop.Tick(0.05f);
        Assert.Equal("1", Frame()); // paused game, paused animation
        Time.timeScale = 1;
        // Speed multiplies the time that passes, so one tick of 0.05 s now moves the clip by 0.1
        // s.
        anim.speed = 2;
        GameLoop.Tick(0.05f); // 0.11 + 0.1 = 0.21 s -> frame 2
        Assert.Equal("2", Frame());
        GameLoop.Tick(0.05f); // 0.31 s wraps to 0.01 s
        Assert.Equal("0", Frame());
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_once_on_its_last_frame()
    {
        // Starts on "dot", which is neither frame of the clip, so a change to "tank/red" proves
        // that the animator set it.
        var sr = Place(Resources.Require<Sprite>("dot"), Vector3.Zero);
        var anim = sr.gameObject.AddComponent<Animator>();
        int ended = 0;
        anim.clipEnded += _ => ended++;
        // Assigning the clip without calling Play is enough: the first tick already shows its
        // first frame.
        anim.clip = Resources.Require<AnimationClip>("explosion"); // 2 frames at 4 fps
        GameLoop.Tick(0.01f);
        Assert.Equal("tank/red", sr.sprite!.name);
        // The clip lasts 0.5 s and this runs 2 s, long enough for an end wrongly reported again to
        // raise the count above 1.
        for (int i = 0; i < 20; i++) GameLoop.Tick(0.1f);
        Assert.Equal(1, ended);
        Assert.Equal("Prefabs/loading-sheet/loading-0", sr.sprite.name);
        Assert.False(anim.isPlaying);
        anim.Play("explosion"); // playing again starts over and can end again
        Assert.Equal("tank/red", sr.sprite.name);
        for (int i = 0; i < 10; i++) GameLoop.Tick(0.1f);
        Assert.Equal(2, ended);
    }

    /// <summary>
    /// Shows two more sprites a frame, so the renderer meets a larger count than before each time.
    /// Buffers that grow with the number of visible sprites would allocate in those frames.
    /// </summary>
    [Fact]
    public void Sprites_shown_one_more_a_frame_draw_without_garbage()
    {
        var sprite = Resources.Require<Sprite>("tank/red");
        if (Camera.main == null) new GameObject("cam").AddComponent<Camera>();
        var shots = new GameObject[300];
        for (int i = 0; i < shots.Length; i++)
        {
            shots[i] = new GameObject("shot");
            shots[i].AddComponent<SpriteRenderer>().sprite = sprite;
            shots[i].SetActive(false);
        }
        // Used instead of the recording graphics, whose growing lists of draws would count as
        // garbage themselves. The first render keeps one-time work out of the measurement.
        var quiet = new HeadlessGraphics();
        RenderPipeline.Render(quiet);
        int shown = 0;
        var garbage = TestSupport.FrameGarbage.Measure(() =>
        {
            // Both guards are needed because the index moves on within the frame; once the 300
            // shots are out, further frames merely render.
            if (shown < shots.Length) shots[shown++].SetActive(true);
            if (shown < shots.Length) shots[shown++].SetActive(true);
            RenderPipeline.Render(quiet);
        });
        Assert.True(garbage.None, $"{garbage}: the frame in which more sprites show than ever before (shots kept hidden and shown) makes garbage");
    }
}

/// <summary>
/// Runs against the real assets because it needs the game's own fonts. The camera is made in the
/// constructor, so these tests call RenderPipeline.Render directly.
/// </summary>
public class TextMeshTests : IDisposable
{
    readonly RecordingGraphics _g = new();

    public TextMeshTests()
    {
        GameLoop.ResetForTests();
        GameLoop.Initialize(_g);
        Resources.Root = Assets.Real;
        new GameObject("cam").AddComponent<Camera>();
    }

    public void Dispose() => GameLoop.ResetForTests();

    [Theory]
    [InlineData("fonts/Press Start")]
    [InlineData("fonts/Mitr-Bold")]
    [InlineData("fonts/Arial Bold")]
    public void The_game_fonts_load_by_path(string path)
    {
        var font = Resources.Require<Font>(path);
        Assert.Equal(path, font.name);
        // Seven letters at size 20 must come out wider than 20 pixels, which a face that loaded
        // without usable glyphs would not reach.
        Assert.True(_g.MeasureText(font, "Velmora", 20).X > 20, $"{path} measures as nothing");
    }

    /// <summary>
    /// The fractions say how much of the measured text size is added to the position to get the top
    /// left corner. Centring a text 80 pixels wide starts it at 640 - 0.5 * 80 = 600.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        { TextAnchor.UpperLeft, 0f, 0f },
        { TextAnchor.MiddleCenter, -0.5f, -0.5f },
        { TextAnchor.LowerRight, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void The_anchor_point_of_the_text_sits_on_the_position(TextAnchor anchor, float fx, float fy)
    {
        var tm = new GameObject("t").AddComponent<TextMesh>();
        tm.font = Resources.Require<Font>("fonts/Press Start");
        tm.text = "HELLO";
        tm.fontSize = 16;
        tm.anchor = anchor;
        RenderPipeline.Render(_g);
        // The expected size is measured with the same graphics that records the draw, so the test
        // does not depend on the font's exact metrics.
        var size = _g.MeasureText(tm.font, "HELLO", 16);
        var d = Assert.Single(_g.Texts);
        Assert.Equal(16f, d.Size);
        Assert.Equal(new Vector2(MathF.Round(640 + fx * size.X), MathF.Round(360 + fy * size.Y)), d.Position);
    }

    [Fact]
    public void Lines_line_up_by_alignment_and_grow_with_the_camera_zoom()
    {
        var tm = new GameObject("t").AddComponent<TextMesh>();
        tm.text = "a wide line\nnarrow";
        tm.anchor = TextAnchor.UpperLeft;
        tm.alignment = TextAlignment.Right;
        Assert.Equal("fonts/Arial Bold", tm.font!.name); // the default face
        Camera.main!.orthographicSize = 1.8f; // 200 px a unit: text twice the size
        RenderPipeline.Render(_g);
        // A text is drawn with one call per line, so the line break gives two records, in reading
        // order.
        Assert.Equal(2, _g.Texts.Count);
        var (wide, narrow) = (_g.Texts[0], _g.Texts[1]);
        // No font size was set: 64 is the default 32 doubled by the zoom. The widths below are
        // measured at 64 for the same reason.
        Assert.Equal(64f, wide.Size);
        var wideW = _g.MeasureText(tm.font, wide.Text, 64).X;
        var narrowW = _g.MeasureText(tm.font, narrow.Text, 64).X;
        // The anchor fixes the left edge of the whole block at 640, and the widest line sets the
        // block's width. Right alignment then shifts the shorter line by the difference: widths of
        // 300 and 120 would put it at 820.
        Assert.Equal(MathF.Round(640 + wideW - narrowW), narrow.Position.X);
        Assert.True(narrow.Position.Y > wide.Position.Y, "the second line is not below the first");
    }

    [Theory]
    [InlineData("one line", "100", "200")]
    [InlineData("two lines", "STAGE\n1", "GAME\nOVER")]
    public void A_standing_text_draws_without_garbage_and_a_changed_one_draws_its_new_words(string _, string first, string then)
    {
        var tm = new GameObject("score").AddComponent<TextMesh>();
        tm.text = first;
        var quiet = new HeadlessGraphics();
        RenderPipeline.Render(quiet);
        // Rendering twice before measuring leaves the first layout of the text out of the count,
        // so what is measured is a text that has not changed.
        RenderPipeline.Render(quiet);
        var garbage = TestSupport.FrameGarbage.Measure(() => RenderPipeline.Render(quiet));
        Assert.True(garbage.None, $"a text standing still made garbage ({garbage}): a score over a burst makes garbage every frame it shows");

        tm.text = then;
        RenderPipeline.Render(_g);
        // The recording graphics first draws here, so its records hold the new words alone. Lines
        // kept from the old text would show up as a mismatch.
        Assert.Equal(then.Split('\n'), _g.Texts.Select(t => t.Text));
    }
}
