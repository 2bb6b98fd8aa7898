namespace TestSupport;

/// <summary>
/// A platform whose connection tests answer during the call, online while the switch says so;
/// everything else goes to the platform given. Through the native side a probe's answer reaches
/// the game on whatever frame the thread pool and the one-second time-out allow, so on a busy
/// machine an earlier probe could land after a test changed the network, or read as offline.
/// </summary>
public sealed class ConnectionSwitch(Kavo.Internal.IPlatformImpl platform, Func<bool> online) : Kavo.Internal.IPlatformImpl
{
    public bool IsApplicationInstalled(string applicationId) => platform.IsApplicationInstalled(applicationId);
    public bool OpenApplication(string applicationId) => platform.OpenApplication(applicationId);
    public string GetVersionName() => platform.GetVersionName();
    public string GetVersionCode() => platform.GetVersionCode();
    public bool IsInstantApp() => platform.IsInstantApp();
    public (int width, int height) GetViewSize() => platform.GetViewSize();
    public bool SendMail(string recipient, string subject, string body) => platform.SendMail(recipient, subject, body);
    public Task<bool> TestConnection(string hostName, float timeOut) => Task.FromResult(online());
    public Task<Kavo.InstallReferrer> GetInstallReferrer() => platform.GetInstallReferrer();
    public string GetSystemLanguage() => platform.GetSystemLanguage();
}
