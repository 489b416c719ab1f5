/*
 * Lists, adds or edits seasons from the command line, working directly on the service's database.
 * Handles must accept the arguments before RunAsync gets them, since RunAsync reads args[1]
 * unchecked. RunAsync first prepares folder, schema and seed seasons in the order the service
 * uses, so it also works on a fresh data folder, then runs one verb. It returns 0 when done and 2
 * for refused input, with the reason written to output.
 */
using Microsoft.Extensions.Configuration;
using Server.Seasons;
using Server.Storage;

namespace Server.Hosting;

/// <summary>
/// The operator's season editor, run instead of the service:
///   seasons list
///   seasons add  --name N --start "YYYY-MM-DD hh:mm:ss" --end "..." [--prize1 P] [--prize2 P] [--prize3 P]
///   seasons edit --id N [--name N] [--start ...] [--end ...] [--prize1 P] [--prize2 P] [--prize3 P]
/// with the same --data-dir / --db as the service.
/// </summary>
public static class AdminCommand
{
    public static bool Handles(string[] args) => args.Length >= 2 && args[0] == "seasons";

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var verb = args[1];
        // The first two arguments are the command and its verb, so only the rest are options. The
        // command line is added last and therefore wins over environment variables.
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args[2..]).Build();
        var settings = ServerSettings.FromConfiguration(config);
        ServerHost.CreateOwnerOnlyFolder(settings.DataDir);
        await using var db = Database.Open(settings.Db, settings.DataDir);
        await Schema.MigrateAsync(db);
        await SeasonSeed.EnsureAsync(db, TimeProvider.System, settings.TimeZone);
        var store = new SeasonStore(db);
        // Times are printed and parsed in this one zone, so a time copied from the list means the
        // same instant when given back to edit.
        var zone = settings.TimeZone;

        switch (verb)
        {
            case "list":
                foreach (var s in await store.AllAsync())
                    output.WriteLine($"{s.Id}\t{s.Name}\t{TimeTexts.Timestamp(s.StartsAt, zone)}\t{TimeTexts.Timestamp(s.EndsAt, zone)}\t{s.Prize1} | {s.Prize2} | {s.Prize3}");
                return 0;
            case "add":
            case "edit":
                // An edit starts from the stored record, so options left out keep their values. A
                // missing, non-numeric or unknown --id ends here with nothing saved.
                SeasonRecord season;
                if (verb == "add")
                    season = new SeasonRecord { Id = await store.NextIdAsync() };
                else if (long.TryParse(config["id"], out var id) && await store.FindAsync(id) is { } found)
                    season = found;
                else
                {
                    output.WriteLine("edit needs --id of an existing season");
                    return 2;
                }
                if (!TryTime(config["start"], zone, season.StartsAt, out var start) || !TryTime(config["end"], zone, season.EndsAt, out var end))
                {
                    output.WriteLine("times are written YYYY-MM-DD hh:mm:ss");
                    return 2;
                }
                season = season with
                {
                    Name = config["name"] ?? season.Name,
                    StartsAt = start,
                    EndsAt = end,
                    Prize1 = config["prize1"] ?? season.Prize1,
                    Prize2 = config["prize2"] ?? season.Prize2,
                    Prize3 = config["prize3"] ?? season.Prize3,
                };
                // Checked on the merged record, so an edit that gives only --end is still compared
                // with the stored start; equal times are refused too.
                if (season.Name.Length == 0 || season.EndsAt <= season.StartsAt)
                {
                    output.WriteLine("a season needs a name and an end after its start");
                    return 2;
                }
                await store.SaveAsync(season);
                output.WriteLine($"saved season {season.Id}");
                return 0;
            default:
                output.WriteLine("usage: seasons list | add | edit  (see the source of AdminCommand)");
                return 2;
        }
    }

    /// <summary>
    /// An absent option yields the fallback, except that a fallback of 0 counts as no time to keep
    /// and fails.
    /// </summary>
    private static bool TryTime(string? text, TimeZoneInfo zone, long fallback, out long value)
    {
        value = fallback;
        return text is null ? fallback != 0 : TimeTexts.TryParseTimestamp(text, zone, out value);
    }
}
