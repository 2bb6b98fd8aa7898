/*
 * Runs the built executable as a child process and judges it from outside, by its exit code and by
 * the text of its engine log. The constructor-time folder is handed over as the data folder, the
 * child writes engine.log there, and Dispose removes it after the test. The log is read only once
 * the child has ended with code 0, so a failed run is reported with its console output instead of
 * a missing line.
 */
using System.Diagnostics;
using Desktop.Host;
using Xunit;

using Desktop;

namespace Executable.Tests;

/// <summary>
/// Starts the services library inside the desktop executable the way the start-up does, through
/// its "--services-selftest" flag, and reads the engine log it leaves in a temporary data folder.
/// The self-test runs headless (it opens no window), so it needs no display.
/// </summary>
public sealed class KavoServicesEndToEndTests : IDisposable
{
    readonly string _dataFolder = Directory.CreateTempSubdirectory("kavo-e2e-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test; other exceptions still surface.
        try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_executable_starts_the_library_and_answers_platform_queries_through_the_desktop_host()
    {
        var executable = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
        Assert.True(File.Exists(executable), $"the desktop executable is not beside the tests: {executable}");
        // The target is a .dll, so a dotnet host must run it: the one named by DOTNET_HOST_PATH,
        // or "dotnet" from the path when that is unset or empty.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { executable, ServicesSelfTest.Flag, "--data-dir", _dataFolder }) start.ArgumentList.Add(a);
        // The child inherits this process's variables, so one set on the machine is dropped from
        // the child's copy.
        start.Environment.Remove("VELMORA_ATTRIBUTION_DEV_KEY");

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its write
        // and would never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { process.Kill(); Assert.Fail("the self-test did not end within a minute"); }
        var output = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"the self-test failed ({process.ExitCode}):\n{output}");

        var log = File.ReadAllText(Path.Combine(_dataFolder, "engine.log"));
        // Each entry is matched anywhere in the log, so order is not checked. The language entry
        // stops at its opening quote, which accepts any language.
        foreach (var line in new[]
        {
            "DesktopNative: native plug-ins ready for library 2.10.3",
            "kavo-x: PluginManager: library 2.10.3 started",
            "kavo-x: AppsFlyer: constructor",
            "DesktopNative: plug-in AppsFlyer added",
            $"services-selftest: version {DesktopNative.VersionName}.{DesktopNative.VersionCode}",
            "services-selftest: system language '",
            "services-selftest: view size 1280x720",
            "services-selftest: connection test answered True",
            "services-selftest: install referrer answered ''",
            "services-selftest: passed",
        })
            Assert.True(log.Contains(line), $"the engine log lacks \"{line}\":\n{log}");
        Assert.DoesNotContain("Qm7tVwPz3RbN9kLcYd2Fs", log); // the configured attribution key
    }
}
