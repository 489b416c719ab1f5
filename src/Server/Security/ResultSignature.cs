using System.Security.Cryptography;
using System.Text;

namespace Server.Security;

/// <summary>The game's proof on reported results: SHA-1 of the shared signing text followed by the signed parts.</summary>
public sealed class ResultSignature(string signingText)
{
    public string For(string parts)
    {
        // The client encodes as ASCII; a character outside ASCII becomes '?', as there.
        var bytes = Encoding.ASCII.GetBytes(signingText + parts);
        return Convert.ToHexStringLower(SHA1.HashData(bytes));
    }

    public bool Matches(string? token, string parts)
    {
        if (token is null || token.Length != 40)
            return false;
        return CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(For(parts)), Encoding.ASCII.GetBytes(token.ToLowerInvariant()));
    }
}
