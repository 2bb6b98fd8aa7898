/*
 * Drives the settings dialog from the menu and checks that each press changes the stored setting
 * and what the dialog shows for it. Open seeds the store, launches the game, waits for the sound
 * service and returns the fixture with the menu and the open dialog; the caller disposes the
 * fixture. The tests then click the dialog's own controls and compare its texts, fonts and sprites
 * with the stored values, the sound service or the language table.
 */
using Engine;
using Engine.UI;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// these work on shared instances such as Preferences, SoundManager and Multilingual.
/// </summary>
[Collection("Game")]
public class SettingsDialogTests
{
    static (LaunchFixture f, MenuScene menu, SettingsDialog dialog) Open(string language = "en", int controller = 1)
    {
        // The callback plants the settings through the fixture's store. Keys are the names of the
        // DataFieldId members and each value is text, even the flag ("True") and the controller
        // number ("1"), so renaming a member changes the key with it.
        var f = new LaunchFixture(f =>
        {
            Preferences.Instance()._isPromotion = false;
            var s = f.Store.Store;
            s.SetString(nameof(DataFieldId.AppOpenCount), "1");
            s.SetString(nameof(DataFieldId.DayOfUserOpenApp), "1/1/2020");
            s.SetString(nameof(DataFieldId.AcceptPrivacyPolicy), "True");
            s.SetString(nameof(DataFieldId.CurrentLanguage), language);
            s.SetString(nameof(DataFieldId.CurrentController), controller.ToString());
        });
        var menu = f.OpenMenu();
        // The switches are compared with the sound service, so it has to be ready before the
        // dialog opens.
        Assert.True(f.WaitUntil(() => SoundManager.Instance().IsReady), "the sound service never started");
        f.Run(1f);
        menu.OnSettingsButtonPressed();
        f.Run(0.4f);
        return (f, menu, Assert.IsType<SettingsDialog>(menu.TopDialog()));
    }

    /// <summary>
    /// The order is fixed because the language test pairs the texts before and after a press by
    /// position. It holds 13 texts.
    /// </summary>
    static Text[] Texts(SettingsDialog d) => new[]
    {
        d._title, d._music, d._musicStatus, d._sound, d._soundStatus, d._controller, d._controllerStatus,
        d._language, d._languageStatus, d._email, d._website, d._youtube, d._facebook,
    };

    [Fact]
    public void The_language_button_walks_the_seven_languages_and_every_text_and_font_follows_at_once()
    {
        var (f, menu, dialog) = Open("en");
        using (f)
        {
            // The walk begins at English, so the first press gives "pt" and the seventh closes the
            // circle at "en". The order is part of what is tested.
            var expected = new[] { "pt", "ru", "es", "th", "tr", "vi", "en" };
            var before = Texts(dialog).Select(t => t.text).ToArray();
            Assert.DoesNotContain(before, string.IsNullOrEmpty);
            foreach (var code in expected)
            {
                f.Click(dialog.imgLanguage_);
                Assert.Equal(code, f.Save.LoadGame<string>(DataFieldId.CurrentLanguage));
                string font = code switch { "en" => "fonts/Press Start", "th" => "fonts/Mitr-Bold", _ => "fonts/Arial Bold" };
                var texts = Texts(dialog);
                var table = Multilingual.Instance!;
                foreach (var t in texts.Append(menu._taptoplay).Append(dialog.version_))
                    Assert.True(t.font?.name == font, $"in {code}, '{t.name}' is drawn in {t.font?.name} instead of {font}");
                Assert.Equal(table.GetText(MultilingualConfig.menu_scene_setting_key), dialog._title.text);
                Assert.Equal(table.GetText(SettingsDialog.Languages.Single(l => l.code == code).key), dialog._languageStatus.text);
                Assert.Equal(table.GetText(MultilingualConfig.menu_scene_tap_to_play_key), menu._taptoplay.text);
                Assert.Equal(code, dialog.imgLanguage_.sprite!.name);
                var now = texts.Select(t => t.text).ToArray();
                // Ten of the 13 texts must differ from the previous language's, which leaves room
                // for words two languages share. The return to English is exempt from this count.
                if (code != "en")
                    Assert.True(now.Zip(before).Count(p => p.First != p.Second) >= 10, $"in {code} most texts of the dialog still read as before: {string.Join(" | ", now)}");
                // Each language is compared with the one just before it, so a press that leaves
                // the old texts standing is noticed at every step up to "vi".
                before = now;
            }
            Assert.Empty(f.Errors);
        }
    }

