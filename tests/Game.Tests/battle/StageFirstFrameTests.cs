/*
 * Loads the battle scene twice and inspects each drawn frame through a render overlay. The overlay
 * calls Missing, which looks the stage up among the live objects and returns the first fault it
 * finds, or null. Faults are gathered in a list rather than asserted inside the overlay, so one
 * run reports them with their frame numbers. The constructor stores a level and lives before the
 * scene loads, and Dispose resets the loop before it drops that store.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameTests.Foundation;
using velmora;

namespace GameTests.Battle;

/// <summary>The battle screen is never drawn half-built: each frame that shows a stage shows its frame, its base and the player.</summary>
[Collection("Game")]
public sealed class StageFirstFrameTests : IDisposable
{
    readonly StoreFixture _store;

    public StageFirstFrameTests()
    {
        _store = new StoreFixture();
        _store.Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
        _store.Save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
    }

    public void Dispose()
    {
        GameLoop.ResetForTests();
        _store.Dispose();
    }

    static Rect WorldBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>What is wrong with the screen being drawn, or null when the stage is whole.</summary>
    static string? Missing()
    {
        var camera = GameObject.FindObjectOfType<Camera>();
        if (camera == null || !camera.isActiveAndEnabled) return null; // nothing of the stage is drawn
        var castle = GameObject.FindObjectOfType<Castle>();
        if (castle?.GetComponent<SpriteRenderer>()?.sprite == null) return "the base is missing";
        var player = GameObject.FindObjectOfType<Player>();
        // The player's own sprite may still be empty while it spawns, so a visible sprite whose
        // object name starts with "tank_spawn" counts in its place.
        var arriving = GameObject.FindObjectsOfType<SpriteRenderer>().Any(r => r.gameObject.name.StartsWith("tank_spawn", StringComparison.Ordinal) && r.sprite != null && r.isActiveAndEnabled);
        if (player == null || !player.isActiveAndEnabled || (player.spriteRenderer?.sprite == null && !arriving)) return "the player is neither there nor arriving";
        var layout = GameObject.FindObjectOfType<BattleScreenLayout>()!;
        var field = WorldBox(layout.field!);
        var frame = WorldBox(layout.border!);
        // A field 4.16 wide with a frame 4.40 wide gives 1.06 and passes; a frame 5.00 wide gives
        // 1.20 and is reported.
        float ratio = frame.width / field.width;
        if (ratio < 1f || ratio > 1.1f) return $"the field's frame is drawn {ratio:0.00} times the field's width, not just around it";
        return null;
    }

    [Fact]
    public void The_first_frames_of_a_stage_show_its_frame_base_and_player_or_nothing_yet()
    {
        var problems = new List<string>();
        int shown = 0, frame = 0;
        void Check(IGraphics _)
        {
            frame++;
            if (GameObject.FindObjectOfType<Camera>() is { isActiveAndEnabled: true }) shown++;
            if (Missing() is { } what) problems.Add($"frame {frame}: {what}");
        }
        RenderPipeline.AddOverlay(int.MaxValue, Check);
        try
        {
            SceneManager.LoadScene(GameScene.Name);
            for (int i = 0; i < 5; i++) GameLoop.Frame(1f / 60f);
            // The next stage comes in the same way.
            SceneManager.LoadScene(GameScene.Name);
            for (int i = 0; i < 5; i++) GameLoop.Frame(1f / 60f);
        }
        finally { RenderPipeline.RemoveOverlay(Check); }
        Assert.True(problems.Count == 0, "a player would see a half-built battle: " + string.Join("; ", problems));
        // An empty problem list would also come from a stage that never appeared. Each load gets
        // five frames, so six shown frames need both loads to have drawn the stage.
        Assert.True(shown >= 6, $"the stage was shown on only {shown} of 10 frames");
    }
}
