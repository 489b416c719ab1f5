using Server.Http;
using Server.Security;
using Server.Storage;

namespace Server.Accounts;

/// <summary>
/// Who may try a password, decided before the slow hash and counted at once (a reservation that a
/// successful login gives back). Counts are kept per e-mail, not per account, so an unknown
/// address is limited exactly like a known one and the limits reveal nothing:
/// - per e-mail and address: 5 failures in 15 minutes;
/// - per address, over all e-mails: 20 failures in 15 minutes;
/// - per e-mail over all addresses: from the 10th failure on, an address that has already failed
///   on it waits 1 s, 2 s, 4 s ... (at most 15 minutes) after the last attempt; at 50 every address
///   waits out the window. An address without failures on the e-mail passes the delays, so a
///   stranger's guesses never lock the owner out.
/// </summary>
public sealed class LoginGuard(Database db, AttemptCounters counters, TimeProvider clock)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    public const int PairLimit = 5;
    public const int AddressLimit = 20;
    public const int DelaysFrom = 10;
    public const int AccountCeiling = 50;

    /// <summary>The counts one login attempt holds until it ends.</summary>
    public sealed record Reservation(string EmailKey, string Address);

    private static string AddressKey(string address) => "login-address:" + address;
    private static string PairKey(string emailKey, string address) => $"login-pair:{emailKey}\n{address}";
    private static string EmailKey(string emailKey) => "login-email:" + emailKey;
    private static string PairPrefix(string emailKey) => $"login-pair:{emailKey}\n";

    public async Task<Reservation> ReserveAsync(string emailKey, string address)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.WriteAsync(async (c, tx) =>
        {
            // Always address, pair, e-mail: one order for every request, so PostgreSQL's row locks never deadlock.
            var byAddress = await counters.TakeAsync(c, tx, AddressKey(address), Window, now);
            if (byAddress.Attempts >= AddressLimit)
                throw Refusal.TooMany(byAddress.Left(Window, now));
            var pair = await counters.TakeAsync(c, tx, PairKey(emailKey, address), Window, now);
            if (pair.Attempts >= PairLimit)
                throw Refusal.TooMany(pair.Left(Window, now));
            var account = await counters.TakeAsync(c, tx, EmailKey(emailKey), Window, now);
            if (account.Attempts >= AccountCeiling)
                throw Refusal.TooMany(account.Left(Window, now));
            if (account.Attempts >= DelaysFrom && pair.Attempts > 0)
            {
                var delay = Delay(account.Attempts);
                var wait = account.LastAt + (long)delay.TotalMilliseconds - now;
                if (wait > 0)
                    throw Refusal.TooMany(TimeSpan.FromMilliseconds(wait));
            }
        });
        return new Reservation(emailKey, address);
    }

    /// <summary>The wait after the last attempt once an e-mail has this many failures: doubling from one second.</summary>
    public static TimeSpan Delay(long failures) =>
        TimeSpan.FromSeconds(Math.Min(Window.TotalSeconds, Math.Pow(2, Math.Min(20, failures - DelaysFrom))));

    /// <summary>The password was right: the attempt was no failure, and this address starts clean on this e-mail.</summary>
    public async Task SucceededAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, Reservation reservation)
    {
        await counters.GiveBackAsync(c, tx, AddressKey(reservation.Address));
        await counters.ClearAsync(c, tx, PairKey(reservation.EmailKey, reservation.Address));
        await counters.GiveBackAsync(c, tx, EmailKey(reservation.EmailKey));
    }

    /// <summary>A new password set by mail: earlier guesses at the old one no longer count against its owner.</summary>
    public async Task ForgetAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string emailKey)
    {
        await counters.ClearAsync(c, tx, EmailKey(emailKey));
        await counters.ClearPrefixAsync(c, tx, PairPrefix(emailKey));
    }
}
