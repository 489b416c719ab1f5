/*
 * Wraps the rest of the request pipeline and turns what it throws into a status code with a JSON
 * error. Exceptions arriving after the response has started pass through, because the status and
 * headers can no longer change.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Server.Http;

/// <summary>Turns refusals and unexpected faults into the JSON "error" shape the game recognises.</summary>
public sealed class ErrorReplies(RequestDelegate next, ILogger<ErrorReplies> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Refusal refusal) when (!context.Response.HasStarted)
        {
            if (refusal.RetryAfterSeconds is { } seconds)
                context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteAsync(context, refusal.Code, refusal.Message);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            // 400 is kept for an e-mail in use, so a request the server cannot read is 422 too.
            int code = bad.StatusCode == StatusCodes.Status400BadRequest ? Refusal.BadInputCode : bad.StatusCode;
            // An unreadable request's 400 becomes 422, while 413 and other codes stay as they are.
            await WriteAsync(context, code, code == 413 ? "request body too large" : "malformed request");
        }
        catch (Exception fault) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            // Details go to the log and the caller sees a fixed text. Requests the client aborted
            // are excluded by the filter above.
            logger.LogError(fault, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, 500, "internal error");
        }
    }

    public static Task WriteAsync(HttpContext context, int code, string message)
    {
        // The status must be set before the body is written, since writing starts the response.
        context.Response.StatusCode = code;
        return context.Response.WriteAsJsonAsync(new { error = new { code, message } }, Json.Options);
    }
}
