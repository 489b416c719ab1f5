/*
 * Fills an empty seasons table with a calendar laid out around today's date in the given zone.
 * EnsureAsync checks and inserts inside one write transaction, pairing Themes with computed start
 * dates by index, and ToUnixMs turns each local midnight into the stored milliseconds. A single
 * existing row makes it do nothing, so repeated calls are harmless.
 */
using Dapper;
using Server.Storage;

namespace Server.Seasons;

/// <summary>The calendar a fresh install starts with: two finished seasons, one running now and one to come.</summary>
public static class SeasonSeed
{
    /// <summary>
    /// The position decides both the id (index + 1) and the time slot, so this array and starts in
    /// EnsureAsync must stay the same length and order.
    /// </summary>
    private static readonly (string Name, string Prize1, string Prize2, string Prize3)[] Themes =
    [
        ("Sezon Rozgrzewkowy", "Zestaw opon sportowych", "Bon paliwowy 300 zł", "Czapka i koszulka zespołu"),
        ("Puchar Jesieni", "Kask rajdowy z autografem", "Bon paliwowy 200 zł", "Kubek termiczny kierowcy"),
        ("Nocne Ściganie", "Weekend na torze wyścigowym", "Kamera samochodowa", "Zestaw gadżetów sponsora"),
        ("Grand Prix Mistrzów", "Przejażdżka z zawodowym kierowcą", "Zegarek sportowy", "Bon do myjni na rok"),
    ];

    /// <summary>Adds the seed once; seasons edited later by the operator are left alone.</summary>
    public static async Task EnsureAsync(Database db, TimeProvider clock, TimeZoneInfo zone)
    {
        await db.WriteAsync(async (connection, tx) =>
        {
            // The lock lasts until the transaction ends, so a second instance waits here and then
            // counts the rows the first one committed.
            if (db.Kind == DbKind.Postgres)
                await PlainSql.ExecuteAsync(connection, "SELECT pg_advisory_xact_lock(7243002)", tx, CancellationToken.None);
            if (await PlainSql.Int64Async(connection, "SELECT COUNT(*) FROM seasons", tx, CancellationToken.None) > 0)
                return 0;

            var today = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), zone).Date;
            // Counted in days from today, the seasons start at -70, -40, -10 and +20, so the third
            // is running, with 20 days left.
            var currentStart = today.AddDays(-10);
            DateTime[] starts = [currentStart.AddDays(-60), currentStart.AddDays(-30), currentStart, currentStart.AddDays(30)];
            for (var i = 0; i < Themes.Length; i++)
            {
                var start = starts[i];
                // The end equals the next season's start; CurrentAsync excludes the end, so
                // neighbours neither overlap nor leave a gap.
                var end = start.AddDays(30);
                await connection.ExecuteAsync(
                    """
                    INSERT INTO seasons (id, name, starts_at, ends_at, prize1, prize2, prize3)
                    VALUES (@id, @name, @start, @end, @p1, @p2, @p3)
                    """,
                    new
                    {
                        id = (long)(i + 1), name = Themes[i].Name,
                        start = ToUnixMs(start, zone), end = ToUnixMs(end, zone),
                        p1 = Themes[i].Prize1, p2 = Themes[i].Prize2, p3 = Themes[i].Prize3,
                    }, tx);
            }
            return 0;
        });
    }

    /// <summary>
    /// The offset is looked up for this very date, so a season beyond a daylight-saving change
    /// still starts at local midnight.
    /// </summary>
    private static long ToUnixMs(DateTime local, TimeZoneInfo zone) =>
        new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
}
