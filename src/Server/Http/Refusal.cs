namespace Server.Http;

/// <summary>
/// A request the service turns down; it becomes a JSON reply {"error": {"code", "message"}} with the
/// code as HTTP status. Code 400 means one thing only, an e-mail already in use (the game shows it
/// as such); input that breaks a rule is 422.
/// </summary>
public sealed class Refusal(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    /// <summary>Seconds the caller should wait, for limits.</summary>
    public int? RetryAfterSeconds { get; init; }

    public const int EmailInUseCode = 400;
    public const int BadInputCode = 422;

    public static Refusal BadInput(string message) => new(BadInputCode, message);
    public static Refusal EmailInUse() => new(EmailInUseCode, "e-mail already used");
    public static Refusal Unauthorized() => new(401, "missing, unknown or expired session");
    public static Refusal NotFound(string what) => new(404, what + " not found");
    public static Refusal TooMany(TimeSpan retryAfter) => new(429, "too many attempts, try again later")
    {
        RetryAfterSeconds = (int)Math.Ceiling(retryAfter.TotalSeconds),
    };
}
