using System.Data.Common;
using Dapper;
using Server.Accounts;
using Server.Hosting;
using Server.Http;
using Server.Storage;

namespace Server.Races;

/// <summary>
/// The two energy balances: free energy granted once a day and bought energy that stays.
/// Updates are compare-and-set on the old balances, so concurrent requests never spend one unit twice.
/// </summary>
public sealed class EnergyService(Database db, EnergyCalendar calendar, ServerSettings settings)
{
    public long Total(UserRecord user) => calendar.FreeBalance(user) + user.EnergyBought;

    /// <summary>
    /// Takes one unit for a ranked race, free energy first, inside the caller's transaction so the
    /// unit and the race it pays for commit together; refuses when both balances are empty.
    /// </summary>
    public async Task SpendOneAsync(DbConnection connection, DbTransaction tx, long userId)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var user = await connection.QuerySingleAsync<UserRecord>("SELECT * FROM users WHERE id = @userId", new { userId }, tx);
            var free = calendar.FreeBalance(user);
            if (free + user.EnergyBought <= 0)
                throw new Refusal(402, "no energy left");
            var (newFree, newBought) = free > 0 ? (free - 1, user.EnergyBought) : (0L, user.EnergyBought - 1);
            if (await TrySetAsync(connection, tx, user, newFree, newBought))
                return;
        }
        throw new Refusal(503, "energy is busy, try again");
    }

    /// <summary>
    /// Claims today's free energy: granted when the player's balance has not yet had today's grant
    /// (the day turned since it was last touched), refused once it has. The amount asked for is
    /// checked but never decides how much is given, so no number of calls mints energy.
    /// </summary>
    public async Task<UserRecord> ClaimDailyAsync(long userId, long amount)
    {
        if (amount is < 1 or > 1000)
            throw Refusal.BadInput("energy must be 1 to 1000");
        return await db.WriteAsync(async (c, tx) =>
        {
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var user = await LoadAsync(c, tx, userId);
                if (calendar.GrantedToday(user))
                    throw new Refusal(409, "free energy for today already granted");
                if (await TrySetAsync(c, tx, user, settings.DailyFreeEnergy, user.EnergyBought))
                    return await LoadAsync(c, tx, userId);
            }
            throw new Refusal(503, "energy is busy, try again");
        });
    }

    private static Task<UserRecord> LoadAsync(DbConnection c, DbTransaction tx, long userId) =>
        c.QuerySingleAsync<UserRecord>("SELECT * FROM users WHERE id = @userId" , new { userId }, tx);

    private async Task<bool> TrySetAsync(DbConnection connection, DbTransaction tx, UserRecord old, long free, long bought)
    {
        var changed = await connection.ExecuteAsync(
            """
            UPDATE users SET energy_free = @free, energy_free_day = @today, energy_bought = @bought
            WHERE id = @id AND energy_free = @oldFree AND energy_free_day = @oldDay AND energy_bought = @oldBought
            """,
            new { free, today = calendar.Today, bought, id = old.Id, oldFree = old.EnergyFree, oldDay = old.EnergyFreeDay, oldBought = old.EnergyBought }, tx);
        return changed == 1;
    }
}
