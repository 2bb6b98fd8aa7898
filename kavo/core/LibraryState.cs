using Kavo.Internal;

namespace Kavo;

/// <summary>Forgets every process-wide piece of the library, so a test can start it afresh after an engine reset.</summary>
internal static class LibraryState
{
    internal static void ResetForTests()
    {
        PluginManager.ResetForTests();
        Thread.ResetForTests();
        Platform.Bind(null);
        ServiceLocator.ResetForTests();
        FirebaseManager.ResetForTests();
        AudioPlayer.ResetForTests();
        MediationManager.ResetForTests();
        MessageBridgeImplAndroid.Callback.Reset();
    }
}
