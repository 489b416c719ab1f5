/*
 * Maps the account routes onto the account services. Each JSON handler reads its input through
 * RequestBody, hands the texts to a service and wraps the outcome with Replies; a Refusal thrown
 * on the way is not caught here, so it leaves the handler as an exception. The two reset pages
 * differ: a browser shows them, so they catch refusals themselves and answer in HTML. A login that
 * returns a ticket continues through /send_sms and /check_sms, which find that ticket in a cookie,
 * not in a session.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Accounts;
using Microsoft.Extensions.DependencyInjection;
using Server.Hosting;

namespace Server.Http;

/// <summary>Registration, login, SMS confirmation, password reset and the profile.</summary>
public static class AccountEndpoints
{
    public static void Map(WebApplication app)
    {
        var maxBody = app.Services.GetRequiredService<ServerSettings>().MaxBodyBytes;

        app.MapPost("/register", async (HttpContext context, AccountService accounts) =>
        {
            var body = await RequestBody.ReadAsync(context, maxBody);
            // Text refuses a missing or non-text member with 422, so the service is called with
            // three real strings, though they may be empty.
            await accounts.RegisterAsync(body.Text("email"), body.Text("password"), body.Text("name"), Replies.Address(context));
            return Replies.Ok();
        });

        app.MapPost("/login", async (HttpContext context, AccountService accounts) =>
        {
            var body = await RequestBody.ReadAsync(context, maxBody);
            var outcome = await accounts.LoginAsync(body.Text("email"), body.Text("password"), Replies.Address(context));
            // A ticket means the phone still has to be confirmed: the reply then says need_verify
            // and carries no token. Without a ticket the token goes out at once.
            if (outcome.VerificationTicket is { } ticket)
            {
                // The SMS steps that follow carry no session; this cookie ties them to this login.
                context.Response.Cookies.Append(PhoneVerification.TicketCookie, ticket, new CookieOptions
                {
                    Secure = true,
                    HttpOnly = true,
                    SameSite = SameSiteMode.Strict,
                    Path = "/",
                    MaxAge = PhoneVerification.TicketLifetime,
                });
                return Replies.Json(new { need_verify = true });
            }
            return Replies.Json(new { token = outcome.Token });
        });

        app.MapPost("/logout", async (HttpContext context, SessionStore sessions) =>
        {
            // Requiring the session first means a caller without one is refused and not told "ok".
            await sessions.RequireAsync(context);
            await sessions.RevokeAsync(context);
            return Replies.Ok();
        });

        app.MapPost("/send_sms", async (HttpContext context, PhoneVerification verification) =>
        {
            var body = await RequestBody.ReadAsync(context, maxBody);
            // The cookie is null when the caller never logged in or its lifetime ran out; it is
            // passed on as it is, so judging it is the service's job.
            await verification.SendCodeAsync(context.Request.Cookies[PhoneVerification.TicketCookie], body.Text("phone"), Replies.Address(context));
            return Replies.Ok();
        });

        app.MapPost("/check_sms", async (HttpContext context, PhoneVerification verification) =>
        {
            var body = await RequestBody.ReadAsync(context, maxBody);
            var confirmed = await verification.CheckCodeAsync(
                context.Request.Cookies[PhoneVerification.TicketCookie], body.Text("phone"), body.Text("code"));
            // The ticket cookie goes away only after a confirmed code, so the caller still holds
            // it after a wrong one. Delete uses the path "/" by default, which must match the path
            // set at login or the browser would keep the cookie.
            if (confirmed)
                context.Response.Cookies.Delete(PhoneVerification.TicketCookie);
            // A code that was not confirmed is a normal 200 reply with "confirmed" false, not an
            // error status.
            return Replies.Json(new { confirmed });
        });

        app.MapPost("/reset_password", async (HttpContext context, PasswordReset reset, PublicLinks links) =>
        {
            var body = await RequestBody.ReadAsync(context, maxBody);
            // The link's base comes from PublicLinks and not from Replies.BaseUrl, which would
            // repeat the caller's Host header.
            await reset.RequestAsync(body.Text("email"), links.BaseUrl(context), Replies.Address(context));
            return Replies.Ok();
        });

        app.MapGet("/profile", async (HttpContext context, SessionStore sessions, AccountService accounts) =>
            Replies.Json(accounts.Profile(await sessions.RequireAsync(context))));

        app.MapPost("/profile", async (HttpContext context, SessionStore sessions, AccountService accounts) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            await accounts.ChangeProfileAsync(user, body.Text("email"), body.Text("name"));
            return Replies.Ok();
        });

        app.MapPost("/password", async (HttpContext context, SessionStore sessions, AccountService accounts) =>
        {
            var user = await sessions.RequireAsync(context);
            var body = await RequestBody.ReadAsync(context, maxBody);
            // The session header is passed along with both passwords, so the service knows which
            // session asked for the change.
            await accounts.ChangePasswordAsync(user, body.Text("password"), body.Text("new-password"),
                context.Request.Headers[SessionStore.Header].ToString());
            return Replies.Ok();
        });

        MapResetPages(app);
    }

    /// <summary>
    /// The GET page checks the link and shows a form that posts to the same path; the POST
    /// completes the reset. The token is escaped for the URL first and encoded for HTML second,
    /// because it stands in a path inside an attribute.
    /// </summary>
    private static void MapResetPages(WebApplication app)
    {
        const string title = "Nowe hasło";

        // Both pages are counted per address before anything else: they are open to everyone and the form ends in a slow hash.
        app.MapGet("/reset/{token}", async (string token, HttpContext context, PasswordReset reset) =>
            await CountedAsync(reset, context) is { } refused ? refused
            : await reset.IsLinkValidAsync(token)
                ? HtmlPage.Show(title, $"""
                    <form method="post" action="/reset/{HtmlPage.Encode(Uri.EscapeDataString(token))}">
                    <label>Nowe hasło (8–128 znaków)<br><input type="password" name="password" minlength="8" maxlength="128" required></label><br>
                    <button type="submit">Ustaw hasło</button></form>
                    """)
                : HtmlPage.Show(title, "<p>Link wygasł albo został już użyty.</p>", 410));

        app.MapPost("/reset/{token}", async (string token, HttpContext context, PasswordReset reset) =>
        {
            if (await CountedAsync(reset, context) is { } refused)
                return refused;
            // ReadFormAsync throws InvalidOperationException for a body that is not a form, and
            // neither catch below takes that, so the content type is tested first.
            if (!context.Request.HasFormContentType)
                return HtmlPage.Show(title, "<p>Formularz nie dotarł w całości.</p>", 400);
            try
            {
                var form = await context.Request.ReadFormAsync(context.RequestAborted);
                // A missing password field becomes an empty string here, not null.
                await reset.CompleteAsync(token, form["password"].ToString());
                return HtmlPage.Show(title, "<p>Hasło zostało zmienione. Możesz zalogować się w grze.</p>");
            }
            catch (Refusal refusal)
            {
                // The message is encoded because Show inserts the body as markup.
                return HtmlPage.Show(title, $"<p>{HtmlPage.Encode(refusal.Message)}</p>", refusal.Code);
            }
            catch (InvalidDataException)
            {
                // ReadFormAsync throws this for a form that is malformed or exceeds its limits.
                return HtmlPage.Show(title, "<p>Formularz nie dotarł w całości.</p>", 400);
            }
        });
    }

    /// <summary>
    /// Returns null when the visit may go on, otherwise the finished refusal page, which the caller
    /// must return unchanged. The limit's Refusal is turned into a page here so the browser does
    /// not get JSON.
    /// </summary>
    private static async Task<IResult?> CountedAsync(PasswordReset reset, HttpContext context)
    {
        try
        {
            await reset.CountPageVisitAsync(Replies.Address(context));
            return null;
        }
        catch (Refusal refusal)
        {
            if (refusal.RetryAfterSeconds is { } seconds)
                context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return HtmlPage.Show("Nowe hasło", "<p>Zbyt wiele prób. Spróbuj ponownie później.</p>", refusal.Code);
        }
    }
}
