using Kavo.Internal;

namespace Kavo;

/// <summary>Questions only the native side can answer; bound to the bridge by the library start-up.</summary>
public static class Platform
{
    static IPlatformImpl? _impl;

    internal static void Initialize(IMessageBridge bridge) => _impl = new PlatformImplNative(bridge);

    /// <summary>Binds the queries to another implementation (tests).</summary>
    internal static void Bind(IPlatformImpl? impl) => _impl = impl;

    static IPlatformImpl Impl => _impl
        ?? throw new InvalidOperationException("Kavo.Platform is not bound: start the library first");

    public static bool IsApplicationInstalled(string applicationId) => Impl.IsApplicationInstalled(applicationId);
    public static bool OpenApplication(string applicationId) => Impl.OpenApplication(applicationId);
    public static string GetVersionName() => Impl.GetVersionName();
    public static string GetVersionCode() => Impl.GetVersionCode();
    public static bool IsInstantApp() => Impl.IsInstantApp();
    public static (int width, int height) GetViewSize() => Impl.GetViewSize();
    public static bool SendMail(string recipient, string subject, string body) => Impl.SendMail(recipient, subject, body);
    public static async Task<bool> TestConnection(string hostName, float timeOut) => await Impl.TestConnection(hostName, timeOut);
    public static async Task<InstallReferrer> GetInstallReferrer() => await Impl.GetInstallReferrer();
    /// <summary>The system's language as a two-letter code ("en"); empty when the platform cannot tell.</summary>
    public static string GetSystemLanguage() => Impl.GetSystemLanguage();
}
