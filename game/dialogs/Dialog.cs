using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace velmora;

/// <summary>
/// Base of every dialog. A dialog is built from its template (its class's static <c>Create</c>, which
/// calls <see cref="Create{T}(string)"/>),
/// wired with show and hide actions, shown over the current screen's canvas, and destroyed when
/// its hide animation ends. Several may be open at once; a later one draws over an earlier one,
/// each with its own dim backdrop, whose tap counts as a tap outside the dialog.
///
/// Lifecycle: creation step (<see cref="Awake"/>: play-time step, canvas group, backdrop) and, for
/// a dialog with an <see cref="OpenCategory"/>, its open event on enable, both inside the template's
/// instantiation; then <see cref="Show"/> (re-parent, show actions in order, pop-in), and at last
/// <see cref="Hide"/> (0.3 s shrink and fade; then the hide actions in order, then destruction).
/// A dialog whose scene is unloaded goes with it, without its hide actions.
///
/// <see cref="Hide"/> runs once: a second call (a close button and a backdrop tap in the same
/// breath, or a holder hiding a dialog that is already going) does nothing, so hide actions, and
/// the rewards that openers grant in them, never run twice. While it hides the dialog takes no
/// more presses, and it is destroyed even if a hide action throws, so a failing action never
/// leaves an invisible dialog blocking the screen. The backdrop is scaled to cover the whole
/// canvas around the dialog, however small the dialog is.
///
/// A dialog class lives in a folder of its own under dialogs/: the component (Name.cs) and its
/// template (Name.Template.cs, a builder made of <see cref="UiKit"/> pieces whose root carries the
/// component), registered by one line in <see cref="GameContent.Dialogs"/>. Its static <c>Create</c>
/// instantiates it unshown through <see cref="Create{T}(string)"/>; overrides
/// of <see cref="Awake"/>, <see cref="OnEnable"/> and <see cref="LateUpdate"/> call the base first;
/// button handlers start with <see cref="ButtonEntry(string, bool)"/>; a disabled button goes
/// through <see cref="SetButtonEnabled"/>.
///
/// The back key has one rule on every screen (<see cref="Back"/>, which <see cref="ScreenBehaviour"/>
/// runs for each): Escape goes to the dialog drawn on top, which does what back means for it (<see cref="OnBackPressed"/>: by default what its
/// close button does, so a dialog whose close is refused stays); only with no dialog open does the
/// screen's own back run. The show and hide animations run on real time: a dialog over a stopped
/// game (time scale 0) still pops in and goes away, never freezing half-way.
///
/// One frame's input does one thing, so a hand that clicks and presses Escape at once gets one
/// dialog (or one way out), never two. The pointer is routed first in a frame: when it pressed
/// down on or clicked anything in that frame, that is the frame's action and its Escape is
/// dropped (<see cref="Back"/>); the click it begins or ends opens what it opens. And a dialog that
/// opens lets go of a press still held, and a press in the next frame goes nowhere
/// (<see cref="Show"/>): the dialog pops in from nothing, and until it covers the screen such a
/// press would click what it now stands over.
/// </summary>
public class Dialog : Behaviour
{
    public const float AnimationTime = 0.3f;
    public static readonly Color BackdropColor = new(0, 0, 0, 0.8f);
    const float BackdropScale = 10f;

    readonly List<Action> showActions = new();
    readonly List<Action> hideActions = new();
    /// <summary>The dim backdrop made in the creation step; the first child, drawn behind the content.</summary>
    protected GameObject blurBackground = null!;
    /// <summary>The group alpha of the dialog and its children.</summary>
    protected CanvasGroup canvasGroup = null!;

    Sequence? _showing;
    bool _hiding;

    /// <summary>Whether <see cref="Hide"/> has begun: the dialog is going and takes no more presses.</summary>
    public bool IsHiding => _hiding;

    /// <summary>
    /// Raised when any dialog is shown, after it is on its canvas and before its show actions run,
    /// so a screen can stop what runs beneath it before the dialog is seen.
    /// </summary>
    public static event Action<Dialog>? Shown;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>
    /// The analytics category of a dialog that sends an open event when its object is enabled
    /// (during instantiation); null for dialogs without one.
    /// </summary>
    protected virtual string? OpenCategory => null;

