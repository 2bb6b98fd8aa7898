/*
 * Checks what the battle's HUD shows and where it sits: score, stage and lives texts, enemy icons,
 * the choice of control, the booster bar and the layout at several window sizes. Each test starts
 * a battle with ControllerFixture, changes the player, the level's wave or the stored settings,
 * and reads the controller's widgets. Texts follow the player on the next tick, while stored
 * settings take effect when their topic is raised on DataHandler. Icon tests first replace the
 * stage's own wave through SetWave, so that the expected order is known.
 */
using Engine;
using Engine.UI;
using velmora;

namespace GameTests.Battle;

[Collection("Game")]
public sealed class ControllerHudTests
{
    /// <summary>
    /// Shorter scores are padded with zeros to five digits, and a sixth digit is shown in full, not
    /// cut off.
    /// </summary>
    [Theory]
    [InlineData(0, "00000")]
    [InlineData(120, "00120")]
    [InlineData(99999, "99999")]
    [InlineData(123456, "123456")]
    public void Score_is_at_least_five_digits(int score, string shown)
    {
        using var f = new ControllerFixture();
        f.Player._score = score;
        f.Tick();
        Assert.True(shown == f.Game._textScore!.text, $"a score of {score} shows '{f.Game._textScore.text}' instead of {shown}");
    }

    [Fact]
    public void Stage_and_lives_show_the_stored_stage_and_the_spare_lives()
    {
        using var f = new ControllerFixture(stage: 7, lives: 2);
        Assert.Equal("7/250", f.Game._textStage!.text);
        // The expected number is taken from the player and not from the stored 2, so the check
        // holds whether or not the start uses up a life.
        Assert.Equal(f.Player._lives.ToString(), f.Game._textPlayerLive!.text);
        f.Player._lives = 5;
        f.Tick();
        Assert.True(f.Game._textPlayerLive.text == "5", "a life gained in the battle does not show in the HUD");
    }

