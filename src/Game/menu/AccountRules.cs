using Game.Backend;

namespace Game.Menu;

/// <summary>
/// What the account forms check before they send: the e-mail form and the same length limits
/// the service applies, so that a refusal from the service means what the forms say it means.
/// Each check answers null when the value passes, or a notice that names the rule.
/// </summary>
public static class AccountRules
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8, MaxPasswordLength = 128;
    public const int MinNickLength = 3, MaxNickLength = 20;
    public const int PhoneLength = 9;
    public const int MaxCodeLength = 16;

    public const string EmailNotice = "Podaj poprawny adres e-mail, np. jan.kowalski@poczta.pl.";
    public const string PasswordLengthNotice = "Hasło musi mieć od 8 do 128 znaków.";
    public const string PasswordsDifferNotice = "Oba hasła muszą być takie same.";
    public const string NickLengthNotice = "Nick musi mieć od 3 do 20 znaków.";
    public const string NickCharactersNotice = "Nick nie może składać się z samych spacji ani zawierać znaków sterujących.";
    public const string TermsNotice = "Zaakceptuj regulamin, aby założyć konto.";
    public const string PhoneNotice = "Numer telefonu to 9 cyfr bez kierunkowego, np. 500600700.";

    public static string? Email(string? email) =>
        email is { Length: > 0 and <= MaxEmailLength } && Utility.IsEmailValid(email) ? null : EmailNotice;

    /// <summary>A new password and its repetition.</summary>
    public static string? NewPassword(string? password, string? repeat)
    {
        password ??= "";
        if (password.Length is < MinPasswordLength or > MaxPasswordLength) return PasswordLengthNotice;
        return password == (repeat ?? "") ? null : PasswordsDifferNotice;
    }

    public static string? Nick(string? nick)
    {
        nick ??= "";
        if (nick.Length is < MinNickLength or > MaxNickLength) return NickLengthNotice;
        return string.IsNullOrWhiteSpace(nick) || nick.Any(char.IsControl) ? NickCharactersNotice : null;
    }

    /// <summary>Nine characters (the client's own check) that are all digits (the service's).</summary>
    public static string? Phone(string? phone) =>
        Utility.IsPhoneValid(phone ?? "") && phone!.All(char.IsAsciiDigit) ? null : PhoneNotice;

    /// <summary>The notices of the failed checks, one per line, in the order given.</summary>
    public static string Join(params string?[] notices) => string.Join("\n", notices.Where(n => n is not null).Distinct());
}
