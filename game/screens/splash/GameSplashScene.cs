using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The start-up screen's component. When its object is created it starts the launch
/// (<see cref="GameStartup.StartServices"/>: the services library and the start-up sequence),
/// shows the localised loading text and the version, fades in and blinks its four dots; it loads
/// "MenuScene" once, as soon as the start-up reports ready or on the first frame after more than
/// 6.0 s, whichever comes first. A step that fails is logged and the screen still moves on.
///
/// Its back (Escape) asks whether to quit, as the menu's does. While a dialog stands on the screen
/// the menu waits for it, from the frame it is asked in (the back key is taken before the screen's
/// step): the question is answered where it was asked, never swept away by the scene change.
/// </summary>
public sealed partial class GameSplashScene : ScreenBehaviour
{
    public const string NextScene = "MenuScene";

    /// <summary>Seconds after which the menu comes whether or not the start-up has reported.</summary>
    public const float MaxWait = 6.0f;

    public const float FadeTime = 0.8f;
    public const float DotsDelay = 1.1f;
    public const float DotTime = 0.5f;

    internal Text _dot1 = null!, _dot2 = null!, _dot3 = null!, _dot4 = null!;
    internal Text loadingTxt_ = null!;
    internal Text version_ = null!;
    internal Image fadeOutUIImage_ = null!;
    internal Canvas canvas_ = null!;
    bool isReturnLoading_;
    float time_;
    bool isOpenScene_;

    internal bool IsReturnLoading => isReturnLoading_;
    internal bool IsOpenScene => isOpenScene_;
    internal float Elapsed => time_;

    protected override void Awake()
    {
        Step("services", () => Kavo.Utils.NoAwait(async () => isReturnLoading_ = await GameStartup.StartServices()));
        Step("loading text", () =>
        {
            UiText.SetKey(loadingTxt_, MultilingualConfig.loading_key);
            PlaceDots();
        });
        Step("version", () =>
        {
            // Built before the string tables were up, so it still has the fallback face.
            UiText.ApplyLanguageFont(version_);
            version_.text = ServicesUtils.VersionText();
        });
        Step("transition", () => StartCoroutine(TransitionProgressScene()));
    }

    static void Step(string name, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error($"GameSplashScene: the step '{name}' failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    protected override void OnFrame() => Advance(Time.deltaTime);

    /// <summary>The per-frame step: counts the screen's time and opens the menu when it is due and no dialog stands.</summary>
    internal void Advance(float deltaTime)
    {
        time_ += deltaTime;
        if ((time_ > MaxWait || isReturnLoading_) && !Dialog.AnyOn(canvas_)) OpenNextScene();
    }

    protected override Canvas DialogCanvas => canvas_;

    /// <summary>Escape with no dialog open: the quit question.</summary>
    protected override void OnBack()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnBack));
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        DialogFactory.CreateExitDialog(canvas_);
    }

    /// <summary>Starts loading the menu, once.</summary>
    public void OpenNextScene()
    {
        if (isOpenScene_) return;
        isOpenScene_ = true;
        Log.Info($"GameSplashScene: opening {NextScene} after {time_.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s ({(isReturnLoading_ ? "the start-up is ready" : "the start-up has not reported")})");
        SceneManager.LoadSceneAsync(NextScene);
    }

    public IEnumerator TransitionProgressScene()
    {
        StartCoroutine(Utils.Fade(fadeOutUIImage_, null, FadeTime));
        yield return new WaitForSeconds(DotsDelay);
        ShowOffDot();
        StartCoroutine(ShowOnDot());
    }

    public IEnumerator ShowOnDot()
    {
        var dots = new[] { _dot1, _dot2, _dot3, _dot4 };
        while (true)
        {
            foreach (var dot in dots)
            {
                dot.gameObject.SetActive(true);
                yield return new WaitForSeconds(DotTime);
            }
            ShowOffDot();
            yield return new WaitForSeconds(DotTime);
        }
    }

    public void ShowOffDot()
    {
        foreach (var dot in new[] { _dot1, _dot2, _dot3, _dot4 }) dot.gameObject.SetActive(false);
    }

    /// <summary>The dots follow the loading text, whatever its length in the player's language.</summary>
    void PlaceDots()
    {
        var rt = loadingTxt_.rectTransform;
        float x = rt.anchoredPosition.X + loadingTxt_.preferredWidth / 2f + DotGap;
        foreach (var dot in new[] { _dot1, _dot2, _dot3, _dot4 })
        {
            dot.font = loadingTxt_.font;
            dot.fontSize = loadingTxt_.fontSize;
            dot.rectTransform.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
            x += DotSpacing;
        }
    }
}
