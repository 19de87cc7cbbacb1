using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tallowick.Game.Backend;

/// <summary>Build settings and device facts that the sign-in request reports; the desktop host may override them.</summary>
public static class AppInfo
{
    /// <summary>The app's version text ("major.minor[.patch]").</summary>
    public static string version { get; set; } = ReadVersion();

    public static string buildNumber { get; set; } = "1";

    /// <summary>A development run logs plain-form requests and keeps server log messages local.</summary>
    public static bool developmentRun { get; set; }

    public static string platform { get; set; } = "Desktop " + RuntimeInformation.OSArchitecture;

    public static string osVersion { get; set; } = RuntimeInformation.OSDescription;

    public static string locale { get; set; } = CultureInfo.CurrentUICulture.Name;

    /// <summary>The application identifier the store link is built from.</summary>
    public static string applicationIdentifier { get; set; } = "net.tallowick.game";

    private static string ReadVersion()
    {
        var v = typeof(AppInfo).Assembly.GetName().Version;
        return v is null ? "1.0" : v.Major.ToString(CultureInfo.InvariantCulture) + "." + v.Minor.ToString(CultureInfo.InvariantCulture);
    }
}
