/*
 * Presses the link buttons of the menu's dialogs while the system opener fails, at once or slowly,
 * and reads which notice ends up in front. Each test takes a settled menu, shows a dialog through
 * Open, lets game time run, clicks a button, then inspects the links the fixture recorded and the
 * stack of open dialogs. Failure comes from the fixture's NoOpener switch or from
 * SlowFailingOpener, which puts a shell script behind Application.Launcher. Launcher, opener watch
 * and deployment settings are static, so whatever a test replaces has to be put back afterwards.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// On a machine with no browser and no mail program, every link the player presses says so in a
/// notice over what it was pressed on, and the feedback form keeps what was typed.
/// </summary>
[Collection("Game")]
public class LinkFailureTests
{
    /// <summary>
    /// NoOpener is consulted at each link, not at launch, so a test may flip it again. The caller
    /// owns the fixture and must dispose it.
    /// </summary>
    static (LaunchFixture f, MenuScene menu) Menu()
    {
        var (f, menu) = LaunchFixture.QuietMenu();
        f.NoOpener = true;
        return (f, menu);
    }

    /// <summary>
    /// Any opener name without a case of its own gives the feedback form. The dialog comes back
    /// only just shown, so callers run 0.7 s before they click on it.
    /// </summary>
    static Dialog Open(string opener, MenuScene menu)
    {
        Dialog dialog;
        switch (opener)
        {
            // The menu's handler both creates and shows the settings, so this case returns at
            // once; going on to Show below would show the same dialog twice.
            case "settings": menu.OnSettingsButtonPressed(); return menu.TopDialog()!;
            case "privacy": dialog = PrivacyDialog.Create(); break;
            case "promotion": dialog = PromoteDialog.Create(); break;
            default: dialog = FeedBackDialog.Create(menu._canvas); break;
        }
        dialog.Show(menu._canvas, 0);
        return dialog;
    }

    [Theory]
    [InlineData("the privacy policy", "privacy", "BtnVisit", LinkNotice.BrowserFailedKey)]
    [InlineData("the promotion's page", "promotion", "BtnLink", LinkNotice.BrowserFailedKey)]
    [InlineData("the settings' mail", "settings", "BtnEmail", LinkNotice.MailFailedKey)]
    [InlineData("the settings' web site", "settings", "BtnWebsite", LinkNotice.BrowserFailedKey)]
    [InlineData("the settings' videos", "settings", "BtnYoutube", LinkNotice.BrowserFailedKey)]
    [InlineData("the settings' community page", "settings", "BtnFacebook", LinkNotice.BrowserFailedKey)]
    [InlineData("the feedback mail", "feedback", "BtnSubmit", LinkNotice.MailFailedKey)]
    public void A_link_that_cannot_be_opened_says_so_over_the_dialog_it_was_pressed_on(string name, string opener, string button, string key)
    {
        var (f, menu) = Menu();
        using (f)
        {
            var dialog = Open(opener, menu);
            f.Run(0.7f);
            f.Click(dialog.GetComponentsInChildren<Button>().First(b => b.name == button));
            f.Run(0.7f);
            // Web pages and the settings' mail are counted in Opened, the feedback mail in Mails,
            // so the sum must be 1 whichever way the row's link goes.
            Assert.True(f.Opened.Count + f.Mails.Count == 1, $"{name}: the press tried {f.Opened.Count + f.Mails.Count} links");

            var open = LaunchFixture.DialogsOn(menu._canvas);
            var notice = open.LastOrDefault() as InfoDialog;
            Assert.True(notice != null, $"{name}: nothing tells the player the link could not be opened");
            var expected = Multilingual.Instance!.GetText(key);
            // Comparing with the key as well guards against a missing text: if the lookup gave
            // back the key itself, notice and expectation would agree and the check would prove
            // nothing.
            Assert.True(notice.contentText_.text == expected && expected != key, $"{name}: the notice reads '{notice.contentText_.text}'");
            Assert.True(open.Contains(dialog), $"{name}: the dialog the link was pressed on closed");

            f.Click(notice.Buttons[0]);
            f.Run(0.7f);
            Assert.True(LaunchFixture.DialogsOn(menu._canvas).SequenceEqual(new[] { dialog }), $"{name}: OK did not leave the player back on the dialog");
        }
    }

    /// <summary>
    /// The system opener as a script that runs until the test says so and then gives up, as an
    /// opener that finds no browser or mail program does. It runs as the real opener does (a
    /// process of its own, the link as its one argument), without changing the machine's opener.
    /// </summary>
    sealed class SlowFailingOpener : IDisposable
    {
        /// <summary>
        /// Holds the script and its two flag files: 'go', written by the test to end the wait, and
        /// 'ended', written by the script just before it exits with 3.
        /// </summary>
        readonly string _folder = Directory.CreateTempSubdirectory("velmora-slow-opener-").FullName;
        /// <summary>
        /// Taken by the field initializer, before the constructor body replaces the launcher, so
        /// this is the fixture's recording launcher. The opener must therefore be made after the
        /// fixture and disposed before it.
        /// </summary>
        readonly Func<ProcessStartInfo, Task<int>> _saved = Application.Launcher;

        public SlowFailingOpener(TimeSpan watch)
        {
            var script = Path.Combine(_folder, "opener");
            // At most a minute, so a frame that waits for it (the fault this catches) ends at last.
            File.WriteAllText(script, $"#!/bin/sh\nn=0\nwhile [ ! -e '{_folder}/go' ] && [ $n -lt 1200 ]; do n=$((n+1)); sleep 0.05; done\ntouch '{_folder}/ended'\nexit 3\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Application.OpenerWatch = watch;
            Application.Launcher = start =>
            {
                var run = new ProcessStartInfo(script) { UseShellExecute = false };
                run.ArgumentList.Add(start.ArgumentList[0]);
                return ExitCode(Process.Start(run)!);
            };
        }

        /// <summary>
        /// Gives a task that stays unfinished as long as the script runs, which is what lets the
        /// watch run out first. ConfigureAwait(false) keeps the continuation off the caller's
        /// synchronization context, so it does not depend on the game's frames.
        /// </summary>
        static async Task<int> ExitCode(Process p)
        {
            using (p)
            {
                await p.WaitForExitAsync().ConfigureAwait(false);
                return p.ExitCode;
            }
        }

        public bool Ended => File.Exists(Path.Combine(_folder, "ended"));

        public void GiveUp() => File.WriteAllText(Path.Combine(_folder, "go"), "");

        public void Dispose()
        {
            // Releases the script even when an assertion failed before the test's own GiveUp;
            // otherwise it would keep running until its 1200 rounds of 0.05 s are up.
            GiveUp();
            Application.Launcher = _saved;
            Application.OpenerWatch = Application.DefaultOpenerWatch;
        }
    }

    /// <summary>
    /// The last column sets the watch: 50 ms runs out while the script still waits, so the failure
    /// counts as late; 10 minutes outlasts the script's own minute, so the failure falls within the
    /// watch.
    /// </summary>
    [Theory]
    [InlineData("the feedback mail, refused by the mail program within the watch", "feedback", "BtnSubmit", LinkNotice.MailFailedKey, false)]
    [InlineData("the feedback mail, failing after the mail program took it", "feedback", "BtnSubmit", LinkNotice.MailFailedKey, true)]
    [InlineData("the settings' web site, refused by the browser within the watch", "settings", "BtnWebsite", LinkNotice.BrowserFailedKey, false)]
    [InlineData("the settings' web site, failing after the watch", "settings", "BtnWebsite", LinkNotice.BrowserFailedKey, true)]
    public void A_slow_opener_leaves_the_window_running_and_its_failure_shows_the_notice_even_after_the_watch(string name, string opener, string button, string key, bool late)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (f, menu) = Menu();
        // Usings unwind in reverse: the slow opener first hands the fixture's launcher back, then
        // the fixture restores the one from before it.
        using (f)
        using (var slow = new SlowFailingOpener(late ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromMinutes(10)))
        {
            f.NoOpener = false;
            // Sends the feedback mail through Application.OpenURL and so to the script. Left null,
            // the native side would answer from NoOpener at once and there would be no slow
            // opening to watch.
            f.MailOpener = Application.OpenURL;
            var dialog = Open(opener, menu);
            f.Run(0.7f);
            if (dialog is FeedBackDialog form)
            {
                f.Click(form.editbox_);
                f.Input.Type("The boss tank never dies");
                f.Run(0.05f);
            }
            // Keeps the opening the click started, so that its state and failedLate can be read
            // later; null means that the click started none.
            var opening = Application.OpeningStartedBy(() => f.Click(dialog.GetComponentsInChildren<Button>().First(b => b.name == button)));
            // Had the click waited for the opener, the script would have run out its minute and
            // left 'ended' by now.
            Assert.True(!slow.Ended, $"{name}: the window stood still until the opener gave up");
            f.Tick(30);
            Assert.True(opening != null && !slow.Ended, $"{name}: the opener was not started, or ended before it was told to");
            string Top() => (LaunchFixture.DialogsOn(menu._canvas).LastOrDefault() as InfoDialog)?.contentText_.text ?? "(no notice)";
            var failed = Multilingual.Instance!.GetText(key);
            Assert.True(Top() != failed, $"{name}: the notice says the link failed while its opener still runs");
            if (dialog is FeedBackDialog)
            {
                f.Click(dialog.GetComponentsInChildren<Button>().First(b => b.name == button));
                Assert.True(f.Mails.Count == 1, $"{name}: a second press while the mail program starts sent {f.Mails.Count} mails");
            }

            if (late)
            {
                Assert.True(f.WaitUntil(() => opening!.state == LinkOpeningState.Opened, 60), $"{name}: the watch never ended");
                f.Run(0.7f);
                if (dialog is FeedBackDialog)
                    Assert.True(Top() == Multilingual.Instance.GetText("THANKS"), $"{name}: a mail program still running past the watch got '{Top()}', not the thanks");
            }
            // Exit code 3 now reaches the game. In the late feedback row the failure must come to
            // the front even though the player has already been thanked.
            slow.GiveUp();
            Assert.True(f.WaitUntil(() => Top() == failed, 60), $"{name}: the opener gave up and the screen reads '{Top()}', not '{failed}'");
            Assert.True(opening!.failedLate == late, $"{name}: the failure was taken as {(opening.failedLate ? "late" : "within the watch")}");
            Assert.True(LaunchFixture.DialogsOn(menu._canvas).Contains(dialog), $"{name}: the dialog the link was pressed on closed");
        }
    }

    [Theory]
    [InlineData(true, "THANKS")]
    [InlineData(false, LinkNotice.BrowserFailedKey)]
    public void Five_stars_thank_the_player_only_when_the_store_page_opened(bool browser, string key)
    {
        var (f, menu) = Menu();
        using (f)
        {
            f.NoOpener = !browser;
            var rating = AppRatingDialog.Create(menu._canvas);
            rating.Show(menu._canvas, 0);
            f.Run(0.7f);
            f.Click(rating.GetComponentsInChildren<Button>(true).First(b => b.name == "Star5"));
            f.Run(1.2f);
            // The fixture's launcher notes the link before it answers 0 or 3, so one link is
            // counted in both rows and only the notice differs.
            Assert.True(f.Opened.Count == 1, $"five stars tried {f.Opened.Count} links");
            var notice = LaunchFixture.DialogsOn(menu._canvas).LastOrDefault() as InfoDialog;
            var expected = Multilingual.Instance!.GetText(key);
            Assert.True(notice != null && notice.contentText_.text == expected,
                $"with {(browser ? "a" : "no")} browser, five stars leave '{notice?.contentText_.text}' on screen instead of '{expected}'");
        }
    }

    [Theory]
    [InlineData("no mail program takes it", true, LinkNotice.MailFailedKey)]
    [InlineData("a mail program takes it (it may still fail later)", false, "THANKS")]
    public void Feedback_stays_typed_on_the_form_until_the_player_closes_it(string name, bool noOpener, string key)
    {
        var (f, menu) = Menu();
        using (f)
        {
            f.NoOpener = noOpener;
            var form = (FeedBackDialog)Open("feedback", menu);
            f.Run(0.7f);
            f.Click(form.editbox_);
            f.Input.Type("The boss tank never dies");
            f.Run(0.05f);
            var submit = form.GetComponentsInChildren<Button>().First(b => b.name == "BtnSubmit");
            // The second round sends from the same form without retyping, which works only if the
            // first notice left both form and text in place.
            for (int send = 1; send <= 2; send++)
            {
                f.Click(submit);
                f.Run(0.7f);
                Assert.True(f.Mails.Count == send, $"{name}: send {send} handed over {f.Mails.Count} mails in all");
                var open = LaunchFixture.DialogsOn(menu._canvas);
                var notice = open.LastOrDefault() as InfoDialog;
                Assert.True(notice?.contentText_.text == Multilingual.Instance!.GetText(key), $"{name}: after send {send} the screen reads '{notice?.contentText_.text}'");
                Assert.True(open.Contains(form) && form.editbox_.text == "The boss tank never dies",
                    $"{name}: after send {send} the typed feedback is gone (the form {(open.Contains(form) ? "reads '" + form.editbox_.text + "'" : "closed")})");
                f.Click(notice!.Buttons[0]);
                f.Run(0.7f);
                Assert.True(LaunchFixture.DialogsOn(menu._canvas).SequenceEqual(new[] { form }), $"{name}: OK did not leave the player on the form");
            }
            Assert.Equal(f.Mails[0], f.Mails[1]);

            f.Click(form.GetComponentsInChildren<Button>().First(b => b.name == UiKit.CloseButtonName));
            f.Run(0.7f);
            Assert.True(LaunchFixture.DialogsOn(menu._canvas).Count == 0, $"{name}: the form's close button left it open");
        }
    }

    [Theory]
    [InlineData("extra recipients and a body", "support@velmora.example.com?cc=a@x.y&bcc=b@x.y&body=free coins")]
    [InlineData("a header line", "support@velmora.example.com\r\nBcc: c@x.y")]
    [InlineData("a field in the name", "support&cc=a@velmora.example.com")]
    public void A_changed_feedback_address_cannot_add_recipients_or_a_body_to_the_settings_mail(string name, string address)
    {
        // Set before the menu is launched so that the launch already sees the address; the finally
        // below resets it even when an assertion fails.
        DeploymentSettings.ResetForTests(new() { ["feedback_email"] = address });
        try
        {
            var (f, menu) = Menu();
            using (f)
            {
                // With a working opener a notice can only mean that the address was refused, not
                // that the link failed to open.
                f.NoOpener = false;
                var settings = Open("settings", menu);
                f.Run(0.7f);
                f.Click(settings.transform.Find("BtnEmail")!.GetComponent<Button>()!);
                f.Run(0.7f);
                // Such an address is either escaped whole or, not being an address, opens nothing and says so.
                foreach (var link in f.Opened)
                    Assert.True(link.Count(c => c == '?') == 1 && !link.Contains('&') && !link.Contains("cc=") && !link.Contains("body=") && link.EndsWith("?subject=Stellbrook"),
                        $"{name}: the Email button's mail carries extra recipients or a body: {link}");
                // The loop above checks nothing when no link was opened, so a refusal is checked
                // here. The log text looked for contains the first row's '?cc=', so the other two
                // rows pass only if they open a link.
                if (f.Opened.Count == 0)
                {
                    Assert.True(LaunchFixture.DialogsOn(menu._canvas).LastOrDefault() is InfoDialog, $"{name}: the Email button opened nothing and said nothing");
                    Assert.True(f.Messages.Any(m => m.Contains("refused the mail address 'support@velmora.example.com?cc=")) && !f.Messages.Any(m => m.Contains("(null)")),
                        $"{name}: the log does not name the refused address: " + string.Join(" | ", f.Messages.Where(m => m.Contains("refused"))));
                }
            }
        }
        finally { DeploymentSettings.ResetForTests(); }
    }
}
