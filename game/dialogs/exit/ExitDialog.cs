using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The quit confirmation. Yes saves the player's settings to disk, then quits; No, the close
/// button, a tap outside and the back key hide it. Its buttons play no sound.
/// </summary>
public sealed partial class ExitDialog : Dialog
{
    internal Image backgroundSprite_ = null!;
    internal Text contentTxt_ = null!;
    internal Text yesTxt_ = null!;
    internal Text noTxt_ = null!;

    protected override string? OpenCategory => Category.DIALOG_EXIT;

    public static ExitDialog Create()
    {
        var dialog = Create<ExitDialog>(TemplatePath);
        dialog.Initialize();
        return dialog;
    }

    public void Initialize()
    {
        UiText.SetKey(contentTxt_, MultilingualConfig.exit_dialog_title_key);
        UiText.SetKey(yesTxt_, MultilingualConfig.button_yes_key);
        UiText.SetKey(noTxt_, MultilingualConfig.button_no_key);
    }

    public void OnYesButtonPressed()
    {
        ButtonEntry(nameof(OnYesButtonPressed), steel: false);
        // Written now, not left to the shutdown: nothing the player set is lost however the process ends.
        SettingsStore.Default.Save();
        Application.Quit();
    }

    public override void OnBackPressed() => OnNoButtonPressed();

    public void OnNoButtonPressed()
    {
        ButtonEntry(nameof(OnNoButtonPressed), steel: false);
        Hide();
    }
}
