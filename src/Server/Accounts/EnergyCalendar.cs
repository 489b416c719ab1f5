using Server.Hosting;

namespace Server.Accounts;

/// <summary>
/// The free energy is granted once a day: when the day turns (midnight of the service's time zone)
/// a player's free balance is topped up to the daily amount, and never again that day.
/// </summary>
public sealed class EnergyCalendar(TimeProvider clock, ServerSettings settings)
{
    public long Today => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(clock.GetUtcNow(), settings.TimeZone).DateTime).DayNumber;

    /// <summary>The free balance as it stands today: a row last touched on an earlier day has today's grant to come.</summary>
    public long FreeBalance(UserRecord user) => GrantedToday(user) ? user.EnergyFree : settings.DailyFreeEnergy;

    public bool GrantedToday(UserRecord user) => user.EnergyFreeDay == Today;

    /// <summary>When the next day's grant comes: the coming midnight of the service's zone.</summary>
    public long NextGrantAt()
    {
        var midnight = DateOnly.FromDayNumber((int)Today + 1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        // Where a clock change skips midnight, the day begins when the clock does.
        while (settings.TimeZone.IsInvalidTime(midnight))
            midnight = midnight.AddMinutes(30);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(midnight, settings.TimeZone)).ToUnixTimeMilliseconds();
    }
}
