using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Every test of this assembly keeps its files in a temporary data folder, never in the user's:
/// the engine reads the folder only once the application (here, this) has set it.
/// </summary>
static class TestDataFolder
{
#pragma warning disable CA2255 // a test assembly is the application here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-tests-" + Environment.ProcessId);
        Engine.Paths.SetDataFolder(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
