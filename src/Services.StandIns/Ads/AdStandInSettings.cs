using System.Globalization;
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>
/// How the desktop ad stand-ins behave, so every path of the game's advertising can be exercised by a test or by
/// hand. Text form (the <c>--ads</c> option): comma-separated <c>key=value</c> pairs, e.g.
/// <c>fill=1,latency=0.5,offline=0,displayfail=0</c>. Times are real seconds.
/// </summary>
public sealed record AdStandInSettings
{
    /// <summary>Share of loads that fill, 0..1.</summary>
    public double Fill { get; init; } = 1;

    /// <summary>Real seconds from a load request to its result.</summary>
    public double Latency { get; init; } = 0.5;

    /// <summary>Real seconds the SDKs take to initialise.</summary>
    public double InitLatency { get; init; }

    /// <summary>No network: every load fails (initialisation still completes, as the platform SDKs do).</summary>
    public bool Offline { get; init; }

    /// <summary>Share of full-screen shows that fail to display, 0..1.</summary>
    public double DisplayFail { get; init; }

    /// <summary>Deliver a rewarded ad's reward event after its close event instead of when the countdown ends.</summary>
    public bool RewardAfterClose { get; init; }

    /// <summary>Close full-screen ads by themselves after this many real seconds on screen (0 = only by the close
    /// button). A rewarded ad closed this way before its countdown ends pays nothing.</summary>
    public double AutoClose { get; init; }

    public static AdStandInSettings Default { get; } = new();

    public const string Keys = "fill, latency, initlatency, offline, displayfail, rewardafterclose, autoclose";

    /// <summary>Parses the text form; a malformed text gives false and a message naming the bad part.</summary>
    public static bool TryParse(string? text, out AdStandInSettings settings, out string error)
    {
        settings = Default;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        var s = Default;
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            if (part.Length == 0)
            {
                continue;
            }
            var eq = part.IndexOf('=');
            if (eq <= 0 || eq == part.Length - 1)
            {
                error = $"'{part}' is not key=value (keys: {Keys})";
                return false;
            }
            var key = part[..eq].Trim().ToLowerInvariant();
            var value = part[(eq + 1)..].Trim();
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
            {
                error = $"'{part}': the value must be a number";
                return false;
            }
            switch (key)
            {
                case "fill" when number is >= 0 and <= 1:
                    s = s with { Fill = number };
                    break;
                case "displayfail" when number is >= 0 and <= 1:
                    s = s with { DisplayFail = number };
                    break;
                case "latency" when number is >= 0 and <= 3600:
                    s = s with { Latency = number };
                    break;
                case "initlatency" when number is >= 0 and <= 3600:
                    s = s with { InitLatency = number };
                    break;
                case "autoclose" when number is >= 0 and <= 3600:
                    s = s with { AutoClose = number };
                    break;
                case "offline" when number is 0 or 1:
                    s = s with { Offline = number == 1 };
                    break;
                case "rewardafterclose" when number is 0 or 1:
                    s = s with { RewardAfterClose = number == 1 };
                    break;
                case "fill" or "displayfail":
                    error = $"'{part}': {key} is a share between 0 and 1";
                    return false;
                case "latency" or "initlatency" or "autoclose":
                    error = $"'{part}': {key} is a number of seconds between 0 and 3600";
                    return false;
                case "offline" or "rewardafterclose":
                    error = $"'{part}': {key} is 0 or 1";
                    return false;
                default:
                    error = $"unknown key '{key}' (keys: {Keys})";
                    return false;
            }
        }
        settings = s;
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fill={Fill},latency={Latency},initlatency={InitLatency},offline={(Offline ? 1 : 0)},displayfail={DisplayFail},rewardafterclose={(RewardAfterClose ? 1 : 0)},autoclose={AutoClose}");
}
