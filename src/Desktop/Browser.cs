using System.Diagnostics;
using Tallowick.Engine.Logging;

namespace Tallowick.Desktop;

/// <summary>Opens web pages and mail drafts with the system's own programs.</summary>
public static class Browser
{
    /// <summary>
    /// Hands an http, https or mailto address to the system. The address goes as one argument,
    /// never through a shell, and any other kind of address is refused.
    /// </summary>
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("Browser->Open: refused " + url);
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Browser->Open: could not open " + url + ": " + ex.Message);
        }
    }
}
