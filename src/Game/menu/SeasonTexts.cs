using System.Globalization;

namespace Game.Menu;

/// <summary>How the season screens write names and time spans.</summary>
public static class SeasonTexts
{
    public static readonly CultureInfo Polish = CultureInfo.GetCultureInfo("pl-PL");

    public static string Upper(string? text) => (text ?? "").ToUpper(Polish);

    /// <summary>The days, hours (0–23) and minutes (0–59) of a span; a span already past counts as none.</summary>
    public static string Countdown(string format, TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, format, span.Days, span.Hours, span.Minutes);
    }
}
