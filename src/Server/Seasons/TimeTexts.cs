using System.Globalization;

namespace Server.Seasons;

/// <summary>How times are written for the game.</summary>
public static class TimeTexts
{
    /// <summary>Timestamps: year-month-day hour:minute:second in the service's zone, read by the client as local time.</summary>
    public static string Timestamp(long unixMs, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), zone)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static bool TryParseTimestamp(string text, TimeZoneInfo zone, out long unixMs)
    {
        unixMs = 0;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            return false;
        unixMs = new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
        return true;
    }

    /// <summary>A race time as MM:SS.fff, the form the race-end screen takes apart by position.</summary>
    public static string RaceTime(long ms) =>
        string.Create(CultureInfo.InvariantCulture, $"{ms / 60_000:00}:{ms % 60_000 / 1000:00}.{ms % 1000:000}");

    /// <summary>A training time as seconds with three decimals, the form of the local training list.</summary>
    public static string Seconds(long ms) => (ms / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
}
