/*
 * Forwards each line to the SDK's crash reporter, looked up on every call; Log throws while SDK or
 * reporter is missing.
 */
namespace Kavo.Internal;

public interface IFirebaseCrashlyticsImpl
{
    void Log(string message);
}

/// <summary>The cloud SDK's crash reporter.</summary>
public sealed class FirebaseCrashlyticsImpl : IFirebaseCrashlyticsImpl
{
    public void Log(string message) =>
        (FirebaseSdk.Current?.Crashlytics ?? throw new InvalidOperationException("Cannot find Firebase.Crashlytics.Crashlytics"))
        .Log(message);
}
