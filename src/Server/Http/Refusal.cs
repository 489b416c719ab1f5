namespace Server.Http;

/// <summary>A request the service turns down; it becomes a JSON reply {"error": {"code", "message"}} with the code as HTTP status.</summary>
public sealed class Refusal(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    /// <summary>Seconds the caller should wait, for limits.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static Refusal BadInput(string message) => new(400, message);
    public static Refusal Unauthorized() => new(401, "missing, unknown or expired session");
    public static Refusal NotFound(string what) => new(404, what + " not found");
    public static Refusal TooMany(TimeSpan retryAfter) => new(429, "too many attempts, try again later")
    {
        RetryAfterSeconds = (int)Math.Ceiling(retryAfter.TotalSeconds),
    };
}
