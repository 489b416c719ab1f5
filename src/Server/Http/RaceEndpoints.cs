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
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var maxBody = settings.MaxBodyBytes;

        app.MapPost("/game_start", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            return Replies.Json(new { id = await races.StartAsync(user, body.Flag("training")) });
        });

        app.MapPost("/game_end", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            var time = body.Number("time");
            if (time is < 0 or > int.MaxValue)
                throw Refusal.BadInput("\"time\" is out of range");
            var outcome = await races.EndAsync(user, body.Number("game_id"), time, body.OptionalText("token"));
            // A repeated report is answered like the first: nothing for the game to show.
            return Replies.Json(new { status = "ok", duplicate = outcome == RaceService.EndOutcome.AlreadyEnded });
        });

        app.MapPost("/collect", async (HttpContext context, SessionStore sessions, RaceService races) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            if (body.Text("type") != "badge")
                throw Refusal.BadInput("\"type\" must be badge");
            return await races.CollectBadgeAsync(user, body.Text("token"))
                ? Replies.Ok()
                : throw new Refusal(409, "badge already counted");
        });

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
            if (!settings.DevPayments)
                throw Refusal.NotFound("payment service");
            var token = await payments.OpenAsync(user, context.Request.Headers[SessionStore.Header].ToString(), body.Number("price"), body.Number("amount"));
            return Replies.Json(new { redirectUrl = $"{links.BaseUrl(context)}/pay/{token}" });
        });

        if (settings.DevPayments)
            MapPaymentPages(app);
    }

    private static void MapPaymentPages(WebApplication app)
    {
        const string title = "Płatność za energię";

        app.MapGet("/pay/{token}", async (string token, PaymentService payments) =>
        {
            var order = await payments.FindAsync(token);
            if (order is null)
                return HtmlPage.Show(title, "<p>Nie znaleziono zamówienia.</p>", 404);
            if (order.ConfirmedAt is not null)
                return HtmlPage.Show(title, "<p>To zamówienie jest już opłacone.</p>");
            var price = (order.Price / 100m).ToString("0.00", CultureInfo.GetCultureInfo("pl-PL"));
            return HtmlPage.Show(title, $"""
                <p>Pakiet energii: <b>{order.Amount}</b></p><p>Do zapłaty: <b>{price} zł</b></p>
                <p><small>Strona płatności środowiska deweloperskiego.</small></p>
                <form method="post" action="/pay/{HtmlPage.Encode(Uri.EscapeDataString(token))}"><button type="submit">Zapłać</button></form>
                """);
        });

        app.MapPost("/pay/{token}", async (string token, PaymentService payments) =>
            await payments.ConfirmAsync(token)
                ? HtmlPage.Show(title, "<p>Płatność przyjęta. Energia czeka w grze.</p>")
                : HtmlPage.Show(title, "<p>Nie znaleziono zamówienia albo sesja, która je złożyła, już się skończyła.</p>", 404));
    }
}
