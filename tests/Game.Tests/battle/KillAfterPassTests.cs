/*
 * Checks that a stage pass has reached the settings file by the time it is announced. StartWriter
 * launches a second program with the file's path and the stage; the test waits for its line
 * "passed", kills the process at once and reads the file it left behind.
 */
using System.Diagnostics;
using System.Text.Json;

namespace GameTests.Battle;

/// <summary>A stage passed is on disk before anything can kill the game.</summary>
[Collection("Game")]
public class KillAfterPassTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(250)]
    public async Task A_kill_right_after_a_stage_pass_keeps_the_pass(int stage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-kill", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.json");
        try
        {
            using (var child = StartWriter(path, stage))
            {
                try
                {
                    // A guard, not a timing: a battle that never passes must fail the test, not hang it.
                    string? said;
                    // WaitAsync ends just the wait, not the child, so a timeout also kills it. A
                    // null line means the child closed its output without a word, and that fails
                    // below too.
                    try { said = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
                    catch (TimeoutException) { said = "no answer in a minute"; child.Kill(); }
                    if (said != "passed")
                    {
                        // The child must be gone before its error output is read to the end, or
                        // that read could wait for ever.
                        if (!child.HasExited) child.Kill();
                        Assert.Fail($"the battle did not pass stage {stage}: {said} {await child.StandardError.ReadToEndAsync()}");
                    }
                }
                finally
                {
                    if (!child.HasExited) child.Kill(); // SIGKILL on Linux and macOS: no clean-up runs
                    // Waits until the process has really ended, so it cannot write to the file
                    // while it is read or deleted.
                    child.WaitForExit();
                }
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            string? Stored(string key) => doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
            // Stage 12 unlocks 13, but 250 is the upper bound and stands as its own next stage.
            int next = Math.Min(stage + 1, 250);
            Assert.True(Stored("UnlockLevel" + next) == "True", $"after a kill, the pass of stage {stage} is lost: stage {next} is not unlocked ({Stored("UnlockLevel" + next) ?? "nothing stored"})");
            Assert.True(Stored("CurrentScore") == "4321", $"after a kill, the score of the passed stage is {Stored("CurrentScore")}");
            Assert.Equal(stage.ToString(), Stored("CampaignCurrentLevel"));
            Assert.Equal("False", Stored("CampaignOver"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static Process StartWriter(string settingsFile, int stage)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "PassWriter.exe" : "PassWriter");
        // Without the native launcher, dotnet runs the DLL, whose path must come first, ahead of
        // the two arguments added below.
        var psi = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "PassWriter.dll") } };
        psi.ArgumentList.Add(settingsFile);
        psi.ArgumentList.Add(stage.ToString());
        psi.WorkingDirectory = dir;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirecting the streams requires this to be false.
        psi.UseShellExecute = false;
        return Process.Start(psi)!;
    }
}
