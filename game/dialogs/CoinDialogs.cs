using Engine.UI;

namespace velmora;

/// <summary>
/// The coin dialogs the battle's offers open: the not-enough-coin dialog (the booster bar, the
/// revive and keep-your-stars offers) and the lucky wheel (the second chance). Each returns the
/// dialog shown, so the caller adds its hide action.
/// </summary>
static class CoinDialogs
{
    /// <summary>Interim: a plain notice with one OK button until the not-enough-coin dialog is in.</summary>
    public static Dialog OpenNotEnoughCoin(Canvas canvas)
    {
        var dialog = InfoDialog.Create();
        var texts = Multilingual.Instance;
        dialog.SetContent(texts?.GetText("info_dialog_not_enough_coin_key") ?? "info_dialog_not_enough_coin_key");
        dialog.AddButton(texts?.GetText("info_dialog_ok_key") ?? "info_dialog_ok_key", dialog.Hide);
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>Interim: until the lucky wheel is in, the free spins are granted at once (no wheel shown); null.</summary>
    public static Dialog? OpenLuckyWheel(Canvas canvas, int numticket, bool autoquit) => null;
}
