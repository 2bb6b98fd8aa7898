using Engine;

namespace Kavo.Internal;

/// <summary>
/// The cloud start-up gate: one check of the SDK per process, shared by every cloud service.
/// True: the SDK is usable; false: its dependencies are unavailable; the task fails when the SDK
/// is absent. Its tail runs on the SDK's thread; the services awaiting it resume on the main thread.
/// </summary>
public static class FirebaseManager
{
    static Task<bool>? _initializer;

    public static Task<bool> Initialize() => _initializer ??= InitializeImpl();

    static async Task<bool> InitializeImpl()
    {
        Log.Info("FirebaseManager: InitializeImpl");
        var app = FirebaseSdk.Current?.App ?? throw new ArgumentException("Cannot find Firebase.FirebaseApp");
        var status = await app.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        Log.Info($"FirebaseManager: CheckAndFixDependenciesAsync result = {status}");
        if (status == DependencyStatus.Available)
        {
            _ = app.DefaultInstance;
            return true;
        }
        Log.Error("Could not resolve all Firebase dependencies");
        return false;
    }

    internal static void ResetForTests() => _initializer = null;
}