    /// <summary>
    /// "vi" is the last of the cycle and wraps to "en"; "cn" and "kr" lie outside it and fall back
    /// to "en"; "th" to "tr" is a plain step.
    /// </summary>
    [Theory]
    [InlineData("vi", "en")]
    [InlineData("cn", "en")]
    [InlineData("kr", "en")]
    [InlineData("th", "tr")]
    public void The_language_after_a_code_is_the_next_in_the_cycle_and_a_code_outside_it_gives_English(string code, string next) =>
        Assert.Equal(next, SettingsDialog.NextLanguage(code));

    [Fact]
    public void The_control_button_switches_the_stored_scheme_and_its_picture_and_tells_the_battle()
    {
        var (f, _, dialog) = Open(controller: 1);
        using (f)
        {
            int told = 0;
            void Listen(Data d) { if (d == Data.current_controller) told++; }
            DataHandler.AddEvent(Listen);
            Assert.Equal(SettingsDialog.DpadSprite, dialog.imgController_.sprite!.name);
            f.Click(dialog.imgController_);
            Assert.Equal(0, f.Save.LoadGame<int>(DataFieldId.CurrentController));
            Assert.Equal(SettingsDialog.JoystickSprite, dialog.imgController_.sprite!.name);
            Assert.Equal(Multilingual.Instance!.GetText(MultilingualConfig.setting_control_joystick), dialog._controllerStatus.text);
            f.Click(dialog.imgController_);
            Assert.Equal(1, f.Save.LoadGame<int>(DataFieldId.CurrentController));
            Assert.Equal(SettingsDialog.DpadSprite, dialog.imgController_.sprite!.name);
            // Two presses must give at least two notifications; more than one for a press is
            // accepted. The listener counts just the controller's events, so other data changes do
            // not help it pass.
            Assert.True(told >= 2, "the battle's controls were not told of the change");
            DataHandler.RemoveEvent(Listen);
        }
    }

    /// <summary>
    /// Open plants no sound setting, so the test begins from the defaults, with music and effects
    /// both on. Each switch is pressed once and checked against the service, because a handler that
    /// ran twice would put the setting back and look like no change.
    /// </summary>
    [Fact]
    public void The_switches_show_the_stored_sound_without_changing_it_and_one_press_changes_it_once()
    {
        var (f, _, dialog) = Open();
        using (f)
        {
            var sound = SoundManager.Instance();
            Assert.True(sound.IsSoundMusicEnabled() && dialog.musicToggle_.isOn);
            Assert.Equal("ON", dialog._musicStatus.text);
            f.Click(dialog.musicToggle_);
            Assert.False(sound.IsSoundMusicEnabled(), "one press of the music box did not turn the music off (or turned it off and on again)");
            Assert.False(dialog.musicToggle_.isOn);
            Assert.Equal("OFF", dialog._musicStatus.text);
            f.Click(dialog.soundToggle_);
            Assert.False(sound.IsSoundEffectEnabled());
            Assert.True(sound.IsSoundMusicEnabled() == false, "showing the sound switch changed the music switch");

            // A new dialog shows what is stored and changes nothing by showing it.
            dialog.Hide();
            f.Run(0.4f);
            var again = SettingsDialog.Create();
            Assert.False(again.musicToggle_.isOn || again.soundToggle_.isOn);
            // Filling in the switches of a new dialog must not write to the service: both settings
            // were turned off above and have to be off still after Create.
            Assert.False(sound.IsSoundMusicEnabled() || sound.IsSoundEffectEnabled(), "opening the settings turned a switch back on");
        }
    }

    [Fact]
    public void The_contact_buttons_open_the_mail_and_the_three_pages()
    {
        var (f, _, dialog) = Open();
        using (f)
        {
            foreach (var name in new[] { "BtnEmail", "BtnWebsite", "BtnYoutube", "BtnFacebook" })
                f.Click(dialog.GetComponentsInChildren<Button>().Single(b => b.name == name));
            // The addresses are compared in order, so this list has to follow the order of the
            // button names clicked above.
            Assert.Equal(new[] { "mailto:" + Constant.feedback_email + "?subject=Stellbrook", Constant.website_link, Constant.youtube_link, Constant.facebook_link }, f.Opened);
            Assert.Equal($"{Kavo.Platform.GetVersionName()}.{Kavo.Platform.GetVersionCode()}", dialog.version_.text);
        }
    }
}
