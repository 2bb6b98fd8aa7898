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
sealed class DialogScene : GameHarness
{
    public readonly StoreFixture Store;
    public readonly Canvas Canvas;
    public readonly Multilingual Texts;

    public DialogScene(string language = "en")
    {
        Store = new StoreFixture();
        Store.Save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
        Texts = new GameObject("Multilingual").AddComponent<Multilingual>();
        Texts.Initialize();
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>A point of the screen well away from the middle, where only a backdrop lies.</summary>
    public static readonly Vector2 Outside = new(60, 60);

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(Texts.gameObject);
        base.Dispose();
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
