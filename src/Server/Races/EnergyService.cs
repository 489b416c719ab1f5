using System.Data.Common;
using Dapper;
using Server.Accounts;
using Server.Hosting;
using Server.Http;
using Server.Storage;

namespace Server.Races;

/// <summary>
/// The two energy balances: free energy that refills each day and bought energy that stays.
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

    /// <summary>Tops up the free balance, never above the daily amount, so the client cannot mint energy.</summary>
    public async Task<UserRecord> AddFreeAsync(long userId, long amount)
    {
        if (amount is < 1 or > 1000)
            throw Refusal.BadInput("energy must be 1 to 1000");
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var user = await LoadAsync(userId);
            var free = calendar.FreeBalance(user);
            var newFree = Math.Max(free, Math.Min(settings.DailyFreeEnergy, free + amount));
            await using var connection = await db.OpenAsync();
            if (await TrySetAsync(connection, null, user, newFree, user.EnergyBought))
                return await LoadAsync(userId);
        }
        throw new Refusal(503, "energy is busy, try again");
    }

    private async Task<UserRecord> LoadAsync(long userId)
    {
        await using var connection = await db.OpenAsync();
        return await connection.QuerySingleAsync<UserRecord>("SELECT * FROM users WHERE id = @userId", new { userId });
    }

    private async Task<bool> TrySetAsync(DbConnection connection, DbTransaction? tx, UserRecord old, long free, long bought)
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
