namespace Kavo.Internal;

/// <summary>
/// The one display gate of every full-screen advert of every network: at most one full-screen
/// show is pending in the process, and whichever closed or failed-to-show callback arrives
/// first ends it.
/// </summary>
public sealed class MediationManager
{
    static MediationManager? _instance;

    public static MediationManager Instance => _instance ??= new MediationManager();

    public IAsyncHelper<AdResult> AdDisplayer { get; }

    MediationManager() => AdDisplayer = new AsyncHelper<AdResult>();

    /// <summary>A fresh gate for the next library start (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
