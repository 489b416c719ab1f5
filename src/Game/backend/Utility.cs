using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Game.Backend;

/// <summary>Input checks of the account forms and the digest that signs result reports.</summary>
public static class Utility
{
    /// <summary>The e-mail pattern the account forms accept, matched ignoring case.</summary>
    public const string EmailPattern = @"^(?("")("".+?(?<!\\)""@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$";

    // The pattern backtracks; a bounded match keeps a hostile text from freezing the frame.
    static readonly Regex Email = new(EmailPattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>True when the whole text is an e-mail address by <see cref="EmailPattern"/>.</summary>
    public static bool IsEmailValid(string? email)
    {
        if (email is null) return false;
        try
        {
            // "$" also matches before a final line break; the whole text must match.
            var match = Email.Match(email);
            return match.Success && match.Length == email.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>True for any text of exactly 9 characters; the characters are not examined.</summary>
    public static bool IsPhoneValid(string? phone) => phone is not null && phone.Length == 9;

    /// <summary>SHA-1 of the text's ASCII bytes (others become "?") as 40 lower-case hex digits.</summary>
    public static string Sha1(string input) => Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(input)));
}
