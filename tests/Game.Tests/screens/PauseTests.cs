/*
 * Drives the pause overlay inside a running battle, using key taps and button clicks on the
 * fixture's scene. Pausing has to stop game time and the stage's clock while the overlay's own
 * animation keeps running, and resuming or leaving has to put the time scale back to 1. The tests
 * read the results from the level state, the stored settings and the analytics events. Those
 * events pile up during a test, so they are cleared before the action whose events are counted.
 */
using Engine;
using Engine.Tweening;
using velmora;

namespace GameTests.Screens;

/// <summary>The pause overlay: Escape and the pause button, game time, its switches, resume and back to the menu.</summary>
[Collection("Game")]
public class PauseTests
{
    static PauseLayer Overlay(HostFixture f) => f.Host.layerPause_;

    /// <summary>
    /// Both routes go through the same checks, so the key and the button cannot drift apart in what
    /// they stop or report.
    /// </summary>
    public static TheoryData<string> Pausers() => new() { "Escape", "pause button" };

    [Theory]
    [MemberData(nameof(Pausers))]
    public void Pausing_stops_game_time_while_the_overlay_animates_and_resuming_starts_it_again(string how)
    {
        using var f = new HostFixture();
        var overlay = Overlay(f);
        f.Analytics.Events.Clear();
        if (how == "Escape") f.Tap(KeyCode.Escape);
        else f.Click(GameObject.Find("BtnPause")!.GetComponent<Engine.UI.Button>()!);

        Assert.True(overlay.gameObject.activeSelf, $"{how} did not bring up the pause screen");
        Assert.True(f.Game.IsGamePaused() && f.Level._levelState == Level.State.PAUSE, $"{how} did not pause the battle");
        Assert.False(f.Host.layerHUD_.activeSelf, "the HUD stays up under the pause screen");
        Assert.Equal(2, f.Events("track_open", "scene_pause"));

        // Both clocks are read once the pause is in force, and must be exactly equal after 60
        // further frames.
        float gameTime = Time.time, duration = f.Level._duration;
        // Despite its name, _btnBackMenu is the play button: clicking it further down resumes the
        // battle. The way to the menu is BtnHome.
        var play = overlay._btnBackMenu.transform;
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Tick();
            scales.Add(play.localScale.X);
        }
        Assert.True(Time.time == gameTime, "game time runs on behind the pause screen: the enemies' timers keep going");
        Assert.True(f.Level._duration == duration, "the stage's clock counts paused time");
        // The spread of more than 0.05 proves the button is moving, and the limits leave 0.01 of
        // slack around 0.5 and 0.6. A pulse driven by game time would stand still here and fail
        // the first condition.
        Assert.True(scales.Max() - scales.Min() > 0.05f && scales.Min() >= 0.49f && scales.Max() <= 0.61f,
            $"the play button does not pulse between half and six tenths ({scales.Min():0.00} to {scales.Max():0.00}) while the game is stopped");