    /// <summary>
    /// Instantiates the template at <paramref name="path"/> and returns its root's dialog, unshown.
    /// A path nobody registered, or a template whose root lacks the component, fails naming the path.
    /// </summary>
    public static T Create<T>(string path) where T : Dialog
    {
        var go = EngineObject.Instantiate(Resources.Require<Template>(path));
        if (go.GetComponent<T>() is { } dialog) return dialog;
        Destroy(go);
        throw new InvalidOperationException($"Template '{path}' has no {typeof(T).Name} on its root");
    }

    protected override void Awake()
    {
        Utils.TrackUserPlay();
        _ = rectTransform;
        canvasGroup = AddComponent<CanvasGroup>();
        canvasGroup.alpha = 1f;

        blurBackground = new GameObject("BlurBackground");
        var rt = blurBackground.AddComponent<RectTransform>();
        var image = blurBackground.AddComponent<Image>();
        image.color = BackdropColor;
        rt.SetParent(transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.SetAsFirstSibling();
        rt.localScale = new Vector3(BackdropScale, BackdropScale, 0f);

        var trigger = blurBackground.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerClick, () => OnTouchOutside());
    }

    protected override void OnEnable()
    {
        if (OpenCategory is not { } category) return;
        CrashlyticAgent.LogDebug(this, nameof(OnEnable));
        TrackHelper.TrackEventOpen(category);
    }

