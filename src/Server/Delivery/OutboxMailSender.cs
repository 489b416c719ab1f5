using Microsoft.Extensions.Logging;

namespace Server.Delivery;

/// <summary>Writes one line per mail to mail-outbox.log: recipient, subject and body with line breaks flattened.</summary>
public sealed class OutboxMailSender(OutboxFile outbox, ILogger<OutboxMailSender> logger) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body)
    {
        var flat = body.ReplaceLineEndings(" ");
        await outbox.AppendLineAsync($"{to}\t{subject}\t{flat}");
        logger.LogInformation("Mail {Subject} written to {Outbox}", subject, outbox.Path);
    }
}
