using System.Globalization;

namespace Tallowick.Game.Backend;

public static class IntExtensions
{
    /// <summary>hh:mm:ss, each part at least two digits; hours are not capped and negatives count as 0.</summary>
    public static string FormatTimeHHMMSS(this int secondsIn)
    {
        var total = Math.Max(0, secondsIn);
        var h = total / 3600;
        var m = total % 3600 / 60;
        var s = total % 60;
        return h.ToString("00", CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }
}