    /// <summary>Shows the dialog over the canvas; <paramref name="order"/> becomes its local depth (callers pass 0).</summary>
    public virtual void Show(Canvas canvas, int order)
    {
        transform.SetParent(canvas.transform, false);
        // Opened over what the pointer may be about to click: a press held goes, and one in the
        // next frame, before the dialog has grown enough to take it, lands on nothing.
        EventSystem.CancelPress();
        EventSystem.TakePressesThrough(Time.frameCount + 1);
        transform.localScale = Vector3.Zero;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, order);
        RaiseShown();
        // Actions added from inside an action wait for a show that never comes, as any added after Show.
        int count = showActions.Count;
        for (int i = 0; i < count; i++) showActions[i]();
        AnimateShow();
        Log.Info($"{GetType().Name} shown");
    }

    void RaiseShown()
    {
        if (Shown is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Dialog>)handler)(this); }
            catch (Exception ex) { Log.Exception(ex); } // a listener's fault never keeps the dialog from showing
        }
    }

    /// <summary>Pops in: scale to 1 over 0.3 s (default ease), then the group alpha to 1 over 0.3 s (OutElastic), on real time.</summary>
    public virtual void AnimateShow()
    {
        _showing = Tweens.Sequence()
            .Append(transform.DOScale(Vector3.One, AnimationTime))
            .Append(canvasGroup.DOFade(1f, AnimationTime).SetEase(Ease.OutElastic))
            .SetUpdate(true);
    }

    /// <summary>
    /// Shrinks and fades out over 0.3 s, then runs the hide actions in order and destroys the
    /// dialog. Never fails; any holder may call it; only the first call counts.
    /// </summary>
    public virtual void Hide()
    {
        if (_hiding || IsDestroyed) return;
        _hiding = true;
        Log.Info($"{GetType().Name} hides");
        _showing?.Kill();
        canvasGroup.interactable = false;
        transform.DOScale(Vector3.Zero, AnimationTime).SetUpdate(true);
        canvasGroup.DOFade(0f, AnimationTime).SetEase(Ease.InSine).SetUpdate(true).OnComplete(RunHideActionsAndDestroy);
    }

    void RunHideActionsAndDestroy()
    {
        try
        {
            int count = hideActions.Count;
            for (int i = 0; i < count; i++) hideActions[i]();
        }
        finally { Destroy(gameObject); }
    }

    /// <summary>The template's close button; hides.</summary>
    public virtual void OnCloseClicked() => Hide();

    /// <summary>
    /// What the back key means for this dialog while it is on top: by default what its close button
    /// does (<see cref="OnCloseClicked"/>, so a dialog that refuses its close refuses the back key
    /// too). A dialog with another way back says so here. Never called on a dialog that is going.
    /// </summary>
    public virtual void OnBackPressed() => OnCloseClicked();

    /// <summary>
    /// The back key on a screen: the top dialog on <paramref name="canvas"/> takes it; with none
    /// open, <paramref name="screenBack"/> (the screen's own back) runs. A dialog that is going is
    /// not on top, so a second press while it shrinks reaches the one beneath, or the screen. In a
    /// frame whose pointer pressed or clicked something it does nothing: the pointer's is that
    /// frame's action.
    /// </summary>
    public static void Back(Canvas canvas, Action screenBack)
    {
        if (EventSystem.pointerActedThisFrame)
        {
            Log.Info("Escape dropped: the pointer pressed in the same frame");
            return;
        }
        if (TopOn(canvas) is { } top) top.OnBackPressed();
        else screenBack();
    }

    /// <summary>The dialog drawn last on the canvas that is not already going, or none.</summary>
    public static Dialog? TopOn(Canvas canvas)
    {
        var t = canvas.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
            if (t.GetChild(i).GetComponent<Dialog>() is { IsHiding: false, IsDestroyed: false } dialog) return dialog;
        return null;
    }

    /// <summary>Whether any dialog is on the canvas, one that is still going included (it is on screen until its hide ends).</summary>
    public static bool AnyOn(Canvas canvas)
    {
        var t = canvas.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
            if (t.GetChild(i).GetComponent<Dialog>() is { IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>Whether another dialog stands over this one on its canvas (one still going included).</summary>
    public bool IsCovered
    {
        get
        {
            var parent = transform.parent;
            if (parent == null) return false;
            for (int i = parent.childCount - 1; i >= 0; i--)
            {
                var child = parent.GetChild(i);
                if (child == transform) return false;
                if (child.GetComponent<Dialog>() is { IsDestroyed: false }) return true;
            }
            return false;
        }
    }

    /// <summary>A tap on the backdrop; hides.</summary>
    public virtual void OnTouchOutside() => Hide();

    public Dialog OnShow(Action action)
    {
        showActions.Add(action);
        return this;
    }

    public Dialog OnHide(Action action)
    {
        hideActions.Add(action);
        return this;
    }

    /// <summary>The same as <see cref="OnHide"/>.</summary>
    public Dialog OnYesClicked(Action action) => OnHide(action);

    /// <summary>Appends, in place of its argument, an action that hides the dialog.</summary>
    public Dialog OnNoClicked(Action action)
    {
        hideActions.Add(Hide);
        return this;
    }

    /// <summary>Sets the backdrop's alpha, keeping its colour.</summary>
    public void SetBackgroundAlpha(float alpha)
    {
        if (blurBackground != null && blurBackground.GetComponent<Image>() is { } image)
            image.color = image.color.WithAlpha(alpha);
    }

    protected override void LateUpdate() => CoverCanvas();

    /// <summary>Grows the backdrop beyond its usual ten times the dialog's size where that would not reach the canvas's edges.</summary>
    void CoverCanvas()
    {
        if (blurBackground == null || blurBackground.IsDestroyed) return;
        if (transform.parent is not RectTransform parent) return;
        var own = rectTransform.rect.size;
        if (own.X <= 0f || own.Y <= 0f) return;
        var area = parent.rect.size;
        var at = rectTransform.anchoredPosition;
        // Backdrop half-size (scale x own / 2) must reach the far edge of the canvas from the dialog's centre.
        float sx = MathF.Max(BackdropScale, (area.X + 2f * MathF.Abs(at.X)) / own.X + 0.01f);
        float sy = MathF.Max(BackdropScale, (area.Y + 2f * MathF.Abs(at.Y)) / own.Y + 0.01f);
        var s = blurBackground.transform.localScale;
        if (s.X != sx || s.Y != sy) blurBackground.transform.localScale = new Vector3(sx, sy, s.Z);
    }

    // --- the button conventions the dialogs share -----------------------------------------------------

    /// <summary>
    /// A button handler's entry: the breadcrumb with the handler's name, the Steel sound when asked,
    /// and the click event when the dialog has a category for it.
    /// </summary>
    protected void ButtonEntry(string method, bool steel = true)
    {
        CrashlyticAgent.LogDebug(this, method);
        if (steel) SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
    }

    /// <summary>The same, then the click event with the dialog's category and the button's name.</summary>
    protected void ButtonEntry(string method, bool steel, string clickCategory, string clickButton)
    {
        ButtonEntry(method, steel);
        TrackHelper.TrackEventClick(clickCategory, clickButton);
    }

    /// <summary>The disabled look: not interactable, and the image (with its slices) greyscale through "materials/disable".</summary>
    public static void SetButtonEnabled(Button button, bool enabled) => UiKit.SetEnabled(button, enabled);
}