        if (how == "Escape") f.Tap(KeyCode.Escape);
        else f.Click(overlay._btnBackMenu);
        Assert.False(overlay.gameObject.activeSelf, "resuming leaves the pause screen up");
        Assert.True(f.Level._levelState == Level.State.PLAY && !f.Game.IsGamePaused() && f.Host.layerHUD_.activeSelf, "resuming does not bring the battle back");
        // Game time needs a few frames to move on before it can be compared with the value taken
        // during the pause.
        f.Tick(10);
        Assert.True(Time.time > gameTime, "game time stays stopped after resuming");
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Nothing_pauses_before_the_battle_has_started_or_behind_a_dialog()
    {
        // The scene is loaded by hand so that the key press lands in the opening fade; a started
        // fixture would already be past it.
        using var f = new HostFixture(start: false);
        SceneManager.LoadScene(GameLayer.Name);
        f.Tick(10);
        f.Tap(KeyCode.Escape); // during the opening fade
        Assert.False(Overlay(f).gameObject.activeSelf, "Escape during the opening fade paused a battle that had not started");
        f.Run(1);
        Assert.Equal(Level.State.PLAY, f.Level._levelState);

        f.LoseStage();
        f.WaitFor<ReviveDialog>();
        f.Tap(KeyCode.Escape);
        Assert.False(Overlay(f).gameObject.activeSelf, "Escape brought the pause screen up over the revive offer");
        // A time scale of 1 shows that the refused pause did not stop time behind the dialog
        // either.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_switches_write_sound_music_and_the_control_scheme_at_once_and_the_pulse_starts_once()
    {
        // Starting on the joystick makes the first click on the control switch give the d-pad and
        // the second lead back to the joystick.
        using var f = new HostFixture(controller: Constant.Controller.Joystick);
        var overlay = Overlay(f);
        var sound = SoundManager.Instance();
        f.Host.PauseGame();
        f.Run(0.5f);
        bool soundWas = sound.IsSoundEffectEnabled(), musicWas = sound.IsSoundMusicEnabled();
        // Taken after half a second, when the overlay's pulse is already running. The four clicks
        // below must leave the count unchanged, since a refresh that restarted the pulse would
        // pile up tweens.
        int tweens = Tweens.ActiveCount;
        f.Analytics.Events.Clear();

        f.Click(overlay._menuSound.GetComponent<Engine.UI.Button>()!);
        f.Click(overlay._menuMusic.GetComponent<Engine.UI.Button>()!);
        Assert.Equal(!soundWas, sound.IsSoundEffectEnabled());
        Assert.Equal(!musicWas, sound.IsSoundMusicEnabled());
        Assert.Equal(!soundWas, overlay._checkSound.gameObject.activeSelf);
        Assert.Equal(soundWas ? "OFF" : "ON", overlay._soundStatus.text);
        Assert.Equal(musicWas ? "OFF" : "ON", overlay._musicStatus.text);
        var audio = f.Store.Raw("kavo_audio") ?? "";
        // C# writes a bool as "True" or "False" while the stored JSON uses lower case, hence the
        // conversion before comparing.
        Assert.True(audio.Contains($"\"sound_enabled\":{(!soundWas).ToString().ToLowerInvariant()}"), $"the sound switch was not stored: {audio}");

        var controls = overlay.transform.Find("Panel/WidgetContentSetting/MenuController")!.GetComponent<Engine.UI.Button>()!;
        f.Click(controls);
        Assert.Equal((int)Constant.Controller.Dpad, f.Stored(Preferences.DataFieldId.CurrentController));
        Assert.Equal("D-PAD", overlay._textController.text);
        Assert.Equal("btn_D_pad", overlay._sprController.sprite!.name);
        Assert.True(f.Game._moveInput!.activeSelf, "choosing the d-pad on the pause screen does not show it");
        Assert.Equal(1, f.Analytics.Events.Count(e => e.name == "track_click" && Equals(e.parameters["buttonName"], "btn_controller_dpad")));
        f.Click(controls);
        Assert.Equal((int)Constant.Controller.Joystick, f.Stored(Preferences.DataFieldId.CurrentController));
        Assert.Equal("JOYSTICK", overlay._textController.text);
        Assert.Equal(1, f.Analytics.Events.Count(e => e.name == "track_click" && Equals(e.parameters["buttonName"], "btn_controller_joystick")));

        Assert.True(Tweens.ActiveCount == tweens, $"each switch started the pulse again: {Tweens.ActiveCount - tweens} more tweens run");
    }

    [Theory]
    [InlineData("sound")]
    [InlineData("music")]
    public void A_switch_is_heard_as_it_is_pressed_even_when_it_turns_the_sound_off(string which)
    {
        using var f = new HostFixture();
        using var sounds = new GameTests.Foundation.HeardSounds(f, startLibrary: false);
        var overlay = Overlay(f);
        f.Host.PauseGame();
        f.Run(0.5f);
        // The sound has to be on beforehand, or there would be no click to hear and the count
        // below would say nothing.
        Assert.True(SoundManager.Instance().IsSoundEffectEnabled(), "the battle starts with the sound off");
        int before = sounds.Buttons;
        f.Click((which == "sound" ? overlay._menuSound : overlay._menuMusic).GetComponent<Engine.UI.Button>()!);
        // Switching the sound off must still play the click, so the sound has to start before the
        // mute takes hold. Exactly one is expected, which also catches a click played twice.
        Assert.True(sounds.Buttons - before == 1, $"the {which} switch played the button sound {sounds.Buttons - before} times, not once, as it was pressed");
        // Only the sound switch turns effects off; the music switch must leave them on.
        Assert.Equal(which != "sound", SoundManager.Instance().IsSoundEffectEnabled());
    }

    [Fact]
    public void Back_to_the_menu_saves_the_run_and_loads_the_menu()
    {
        using var f = new HostFixture(stage: 6, lives: 3);
        // Score and lives are set on the live player, with 2 lives against the 3 the stage began
        // with, so the stored values can only match if leaving saves the current run.
        f.Player._score = 2400;
        f.Player._lives = 2;
        f.Host.PauseGame();
        f.Tick(20);
        f.Click(f.Host.layerPause_.transform.Find("Panel/BtnHome")!.GetComponent<Engine.UI.Button>()!);
        f.Tick(2);
        // The whole list is compared in order, so a menu loaded twice or a detour through another
        // scene fails too.
        Assert.Equal(new[] { GameLayer.Name, GameLayer.MenuScene }, f.Loaded);
        Assert.Equal(2400, f.Stored(Preferences.DataFieldId.CurrentScore));
        Assert.Equal(2, f.Stored(Preferences.DataFieldId.CurrentLives));
        Assert.True(f.Save.LoadGame<bool>(Preferences.DataFieldId.GameDataHasSavedGame), "leaving for the menu does not mark the game as saved");
        // The time scale is global and outlives the scene, so leaving from a pause without
        // restoring it would carry the stopped time into the menu.
        Assert.Equal(1f, Time.timeScale);
        // The click is reported under the category "scene_booster" although the button sits on the
        // pause overlay; changing that text breaks this check.
        Assert.Equal(1, f.Analytics.Events.Count(e => e.name == "track_click" && Equals(e.parameters["category"], "scene_booster") && Equals(e.parameters["buttonName"], "btn_back")));
    }
}
