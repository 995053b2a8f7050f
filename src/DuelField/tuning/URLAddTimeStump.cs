using System.Globalization;
using DuelField.Engine.Timing;

namespace DuelField.Tuning;

/// <summary>Makes every request address unique, so no cache between the device and the host answers with an old copy.</summary>
public static class URLAddTimeStump
{
    /// <summary>url + ("&amp;" when it already holds a query, else "?") + "t=" + local time as yyyyMMddHHmmss.</summary>
    public static string urlAddTimeStump(string url, IWallClock clock) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + clock.LocalNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
}
