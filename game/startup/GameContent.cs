using Engine;

namespace velmora;

/// <summary>
/// The one list of everything the game builds from code: every object template by its resource
/// path and every scene by name. <see cref="Register"/> runs once at start-up (and again after a
/// test reset); registering again replaces, so it is safe to repeat. A new dialog joins by adding
/// one line to <see cref="Dialogs"/>, a new scene one line to <see cref="Scenes"/>.
/// </summary>
public static class GameContent
{
    /// <summary>What a dialog does when the player taps the dim backdrop around it.</summary>
    public enum BackdropTap { Hides, StaysOpen }

    /// <summary>
    /// A dialog template: its path, its component (on the template's root), its builder and its
    /// backdrop's rule. <paramref name="Open"/> makes a ready dialog for the template tests, for a
    /// dialog that needs its <c>Create</c> arguments before it can be shown and hidden (the canvas is
    /// the test's); without it the tests instantiate the bare template.
    /// </summary>
    public sealed record DialogEntry(string Path, Type Component, Func<GameObject> Build, BackdropTap Backdrop, Func<Engine.UI.Canvas, Dialog>? Open = null);

    public static readonly IReadOnlyList<DialogEntry> Dialogs = new DialogEntry[]
    {
        new(InfoDialog.TemplatePath, typeof(InfoDialog), InfoDialog.BuildTemplate, BackdropTap.Hides),
        new(QuestionDialog.TemplatePath, typeof(QuestionDialog), QuestionDialog.BuildTemplate, BackdropTap.Hides),
        // Offline (as in the template tests) a tap outside the revive offer declines it; online it stays open.
        new(ReviveDialog.TemplatePath, typeof(ReviveDialog), ReviveDialog.BuildTemplate, BackdropTap.Hides, c => ReviveDialog.Create(c, null)),
        new(SpineReviveDialog.TemplatePath, typeof(SpineReviveDialog), SpineReviveDialog.BuildTemplate, BackdropTap.StaysOpen, c => SpineReviveDialog.Create(c)),
        new(RecoverStarsDialog.TemplatePath, typeof(RecoverStarsDialog), RecoverStarsDialog.BuildTemplate, BackdropTap.StaysOpen, c => RecoverStarsDialog.Create(c)),
        new(DailyGift.TemplatePath, typeof(DailyGift), DailyGift.BuildTemplate, BackdropTap.Hides, c => DialogFactory.CreateDailyGiftDialog(0, null, c)),
        new(FirstGiftDialog.TemplatePath, typeof(FirstGiftDialog), FirstGiftDialog.BuildTemplate, BackdropTap.Hides, c => FirstGiftDialog.Create(c)),
        new(GetFreeCoinDialog.TemplatePath, typeof(GetFreeCoinDialog), GetFreeCoinDialog.BuildTemplate, BackdropTap.Hides, c => GetFreeCoinDialog.Create(c)),
        new(NeedCoinToPlayDialog.TemplatePath, typeof(NeedCoinToPlayDialog), NeedCoinToPlayDialog.BuildTemplate, BackdropTap.Hides, c => NeedCoinToPlayDialog.Create(c)),
        new(NotEnoughCoinDialog.TemplatePath, typeof(NotEnoughCoinDialog), NotEnoughCoinDialog.BuildTemplate, BackdropTap.Hides, c => NotEnoughCoinDialog.Create(c)),
        new(WatchAgainDialog.TemplatePath, typeof(WatchAgainDialog), WatchAgainDialog.BuildTemplate, BackdropTap.Hides, _ => WatchAgainDialog.Create(5)),
        new(IAPDialog.TemplatePath, typeof(IAPDialog), IAPDialog.BuildTemplate, BackdropTap.Hides, c => IAPDialog.Create(c)),
        new(LuckyWheelDialog.TemplatePath, typeof(LuckyWheelDialog), LuckyWheelDialog.BuildTemplate, BackdropTap.Hides, c => LuckyWheelDialog.Create(c, 0, false)),
        new(SkinDialog.TemplatePath, typeof(SkinDialog), SkinDialog.BuildTemplate, BackdropTap.Hides, c => SkinDialog.Create(c)),
        new(SettingsDialog.TemplatePath, typeof(SettingsDialog), SettingsDialog.BuildTemplate, BackdropTap.Hides, _ => SettingsDialog.Create()),
        new(ExitDialog.TemplatePath, typeof(ExitDialog), ExitDialog.BuildTemplate, BackdropTap.Hides, _ => ExitDialog.Create()),
        new(AppRatingDialog.TemplatePath, typeof(AppRatingDialog), AppRatingDialog.BuildTemplate, BackdropTap.Hides, AppRatingDialog.Create),
        new(FeedBackDialog.TemplatePath, typeof(FeedBackDialog), FeedBackDialog.BuildTemplate, BackdropTap.Hides, FeedBackDialog.Create),
        new(PrivacyDialog.TemplatePath, typeof(PrivacyDialog), PrivacyDialog.BuildTemplate, BackdropTap.StaysOpen),
        new(PromoteDialog.TemplatePath, typeof(PromoteDialog), PromoteDialog.BuildTemplate, BackdropTap.Hides),
        new(ConnectInternetDialog.TemplatePath, typeof(ConnectInternetDialog), ConnectInternetDialog.BuildTemplate, BackdropTap.Hides, _ => ConnectInternetDialog.Create()),
    };

    /// <summary>Every scene by name with its builder.</summary>
    public static readonly IReadOnlyList<(string name, Action build)> Scenes = new (string, Action)[]
    {
        (GameSplashScene.Name, () => GameSplashScene.Build()),
        (MenuScene.Name, () => MenuScene.Build()),
        (GameLayer.Name, () => GameLayer.Build()),
        (ResultLayer.Name, ResultLayer.Build),
        (BoosterScene.Name, () => BoosterScene.Build()),
    };

    public static void Register()
    {
        foreach (var d in Dialogs) Templates.Register(d.Path, d.Build);
        foreach (var (path, build) in BattleTemplates.All()) Templates.Register(path, build);
        foreach (var (name, build) in Scenes) SceneManager.Register(name, build);
    }
}
