using System.Diagnostics;
using Tallowick.Engine.Logging;

namespace Tallowick.Desktop;

/// <summary>Opens web pages and mail drafts with the system's own programs.</summary>
public static class Browser
{
    /// <summary>
    /// Hands an http, https or mailto address to the system. The address goes as one argument,
    /// never through a shell, and any other kind of address is refused. When no program could be
    /// started, or the system's opener gives up (it exits with an error), <paramref name="failed"/>
    /// is told, possibly on another thread.
    /// </summary>
    /// <summary>The program that hands an address to the system's browser or mail program (not on Windows).</summary>
    internal static string Opener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public static void Open(string url, Action<string>? failed = null)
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
                : new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(start);
            if (process is null)
            {
                failed?.Invoke(url);
                return;
            }
            _ = WatchAsync(process, url, failed);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Browser->Open: could not open " + url + ": " + ex.Message);
            failed?.Invoke(url);
        }
    }

    /// <summary>The opener hands over to a browser and ends; ending with an error means there was none to hand to.</summary>
    private static async Task WatchAsync(Process process, string url, Action<string>? failed)
    {
        using (process)
        {
            try
            {
                if (process.StartInfo.RedirectStandardError)
                {
                    _ = process.StandardOutput.ReadToEndAsync();
                    _ = process.StandardError.ReadToEndAsync();
                }
                await process.WaitForExitAsync();
                if (process.ExitCode == 0) return;
                Log.Warning("Browser->Open: the system could not open " + url + " (exit code " + process.ExitCode + ")");
                failed?.Invoke(url);
            }
            catch (InvalidOperationException)
            {
                // Started without a process to watch (the shell handed the address on): nothing to report.
            }
        }
    }
}
