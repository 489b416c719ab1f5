using Microsoft.Extensions.Logging;

namespace Server.Delivery;

/// <summary>Writes "phone code" lines to sms-outbox.log so a player of a local install can finish registration.</summary>
public sealed class OutboxSmsSender(OutboxFile outbox, ILogger<OutboxSmsSender> logger) : ISmsSender
{
    public async Task SendAsync(string phone, string text)
    {
        await outbox.AppendLineAsync(phone + " " + text);
        // The code itself stays out of the log: the outbox is the only place it is written.
        logger.LogInformation("SMS for phone ending {PhoneTail} written to {Outbox}", phone[^3..], outbox.Path);
    }
}
