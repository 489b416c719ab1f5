using Server.Hosting;

namespace Server.Accounts;

/// <summary>The free energy refills once a day; the day turns at midnight of the service's time zone.</summary>
public sealed class EnergyCalendar(TimeProvider clock, ServerSettings settings)
{
    public long Today => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(clock.GetUtcNow(), settings.TimeZone).DateTime).DayNumber;

    /// <summary>The free balance as it stands today: a row last touched on an earlier day is full again.</summary>
    public long FreeBalance(UserRecord user) => user.EnergyFreeDay == Today ? user.EnergyFree : settings.DailyFreeEnergy;
}
