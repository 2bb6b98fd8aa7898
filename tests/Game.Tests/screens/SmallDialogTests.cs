/*
 * Exercises the menu's small dialogs one by one: exit, rating, feedback, privacy, promotion and
 * connection. Each test takes a quiet menu and its canvas from Menu, creates a dialog there, runs
 * the loop briefly so that it opens, and clicks its buttons through Find. Results are read from
 * the fixture's records of saved values, opened links, mails, events and breadcrumbs, and from
 * whether the dialog was destroyed. For the connection dialog a HeldConnectionPlatform is bound
 * first, so the test decides when and how each network check ends.
 */
using System.Text.Json;
using Engine;
using Engine.UI;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>A platform whose connection test the test answers.</summary>
sealed class HeldConnectionPlatform : Kavo.Internal.IPlatformImpl
{
    /// <summary>
    /// Holds one entry per check in the order they were started, so its count tells how many checks
    /// the dialog made and an index picks the one to answer.
    /// </summary>
    public readonly List<TaskCompletionSource<bool>> Tests = new();
    public bool IsApplicationInstalled(string applicationId) => false;
    public bool OpenApplication(string applicationId) => false;
    public string GetVersionName() => "1.0.0";
    public string GetVersionCode() => "10000";
    public bool IsInstantApp() => false;
    public (int width, int height) GetViewSize() => (1280, 720);
    public bool SendMail(string recipient, string subject, string body) => false;
    /// <summary>
    /// Hands back a task that stays unfinished until the test sets its result, and ignores the
    /// time-out. That makes it possible to look at the dialog while a check is still out.
    /// </summary>
    public Task<bool> TestConnection(string hostName, float timeOut)
    {
        var t = new TaskCompletionSource<bool>();
        Tests.Add(t);
        return t.Task;
    }
    public Task<Kavo.InstallReferrer> GetInstallReferrer() => Task.FromResult(default(Kavo.InstallReferrer));
}

