using System.ComponentModel;
using System.Diagnostics;
using Engine;

namespace Desktop.Host;

/// <summary>
/// Hands a link to the system's opener as one argument, never through a shell; only http, https
/// and mailto links are opened. (The engine's own link opener takes this place once it exists.)
/// </summary>
public static class LinkOpener
{
    static readonly string[] Schemes = { "http", "https", "mailto" };

    public static bool IsAllowed(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !link.Any(char.IsControl);

    public static bool Open(string link)
    {
        if (!IsAllowed(link))
        {
            Log.Warning("LinkOpener: refused a link that is not http, https or mailto");
            return false;
        }
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows()) start.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) start.FileName = "open";
        else start.FileName = "xdg-open";
        start.ArgumentList.Add(link);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"LinkOpener: the system opener {start.FileName} could not be started ({ex.Message})");
            return false;
        }
    }
}
