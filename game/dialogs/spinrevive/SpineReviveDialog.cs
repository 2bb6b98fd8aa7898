using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The second chance after a declined revive: a free run of the lucky wheel (three tickets, closing
/// by itself) that always ends in a revive, whatever the wheel gave; or the game over. It must be
/// answered: its close button and taps outside do nothing. It reports to the host's callback once,
/// as the first step of its hide (true after the wheel, false for the game over); the first
/// outcome wins.
/// </summary>
public sealed partial class SpineReviveDialog : Dialog
{
    public const int FreeTickets = 3;

    internal Button btnGameOver_ = null!;
    internal Button btnSpineFree_ = null!;
    Action<bool>? reviveCallback_;
    bool reviveResult_;
    Canvas? canvas_;

    bool _reported;

    protected override string? OpenCategory => Category.DIALOG_SPIN_REVIVE;

    public static SpineReviveDialog Create(Canvas canvas)
    {
        var dialog = Create<SpineReviveDialog>(TemplatePath);
        dialog.canvas_ = canvas;
        return dialog;
    }

    public void Initialize(Canvas canvas) => canvas_ = canvas;

    public void SetReviveCallback(Action<bool>? callback) => reviveCallback_ = callback;

    void Crumb(string name) => CrashlyticAgent.LogDebug(this, name);

    public void OnSpinFreeButtonClicked()
    {
        Crumb(nameof(OnSpinFreeButtonClicked));
        if (_reported) return;
        SetButtonEnabled(btnSpineFree_, false);
        gameObject.SetActive(false);
        var canvas = canvas_ ?? GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            OnLuckyWheelDidHide();
            return;
        }
        var wheel = DialogFactory.CreateLuckyWheelDialog(canvas, FreeTickets, true);
        wheel.OnHide(OnLuckyWheelDidHide);
        wheel.Show(canvas, 0);
    }

    public void OnLuckyWheelDidHide()
    {
        Crumb(nameof(OnLuckyWheelDidHide));
        if (IsDestroyed) return;
        gameObject.SetActive(true);
        reviveResult_ = true;
        Hide();
    }

    public void OnGameOverButtonClicked()
    {
        Crumb(nameof(OnGameOverButtonClicked));
        if (_reported) return;
        reviveResult_ = false;
        Hide();
    }

    /// <summary>Reports the outcome (once), then hides.</summary>
    public override void Hide()
    {
        if (!_reported)
        {
            _reported = true;
            reviveCallback_?.Invoke(reviveResult_);
        }
        base.Hide();
    }

    public override void OnCloseClicked() { }
    public override void OnTouchOutside() { }
}
