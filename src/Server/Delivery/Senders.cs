namespace Server.Delivery;

/// <summary>Delivers a confirmation code to a phone; a real gateway replaces the outbox in production.</summary>
public interface ISmsSender
{
    Task SendAsync(string phone, string text);
}

/// <summary>Delivers a mail; a real relay replaces the outbox in production.</summary>
public interface IMailSender
{
    Task SendAsync(string to, string subject, string body);
}
