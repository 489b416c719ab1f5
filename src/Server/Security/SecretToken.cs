using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Server.Security;

/// <summary>Random bearer secrets (sessions, tickets, links) and the one-way hash under which they are stored.</summary>
public static class SecretToken
{
    /// <summary>256 random bits, URL-safe.</summary>
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A numeric code of the given length from the secure generator.</summary>
    public static string NewDigits(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
            chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }
}
