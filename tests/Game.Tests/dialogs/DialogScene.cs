using System.Numerics;
using Engine;
using Engine.UI;
using GameTests.Foundation;
using velmora;

namespace GameTests.Dialogs;

/// <summary>
/// A headless screen for dialog tests: a fresh engine, stored settings in a temp folder, the
/// string tables in one language, a 1280 x 720 canvas and a scripted pointer. The framework's
/// start-up hook has run.
/// </summary>
sealed class DialogScene : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly IInputSource _previousInput;
    public readonly StoreFixture Store;
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;
    public readonly Multilingual Texts;

    public DialogScene(string language = "en")
    {
        Store = new StoreFixture();
        Store.Save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
        Texts = new GameObject("Multilingual").AddComponent<Multilingual>();
        Texts.Initialize();
        _previousInput = Engine.Input.Source;
        Engine.Input.Source = Input;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>Runs frames of 1/60 s for about that long.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) GameLoop.Tick(Frame);
    }

    /// <summary>A press and release at a point in UI space (pixels, y up), a frame each.</summary>
    public void Click(Vector2 ui)
    {
        Input.PressPointer(new Vector2(ui.X, Screen.height - ui.Y));
        GameLoop.Tick(Frame);
        Input.ReleasePointer();
        GameLoop.Tick(Frame);
    }

    public void Click(Component target) => Click(Centre(target.GetComponent<RectTransform>()!));

    public static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>A point of the screen well away from the middle, where only a backdrop lies.</summary>
    public static readonly Vector2 Outside = new(60, 60);

    public void Dispose()
    {
        GameHooks.Reset();
        
        Engine.Input.Source = _previousInput;
        EngineObject.DestroyImmediate(Texts.gameObject);
        GameLoop.ResetForTests();
        Store.Dispose();
    }
}

/// <summary>A platform whose sibling game is installed, for the promotion reward.</summary>
sealed class SiblingInstalledPlatform : Kavo.Internal.IPlatformImpl
{
    public bool IsApplicationInstalled(string applicationId) => true;
    public bool OpenApplication(string applicationId) => false;
    public string GetVersionName() => "1.0.0";
    public string GetVersionCode() => "10000";
    public bool IsInstantApp() => false;
    public (int width, int height) GetViewSize() => (1280, 720);
    public bool SendMail(string recipient, string subject, string body) => false;
    public Task<bool> TestConnection(string hostName, float timeOut) => Task.FromResult(true);
    public Task<Kavo.InstallReferrer> GetInstallReferrer() => Task.FromResult(default(Kavo.InstallReferrer));
}