[Collection("Game")]
public class SmallDialogTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes it with using, also when an assertion
    /// fails.
    /// </summary>
    static (LaunchFixture f, Canvas canvas) Menu()
    {
        var (f, menu) = LaunchFixture.QuietMenu();
        return (f, menu._canvas);
    }

    /// <summary>
    /// Takes the last dialog in the canvas's list and requires exactly the type T; an empty list
    /// yields null, which fails the assertion too.
    /// </summary>
    static T Top<T>(Canvas canvas) where T : Dialog => Assert.IsType<T>(LaunchFixture.DialogsOn(canvas).LastOrDefault());

    // A button by its path, or by its name wherever the dialog's frame put it.
    static Button Find(Dialog dialog, string name) =>
        dialog.transform.Find(name)?.GetComponent<Button>()
        ?? dialog.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == name)
        ?? throw new InvalidOperationException($"{dialog.name} has no {name}");

    [Fact]
    public void Yes_on_the_exit_dialog_writes_the_settings_to_disk_before_the_game_quits()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            var exit = DialogFactory.CreateExitDialog(canvas);
            f.Run(0.4f);
            Assert.Equal(Multilingual.Instance!.GetText(MultilingualConfig.exit_dialog_title_key), exit.contentTxt_.text);
            f.Save.SaveGame(DataFieldId.Coin, 77);
            f.Click(Find(exit, "BtnYes"));
            Assert.True(GameLoop.QuitRequested, "yes did not quit");
            // The file is read straight after the click, with no frame run in between, so the
            // write must already have happened when the quit is requested. Values are stored as
            // text, hence "77" and not a number.
            var onDisk = JsonDocument.Parse(File.ReadAllText(f.Store.Store.FilePath)).RootElement;
            Assert.True(onDisk.GetProperty("Coin").GetString() == "77", "the coins earned just before quitting were not on disk when the game quit");
        }
    }

    [Fact]
    public void No_on_the_exit_dialog_only_hides_it()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            var exit = DialogFactory.CreateExitDialog(canvas);
            f.Run(0.4f);
            f.Click(Find(exit, "BtnNo"));
            f.Run(0.4f);
            Assert.True(exit.IsDestroyed);
            Assert.False(GameLoop.QuitRequested);
            Assert.Contains("velmora.ExitDialog.OnNoButtonPressed", f.Breadcrumbs);
        }
    }

    /// <summary>
    /// Five stars are one branch (store page, then thanks), and 3 and 1 stand for the other (no
    /// page, feedback form). The rating is stored and the click tracked in both.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    [InlineData(1)]
    public void Any_star_stores_the_rating_five_opens_the_store_page_and_thanks_fewer_ask_for_feedback(int stars)
    {
        var (f, canvas) = Menu();
        using (f)
        {
            // Not rated yet, so only the star can store the rating.
            f.Save.SaveGame(DataFieldId.RateApp, false);
            var rate = AppRatingDialog.Create(canvas);
            rate.Show(canvas, 0);
            f.Run(0.4f);
            f.Click(Find(rate, "Star" + stars));
            Assert.True(f.Save.LoadGame<bool>(DataFieldId.RateApp), "a rating was not stored: the prompt would come again");
            f.Run(0.4f);
            Assert.True(rate.IsDestroyed);
            if (stars == 5)
            {
                Assert.Equal(new[] { Constant.android_app_link }, f.Opened);
                var thanks = Top<InfoDialog>(canvas);
                Assert.Equal("Thank you!", thanks.contentText_.text);
                f.Click(thanks.Buttons[0]);
                f.Run(0.4f);
                Assert.True(thanks.IsDestroyed, "the thanks notice's button did not close it");
            }
            else
            {
                Assert.Empty(f.Opened);
                Top<FeedBackDialog>(canvas);
            }
            Assert.Contains(f.Events("track_click"), p => Equals(p["category"], "dialog_rate") && Equals(p["buttonName"], "btn_rate"));
        }
    }

    [Fact]
    public void Feedback_is_typed_in_any_script_and_sent_as_one_percent_encoded_mail_link_kept_out_of_the_log()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            var form = FeedBackDialog.Create(canvas);
            form.Show(canvas, 0);
            f.Run(0.4f);
            Assert.True(form.placeHolderText_.enabled);
            f.Click(form.editbox_);
            f.Input.Type("Fun & hard? #1");
            // Running a moment after each typed piece lets the form take it in before the next
            // key, so the Return lands behind "#1" and the Backspace removes the "x" and not a
            // Thai letter.
            f.Run(0.05f);
            f.Tap(KeyCode.Return);
            f.Input.Type("ดีมากx");
            f.Run(0.05f);
            f.Tap(KeyCode.Backspace);
            Assert.Equal("Fun & hard? #1\nดีมาก", form.editbox_.text);
            Assert.Equal(form.editbox_.text, form.content_.text);
            Assert.False(form.placeHolderText_.enabled, "the hint still shows over the typed text");

            f.Click(Find(form, "BtnSubmit"));
            Assert.True(f.WaitUntil(() => f.Mails.Count == 1), "no mail went out");
            var subject = Uri.EscapeDataString(FeedBackDialog.Subject);
            // Each reserved sign is escaped: space %20, & %26, ? %3F, # %23 and the line break
            // %0A. An unescaped & or # would end the body early. The five Thai characters take
            // three UTF-8 bytes each, which gives the fifteen escapes at the end.
            Assert.Equal($"mailto:{Constant.feedback_email}?subject={subject}&body=Fun%20%26%20hard%3F%20%231%0A%E0%B8%94%E0%B8%B5%E0%B8%A1%E0%B8%B2%E0%B8%81", f.Mails[0]);
            f.Run(0.4f);
            Assert.Equal("Thank you!", Top<InfoDialog>(canvas).contentText_.text);
            // Looks for the plain and the encoded form, since logging the finished link would
            // reveal the message as much as logging the text.
            Assert.DoesNotContain(f.Messages, m => m.Contains("Fun & hard") || m.Contains("hard%3F"));
        }
    }

    /// <summary>
    /// A text of exactly MaxLength passes whole, and one 300 longer loses those 300 characters.
    /// </summary>
    [Theory]
    [InlineData("short", 10, 10)]
    [InlineData("at the limit", FeedBackDialog.MaxLength, FeedBackDialog.MaxLength)]
    [InlineData("over the limit", FeedBackDialog.MaxLength + 300, FeedBackDialog.MaxLength)]
    public void Feedback_is_cut_to_its_limit(string name, int typed, int sent)
    {
        Assert.True(FeedBackDialog.Body(new string('a', typed)).Length == sent, $"{name}: the body is not {sent} characters");
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, the first of them at the last place inside the limit. A
    /// plain cut would keep that half alone, so Body gives up the place and returns MaxLength - 1
    /// characters.
    /// </summary>
    [Fact]
    public void Feedback_cut_at_its_limit_never_splits_a_character_in_two()
    {
        var text = new string('a', FeedBackDialog.MaxLength - 1) + "😀tail";
        var body = FeedBackDialog.Body(text);
        Assert.Equal(FeedBackDialog.MaxLength - 1, body.Length);
        Assert.False(char.IsHighSurrogate(body[^1]));
    }

    [Fact]
    public void The_privacy_notice_stays_until_accepted_and_its_page_opens_without_closing_it()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            // Not accepted yet, so only the accept button can store the consent.
            f.Save.SaveGame(DataFieldId.AcceptPrivacyPolicy, false);
            var privacy = PrivacyDialog.Create();
            privacy.Show(canvas, 0);
            f.Run(0.4f);
            // Both ways that must not count as consent are tried before the accept button, while
            // the stored flag is false; tried afterwards they would prove nothing.
            f.Click(Dialogs.DialogScene.Outside);
            f.Click(Find(privacy, "BtnVisit"));
            f.Run(0.4f);
            Assert.False(privacy.IsDestroyed, "the privacy notice went before it was accepted");
            Assert.False(f.Save.LoadGame<bool>(DataFieldId.AcceptPrivacyPolicy), "a tap outside or the policy page stored the consent");
            Assert.Equal(new[] { Constant.privacy_policy_link }, f.Opened);
            f.Click(Find(privacy, "BtnAccept"));
            f.Run(0.4f);
            Assert.True(privacy.IsDestroyed);
            Assert.True(f.Save.LoadGame<bool>(DataFieldId.AcceptPrivacyPolicy), "accepting did not store the consent: the notice would come again");
            Assert.Equal(new[] { "btn_visit", "btn_accept" }, f.Events("track_click").Where(p => Equals(p["category"], "dialog_privacy")).Select(p => (string)p["buttonName"]!));
        }
    }

    /// <summary>
    /// Following the link must leave the dialog open, so its close button is pressed as a separate
    /// step, and that press has to leave a breadcrumb.
    /// </summary>
    [Fact]
    public void The_promotion_opens_the_community_page_and_stays_until_closed()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            var promote = PromoteDialog.Create();
            promote.Show(canvas, 0);
            f.Run(0.4f);
            f.Click(Find(promote, "BtnLink"));
            f.Run(0.4f);
            Assert.False(promote.IsDestroyed);
            Assert.Equal(new[] { Constant.flint_link }, f.Opened);
            f.Click(Find(promote, "Background/BtnClose"));
            f.Run(0.4f);
            Assert.True(promote.IsDestroyed);
            Assert.Contains("velmora.PromoteDialog.OnButtonClosePressed", f.Breadcrumbs);
        }
    }

    [Fact]
    public void The_connection_dialog_checks_once_a_second_until_a_test_succeeds_then_hides()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            var platform = new HeldConnectionPlatform();
            KavoForTests.BindPlatform(platform);
            var dialog = DialogFactory.CreateConnectInternetDialog(canvas);
            f.Run(0.4f);
            f.Click(dialog._btnConnect);
            Assert.False(dialog._btnConnect.interactable);
            Assert.Equal("CHECKING...", UiKit.LabelOf(dialog._btnConnect).text);
            Assert.True(dialog._sprLoading.gameObject.activeSelf);
            // The first check waits a full second after the press: none at 0.9 s, one at 1.1 s.
            // The next two seconds add none, because a check that is still out holds back the
            // following one.
            f.Run(0.9f);
            Assert.Empty(platform.Tests);
            f.Run(0.2f);
            Assert.Single(platform.Tests);
            f.Run(2f);
            Assert.True(platform.Tests.Count == 1, "a second test started while the first was still out");
            // A failed answer keeps the dialog checking, with the button still disabled, and a
            // second check starts within 1.1 s. A successful one hides the dialog, and three
            // further seconds without a new check show that the timer stopped.
            platform.Tests[0].SetResult(false);
            f.Run(1.1f);
            Assert.False(dialog.IsDestroyed, "a failed test closed the dialog");
            Assert.False(dialog._btnConnect.interactable);
            Assert.Equal(2, platform.Tests.Count);
            platform.Tests[1].SetResult(true);
            f.Run(0.5f);
            Assert.True(dialog.IsDestroyed, "a successful test left the dialog up");
            f.Run(3f);
            Assert.Equal(2, platform.Tests.Count);
        }
    }

    /// <summary>
    /// The dialog is closed while its first check is still unanswered. The answer then arrives for
    /// a destroyed dialog, so its continuation has to end without an error, and the count staying
    /// at one shows that closing stopped the repeated checks.
    /// </summary>
    [Fact]
    public void The_connection_dialog_closed_while_checking_stops_checking_and_its_late_answer_touches_nothing()
    {
        var (f, canvas) = Menu();
        using (f)
        {
            var platform = new HeldConnectionPlatform();
            KavoForTests.BindPlatform(platform);
            var dialog = DialogFactory.CreateConnectInternetDialog(canvas);
            f.Run(0.4f);
            f.Click(dialog._btnConnect);
            f.Run(1.1f);
            Assert.Single(platform.Tests);
            dialog.OnCloseClicked();
            f.Run(0.4f);
            Assert.True(dialog.IsDestroyed);
            platform.Tests[0].SetResult(true);
            f.Run(3f);
            Assert.Single(platform.Tests);
            Assert.Empty(f.Errors);
        }
    }
}
