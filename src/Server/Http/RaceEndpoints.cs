/*
 * Maps the routes a race goes through, from /game_start over /game_end to /game_status, together
 * with those for badges, rankings, energy and payments. The handlers here check the session and
 * the form and range of the input; the rules themselves lie in the services they call. The payment
 * pages under /pay are reached through the address that /payu returns and identify the order by
 * its token instead of a session.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Server.Accounts;
using Server.Hosting;
using Server.Races;
using Server.Seasons;

namespace Server.Http;

/// <summary>Race start and result, badges, training times, energy and the development payment page.</summary>
public static class RaceEndpoints
{
    public static void Map(WebApplication app)
    {
        // Read once while mapping, so the limits and the payment switch are fixed for the handlers
        // below.
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var maxBody = settings.MaxBodyBytes;

        app.MapPost("/game_start", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            var (id, seed) = await races.StartAsync(user, body.Flag("training"));
            // The seed is an added member: a client that does not know it reads "id" as before.
            return seed is { } s ? Replies.Json(new { id, seed = s }) : Replies.Json(new { id });
        });

        // The race end may carry the race's input log (base64), so its body may be larger than others.
        var maxEndBody = maxBody + (settings.MaxInputLogBytes + 2) / 3 * 4;
        // The extra room is the base64 length of the largest log, rounded up to whole groups of
        // four characters: a limit of 10 bytes gives (10 + 2) / 3 * 4 = 16.
        app.MapPost("/game_end", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxEndBody);
            var time = body.Number("time");
            // Number returns a long, so a value above the int range arrives here intact and is
            // refused instead of being cut down.
            if (time is < 0 or > int.MaxValue)
                throw Refusal.BadInput("\"time\" is out of range");
            // A missing or null place stays null and passes the range check below, as comparisons
            // with null do not match.
            long? place = body.Has("place") ? body.Number("place") : null;
            if (place is < 1 or > 100)
                throw Refusal.BadInput("\"place\" is out of range");
            var raceId = body.Number("game_id");
            // The arguments are evaluated before the call, so a bad game_id or log is refused
            // before EndAsync begins.
            var outcome = await races.EndAsync(user, raceId, time, body.OptionalText("token"), place, InputLogOf(body, settings.MaxInputLogBytes));
            // Read after EndAsync so that the reply shows the verification state the report led
            // to.
            var race = await races.OwnRaceAsync(user, raceId);
            // A repeated report is answered like the first: nothing for the game to show.
            return Replies.Json(new { status = "ok", duplicate = outcome == RaceService.EndOutcome.AlreadyEnded, verification = VerificationText(race) });
        });

        // Where a race's result stands: "pending" until a verifier has re-run it.
        app.MapGet("/game_status", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var race = await races.OwnRaceAsync(await sessions.RequireAsync(context), Replies.QueryId(context, "game_id"));
            return Replies.Json(new { verification = VerificationText(race), time = race.TimeMs, place = race.Place });
        });

        // The ghost a ranked race may show: the race of the player one place above the caller on
        // the season's time board, as a verifier re-ran it; {"rival": null} when there is none.
        app.MapGet("/rival_ghost", async (HttpContext context, SessionStore sessions, RivalGhosts ghosts) =>
        {
            var rival = await ghosts.FindAsync(await sessions.RequireAsync(context));
            return Replies.Json(new { rival = rival is null ? null : RivalJson(rival) });
        });

        app.MapPost("/collect", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            // The type is checked before the token is read, so a body wrong in both is refused for
            // its type.
            if (body.Text("type") != "badge")
                throw Refusal.BadInput("\"type\" must be badge");
            return await races.CollectBadgeAsync(user, body.Text("token"))
                ? Replies.Ok()
                : throw new Refusal(409, "badge already counted");
        });

        // The session is required before game_id is parsed, so a caller without one gets 401 even
        // when the id is malformed.
        app.MapGet("/training_rank", async (HttpContext context, SessionStore sessions, RaceService races) =>
            Replies.Json(await races.TrainingRankAsync(await sessions.RequireAsync(context), Replies.QueryId(context, "game_id"))));

        app.MapGet("/can_play", async (HttpContext context, SessionStore sessions, EnergyService energy) =>
        {
            var total = energy.Total(await sessions.RequireAsync(context));
            return Replies.Json(new { play = total > 0, energy = total });
        });

        // Claims today's free energy: accepted once a day, refused (409) until the next day's grant.
        app.MapPost("/add-energy", async (HttpContext context, SessionStore sessions, EnergyService energy, EnergyCalendar calendar) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            var updated = await energy.ClaimDailyAsync(user.Id, body.Number("energy"));
            // The balances come from the user returned by the claim, not from the one loaded with
            // the session, which may still hold the old values.
            return Replies.Json(new
            {
                status = "ok",
                energy_faucet = calendar.FreeBalance(updated),
                energy_buy = updated.EnergyBought,
                energy_next_free = TimeTexts.Timestamp(calendar.NextGrantAt(), settings.TimeZone),
            });
        });

        app.MapPost("/payu", async (HttpContext context, SessionStore sessions, PaymentService payments, PublicLinks links) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            // The switch is tested after the session and the body, so 404 is the answer to a
            // signed-in caller with a readable body; others are refused earlier.
            if (!settings.DevPayments)
                throw Refusal.NotFound("payment service");
            // The session header goes into the order because confirming it later depends on that
            // session still being there.
            var token = await payments.OpenAsync(user, context.Request.Headers[SessionStore.Header].ToString(), body.Number("price"), body.Number("amount"));
            return Replies.Json(new { redirectUrl = $"{links.BaseUrl(context)}/pay/{token}" });
        });

        // With the switch off these routes do not exist at all.
        if (settings.DevPayments)
            MapPaymentPages(app);
    }

    /// <summary>The log's bytes, limited before anything reads them; its content is the verifier's to judge.</summary>
    private static byte[]? InputLogOf(RequestBody body, int maxBytes)
    {
        // A log member that is not text counts as absent, so the race ends without a log.
        if (body.OptionalText("log") is not { } text)
            return null;
        // Checked on the text length before the buffer is allocated, so the cap also bounds the
        // memory used for decoding.
        if (text.Length > (maxBytes + 2) / 3 * 4)
            throw new Refusal(413, "input log too large");
        // The division rounds down, so 3 spare bytes cover a remainder: 16 characters give 15
        // bytes of room for at most 12 decoded ones.
        var bytes = new byte[text.Length / 4 * 3 + 3];
        // An empty log is refused too; to send none, the member must be left out.
        if (!Convert.TryFromBase64String(text, bytes, out var length) || length == 0)
            throw Refusal.BadInput("\"log\" must be base64 text");
        return bytes[..length];
    }

    /// <summary>
    /// Paint keeps red in its lowest byte, then green, then blue, while the text wants red first:
    /// 0x332211 becomes "#112233". The log and track bytes travel as base64 because JSON has no
    /// binary type.
    /// </summary>
    private static object RivalJson(RivalRace r) => new
    {
        name = r.Name,
        time = r.TimeMs,
        time_text = TimeTexts.RaceTime(r.TimeMs),
        car = r.Car,
        colour = $"#{r.Paint & 0xFF:X2}{r.Paint >> 8 & 0xFF:X2}{r.Paint >> 16 & 0xFF:X2}",
        seed = r.Seed,
        log = Convert.ToBase64String(r.InputLog),
        track = Convert.ToBase64String(r.Track),
    };

    /// <summary>
    /// Any state outside the three named ones falls to the last arm, where the end time decides
    /// between a race still running and one that counts without a verifier.
    /// </summary>
    private static string VerificationText(RaceRecord race) => (RaceService.Verification)race.VerifyState switch
    {
        RaceService.Verification.Pending => "pending",
        RaceService.Verification.Verified => "verified",
        RaceService.Verification.Refused => "refused",
        _ => race.EndedAt is null ? "open" : "counted",
    };

    private static void MapPaymentPages(WebApplication app)
    {
        const string title = "Płatność za energię";

        app.MapGet("/pay/{token}", async (string token, PaymentService payments) =>
        {
            var order = await payments.FindAsync(token);
            if (order is null)
                return HtmlPage.Show(title, "<p>Nie znaleziono zamówienia.</p>", 404);
            // A paid order shows a notice without the form, so reloading the page offers no second
            // payment.
            if (order.ConfirmedAt is not null)
                return HtmlPage.Show(title, "<p>To zamówienie jest już opłacone.</p>");
            // The price is held in hundredths. Dividing by a decimal keeps the fraction, and the
            // Polish culture writes a comma: 1999 becomes "19,99".
            var price = (order.Price / 100m).ToString("0.00", CultureInfo.GetCultureInfo("pl-PL"));
            return HtmlPage.Show(title, $"""
                <p>Pakiet energii: <b>{order.Amount}</b></p><p>Do zapłaty: <b>{price} zł</b></p>
                <p><small>Strona płatności środowiska deweloperskiego.</small></p>
                <form method="post" action="/pay/{HtmlPage.Encode(Uri.EscapeDataString(token))}"><button type="submit">Zapłać</button></form>
                """);
        });

        // ConfirmAsync gives one false for both an unknown order and an ended session, hence the
        // text that names both.
        app.MapPost("/pay/{token}", async (string token, PaymentService payments) =>
            await payments.ConfirmAsync(token)
                ? HtmlPage.Show(title, "<p>Płatność przyjęta. Energia czeka w grze.</p>")
                : HtmlPage.Show(title, "<p>Nie znaleziono zamówienia albo sesja, która je złożyła, już się skończyła.</p>", 404));
    }
}