    static List<EnemyType> Wave(int count)
    {
        // The pattern repeats every five places with the fast kind in it twice. Fast tanks stand
        // at 1, 4, 6, 9 and so on, power tanks at 2, 7, 12, and armoured ones at 3, 8, 13.
        var kinds = new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_FAST, EnemyType.TYPE_POWER, EnemyType.TYPE_ARMOR, EnemyType.TYPE_FAST };
        return Enumerable.Range(0, count).Select(i => kinds[i % kinds.Length]).ToList();
    }

    /// <summary>Rebuilds the icons for a wave of our own.</summary>
    static void SetWave(ControllerFixture f, List<EnemyType> wave)
    {
        // The icons of the stage's own wave must go first, from the scene and from the list, or
        // the counts and indexes below would include them.
        foreach (var icon in f.Game.enemiesIcon_) EngineObject.Destroy(icon);
        f.Game.enemiesIcon_.Clear();
        // This is the level's own list, changed in place, and it has to be filled before
        // SetupEnemyIcon builds the icons from it.
        var left = f.Level.GetEnemiesType();
        left.Clear();
        left.AddRange(wave);
        f.Game.SetupEnemyIcon();
    }

    [Theory]
    [InlineData(25, 20)]
    [InlineData(20, 20)]
    [InlineData(7, 7)]
    [InlineData(0, 0)]
    public void Enemy_icons_show_at_most_twenty_in_wave_order(int waveLength, int icons)
    {
        using var f = new ControllerFixture();
        var wave = Wave(waveLength);
        SetWave(f, wave);
        Assert.True(icons == f.Game.enemiesIcon_.Count, $"a wave of {waveLength} shows {f.Game.enemiesIcon_.Count} enemy icons instead of {icons}");
        for (int i = 0; i < icons; i++)
        {
            var icon = f.Game.enemiesIcon_[i];
            // Each icon carries the name of its kind as its tag, which ties position i to entry i
            // of the wave.
            Assert.Equal(wave[i].ToString(), icon.tag);
            var sprite = icon.GetComponent<Image>()!.sprite;
            Assert.True(sprite != null, $"enemy icon {i} ({wave[i]}) has no picture");
            Assert.Equal(Game.IconSpriteName(wave[i]), sprite!.name);
        }
    }

    [Fact]
    public void Icons_sit_in_five_rows_of_four_from_the_top()
    {
        using var f = new ControllerFixture();
        SetWave(f, Wave(20));
        var p = f.Game.enemiesIcon_.Select(i => i.transform.localPosition).ToList();
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 4; c++)
            {
                // Icon r * 4 + c is compared with the first icon of its row for height and with
                // the top icon of its column for x. Index 6, for example, is row 1, column 2, and
                // must match icons 4 and 2.
                var at = p[r * 4 + c];
                Assert.Equal(p[r * 4].Y, at.Y, 3);
                Assert.Equal(p[c].X, at.X, 3);
                if (c > 0) Assert.True(at.X > p[r * 4 + c - 1].X, "enemy icons of a row do not run left to right");
            }
        Assert.True(p[0].Y > p[4].Y, "the first row of enemy icons is not on top");
        // Rows lie 14 units apart, measured here between the second and the third.
        Assert.Equal(14f, p[4].Y - p[8].Y, 3);
    }

    [Fact]
    public void Destroyed_enemies_grey_their_kind_in_wave_order()
    {
        using var f = new ControllerFixture();
        var wave = Wave(25);
        SetWave(f, wave);
        Color ColourOf(int i) => f.Game.enemiesIcon_[i].GetComponent<Image>()!.color;
        // Only the 20 places that have icons are searched. The first two fast ones are 1 and 4,
        // and those are the icons that two deaths must grey.
        var fast = Enumerable.Range(0, 20).Where(i => wave[i] == EnemyType.TYPE_FAST).ToList();

        f.Game.OnEnemyDead(EnemyType.TYPE_FAST);
        f.Game.OnEnemyDead(EnemyType.TYPE_FAST);
        for (int i = 0; i < 20; i++)
        {
            bool grey = i == fast[0] || i == fast[1];
            Assert.True(grey == (ColourOf(i) == Game.DeadIconColor),
                $"after two fast tanks died, icon {i} ({wave[i]}) is {(grey ? "not grey" : "grey")}");
        }

        // More deaths of a kind than it has icons grey nothing else.
        for (int k = 0; k < 20; k++) f.Game.OnEnemyDead(EnemyType.TYPE_ARMOR);
        // The first 20 places hold four armoured tanks, so 20 such deaths exceed the icons by 16.
        // The surplus must leave the icons of other kinds white.
        Assert.All(Enumerable.Range(0, 20).Where(i => wave[i] != EnemyType.TYPE_ARMOR && !fast.Take(2).Contains(i)),
            i => Assert.Equal(Color.White, ColourOf(i)));
    }

    [Fact]
    public void The_enemy_dead_callback_of_the_level_greys_an_icon()
    {
        using var f = new ControllerFixture();
        SetWave(f, Wave(5));
        Assert.NotNull(f.Level._enemyDeadCallback);
        // Calling the level's callback directly shows that the controller has hooked itself up to
        // it. In a wave of five the power tank is at index 2.
        f.Level._enemyDeadCallback!(EnemyType.TYPE_POWER);
        Assert.Equal(Game.DeadIconColor, f.Game.enemiesIcon_[2].GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_control_setting_switches_the_visible_control_through_its_topic()
    {
        using var f = new ControllerFixture(controller: Constant.Controller.Dpad);
        Assert.True(f.Game._moveInput!.activeSelf && !f.Game._variableJoystick!.gameObject.activeSelf, "with the d-pad chosen the d-pad is not the control shown");

        f.Save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Joystick);
        // The topic carries no value, so the setting has to be stored first; the listener then
        // reads it from the store. The same order applies to the stars below.
        DataHandler.Set(Data.current_controller);
        Assert.True(!f.Game._moveInput.activeSelf && f.Game._variableJoystick.gameObject.activeSelf, "choosing the joystick on the pause screen does not show it");
        Assert.Equal(ControlScheme.Joystick, InputRouter.Main.ControlScheme);

        f.Save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
        DataHandler.Set(Data.current_controller);
        Assert.True(f.Game._moveInput.activeSelf && !f.Game._variableJoystick.gameObject.activeSelf, "choosing the d-pad again does not bring it back");
        Assert.Equal(ControlScheme.Dpad, InputRouter.Main.ControlScheme);
    }

    [Fact]
    public void The_booster_bar_is_bound_and_refreshed_on_each_star_change_while_the_battle_lives()
    {
        using var f = new ControllerFixture();
        // The bar is held in a local because it is read again after the controller has been
        // destroyed.
        var bar = f.Game._boosterGroup!;
        Assert.Same(f.Game, bar._game);
        Assert.True(f.Player._triggerBonusCallback != null, "the player's bonuses do not reach the booster bar");
        Assert.True(bar._btnBuyStar1.interactable, "with no star stored the star booster cannot be bought");

        f.Save.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 3);
        DataHandler.Set(Data.current_superpower);
        Assert.False(bar._btnBuyStar1.interactable || bar._btnBuyStar2.interactable, "with three stars the star booster can still be bought");

        // Leaving the battle removes its listener from the data bus.
        EngineObject.Destroy(f.Game.gameObject);
        f.Tick();
        // No stored star would make the booster purchasable again, as the start of the test
        // showed. The button staying disabled therefore proves that nobody is listening any more.
        f.Save.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
        DataHandler.Set(Data.current_superpower);
        DataHandler.Set(Data.current_controller);
        Assert.False(bar._btnBuyStar1.interactable, "a destroyed battle still answers the data bus");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void The_map_fills_the_height_at_whole_pixels_a_cell_and_the_HUD_and_controls_stay_beside_it(int width, int height)
    {
        using var f = new ControllerFixture();
        Screen.SetSize(width, height);
        f.Tick(2);
        var cam = Camera.main!;
        // A cell is 0.08 world units. Its size in pixels has to be a whole number, or tile edges
        // would fall between pixels.
        float cell = cam.PixelsPerUnit(height) * 0.08f;
        Assert.True(MathF.Abs(cell - MathF.Round(cell)) < 1e-3f, $"at {width}x{height} a map cell is {cell} pixels: tiles would not be crisp");
        float map = 52 * MathF.Round(cell);
        // The map is 52 cells high, so one more pixel per cell adds 52 pixels. At a height of 720
        // the limits are 684 and 624.8: 13 pixels a cell gives 676 and passes, while 12 gives 624
        // and fails.
        Assert.True(map <= height * 0.95f && map > height * 0.94f - 52, $"at {width}x{height} the map is {map} pixels high");
        // The map is centred across the window: at 1280x720 its 676 pixels run from 302 to 978.
        float mapLeft = width / 2f - map / 2, mapRight = width / 2f + map / 2;

        var corners = new System.Numerics.Vector3[4];
        void Beside(string what, RectTransform rt)
        {
            // The array is shared and overwritten on each call. Corner 0 serves as the low corner
            // and corner 2 as the high one.
            rt.GetWorldCorners(corners);
            float x0 = corners[0].X, y0 = corners[0].Y, x1 = corners[2].X, y1 = corners[2].Y;
            Assert.True(x0 >= -0.5f && y0 >= -0.5f && x1 <= width + 0.5f && y1 <= height + 0.5f,
                $"at {width}x{height} the {what} ({x0:0},{y0:0})-({x1:0},{y1:0}) is partly off the window");
            // Lying wholly to one side is required because the map takes up nearly the full
            // height, leaving no room above or below it. Half a pixel is allowed for rounding.
            Assert.True(x1 <= mapLeft + 0.5f || x0 >= mapRight - 0.5f,
                $"at {width}x{height} the {what} ({x0:0}..{x1:0}) covers the map ({mapLeft:0}..{mapRight:0})");
        }
        Beside("left panel", f.Game._widgetLeft!);
        Beside("direction pad", (RectTransform)f.Game._moveInput!.transform);
        // The joystick is hidden under the fixture's default d-pad scheme, but its rectangle is
        // measured as well, so both schemes are covered in one run.
        Beside("joystick", (RectTransform)f.Game._variableJoystick!.transform);
        Beside("fire button", (RectTransform)f.Fire.transform);
    }
}
