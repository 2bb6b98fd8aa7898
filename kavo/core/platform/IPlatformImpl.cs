namespace Kavo.Internal;

public interface IPlatformImpl
{
    bool IsApplicationInstalled(string applicationId);
    bool OpenApplication(string applicationId);
    string GetVersionName();
    string GetVersionCode();
    bool IsInstantApp();
    (int width, int height) GetViewSize();
    bool SendMail(string recipient, string subject, string body);
    Task<bool> TestConnection(string hostName, float timeOut);
    Task<InstallReferrer> GetInstallReferrer();

    /// <summary>The system's language as a two-letter code ("en"); empty when the platform cannot tell.</summary>
    string GetSystemLanguage() => "";
}
