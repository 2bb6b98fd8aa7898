using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Asks for a connection. Its button starts checking: it greys out, reads "CHECKING..." (in the
/// player's language), shows the spinner, and from a second later tests the connection once a
/// second, one test at a time, until one succeeds; then the dialog hides itself. A failed test
/// changes nothing. The close button and a tap outside hide it at any time; a check still running
/// when the dialog goes is cancelled, so nothing touches a dialog that is gone.
/// </summary>
public sealed partial class ConnectInternetDialog : Dialog
{
    /// <summary>The test's time-out in seconds; the platform's own limit answers first.</summary>
    public const float TestTimeOut = 5000f;
    public const float CheckDelay = 1f, CheckInterval = 1f;
    const string CheckName = nameof(CheckInternetAvailable);

    internal Canvas? _canvas;
    internal Button _btnConnect = null!;
    internal Transform _sprLoading = null!;
    internal Text _content = null!;
    readonly CancellationTokenSource _gone = new();
    bool _checking;

    protected override string? OpenCategory => Category.DIALOG_CONNECT_INTERNET;

    internal bool IsChecking => _checking;

    public static ConnectInternetDialog Create()
    {
        var dialog = Create<ConnectInternetDialog>(TemplatePath);
        dialog.Initialize();
        return dialog;
    }

    public void Initialize()
    {
        _sprLoading.gameObject.SetActive(false);
        UiText.SetKey(_content, MultilingualConfig.dialog_connect_internet_content_key);
    }

    public void OnConnectClicked()
    {
        if (IsInvoking(CheckName)) return;
        ButtonEntry(nameof(OnConnectClicked));
        SetButtonEnabled(_btnConnect, false);
        UiText.SetKey(UiKit.LabelOf(_btnConnect), MultilingualConfig.dialog_connect_internet_checking);
        _sprLoading.gameObject.SetActive(true);
        InvokeRepeating(CheckName, CheckInternetAvailable, CheckDelay, CheckInterval);
    }

    public void ConneznCancelClicked() => CrashlyticAgent.LogDebug(this, nameof(ConneznCancelClicked));

    /// <summary>One connection test in the background; success hides the dialog.</summary>
    public void CheckInternetAvailable()
    {
        if (_checking || _gone.IsCancellationRequested) return;
        _checking = true;
        var gone = _gone.Token;
        Kavo.Utils.NoAwait(async () =>
        {
            bool online;
            try { online = await Kavo.Platform.TestConnection(Preferences.ProbeHost, TestTimeOut); }
            finally { _checking = false; }
            if (gone.IsCancellationRequested || IsDestroyed) return;
            if (!online) return;
            CancelInvoke(CheckName);
            Hide();
        });
    }

    public override void Hide()
    {
        CancelInvoke(CheckName);
        base.Hide();
    }

    protected override void OnDestroy()
    {
        _gone.Cancel();
        _gone.Dispose();
    }
}
