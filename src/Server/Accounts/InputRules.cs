using System.Text.RegularExpressions;
using Server.Http;

namespace Server.Accounts;

/// <summary>Limits on what players may type; each breach is a refusal with a message that names the field.</summary>
public static partial class InputRules
{
    public const int MaxEmailLength = 254;

    // The same form check the game applies before it sends, so both sides agree on what an address is.
    [GeneratedRegex("""^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailForm();

    public static string Email(string email)
    {
        if (email.Length is 0 or > MaxEmailLength)
            throw Refusal.BadInput("e-mail must be 1 to 254 characters");
        bool valid;
        try { valid = EmailForm().IsMatch(email); }
        catch (RegexMatchTimeoutException) { valid = false; }
        if (!valid)
            throw Refusal.BadInput("e-mail is not a valid address");
        return email;
    }

    /// <summary>An e-mail used only to look an account up: no form check, but nothing a database cannot hold.</summary>
    public static string LookupEmail(string email)
    {
        if (email.Length > MaxEmailLength || email.Any(char.IsControl))
            throw Refusal.BadInput("e-mail is not a valid address");
        return email;
    }

    /// <summary>The form under which e-mails are compared: without regard to case.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();

    public static string Nick(string nick)
    {
        if (nick.Length is < 3 or > 20)
            throw Refusal.BadInput("nick must be 3 to 20 characters");
        if (string.IsNullOrWhiteSpace(nick) || nick.Any(char.IsControl))
            throw Refusal.BadInput("nick holds characters that cannot be shown");
        return nick;
    }

    public static string Password(string password)
    {
        if (password.Length is < 8 or > 128)
            throw Refusal.BadInput("password must be 8 to 128 characters");
        return password;
    }

    /// <summary>Nine digits: a national number, as the game's form expects.</summary>
    public static string Phone(string phone)
    {
        if (phone.Length != 9 || !phone.All(char.IsAsciiDigit))
            throw Refusal.BadInput("phone must be 9 digits");
        return phone;
    }

    public static string SmsCode(string code)
    {
        if (code.Length > 16)
            throw Refusal.BadInput("code is too long");
        return code;
    }
}
