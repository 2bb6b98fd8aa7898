using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Hands the memory a scene swap let go back to the system, in the frame the swap drew blank:
/// the managed garbage of the swap (a parsed map, the old screen's leftovers), which the
/// collector would otherwise keep in pages of its own until its budget fills (many megabytes,
/// often a whole session), and the native heap's free pages (decoded pictures), which the C
/// library keeps. A full collection of the game's few megabytes takes milliseconds, on a frame drawn blank anyway.
/// </summary>
public static class MemoryRelease
{
    static readonly Func<nuint, int>? Trim = FindTrim();

    public static void AfterSceneSwap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim?.Invoke(0);
    }

    /// <summary>glibc's malloc_trim, where the C library has one.</summary>
    static unsafe Func<nuint, int>? FindTrim()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
            return null;
        var call = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
        return pad => call(pad);
    }
}
